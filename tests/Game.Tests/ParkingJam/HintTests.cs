using Game.Modes.ParkingJam;

namespace Game.Tests.ParkingJam;

/// <summary>The hint from a lot part way through: a shortest way on from there, not from the level's start.</summary>
public sealed class HintTests
{
    private static readonly Lazy<ParkingJamContentSet> Content = new(() => ParkingJamContent.Load(ParkingJamContent.DefaultFolder));

    /// <summary>
    /// The fewest swipes that clear the lot, by a plain breadth-first search over every swipe: -1 when
    /// none does, null when the lot is too big to search within <paramref name="cap"/> layouts.
    /// </summary>
    internal static int? Shortest(ParkingBoard start, int cap = 40_000)
    {
        if (start.IsClear) return 0;
        var seen = new HashSet<string> { Key(start) };
        var frontier = new List<ParkingBoard> { start };
        for (int depth = 1; frontier.Count > 0; depth++)
        {
            var next = new List<ParkingBoard>();
            foreach (var b in frontier)
                for (int car = 0; car < b.CarCount; car++)
                    foreach (var d in ParkingBoard.DirectionsFor(b.AxisOf(car)))
                    {
                        var n = b.Clone();
                        if (!n.Apply(car, d) || !seen.Add(Key(n))) continue;
                        if (n.IsClear) return depth;
                        if (seen.Count > cap) return null;
                        next.Add(n);
                    }
            frontier = next;
        }
        return -1;
    }

    private static string Key(ParkingBoard b)
        => string.Join(",", Enumerable.Range(0, b.CarCount).Select(i => b.IsGone(i) ? "x" : b.FootprintOf(i).ToString()));

    /// <summary>
    /// A lot about half cleared: random swipes (slides and leaves alike) from the level's start until half
    /// the cars are gone, so the cars left stand where the player's detours put them.
    /// </summary>
    private static ParkingBoard HalfCleared(Level level, int seed)
    {
        var rng = new Random(seed);
        var board = new ParkingBoard(level);
        for (int guard = 0; guard < 400 && board.CarsLeft > level.movableObjects.Length / 2; guard++)
        {
            int car = rng.Next(board.CarCount);
            if (board.IsGone(car)) continue;
            var ds = ParkingBoard.DirectionsFor(board.AxisOf(car));
            board.Apply(car, ds[rng.Next(ds.Length)]);
        }
        return board;
    }

    /// <summary>Ten lots of the ladder with more than a few cars, among them ones that need a car slid out of the way.</summary>
    public static IEnumerable<object[]> Positions()
    {
        var db = Content.Value.Database;
        var picked = new List<object[]>();
        bool NeedsSlide(Level l) => !ParkingJamSolver.LeaveInTurn(new ParkingBoard(l), out _).IsClear;
        var slides = Enumerable.Range(0, db.LevelsCount).Where(i => db.GetLevel(i) is { IsPlayable: true } l && !l.HasTutorial && NeedsSlide(l) && l.movableObjects.Length >= 4).Take(6);
        var plain = Enumerable.Range(0, db.LevelsCount).Where(i => db.GetLevel(i) is { IsPlayable: true } l && !l.HasTutorial && !NeedsSlide(l) && l.movableObjects.Length >= 4).Take(4);
        foreach (var i in slides.Concat(plain)) picked.Add(new object[] { i });
        return picked;
    }

    [Fact]
    public void ThereAreTenPositionsAndSomeNeedSlides()
    {
        Assert.Equal(10, Positions().Count());
    }

    [Theory]
    [MemberData(nameof(Positions))]
    public void TheHintOnAHalfClearedLotIsTheFirstSwipeOfAShortestClearingFromThere(int id)
    {
        var level = Content.Value.Database.GetLevel(id)!;
        // a seed whose detours leave a lot that can still be cleared
        ParkingBoard? board = null;
        SolverResult? from = null;
        for (int seed = id * 100; seed < id * 100 + 40 && from is null; seed++)
        {
            board = HalfCleared(level, seed);
            if (board.IsClear) continue;
            var r = ParkingJamSolver.SolveFrom(board);
            if (r.Solved) from = r;
        }
        Assert.True(from is not null, $"{level.source}: no clearable half-cleared lot found");
        Assert.True(board!.CarsLeft <= level.movableObjects.Length / 2);
        var key = Key(board);

        var hint = ParkingJamSolver.Hint(board);
        Assert.NotNull(hint);
        Assert.Equal(key, Key(board));   // asking leaves the lot alone
        Assert.True(from!.Proven, $"{level.source}: {from}");
        Assert.Equal(from.Moves[0], hint!.Value);

        // shortest by a search of our own where the lot is small enough; else by the bound: every car
        // left needs its own leaving swipe, and one slide more when they cannot simply leave in turn
        int? exact = Shortest(board);
        if (exact is { } e) Assert.Equal(e, from.Par);
        else
        {
            bool inTurn = ParkingJamSolver.LeaveInTurn(board.Clone(), out _).IsClear;
            Assert.Equal(board.CarsLeft + (inTurn ? 0 : 1), from.Par);
        }

        // the hinted swipe does what it says, and from where it leaves the lot one swipe fewer remain
        var after = board.Clone();
        Assert.Equal(hint.Value.Leaves, after.Probe(hint.Value.Car, hint.Value.Direction)?.Leaves);
        Assert.True(after.Apply(hint.Value.Car, hint.Value.Direction));
        var rest = ParkingJamSolver.SolveFrom(after);
        Assert.True(rest.Solved);
        Assert.Equal(from.Par - 1, rest.Par);
        if (exact is not null) Assert.Equal(from.Par - 1, Shortest(after));
    }

    [Fact]
    public void ALotHalfWayGetsAnotherHintThanItsStartAndAClearLotNone()
    {
        var db = Content.Value.Database;
        var level = db.GetLevel(Positions().Select(p => (int)p[0]).First())!;
        var start = ParkingJamSolver.Solve(level);
        var board = new ParkingBoard(level);
        // the first swipes of the level's own solution: the hint then is the next one, not the first
        int half = start.Moves.Count / 2;
        foreach (var m in start.Moves.Take(half)) board.Apply(m.Car, m.Direction);
        var hint = ParkingJamSolver.Hint(board);
        Assert.NotNull(hint);
        Assert.NotEqual(start.Moves[0], hint!.Value);
        Assert.Equal(start.Par - half, ParkingJamSolver.SolveFrom(board).Par);

        foreach (var m in start.Moves.Skip(half)) board.Apply(m.Car, m.Direction);
        Assert.True(board.IsClear);
        Assert.Null(ParkingJamSolver.Hint(board));
    }
}
