namespace Game.Modes.Puzzle;

/// <summary>The result of following the track from the start tile.</summary>
public sealed class TrackTrace
{
    public bool Complete { get; init; }
    /// <summary>The tiles the ball visits after leaving the start, in order (the goal last). Empty when the track is broken.</summary>
    public IReadOnlyList<int> Waypoints { get; init; } = Array.Empty<int>();
    /// <summary>Every cell of a complete track, start first; empty when broken.</summary>
    public IReadOnlyList<Cell> Cells { get; init; } = Array.Empty<Cell>();
}
