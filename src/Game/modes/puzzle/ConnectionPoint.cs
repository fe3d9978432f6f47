namespace Game.Modes.Puzzle;

/// <summary>
/// One opening of a tile's track: a small trigger at the middle of a tile edge. A press on it belongs
/// to its tile. Whether openings meet is the board model's business, not this trigger's.
/// </summary>
public sealed class ConnectionPoint : Component
{
    public const string PointTag = "connection_point";
    public const string FirstName = "connection_point_1";
    public const string SecondName = "connection_point_2";

    /// <summary>The owning tile, found from the parent object at creation.</summary>
    public Tile? parentTile;

    protected override void Awake()
    {
        parentTile = Transform.Parent?.GameObject.GetComponent<Tile>();
    }
}
