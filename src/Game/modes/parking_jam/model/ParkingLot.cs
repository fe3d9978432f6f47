namespace Game.Modes.ParkingJam;

/// <summary>
/// The parking jam's rules for the level on the lot: every swipe is put to this board, which decides
/// where the car stops, whether it leaves and when the lot is clear; the cars on screen only show its
/// answers. Swipes taken are kept for undo and redo; a new swipe after an undo drops the ones that
/// could have been redone. The count of swipes standing is the player's count against par.
/// </summary>
public sealed class ParkingLot
{
    private readonly List<(LotSwipe swipe, ParkingBoard before)> done = new();
    private readonly List<LotSwipe> undone = new();

    public ParkingLot(Level level)
    {
        Level = level;
        Board = new ParkingBoard(level);
    }

    public Level Level { get; }
    /// <summary>The lot as it stands; callers must not change it (use <see cref="Swipe"/>).</summary>
    public ParkingBoard Board { get; private set; }

    public int Swipes => done.Count;
    public bool CanUndo => done.Count > 0;
    public bool CanRedo => undone.Count > 0;
    public bool IsClear => Board.IsClear;
    public IReadOnlyList<LotSwipe> History => done.Select(d => d.swipe).ToList();

    /// <summary>What a swipe would do, without doing it.</summary>
    public LotSwipe Preview(int car, SwipeDirection d)
    {
        if (car < 0 || car >= Board.CarCount || Board.IsGone(car)) return new LotSwipe(car, d, false, 0, false, LotStop.Nothing, -1);
        if (Board.Probe(car, d) is not { } p)
        {
            var (kind, index) = Board.StopAhead(car, d, 0);
            return new LotSwipe(car, d, false, 0, false, kind, index);
        }
        if (p.Leaves) return new LotSwipe(car, d, true, p.Cells, true, LotStop.Nothing, -1);
        var (k, i) = Board.StopAhead(car, d, p.Cells);
        return new LotSwipe(car, d, true, p.Cells, false, k, i);
    }

    /// <summary>Puts a swipe to the board: carried out and kept for undo when it changes the lot.</summary>
    public LotSwipe Swipe(int car, SwipeDirection d)
    {
        var s = Preview(car, d);
        if (!s.Taken) return s;
        var before = Board.Clone();
        Board.Apply(car, d);
        done.Add((s, before));
        undone.Clear();
        return s;
    }

    /// <summary>Takes the last swipe back; the swipe undone, or null when there is none.</summary>
    public LotSwipe? Undo()
    {
        if (done.Count == 0) return null;
        var (s, before) = done[^1];
        done.RemoveAt(done.Count - 1);
        Board = before;
        undone.Add(s);
        return s;
    }

    /// <summary>Makes the last undone swipe again; the swipe, or null when there is none.</summary>
    public LotSwipe? Redo()
    {
        if (undone.Count == 0) return null;
        var s = undone[^1];
        undone.RemoveAt(undone.Count - 1);
        var before = Board.Clone();
        Board.Apply(s.Car, s.Direction);
        done.Add((s, before));
        return s;
    }

    /// <summary>
    /// The level record of a car where the board has it now (same kind and heading, anchor moved along
    /// its axis); null once it has left.
    /// </summary>
    public MovableObjectData? PlacedData(int car)
    {
        if (Board.IsGone(car)) return null;
        var data = Level.movableObjects[car];
        var (c0, r0, _, _) = LevelGrid.Footprint(data.movableObject.size, data.position, data.angle);
        var (c1, r1, _, _) = Board.FootprintOf(car);
        return data with { position = new Vector2Int(data.position.x + c1 - c0, data.position.y + r1 - r0) };
    }

    /// <summary>The first swipe of a shortest way on from the lot as it stands, with the swipes it takes; null when clear or locked.</summary>
    public (SolverMove Move, int SwipesToGo)? Hint()
    {
        if (Board.IsClear) return null;
        var r = ParkingJamSolver.SolveFrom(Board);
        return r is { Solved: true, Moves.Count: > 0 } ? (r.Moves[0], r.Par) : null;
    }
}
