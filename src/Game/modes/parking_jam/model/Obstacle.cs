namespace Game.Modes.ParkingJam;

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
