namespace Game.Modes.Puzzle;

/// <summary>
/// The moves of the level so far, for undo and redo. A move goes in only once the board has taken it;
/// a new move after an undo drops the moves that could have been redone.
/// </summary>
public sealed class PuzzleMoveHistory
{
    private readonly List<PuzzleMove> done = new();
    private readonly List<PuzzleMove> undone = new();

    /// <summary>Moves standing on the board now (undone ones not counted): the player's count against par.</summary>
    public int Count => done.Count;
    public bool CanUndo => done.Count > 0;
    public bool CanRedo => undone.Count > 0;
    public IReadOnlyList<PuzzleMove> Moves => done;

    /// <summary>Carries out the move on the board and records it; an illegal move changes nothing.</summary>
    public bool Do(PuzzleBoardModel model, PuzzleMove move)
    {
        if (!model.Apply(move)) return false;
        done.Add(move);
        undone.Clear();
        return true;
    }

    /// <summary>Takes back the last move; the move taken back, or null when there is none.</summary>
    public PuzzleMove? Undo(PuzzleBoardModel model)
    {
        if (done.Count == 0) return null;
        var move = done[^1];
        if (!model.Revert(move)) return null;
        done.RemoveAt(done.Count - 1);
        undone.Add(move);
        return move;
    }

    /// <summary>Carries out again the last move taken back; the move, or null when there is none.</summary>
    public PuzzleMove? Redo(PuzzleBoardModel model)
    {
        if (undone.Count == 0) return null;
        var move = undone[^1];
        if (!model.Apply(move)) return null;
        undone.RemoveAt(undone.Count - 1);
        done.Add(move);
        return move;
    }

    public void Clear()
    {
        done.Clear();
        undone.Clear();
    }
}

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
