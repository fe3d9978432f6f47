namespace Game.Modes.Deadly;

/// <summary>What kind of trap a hazard entry places.</summary>
public enum HazardKind { Beam, Spikes, Ball, Arrows, Fire }

/// <summary>What spans a gap in the deck.</summary>
public enum BridgeKind { Solid, Collapsing, Sliding, Drawbridge, DoubleDrawbridge }

/// <summary>
/// One trap of a level. Distances run along the course from the start line (metres); the timed
/// traps repeat every <see cref="Period"/> seconds, shifted by <see cref="Offset"/>.
/// </summary>
public sealed record HazardData(HazardKind Kind, float At, float Period, float Offset, float Active, float Height, float Length, float Swing)
{
    /// <summary>The timing of this trap, or null for one that does not kill on a clock (arrows, fire).</summary>
    public TrapTiming? Timing(float halfWidth) => Kind switch
    {
        HazardKind.Beam => TrapTiming.Blink(Period, Offset, Active, At - 0.15f, At + 0.15f),
        HazardKind.Spikes => TrapTiming.Blink(Period, Offset, Active + 2f * TrapTiming.SpikeTravel, At - Length / 2f, At + Length / 2f),
        HazardKind.Ball => TrapTiming.Pendulum(Period, Offset, Swing, halfWidth, At - TrapTiming.BallRadius, At + TrapTiming.BallRadius),
        _ => null,
    };
}

/// <summary>A gap in the deck over the water, and what spans it.</summary>
public sealed record GapData(float At, float Length, BridgeKind Bridge, float Period, float Offset, float Dwell)
{
    public float End => At + Length;

    /// <summary>The sliding plank's timing (it is under the wheels only while it rests in line with the deck).</summary>
    public TrapTiming? Timing() => Bridge == BridgeKind.Sliding ? TrapTiming.Slide(Period, Offset, Dwell, At - WheelReach, End + WheelReach) : null;

    /// <summary>How far the wheels reach ahead of and behind the bicycle's middle, metres.</summary>
    public const float WheelReach = 0.5f;
}

/// <summary>A deadly level as read from its file.</summary>
public sealed record DeadlyLevelData(
    int Index,
    string Name,
    float Length,
    float Width,
    float Finish,
    IReadOnlyList<float> Checkpoints,
    IReadOnlyList<GapData> Gaps,
    IReadOnlyList<HazardData> Hazards,
    IReadOnlyList<float> Coins)
{
    /// <summary>Where the bicycle starts, metres along the course.</summary>
    public const float StartAt = 4f;

    public float HalfWidth => Width / 2f;

    /// <summary>Every trap that kills on a clock, with its timing, in course order.</summary>
    public IEnumerable<TrapTiming> Timings()
        => Hazards.Select(h => h.Timing(HalfWidth)).Concat(Gaps.Select(g => g.Timing()))
            .Where(t => t is not null).Select(t => t!).OrderBy(t => t.From);
}
