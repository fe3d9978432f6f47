namespace Game.Modes.ParkingJam;

/// <summary>One parking lot: its size in cells, the obstacles and the cars on it.</summary>
public sealed class Level
{
    /// <summary>Columns (x) and rows (y).</summary>
    public Vector2Int size = new(15, 15);
    public ObstacleData[] obstacles = Array.Empty<ObstacleData>();
    public MovableObjectData[] movableObjects = Array.Empty<MovableObjectData>();

    /// <summary>Fewest swipes that clear the lot, as the level designer recorded it.</summary>
    public int par;
    /// <summary>Guided swipes shown on this level (empty for most levels).</summary>
    public TutorialStep[] tutorial = Array.Empty<TutorialStep>();
    /// <summary>The file the level came from.</summary>
    public string source = "";
    /// <summary>Why the level's file cannot be played; null for a good level. A broken level stays in its
    /// place in the ladder (so the ids of the others do not shift) and is refused when chosen.</summary>
    public string? problem;
    public bool IsPlayable => problem is null;

    public Vector2Int Size => size;
    public int ObstaclesCount => obstacles.Length;
    public int MovableObjectsCount => movableObjects.Length;
    public ObstacleData GetObstacle(int index) => obstacles[index];
    public MovableObjectData GetMovableObject(int index) => movableObjects[index];
    public bool HasTutorial => tutorial.Length > 0;

    public override string ToString() => $"{source} ({size.x}×{size.y}, {movableObjects.Length} cars)";
}
