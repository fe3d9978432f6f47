namespace Game.Modes.Offroad;

/// <summary>
/// Rides an offroad level by itself, for tests and for the app's --autopilot switch. It follows the
/// level's route points and gives only what a player can give through the scene's
/// <see cref="controlHub"/>: throttle and brake (−1..1), steering (−1..1) and the restart request
/// after a fall or when stuck. It steers by pursuing a point a little way ahead on the route, and
/// holds a pace planned from the route's bends (the bicycle's own steering limit and a comfortable
/// cornering grip), the pace the level asks for, and how hard it may brake.
/// </summary>
public sealed class OffroadAutopilot : Component
{
    /// <summary>Set by the app (--autopilot): every offroad scene then rides itself.</summary>
    public static bool Engaged;

    public const string ObjectName = "OffroadAutopilot";

    /// <summary>Pace where the level asks for none, km/h.</summary>
    public float cruise = 30f;
    /// <summary>Sideways acceleration allowed in bends, m/s².</summary>
    public float cornerGrip = 2.6f;
    /// <summary>Braking allowed when planning the pace, m/s².</summary>
    public float planBraking = 1.6f;
    /// <summary>Room left in the bicycle's steering limit (1.35 asks for at most 74% of it).</summary>
    public float steerMargin = 1.35f;

    /// <summary>Distance along the route ridden so far, metres.</summary>
    public float progress;
    /// <summary>The pace planned at each route point, km/h.</summary>
    public float[] plan = Array.Empty<float>();
    /// <summary>How often it asked to be put back on its wheels.</summary>
    public int restarts;
    public bool finished;

    private OffroadRoute? route;
    private controlHub? hub;
    private bicycle_code? bike;
    private Rigidbody? body;
    private float stuck, fallen;
    private int restartFrames;
    private bool located;
    private bool braking;

    /// <summary>Starts over from the start gate (the run was restarted there).</summary>
    public void Rewind()
    {
        progress = 0f;
        finished = braking = located = false;
        stuck = fallen = 0f;
        restartFrames = 0;
    }

    /// <summary>Puts an autopilot into the running scene (once) and returns it.</summary>
    public static OffroadAutopilot Attach()
        => AutopilotHands.Attach<OffroadAutopilot>(ObjectName);

    protected override void LateUpdate()
    {
        if (!Ready()) return;
        var h = hub!;
        var b = bike!;
        var rb = body!;

        var manager = Offroad_GameManager.InScene;
        bool riding = manager?.ControllerPanel is not { } controls || controls.ActiveInHierarchy;
        if (rb.IsKinematic || !riding)
        {
            // behind a panel, in the respawn fade or at the finish: hands off
            Release(h);
            stuck = 0f;
            return;
        }

        var pos = rb.Position;
        Locate(pos);
        float v = b.bikeSpeed;
        if (progress >= route!.finishAt + 3f) finished = true;
        if (finished)
        {
            Release(h);
            if (v > 0.5f) h.Vertical = -1f;
            return;
        }

        // put back on the wheels after a fall, or when stuck against something
        if (restartFrames > 0)
        {
            restartFrames--;
            Release(h);
            h.restartBike = restartFrames > 0;
            return;
        }
        bool down = b.crashed || (b.biker_logic_mecanim?.GetComponent<biker_logic_mecanim>()?.ragdollLaunched ?? false);
        fallen = down ? fallen + Time.DeltaTime : 0f;
        stuck = v < 1.5f ? stuck + Time.DeltaTime : 0f;
        if (fallen > 1.5f || stuck > 4f)
        {
            restarts++;
            fallen = stuck = 0f;
            restartFrames = 3;
            Release(h);
            return;
        }

        // steering: pure pursuit of a point ahead on the route
        float speed = v / 3.6f;
        float look = Math.Clamp(3f + 0.5f * speed, 3.5f, 9f);
        var target = PointAt(progress + look);
        var forward = Flat(rb.Rotation);
        var to = new Vector2(target.X - pos.X, target.Z - pos.Z);
        float alpha = to.LengthSquared() > 1e-4f ? Game.Modes.Offroad.OffroadTrack.SignedAngle(forward, Vector2.Normalize(to)) : 0f;
        float wheelbase = b.baseDistance > 0.3f ? b.baseDistance : 1.06f;
        float steer = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / look) * Quat.Rad2Deg;
        float limit = b.tempMaxWheelAngle > 0.5f ? b.tempMaxWheelAngle : b.wheelbarRestrictCurve.Evaluate(v / MathF.Max(1f, b.angleValue));
        // a positive angle is to the left; the hub's steering is positive to the right
        h.Horizontal = Math.Clamp(-steer / limit, -1f, 1f);

