namespace Game.Modes.Deadly;

/// <summary>
/// When a timed trap is deadly. The trap's component moves by the same numbers, so a rider (or the
/// autopilot) who reads them knows when the way through is open. Times are game seconds.
/// </summary>
public sealed class TrapTiming
{
    /// <summary>Seconds the spikes take to come up (and again to go down).</summary>
    public const float SpikeTravel = 0.25f;
    /// <summary>Radius of a swinging ball and the length of its chain, metres.</summary>
    public const float BallRadius = 0.55f, ChainLength = 4.2f;

    private readonly Func<double, bool> deadly;

    private TrapTiming(float from, float to, float period, Func<double, bool> deadly)
    {
        From = from;
        To = to;
        Period = period;
        this.deadly = deadly;
    }

    /// <summary>Where along the course the trap can reach the rider, metres.</summary>
    public float From { get; }
    public float To { get; }
    public float Period { get; }

    public bool DeadlyAt(double t) => deadly(t);

    /// <summary>Whether the trap stays harmless all through [<paramref name="t0"/>, <paramref name="t1"/>].</summary>
    public bool ClearThrough(double t0, double t1)
    {
        for (double t = t0; t < t1; t += 0.02) if (deadly(t)) return false;
        return !deadly(t1);
    }

    /// <summary>Where in its cycle a trap is (0 ≤ phase &lt; period).</summary>
    public static double Phase(double t, float period, float offset)
    {
        double p = (t + offset) % period;
        return p < 0 ? p + period : p;
    }

    /// <summary>A trap that is deadly for the first <paramref name="on"/> seconds of every cycle (a beam, spikes).</summary>
    public static TrapTiming Blink(float period, float offset, float on, float from, float to)
        => new(from, to, period, t => Phase(t, period, offset) < on);

    /// <summary>The swing angle of a ball at time <paramref name="t"/>, degrees.</summary>
    public static float SwingAngle(double t, float period, float offset, float swing)
        => swing * (float)Math.Sin(2 * Math.PI * Phase(t, period, offset) / period);

    /// <summary>How far across the deck a swinging ball is, metres from the middle.</summary>
    public static float BallAcross(double t, float period, float offset, float swing)
        => ChainLength * MathF.Sin(SwingAngle(t, period, offset, swing) * MathF.PI / 180f);

    /// <summary>A ball on a chain swinging across the deck: deadly while it is over the deck.</summary>
    public static TrapTiming Pendulum(float period, float offset, float swing, float halfWidth, float from, float to)
        => new(from, to, period, t => MathF.Abs(BallAcross(t, period, offset, swing)) < halfWidth + BallRadius + 0.2f);

    /// <summary>How far a sliding plank is out of line with the deck, metres (0 while it rests in line).</summary>
    public static float SlideOut(double t, float period, float offset, float dwell, float reach)
    {
        double p = Phase(t, period, offset);
        if (p < dwell) return 0f;
        float k = (float)((p - dwell) / (period - dwell));
        return reach * MathF.Sin(k * MathF.PI);
    }

    /// <summary>A plank over a gap that rests in line for <paramref name="dwell"/> seconds of every cycle.</summary>
    public static TrapTiming Slide(float period, float offset, float dwell, float from, float to)
        => new(from, to, period, t => SlideOut(t, period, offset, dwell, 1f) > 0.02f);
}
