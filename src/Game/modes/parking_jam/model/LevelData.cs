namespace Game.Modes.ParkingJam;

/// <summary>A pair of whole numbers: a grid cell (column, row) or a footprint (width, length).</summary>
public readonly record struct Vector2Int(int x, int y)
{
    public override string ToString() => $"[{x}, {y}]";
}

/// <summary>Preview picture of a kind in the level editor (the game never draws it).</summary>
public sealed class EditorTexture
{
    public Texture2D? texture;
    public float horizontalOffset;
    public float verticalOffset;
}

/// <summary>A car kind: its footprint in cells and the template spawned for it.</summary>
public sealed class MovableObject
{
    /// <summary>The name level files use for this kind.</summary>
    public string id = "";
    public GameObject? movablePrefab;
    /// <summary>Footprint in cells: width (x) and length (y).</summary>
    public Vector2Int size;
    public EditorTexture editorTexture = new();
    /// <summary>Tunables the kind's template carries (units per second, per second squared).</summary>
    public float maxSpeed = 18f;
    public float acceleration = 45f;

    public override string ToString() => id;
}

/// <summary>One step of a moving obstacle's loop (a gate opening, waiting, closing).</summary>
public sealed class MovementStep
{
    /// <summary>Easing identifier, 0..30.</summary>
    public int easeFunction;
    public float duration;
    /// <summary>Local target of the moving part.</summary>
    public Vector3 position;
    /// <summary>The blocking collider is on during this step.</summary>
    public bool isInteractable;
}

/// <summary>An obstacle kind: its footprint, its template and, for gates, the loop of its moving part.</summary>
public sealed class Obstacle
{
    public string id = "";
    public GameObject? obstaclePrefab;
    public Vector2Int size;
    public EditorTexture editorTexture = new();
    /// <summary>The kind has a moving part that runs <see cref="movementData"/> in a loop.</summary>
    public bool isMoving;
    public MovementStep[] movementData = Array.Empty<MovementStep>();

    /// <summary>A gate: its loop opens it at some point, so cars can pass when they wait for it.</summary>
    public bool OpensOnItsCycle => isMoving && movementData.Any(s => !s.isInteractable) && movementData.Any(s => s.duration > 0f);

    public override string ToString() => id;
}

/// <summary>An obstacle placed in a level.</summary>
public record struct ObstacleData(Obstacle obstacle, Vector2Int position, int angle);

/// <summary>A car placed in a level.</summary>
public record struct MovableObjectData(MovableObject movableObject, Vector2Int position, int angle);

/// <summary>Swipe directions as the tutorial numbers them.</summary>
public enum SwipeDirection { Left = 0, Top = 1, Right = 2, Down = 3 }

/// <summary>One tutorial step: the car to swipe (its index in the level) and the way to swipe it.</summary>
public readonly record struct TutorialStep(int car, SwipeDirection direction);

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

/// <summary>One keyframe of the shake a hit car or obstacle makes.</summary>
public readonly record struct CollisionData(int easeFunction, float duration, float offset);

/// <summary>Game-wide tunables: the body palette and the hit shake.</summary>
public sealed class GameConfigurations
{
    public float maxSpeed = 18f;
    public float acceleration = 45f;
    public Color[] bodyColors = Array.Empty<Color>();
    public CollisionData[] collisionData = Array.Empty<CollisionData>();

    public float MaxSpeed => maxSpeed;
    public float Acceleration => acceleration;
    public int ColorsCount => bodyColors.Length;
    public CollisionData[] CollisionData => collisionData;

    /// <summary>The palette entry, or opaque white for an index outside the palette.</summary>
    public Color GetMovableBodyColor(int index) => index >= 0 && index < bodyColors.Length ? bodyColors[index] : Color.White;

    /// <summary>A palette entry chosen uniformly (white when the palette is empty).</summary>
    public Color GetRandomMovableBodyColor()
    {
        if (bodyColors.Length == 0) return Color.White;
        int i = Runtime.CurrentOrNull is { } rt ? rt.Random.Next(bodyColors.Length) : Random.Shared.Next(bodyColors.Length);
        return bodyColors[i];
    }
}
