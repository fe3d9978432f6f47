namespace Game.Modes.OpenWorld;

/// <summary>
/// Rides the city by itself, for tests and demonstrations, only through the controls a player has:
/// the "Horizontal" and "Vertical" axes and the start button. With a challenge tag it rides the
/// streets to the nearest start zone of that challenge, confirms it, and carries the job through (the
/// pick-up, the ride to the destination, the drop-off; a stunt course is ridden by
/// <see cref="StuntAutopilot"/>) until the complete panel opens. Without one it roams the streets.
/// </summary>
public sealed class CityAutopilot : Component
{
    /// <summary>Set by the app's --autopilot: the open world adds the autopilot when it builds.</summary>
    public static bool Engaged;
    /// <summary>The challenge to ride ("delivery", "Taxi", "stunt"), or null to roam.</summary>
    public static string? ChallengeTag;
    public static readonly string[] Challenges = { "delivery", "Taxi", "stunt" };

    public string? Challenge;
    /// <summary>Cruising pace and the pace through corners, km/h.</summary>
    public float pace = 22f, cornerPace = 11f;
    /// <summary>The complete panel has opened.</summary>
    public bool finished;

    private const float Lookahead = 6f, Braking = 1.6f;
    private readonly List<Vector2> line = new();
    private int segment;
    private float stopAt = -1f; // distance along the line to stop at, or none
    private string leg = "";
    private bool confirmedAtStart, confirmedAfterPick, holding;
    private float stuck, detourTime;
    private Vector2? detour;   // a point behind a car standing across the way
    private Vector2 pickUp, dropOff;
    private Vector2? stuntZone;
    private readonly Random roam = new(11);

    protected override void Start()
    {
        var city = OpenModeScene.Plan;
        if (Challenge is null || Bike() is not { } bike) return;
        var at = Flat(bike.Transform.Position);
        if (Challenge == "stunt")
        {
            stuntZone = city.Zones.Where(z => z.tag == "stunt").Select(z => z.at).OrderBy(z => Polyline.Length(city.Streets.Route(at, z))).First();
            return;
        }
        var errand = city.Errands.Where(e => e.Tag == Challenge).OrderBy(e => Polyline.Length(city.Streets.Route(at, e.Pick.Lane))).First();
        pickUp = errand.Pick.Lane;
        dropOff = errand.Drop.Lane;
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (!holding || Runtime.CurrentOrNull is not { } rt) return;
        rt.Input.ForceAxis("Horizontal", null);
        rt.Input.ForceAxis("Vertical", null);
        holding = false;
    }

    private static GameObject? Bike() => ErrandLinks.Bike;

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static bool Active(GameObject? go) => go is not null && !go.IsDestroyed && go.ActiveInHierarchy;

    protected override void Update()
    {
        var manager = GameManager.InScene;
        var bike = Bike();
        var body = ErrandLinks.BodyOf(bike);
        var controller = bike?.GetComponent<BicycleController>();
        if (manager is null || bike is null || body is null || controller is null) { Release(); return; }
        if (Active(manager.CompletePanel))
        {
            finished = true;
            Release();
            return;
        }
        if (manager.StuntCourse is { IsDestroyed: false })
        {
            // the course has its own pilot
            Release();
            if (GetComponent<StuntAutopilot>() is null) GameObject.AddComponent<StuntAutopilot>();
            return;
        }
        Confirm(manager);
        if (body.IsKinematic) { Release(); return; }

        var at = Flat(body.Position);
        bool carrying = ErrandLinks.Trigger?.CarryObj is { IsDestroyed: false };
        string want;
        Vector2 goal;
        bool stop;
        if (Challenge is null)
        {
            want = "roam";
            goal = Vector2.Zero;
            stop = false;
        }
        else if (stuntZone is { } zone)
        {
            want = "stunt";
            goal = zone;
            stop = true;
        }
        else if (!carrying)
        {
            want = "pick";
            goal = pickUp;
            stop = !confirmedAtStart;
        }
        else
        {
            // a passenger waits for the start button once seated
            want = "drop";
            goal = dropOff;
            stop = Challenge == "Taxi" && !confirmedAfterPick;
        }
        if (want != leg || line.Count < 2 || Off(at) > 14f || (want == "roam" && segment >= line.Count - 2))
        {
            leg = want;
            Plan(at, want == "roam" ? CityPlan.JunctionAt(roam.Next(CityPlan.Junctions), roam.Next(CityPlan.Junctions)) : goal, want != "roam");
        }
        float stopDistance = stop ? stopAt : -1f;
        Drive(body, controller, at, stopDistance);
    }

