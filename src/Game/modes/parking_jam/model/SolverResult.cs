namespace Game.Modes.ParkingJam;

/// <summary>What the solver found for a level.</summary>
public sealed record SolverResult(bool Solved, int Par, IReadOnlyList<SolverMove> Moves, int StatesSearched, string? Problem)
{
    /// <summary>No swipe order clears the lot in fewer swipes than <see cref="Par"/>.</summary>
    public bool Proven { get; init; }
    /// <summary>Swipes that slide a car without it leaving.</summary>
    public int Slides => Moves.Count(m => !m.Leaves);

    public override string ToString() => Solved ? $"par {Par} ({StatesSearched} states)" : $"unsolved: {Problem}";
}
