namespace Game.Modes.Deadly;

/// <summary>
/// Rides a deadly level by itself, for tests and for the app's --autopilot switch, giving only what a
/// player gives through the scene's <see cref="controlHub"/>: pedal and brake, and steering along the
/// middle of the causeway. Before each group of timed traps it stops at a hold line and waits for the
/// moment when, setting off from there, it would pass every trap of the group while the trap is
/// harmless. How fast it gathers speed when it pedals hard it learns as it rides.
/// </summary>
public sealed class DeadlyAutopilot : Component
{
    /// <summary>Set by the app (--autopilot): every deadly scene then rides itself.</summary>
    public static bool Engaged;

    public const string ObjectName = "DeadlyAutopilot";

    /// <summary>Cruising pace, metres per second.</summary>
    public float cruise = 6f;
    /// <summary>Braking planned when stopping at a hold line, m/s².</summary>
    public float planBraking = 1.0f;
    /// <summary>How far before a trap's reach the rider waits, metres.</summary>
    public float holdGap = 5f;
    /// <summary>How far ahead of and behind its middle the rider can be touched, metres.</summary>
    public float bodyReach = 0.7f;
    /// <summary>Time kept clear on both sides of the passage through a trap, seconds.</summary>
    public float timeMargin = 0.2f;

    /// <summary>Hold lines and the traps each one times, in course order.</summary>
    public readonly List<(float hold, List<TrapTiming> traps)> groups = new();
    public int deaths, holds;
    public bool finished;

    private controlHub? hub;
    private bicycle_code? bike;
    private Rigidbody? body;
    private DeadlyLevelData? level;
    private int group;
    private bool waiting, braking;
    private int lastCounter;

    public static DeadlyAutopilot Attach()
        => AutopilotHands.Attach<DeadlyAutopilot>(ObjectName);

    protected override void LateUpdate()
    {
        if (!Ready()) return;
        var h = hub!;
        var rb = body!;
        var b = bike!;
        var m = DeadlyGameManager.InScene!;
        if (m.RespawnCounter != lastCounter)
        {
            if (m.RespawnCounter > lastCounter) deaths += m.RespawnCounter - lastCounter;
            lastCounter = m.RespawnCounter;
        }
        bool riding = m.ControllerPanel is { } c && c.ActiveInHierarchy && !rb.IsKinematic && !m.IsCycleRespawn && !m.GameOver;
        if (!riding || finished)
        {
            Release(h);
            waiting = false;
            return;
        }

        var pos = rb.Position;
        float z = pos.Z;
        float v = Vector3.Dot(rb.Velocity, Vector3.UnitZ);
        if (z > level!.Finish + 1f) finished = true;
        if (pedalledHard && Time.DeltaTime > 0f && !b.crashed)
        {
            int bin = Math.Clamp((int)(lastV / BinWidth), 0, gained.Length - 1);
            gained[bin] += (v - lastV) / Time.DeltaTime;
            seen[bin]++;
        }
        lastV = v;
        pedalledHard = false;

        // after a respawn the rider may be behind the group it was at
        while (group > 0 && groups[group - 1].hold > z + 0.5f) group--;
        while (group < groups.Count && z > groups[group].hold + 1.5f && !waiting) group++;

        Steer(h, rb);
        float target = cruise;
        if (group < groups.Count)
        {
            var (hold, traps) = groups[group];
            float toHold = hold - z;
            if (waiting)
            {
                Hold(h);
                if (MathF.Abs(v) < 0.15f && Clear(traps, z))
                {
                    waiting = false;
                    group++;
                    braking = false;
                }
                return;
            }
            if (toHold < 0.6f && toHold > -1.5f)
            {
                waiting = true;
                holds++;
                Hold(h);
                return;
            }
            target = MathF.Min(cruise, MathF.Sqrt(2f * planBraking * MathF.Max(0f, toHold - 0.3f)));
        }
        Pace(h, v, target);
    }

    private bool Ready()
    {
        bool rider = AutopilotHands.FindRider(ref hub, ref bike, ref body);
        var m = DeadlyGameManager.InScene;
        var data = m?.Level?.GetComponent<DeadlyLevelContent>()?.level;
        if (data is not null && !ReferenceEquals(data, level))
        {
            level = data;
            Plan(data);
            group = 0;
            lastCounter = m!.RespawnCounter;
        }
        return rider && level is not null && m is not null;
    }

