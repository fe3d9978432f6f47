namespace Game.Modes.OpenWorld;

/// <summary>
/// Keeps the city's traffic around the rider: takes cars from its pool and puts them on free stretches
/// of lane a little way off, and returns cars that have fallen far behind. It also keeps the junction
/// reservations that let only one car cross a junction at a time.
/// </summary>
public sealed class TrafficSpawner : Component
{
    public StreetGraph? Streets;
    public ObjectPooling? pool;
    /// <summary>The object the cars are put under (the scene's traffic manager).</summary>
    public Transform? carsParent;
    public int carCount = 22;
    public float spawnMin = 70f, spawnMax = 260f, removeBeyond = 340f, drawDistance = 240f;
    public int seed = 11;

    public readonly List<TrafficCar> Cars = new();
    private readonly Dictionary<int, TrafficCar> reserved = new();
    private Random rng = new(11);
    private Transform? rider;
    private float sinceCheck = float.MaxValue;
    private List<(int a, int b)>? streetList;

    public Vector2? RiderPosition { get; private set; }

    private static readonly Color[] Paints =
        new[] { "#D62828", "#F77F00", "#FCBF49", "#2A9D8F", "#3A6EA5", "#E9ECEF", "#6A4C93", "#1D3557", "#8AB17D" }.Select(Color.FromHex).ToArray();

    protected override void Awake() => rng = new Random(seed);

    internal int Pick(int count) => rng.Next(count);

    protected override void FixedUpdate()
    {
        if (rider is null || rider.GameObject.IsDestroyed || !rider.GameObject.ActiveInHierarchy)
            rider = Gameplay.instance is { } hub && RigLinks.InRunningScene(hub) ? hub.Bike_InGame?.Transform : null;
        RiderPosition = rider is null ? null : new Vector2(rider.Position.X, rider.Position.Z);

        sinceCheck += Time.FixedDeltaTime;
        if (sinceCheck < 0.5f || RiderPosition is not { } r || Streets is null) return;
        sinceCheck = 0f;
        for (int i = Cars.Count - 1; i >= 0; i--)
        {
            var car = Cars[i];
            if (car.IsDestroyed) { Cars.RemoveAt(i); continue; }
            if (Vector2.Distance(car.Position2, r) > removeBeyond) Remove(car);
        }
        for (int tries = 0; Cars.Count < carCount && tries < 40; tries++) TrySpawn(r);
    }

    private void Remove(TrafficCar car)
    {
        foreach (var key in reserved.Where(kv => kv.Value == car).Select(kv => kv.Key).ToList()) reserved.Remove(key);
        Cars.Remove(car);
        car.GameObject.SetActive(false);
    }

    private void TrySpawn(Vector2 r)
    {
        var edges = streetList ??= Streets!.Edges().ToList();
        var (a, b) = edges[rng.Next(edges.Count)];
        if (rng.Next(2) == 0) (a, b) = (b, a);
        var g = Streets!;
        float len = Vector2.Distance(g.Node(a), g.Node(b));
        float s = TrafficRules.StopLine + 4f + (float)rng.NextDouble() * (len - 2f * TrafficRules.StopLine - 8f);
        var d = Vector2.Normalize(g.Node(b) - g.Node(a));
        var at = g.Node(a) + d * s + new Vector2(d.Y, -d.X) * CityPlan.LaneOffset;
        float dist = Vector2.Distance(at, r);
        if (dist < spawnMin || dist > spawnMax) return;
        foreach (var other in Cars)
            if (Vector2.Distance(other.Position2, at) < TrafficRules.CarLength * 3f) return;
        var go = pool?.GetPooledObject();
        if (go is null) return;
        if (carsParent is not null) go.Transform.SetParent(carsParent, false);
        var car = go.GetComponent<TrafficCar>()!;
        car.spawner = this;
        go.SetActive(true);
        car.Place(a, b, s, Paints[rng.Next(Paints.Length)]);
        Cars.Add(car);
    }

    /// <summary>Distance from a car to the car ahead of it in the same lane (centre to centre), or infinity.</summary>
    internal float GapAhead(TrafficCar me)
    {
        float best = float.PositiveInfinity;
        foreach (var o in Cars)
        {
            if (o == me) continue;
            if (!o.crossing && o.from == me.from && o.to == me.to && o.along > me.along) best = MathF.Min(best, o.along - me.along);
            else if (o.crossing && o.from == me.from && o.to == me.to)
            {
                // the car ahead is crossing the junction at the end of this street
                best = MathF.Min(best, me.Length(me.from, me.to) - me.along);
            }
        }
        return best;
    }

    /// <summary>Whether the first stretch of the street from <paramref name="junction"/> to <paramref name="towards"/> has room for one more car.</summary>
    internal bool EntryClear(int junction, int towards, TrafficCar me)
    {
        foreach (var o in Cars)
        {
            if (o == me) continue;
            if (!o.crossing && o.from == junction && o.to == towards && o.along < TrafficRules.StopLine + TrafficRules.CarLength + TrafficRules.Gap + 2f) return false;
            if (o.crossing && o.to == junction && o.next == towards) return false;
        }
        return true;
    }

    internal bool Reserve(int junction, TrafficCar car)
    {
        if (reserved.TryGetValue(junction, out var holder) && holder != car && !holder.IsDestroyed && holder.GameObject.ActiveInHierarchy) return false;
        reserved[junction] = car;
        return true;
    }

    internal void Release(int junction, TrafficCar car)
    {
        if (reserved.TryGetValue(junction, out var holder) && holder == car) reserved.Remove(junction);
    }
}