        // pace: brake in one firm press, as a rider does (each release lets the fork dive and recover)
        float wanted = PlanAt(progress);
        float gap = wanted - v;
        if (braking) braking = gap < -0.5f;
        else braking = gap < -3f;
        if (braking) h.Vertical = -Math.Clamp(-gap / 6f, 0.3f, 0.9f);
        else if (gap > 1.5f) h.Vertical = 1f;
        else if (gap > -1f) h.Vertical = Math.Clamp(0.45f + gap * 0.35f, 0f, 1f);
        else h.Vertical = 0f;
        h.restartBike = false;
    }

    private static void Release(controlHub h) => AutopilotHands.Release(h);

    private bool Ready()
    {
        bool rider = AutopilotHands.FindRider(ref hub, ref bike, ref body);
        if (route is null || route.IsDestroyed)
        {
            var level = Offroad_GameManager.InScene?.SpawnedLevel;
            route = level is not null && !level.IsDestroyed ? level.GetComponent<OffroadRoute>() : null;
            plan = Array.Empty<float>();
            located = false;
        }
        if (!rider || route is null || route.points.Length < 2) return false;
        if (plan.Length != route.points.Length) plan = Plan(route, bike!);
        return true;
    }

    // ---- where on the route ----------------------------------------------------------------------

    private void Locate(Vector3 pos)
    {
        var r = route!;
        int n = r.points.Length;
        int at = Math.Clamp((int)(progress / r.Spacing), 0, n - 1);
        int from = located ? Math.Max(0, at - 10) : 0;
        int to = located ? Math.Min(n - 2, at + 25) : n - 2;
        var (best, dist) = Nearest(pos, from, to);
        if (dist > 12f)
        {
            // far from where it was (put back at a checkpoint): look along the whole route
            (best, dist) = Nearest(pos, 0, n - 2);
        }
        progress = best;
        located = true;
    }

    private (float along, float dist) Nearest(Vector3 pos, int from, int to)
    {
        var r = route!;
        var p = new Vector2(pos.X, pos.Z);
        float bestAlong = progress, bestD = float.MaxValue;
        for (int i = from; i <= to; i++)
        {
            var a3 = r.WorldPoint(i);
            var b3 = r.WorldPoint(i + 1);
            var a = new Vector2(a3.X, a3.Z);
            var ab = new Vector2(b3.X, b3.Z) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector2.Distance(p, a + ab * t);
            if (d < bestD)
            {
                bestD = d;
                bestAlong = (i + t) * r.Spacing;
            }
        }
        return (bestAlong, bestD);
    }

    private Vector3 PointAt(float distance)
    {
        var r = route!;
        float f = Math.Clamp(distance / r.Spacing, 0f, r.points.Length - 1);
        int i = Math.Min((int)f, r.points.Length - 2);
        return Vector3.Lerp(r.WorldPoint(i), r.WorldPoint(i + 1), f - i);
    }

    private float PlanAt(float distance)
    {
        float f = Math.Clamp(distance / route!.Spacing, 0f, plan.Length - 1);
        int i = Math.Min((int)f, plan.Length - 2);
        return plan[i] + (plan[i + 1] - plan[i]) * (f - i);
    }

    private static Vector2 Flat(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var v = new Vector2(f.X, f.Z);
        return v.LengthSquared() > 1e-6f ? Vector2.Normalize(v) : Vector2.UnitY;
    }

    // ---- the pace plan ---------------------------------------------------------------------------

    /// <summary>The pace at every route point: what the bends allow, capped by the level's own pace, eased for braking.</summary>
    private float[] Plan(OffroadRoute r, bicycle_code b)
    {
        int n = r.points.Length;
        var v = new float[n];
        float wheelbase = b.baseDistance > 0.3f ? b.baseDistance : 1.06f;
        int span = Math.Max(1, (int)MathF.Round(4f / r.Spacing));
        for (int i = 0; i < n; i++)
        {
            var a = r.points[Math.Max(0, i - span)];
            var m = r.points[i];
            var c = r.points[Math.Min(n - 1, i + span)];
            var d1 = new Vector2(m.X - a.X, m.Z - a.Z);
            var d2 = new Vector2(c.X - m.X, c.Z - m.Z);
            float turn = d1.LengthSquared() > 1e-6f && d2.LengthSquared() > 1e-6f ? MathF.Abs(Game.Modes.Offroad.OffroadTrack.SignedAngle(d1, d2)) : 0f;
            float len = (d1.Length() + d2.Length()) / 2f;
            float curvature = len > 1e-3f ? turn / len : 0f;
            float need = MathF.Atan(curvature * wheelbase) * Quat.Rad2Deg * steerMargin;
            float kmh = cruise;
            while (kmh > 5f && b.wheelbarRestrictCurve.Evaluate(kmh / MathF.Max(1f, b.angleValue)) < need) kmh -= 0.5f;
            if (curvature > 1e-4f) kmh = MathF.Min(kmh, MathF.Sqrt(cornerGrip / curvature) * 3.6f);
            if (i < r.pace.Length && r.pace[i] > 0f) kmh = MathF.Min(kmh, r.pace[i]);
            v[i] = MathF.Max(kmh, 6f);
        }
        // slow down in time for what comes
        for (int i = n - 2; i >= 0; i--)
        {
            float next = v[i + 1] / 3.6f;
            float reachable = MathF.Sqrt(next * next + 2f * planBraking * r.Spacing) * 3.6f;
            v[i] = MathF.Min(v[i], reachable);
        }
        return v;
    }
}
