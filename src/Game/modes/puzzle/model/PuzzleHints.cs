namespace Game.Modes.Puzzle;

/// <summary>The hint: the solver run on the board as it stands, so it is always a shortest way on from here.</summary>
public static class PuzzleHints
{
    /// <summary>
    /// A shortest solution from the current layout; of the shortest ones, one that passes every star when
    /// there is one. Null when the track is already whole or no moves finish it.
    /// </summary>
    public static PuzzleSolution? From(PuzzleBoardModel model, PuzzleLevelData level, int stateLimit = PuzzleSolver.DefaultStateLimit)
    {
        if (model.Trace().Complete) return null;
        var now = model.Snapshot(level);
        var shortest = PuzzleSolver.Solve(now, stateLimit: stateLimit);
        if (!shortest.Solved) return null;
        if (now.StarCount == 0) return shortest;
        var starred = PuzzleSolver.Solve(now, requireAllStars: true, stateLimit: stateLimit);
        return starred.Solved && starred.MoveCount == shortest.MoveCount ? starred : shortest;
    }
}
