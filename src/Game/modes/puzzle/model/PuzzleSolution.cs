namespace Game.Modes.Puzzle;

/// <summary>What the solver found for a level.</summary>
public sealed class PuzzleSolution
{
    public bool Solved { get; init; }
    /// <summary>True when the search gave up at its state limit before finding a solution.</summary>
    public bool HitLimit { get; init; }
    public int States { get; init; }
    public List<PuzzleMove> Moves { get; init; } = new();
    /// <summary>The finished track, start to goal.</summary>
    public List<Cell> Track { get; init; } = new();
    /// <summary>Stars lying on the finished track.</summary>
    public int StarsOnTrack { get; init; }
    public int MoveCount => Moves.Count;
}