    /// <summary>Presses the start button when the panel offers this autopilot's challenge.</summary>
    private void Confirm(GameManager manager)
    {
        if (Challenge is null || !Active(manager.ChallangeStartPanel) || manager.challangeName != Challenge) return;
        bool carrying = ErrandLinks.Trigger?.CarryObj is { IsDestroyed: false };
        if (!carrying && confirmedAtStart) return;
        if (carrying && (Challenge != "Taxi" || confirmedAfterPick)) return;
        // the zone may offer its panel once more before the pick switches it off: ride on once seated, as a player does
        if (carrying && ErrandLinks.Trigger?.CarryObj?.GetComponent<PassengerPickManager>() is { Enabled: true }) return;
        if (!UiSystem.Install(Runtime.Current).Click("StartChallange")) return;
        if (carrying) confirmedAfterPick = true;
        else confirmedAtStart = true;
    }

    /// <summary>Lays the line to ride: the streets' route in the right-hand lane, ending through the goal point.</summary>
    private void Plan(Vector2 from, Vector2 goal, bool throughGoal)
    {
        var route = OpenModeScene.Plan.Streets.Route(from, goal);
        // drop the points where the route steps onto and off the streets' centre line
        var centre = new List<Vector2> { from };
        for (int i = 2; i < route.Count - 2; i++) centre.Add(route[i]);
        centre.Add(goal);
        centre = Polyline.WithoutRepeats(centre);
        line.Clear();
        line.Add(from);
        for (int i = 1; i < centre.Count - 1; i++)
        {
            var d = Vector2.Normalize(centre[i] - centre[i - 1]);
            var next = Vector2.Normalize(centre[i + 1] - centre[i]);
            var right = new Vector2(d.Y, -d.X);
            var nextRight = new Vector2(next.Y, -next.X);
            var corner = right + nextRight;
            // the lane's corner point, the same distance from both streets' centre lines
            float cos = MathF.Max(0.3f, Vector2.Dot(Vector2.Normalize(corner == Vector2.Zero ? right : corner), right));
            line.Add(centre[i] + (corner == Vector2.Zero ? right : Vector2.Normalize(corner)) * (CityPlan.LaneOffset / cos));
        }
        var approach = line.Count >= 1 ? goal - line[^1] : Vector2.UnitY;
        approach = approach.LengthSquared() < 1e-4f ? Vector2.UnitY : Vector2.Normalize(approach);
        line.Add(goal);
        if (throughGoal) line.Add(goal + approach * 8f);
        segment = 0;
        // stop a few metres short of the goal, inside its zone
        stopAt = MathF.Max(0f, Polyline.Length(line.Take(line.Count - (throughGoal ? 1 : 0)).ToList()) - 3.5f);
    }

    private float Off(Vector2 at) => line.Count < 2 ? float.MaxValue : Polyline.DistanceTo(line, at);

