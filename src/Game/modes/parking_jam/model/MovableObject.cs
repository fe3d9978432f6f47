namespace Game.Modes.ParkingJam;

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
