namespace Game.Modes.OpenWorld;

/// <summary>
/// The minimap route: searches the street graph from its start point (the bicycle) to its destination
/// and draws the way as a line that only the minimap camera sees. The route is searched again when the
/// rider strays from it or the destination moves.
/// </summary>
public sealed class MinimapRoute : Component, IMinimapRoute
{
    /// <summary>Distance from the drawn route at which the rider counts as having left it.</summary>
    public const float OffRoute = 22f;
    public const float CheckInterval = 0.25f;

    public Transform? StartPoint { get; set; }
    public Transform? Destination { get; set; }
    public StreetGraph? Streets;
    public LineRenderer? line;
    public float drawHeight = 3f;

    /// <summary>The route as last searched (ground plane points, start first).</summary>
    public readonly List<Vector2> Points = new();
    /// <summary>How many times the route was searched.</summary>
    public int Searches;

    private Vector2 searchedFor;
    private float sinceCheck = float.MaxValue;

    protected override void OnDisable()
    {
        Points.Clear();
        if (line is not null) line.PositionCount = 0;
    }

    protected override void Update()
    {
        sinceCheck += Time.DeltaTime;
        if (sinceCheck < CheckInterval) return;
        sinceCheck = 0f;
        Refresh();
    }

    /// <summary>
    /// Searches again when there is no route, the rider has left it or the destination has moved.
    /// Without a destination that is still in the city, the route leads to the one "finish" showing:
    /// a taxi's drop-off only comes up once the passenger is picked, after the route was switched on.
    /// </summary>
    public void Refresh()
    {
        if (!Live(Destination) && GameObject.FindWithTag("finish") is { } finish) Destination = finish.Transform;
        if (Streets is null || !Live(StartPoint) || !Live(Destination))
        {
            if (Points.Count > 0) OnDisable();
            return;
        }
        var from = Flat(StartPoint!.Position);
        var to = Flat(Destination!.Position);
        bool stale = Points.Count < 2 || Vector2.Distance(to, searchedFor) > 5f || Polyline.DistanceTo(Points, from) > OffRoute;
        if (!stale) return;
        Points.Clear();
        Points.AddRange(Streets.Route(from, to));
        searchedFor = to;
        Searches++;
        if (line is null) return;
        line.PositionCount = Points.Count;
        for (int i = 0; i < Points.Count; i++) line.SetPosition(i, new Vector3(Points[i].X, drawHeight, Points[i].Y));
    }

    private static bool Live(Transform? t) => t is not null && !t.GameObject.IsDestroyed && t.GameObject.ActiveInHierarchy;

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
