namespace Game.Modes.Deadly;

/// <summary>A gap in the deck over the water, and what spans it.</summary>
public sealed record GapData(float At, float Length, BridgeKind Bridge, float Period, float Offset, float Dwell)
{
    public float End => At + Length;

    /// <summary>The sliding plank's timing (it is under the wheels only while it rests in line with the deck).</summary>
    public TrapTiming? Timing() => Bridge == BridgeKind.Sliding ? TrapTiming.Slide(Period, Offset, Dwell, At - WheelReach, End + WheelReach) : null;

    /// <summary>How far the wheels reach ahead of and behind the bicycle's middle, metres.</summary>
    public const float WheelReach = 0.5f;
}
