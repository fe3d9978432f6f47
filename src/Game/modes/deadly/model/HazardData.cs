namespace Game.Modes.Deadly;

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
