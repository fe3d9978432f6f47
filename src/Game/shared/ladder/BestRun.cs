namespace Game.Ladder;

/// <summary>A level's best run: its time and the time at each checkpoint, in milliseconds.</summary>
public sealed record BestRun(int Millis, IReadOnlyList<int> Splits)
{
    /// <summary>How far the split at checkpoint <paramref name="index"/> (in the order taken) is ahead (negative) or behind; null when the best has none there.</summary>
    public int? Versus(int index, int ms) => index >= 0 && index < Splits.Count ? ms - Splits[index] : null;
}
