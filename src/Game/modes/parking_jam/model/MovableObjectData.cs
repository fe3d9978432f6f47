namespace Game.Modes.ParkingJam;

/// <summary>A car placed in a level.</summary>
public record struct MovableObjectData(MovableObject movableObject, Vector2Int position, int angle);