    private void Drive(Rigidbody body, BicycleController controller, Vector2 at, float stopDistance)
    {
        // where along the line the bicycle is (searching a little ahead of the last segment)
        float best = float.MaxValue, along = 0f, travelled = 0f;
        for (int i = 0; i < line.Count - 1; i++)
        {
            float len = Vector2.Distance(line[i], line[i + 1]);
            if (i >= segment && i <= segment + 2)
            {
                var p = Polyline.ClosestOnSegment(at, line[i], line[i + 1]);
                float d = Vector2.Distance(p, at);
                if (d < best)
                {
                    best = d;
                    segment = i;
                    along = travelled + Vector2.Distance(line[i], p);
                }
            }
            travelled += len;
        }
        var aim = detour ?? PointAt(along + Lookahead);
        var f = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        float heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        var to = aim - at;
        float wanted = MathF.Atan2(to.X, to.Y) * 180f / MathF.PI;
        float error = ((wanted - heading) % 360f + 540f) % 360f - 180f;

        // slow for sharp corners ahead and for the stop
        float target = pace;
        if (Sharp(along, 22f)) target = cornerPace;
        if (MathF.Abs(error) > 40f) target = MathF.Min(target, 8f);
        if (stopDistance >= 0f)
        {
            float left = stopDistance - along;
            target = left <= 0.3f ? 0f : MathF.Min(target, MathF.Sqrt(2f * Braking * left) * 3.6f);
        }
        else if (line.Count >= 2 && along > travelled - 9f && leg != "roam")
        {
            target = MathF.Min(target, 7f); // creeping past the person at the kerb
        }
        float kmh = controller.MySpeedCheck * 3.6f;
        if (detour is not null) target = MathF.Min(target, 8f);
        GoRoundCars(at, target, kmh);
        var input = Runtime.Current.Input;
        holding = true;
        input.ForceAxis("Horizontal", Math.Clamp(error / 12f, -1f, 1f));
        input.ForceAxis("Vertical", target <= 0.1f ? -1f : kmh < target - 1.5f ? 1f : kmh > target + 2f ? -0.6f : 0.35f);
    }

    /// <summary>
    /// A car stops for a rider in front of it, so a rider held against its flank would wait for ever:
    /// after two seconds without getting on, ride round behind the nearest car, then lay the line again.
    /// </summary>
    private void GoRoundCars(Vector2 at, float target, float kmh)
    {
        float dt = Time.DeltaTime;
        if (detour is { } point)
        {
            detourTime += dt;
            if (Vector2.Distance(at, point) > 2.5f && detourTime < 12f) return;
            detour = null;
            line.Clear();   // laid again from here next frame
            return;
        }
        if (target > 3f && kmh < 1.5f) stuck += dt;
        else if (kmh > 4f) stuck = 0f;
        if (stuck < 2f) return;
        stuck = 0f;
        const float near = TrafficRules.CarLength / 2f + 4f;
        GameObject? blocking = null;
        float best = near;
        foreach (var car in GameObject.FindGameObjectsWithTag("TrafficCar"))
        {
            float d = Vector2.Distance(Flat(car.Transform.Position), at);
            if (d < best) { best = d; blocking = car; }
        }
        if (blocking is null) return;
        var f = Flat(blocking.Transform.Forward);
        f = f.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(f);
        detour = Flat(blocking.Transform.Position) - f * (TrafficRules.CarLength / 2f + 3.5f);
        detourTime = 0f;
    }

    private Vector2 PointAt(float distance)
    {
        float travelled = 0f;
        for (int i = 0; i < line.Count - 1; i++)
        {
            float len = Vector2.Distance(line[i], line[i + 1]);
            if (travelled + len >= distance && len > 0f) return Vector2.Lerp(line[i], line[i + 1], (distance - travelled) / len);
            travelled += len;
        }
        return line[^1];
    }

    /// <summary>A turn of more than 35 degrees within <paramref name="ahead"/> metres.</summary>
    private bool Sharp(float along, float ahead)
    {
        float travelled = 0f;
        for (int i = 1; i < line.Count - 1; i++)
        {
            travelled += Vector2.Distance(line[i - 1], line[i]);
            if (travelled < along) continue;
            if (travelled > along + ahead) break;
            var a = line[i] - line[i - 1];
            var b = line[i + 1] - line[i];
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            if (Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)) < MathF.Cos(35f * MathF.PI / 180f)) return true;
        }
        return false;
    }
}
