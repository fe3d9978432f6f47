namespace Game.Modes.ParkingJam;

/// <summary>The levels in play order (index = level id) and the catalogues of car and obstacle kinds.</summary>
public sealed class LevelDatabase
{
    public Level[] levels = Array.Empty<Level>();
    public Obstacle[] obstacles = Array.Empty<Obstacle>();
    public MovableObject[] movableObjects = Array.Empty<MovableObject>();
    // pictures of the level editor
    public Texture2D? placeholderTexture, greenTexture, redTexture, itemBackgroundTexture;

    public int LevelsCount => levels.Length;
    public int ObstaclesCount => obstacles.Length;
    public int MovableObjectsCount => movableObjects.Length;

    /// <summary>The level with this id, or null when the id is negative or not below <see cref="LevelsCount"/>.</summary>
    public Level? GetLevel(int index) => index >= 0 && index < levels.Length ? levels[index] : null;

    public Obstacle? GetObstacle(int index) => index >= 0 && index < obstacles.Length ? obstacles[index] : null;
    public MovableObject? GetMovableObject(int index) => index >= 0 && index < movableObjects.Length ? movableObjects[index] : null;

    public MovableObject? FindMovable(string id) => movableObjects.FirstOrDefault(m => m.id == id);
    public Obstacle? FindObstacle(string id) => obstacles.FirstOrDefault(o => o.id == id);

    /// <summary>Level id of normal level <paramref name="n"/>, counted from 1.</summary>
    public static int NormalLevelId(int n) => n - 1;

    /// <summary>Level id of boss level <paramref name="b"/>, counted from 1: every fifth level doubles as a boss.</summary>
    public static int BossLevelId(int b) => 5 * b - 1;

    /// <summary>Whether the level with this id exists and its file could be read.</summary>
    public bool IsPlayable(int index) => GetLevel(index) is { IsPlayable: true };

    /// <summary>How many boss levels the database holds.</summary>
    public int BossLevelsCount => levels.Length / 5;
}
