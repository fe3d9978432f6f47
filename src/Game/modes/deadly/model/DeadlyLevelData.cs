namespace Game.Modes.Deadly;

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