    /// <summary>Groups the timed traps behind hold lines: one line covers every trap it can see through in one start.</summary>
    private void Plan(DeadlyLevelData data)
    {
        groups.Clear();
        const float reach = 24f; // how far one start is planned through
        foreach (var t in data.Timings())
        {
            if (groups.Count > 0 && t.To + bodyReach - groups[^1].hold < reach && t.From - groups[^1].traps[^1].To < 8f)
            {
                groups[^1].traps.Add(t);
                continue;
            }
            float hold = t.From - bodyReach - holdGap;
            // never hold on a bridge or in a gap
            foreach (var g in data.Gaps)
                if (hold > g.At - 1.5f && hold < g.End + 1.5f) hold = g.At - 1.5f;
            groups.Add((hold, new List<TrapTiming> { t }));
        }
    }

    // ---- timing ----------------------------------------------------------------------------------

    /// <summary>Whether setting off now from <paramref name="z"/> passes every trap of the group while it is harmless.</summary>
    private bool Clear(List<TrapTiming> traps, float z)
    {
        double now = TrapClock.Now;
        foreach (var t in traps)
        {
            float t0 = TimeToCover(t.From - bodyReach - z) - timeMargin;
            float t1 = TimeToCover(t.To + bodyReach - z) + timeMargin;
            if (!t.ClearThrough(now + MathF.Max(0f, t0), now + t1)) return false;
        }
        return true;
    }

    /// <summary>Seconds from a standing start to cover <paramref name="distance"/> metres, pedalling as this autopilot does.</summary>
    public float TimeToCover(float distance)
    {
        if (distance <= 0f) return 0f;
        float v = 0f, d = 0f, t = 0f;
        const float dt = 0.02f;
        while (d < distance && t < 30f)
        {
            v = v < cruise - 0.4f ? v + Acceleration(v) * dt : cruise;
            d += v * dt;
            t += dt;
        }
        return t;
    }

    /// <summary>The speed gained per second while pedalling hard at speed <paramref name="v"/>, as seen so far.</summary>
    public float Acceleration(float v)
    {
        int bin = Math.Clamp((int)(v / BinWidth), 0, gained.Length - 1);
        if (seen[bin] >= 20) return gained[bin] / seen[bin];
        return MathF.Max(0.4f, 1.35f - 0.12f * v); // until it has been seen: a gentle start
    }

    private const float BinWidth = 0.5f;
    private readonly float[] gained = new float[16];
    private readonly int[] seen = new int[16];
    private float lastV;
    private bool pedalledHard;

    // ---- riding ------------------------------------------------------------------------------------

    private void Steer(controlHub h, Rigidbody rb)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rb.Rotation);
        float heading = MathF.Atan2(forward.X, forward.Z);
        float x = rb.Position.X;
        float look = 4f;
        // the angle to a point on the middle line ahead; positive steering turns to the right (+X)
        float wanted = MathF.Atan2(-x, look);
        float error = wanted - heading;
        h.Horizontal = Math.Clamp(error * 2.2f, -1f, 1f);
    }

    private void Pace(controlHub h, float v, float target)
    {
        h.rearBrakeOn = false;
        h.restartBike = false;
        float gap = target - v;
        // brake in one firm press, as a rider does: every release lets the fork spring back, and
        // flicking between brake and pedal leaves the fork with no spring at all
        if (braking) braking = gap < -0.1f;
        else braking = gap < -0.8f;
        if (braking)
        {
            h.Vertical = -Math.Clamp(-gap / 2.5f, 0.3f, 0.7f);
            return;
        }
        // pedal at most at 0.9: above that the bicycle keeps the weight where the last braking put it
        h.Vertical = gap > 0.4f ? MaxPedal : Math.Clamp(0.5f + gap, 0f, MaxPedal);
        pedalledHard = gap > 0.4f && MathF.Abs(h.Horizontal) < 0.3f;
    }

    private const float MaxPedal = 0.9f;

    private void Hold(controlHub h)
    {
        braking = true;
        h.Vertical = -0.6f;
        h.rearBrakeOn = false;
        h.Horizontal = 0f;
    }

    private static void Release(controlHub h) => AutopilotHands.Release(h);
}
