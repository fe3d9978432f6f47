namespace Game.Modes.OpenWorld;

/// <summary>
/// A city car on the street graph: drives its lane from junction to junction, stops at the stop line,
/// crosses when the junction is free and the street it turns into has room, keeps its distance to
/// the car ahead and stops for the rider. A kinematic body, so the rider bounces off it.
/// </summary>
public sealed class TrafficCar : Component
{
    public int from, to;
    /// <summary>Distance driven along the street from <see cref="from"/>'s centre.</summary>
    public float along;
    public float speed;
    /// <summary>Seconds stopped at the stop line so far.</summary>
    public float waited;
    /// <summary>While crossing: the street it turns into and how far along the turn it is (0..1).</summary>
    public int next = -1;
    public float turn;
    public float turnLength;
    public bool crossing;

    internal TrafficSpawner? spawner;
    private Rigidbody? body;
    private MeshRenderer? look;
    /// <summary>Its engine and horn, heard from where it drives.</summary>
    internal EngineHum? hum;

    public Vector2 Position2 { get; private set; }
    public Vector2 Forward2 { get; private set; } = Vector2.UnitY;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        look = GetComponentInChildren<MeshRenderer>();
        hum = GetComponentInChildren<EngineHum>(true) ?? EngineHum.Attach(Transform, ClipSynth.Engine(30f), ClipSynth.Horn(0.9f));
    }

    /// <summary>Puts the car on the street from one junction to the next, at a distance along it.</summary>
    public void Place(int a, int b, float s, Color paint)
    {
        if (look is not null) look.Material!.Color = paint;
        from = a;
        to = b;
        along = s;
        speed = TrafficRules.Cruise * 0.6f;
        crossing = false;
        next = -1;
        waited = 0f;
        Pose(LanePoint(a, b, s), Dir(a, b), teleport: true);
    }

    private StreetGraph G => spawner!.Streets!;

    private Vector2 Dir(int a, int b) => Vector2.Normalize(G.Node(b) - G.Node(a));

    internal Vector2 LanePoint(int a, int b, float s)
    {
        var d = Dir(a, b);
        return G.Node(a) + d * s + new Vector2(d.Y, -d.X) * CityPlan.LaneOffset;
    }

    internal float Length(int a, int b) => Vector2.Distance(G.Node(a), G.Node(b));

    protected override void FixedUpdate()
    {
        if (spawner?.Streets is null) return;
        float dt = Time.FixedDeltaTime;
        var rider = spawner.RiderPosition;
        float toRider = rider is { } r ? TrafficRules.RiderAhead(Position2, Forward2, r) : float.PositiveInfinity;

        if (!crossing)
        {
            float len = Length(from, to);
            float stopAt = len - TrafficRules.StopLine;
            float toStop = stopAt - along;
            float ahead = spawner.GapAhead(this);
            float room = TrafficRules.Room(toStop, ahead, toRider);
            speed = TrafficRules.Step(speed, TrafficRules.SpeedFor(room), dt);
            along = MathF.Min(along + speed * dt, MathF.Max(along, stopAt));
            if (stopAt - along < 0.05f && speed < 0.01f)
            {
                speed = 0f;
                waited += dt;
                if (waited >= TrafficRules.StopHold && toRider > TrafficRules.Gap) TryCross();
            }
            // held up by the rider standing in its lane: a toot
            if (speed < 0.5f && toRider < TrafficRules.Gap + 2f) hum?.Honk();
            Pose(LanePoint(from, to, along), Dir(from, to));
        }
        else
        {
            float room = TrafficRules.Room(float.PositiveInfinity, float.PositiveInfinity, toRider);
            speed = TrafficRules.Step(speed, MathF.Min(TrafficRules.SpeedFor(room), TrafficRules.Cruise * 0.6f), dt);
            turn = MathF.Min(1f, turn + speed * dt / MathF.Max(1f, turnLength));
            var (p, d) = TurnPose(turn);
            Pose(p, d);
            if (turn >= 1f)
            {
                spawner.Release(to, this);
                from = to;
                to = next;
                along = TrafficRules.StopLine;
                next = -1;
                crossing = false;
                waited = 0f;
            }
        }
    }

    private void TryCross()
    {
        // pick the way on: any street but the one it came along (a dead end turns it round)
        var options = new List<int>();
        foreach (int n in G.Neighbours(to)) if (n != from) options.Add(n);
        if (options.Count == 0) options.Add(from);
        int choice = next >= 0 && options.Contains(next) ? next : options[spawner!.Pick(options.Count)];
        next = choice;
        if (!spawner!.EntryClear(to, choice, this) || !spawner.Reserve(to, this)) return;
        crossing = true;
        turn = 0f;
        var (p0, p1, p2) = TurnCurve();
        turnLength = Vector2.Distance(p0, p1) + Vector2.Distance(p1, p2);
    }

    private (Vector2 p0, Vector2 p1, Vector2 p2) TurnCurve()
    {
        var p0 = LanePoint(from, to, Length(from, to) - TrafficRules.StopLine);
        var p2 = LanePoint(to, next, TrafficRules.StopLine);
        var d0 = Dir(from, to);
        var d2 = Dir(to, next);
        float cross = d0.X * d2.Y - d0.Y * d2.X;
        Vector2 p1;
        if (MathF.Abs(cross) < 1e-3f) p1 = (p0 + p2) / 2f;
        else
        {
            // where the two lanes meet
            float t = ((p2.X - p0.X) * d2.Y - (p2.Y - p0.Y) * d2.X) / cross;
            p1 = p0 + d0 * t;
            if (Vector2.Dot(d0, d2) < -0.5f) p1 = (p0 + p2) / 2f + d0 * 6f;
        }
        return (p0, p1, p2);
    }

    private (Vector2, Vector2) TurnPose(float t)
    {
        var (p0, p1, p2) = TurnCurve();
        float u = 1f - t;
        var p = u * u * p0 + 2f * u * t * p1 + t * t * p2;
        var d = 2f * u * (p1 - p0) + 2f * t * (p2 - p1);
        if (d.LengthSquared() < 1e-6f) d = p2 - p0;
        return (p, Vector2.Normalize(d));
    }

    private void Pose(Vector2 p, Vector2 d, bool teleport = false)
    {
        Position2 = p;
        Forward2 = d;
        var pos = new Vector3(p.X, 0f, p.Y);
        var rot = Quat.LookRotation(new Vector3(d.X, 0f, d.Y), Vector3.UnitY);
        if (body is not null && !teleport && !body.IsDestroyed)
        {
            body.MovePosition(pos);
            body.MoveRotation(rot);
        }
        else Transform.SetPositionAndRotation(pos, rot);
    }

    protected override void Update()
    {
        // far cars are not drawn
        if (look is not null && spawner?.RiderPosition is { } r)
            look.Enabled = Vector2.DistanceSquared(r, Position2) < spawner.drawDistance * spawner.drawDistance;
    }
}
