namespace Game;

/// <summary>
/// One opening of a tile's track: a small trigger at the middle of a tile edge. Two openings meet
/// exactly when their tiles lie side by side with the openings facing each other.
/// </summary>
public sealed class ConnectionPoint : Component
{
    public const string PointTag = "connection_point";
    public const string FirstName = "connection_point_1";
    public const string SecondName = "connection_point_2";

    /// <summary>The tile whose opening touches this one, or none.</summary>
    public GameObject? connectedTile;
    /// <summary>The owning tile, found from the parent object at creation.</summary>
    public Tile? parentTile;

    protected override void Awake()
    {
        parentTile = Transform.Parent?.GameObject.GetComponent<Tile>();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(PointTag)) return;
        connectedTile = other.Transform.Parent?.GameObject;
        SetFlag(true);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!other.CompareTag(PointTag)) return;
        // only the opening we are joined to can part from us; a stale exit must not cut a live joint
        if (connectedTile is not null && connectedTile != other.Transform.Parent?.GameObject) return;
        connectedTile = null;
        SetFlag(false);
    }

    private void SetFlag(bool value)
    {
        if (parentTile is null) return;
        if (GameObject.Name == FirstName) parentTile.p1Connected = value;
        else if (GameObject.Name == SecondName) parentTile.p2Connected = value;
    }
}
