namespace Game.Modes.ParkingJam;

/// <summary>An obstacle placed in a level.</summary>
public record struct ObstacleData(Obstacle obstacle, Vector2Int position, int angle);
