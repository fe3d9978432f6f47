using Game.Modes.ParkingJam;

namespace Game.Tests.ParkingJam;

/// <summary>The lot's board as the rule source: swipes, undo and redo, and the hint from where the player stands.</summary>
public sealed class LotHistoryTests
{
    private static readonly Lazy<LevelDatabase> Db = new(() => ParkingJamContent.Load(ParkingJamContent.DefaultFolder).Database);

    private static string Key(ParkingBoard b)
        => string.Join(",", Enumerable.Range(0, b.CarCount).Select(i => b.IsGone(i) ? "x" : b.FootprintOf(i).ToString()));

    private static (int car, SwipeDirection d) RandomSwipe(Random rng, ParkingBoard b)
    {
        int car = rng.Next(b.CarCount);
        var ds = ParkingBoard.DirectionsFor(b.AxisOf(car));
        return (car, ds[rng.Next(ds.Length)]);
    }

    public static IEnumerable<object[]> Levels() => new[] { 3, 9, 14, 19, 24, 29 }.Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Levels))]
    public void RandomSwipesUndosAndRedosLeaveTheBoardAFreshReplayOfTheSwipesStandingWouldMake(int id)
    {
        var level = Db.Value.GetLevel(id)!;
        var rng = new Random(id * 31 + 5);
        var lot = new ParkingLot(level);
        for (int step = 0; step < 300; step++)
        {
            int roll = rng.Next(10);
            if (roll < 2) lot.Undo();
            else if (roll < 3) lot.Redo();
            else
            {
                var (car, d) = RandomSwipe(rng, lot.Board);
                int before = lot.Swipes;
                var s = lot.Swipe(car, d);
                Assert.Equal(before + (s.Taken ? 1 : 0), lot.Swipes);
                if (s.Taken) Assert.False(lot.CanRedo);
            }

            var replay = new ParkingBoard(level);
            foreach (var s in lot.History) Assert.True(replay.Apply(s.Car, s.Direction), $"step {step}: {s} no longer applies on a replay");
            Assert.Equal(Key(replay), Key(lot.Board));
            Assert.Equal(lot.History.Count, lot.Swipes);
        }
    }

    [Fact]
    public void ASwipeTellsWhereTheCarStopsAndWhatItStopsAgainstAndAnUndoBringsALeaverBack()
    {
        // a 5×6 lot: cars 0 and 1 in column 2 facing up (rows 0-1 and 4-5), car 2 across columns 3-4 of row 2, a cone at column 0 of row 2
        var car = new MovableObject { id = "car", size = new Vector2Int(1, 2) };
        var cone = new Obstacle { id = "cone", size = new Vector2Int(1, 1) };
        var level = new Level
        {
            size = new Vector2Int(5, 6),
            movableObjects = new[]
            {
                new MovableObjectData(car, new Vector2Int(2, 0), 0),
                new MovableObjectData(car, new Vector2Int(2, 4), 0),
                new MovableObjectData(car, new Vector2Int(4, 2), 90),
            },
            obstacles = new[] { new ObstacleData(cone, new Vector2Int(0, 2), 0) },
        };
        var lot = new ParkingLot(level);

        // car 1 slides up two rows and stops against car 0
        var slide = lot.Swipe(1, SwipeDirection.Top);
        Assert.Equal((true, 2, false, LotStop.Car, 0), (slide.Taken, slide.Cells, slide.Leaves, slide.StopsAgainst, slide.StopIndex));
        Assert.Equal(new Vector2Int(2, 2), lot.PlacedData(1)!.Value.position);
        // car 2 cannot move left now: car 1 stands right beside it; nothing is kept
        var blocked = lot.Swipe(2, SwipeDirection.Left);
        Assert.Equal((false, LotStop.Car, 1), (blocked.Taken, blocked.StopsAgainst, blocked.StopIndex));
        Assert.Equal(1, lot.Swipes);

        // car 0 leaves; the undo puts it back on its cell, the redo takes it off again
        Assert.True(lot.Swipe(0, SwipeDirection.Top).Leaves);
        Assert.Null(lot.PlacedData(0));
        Assert.Equal(2, lot.Swipes);
        Assert.Equal(SwipeDirection.Top, lot.Undo()!.Value.Direction);
        Assert.Equal(new Vector2Int(2, 0), lot.PlacedData(0)!.Value.position);
        Assert.True(lot.Redo()!.Value.Leaves);
        Assert.True(lot.Board.IsGone(0));

        // undoing the slide too: car 1 back on rows 4 and 5; car 2 now slides left to the cone
        lot.Undo();
        lot.Undo();
        Assert.Equal(0, lot.Swipes);
        Assert.Equal(new Vector2Int(2, 4), lot.PlacedData(1)!.Value.position);
        var toCone = lot.Swipe(2, SwipeDirection.Left);
        Assert.Equal((true, LotStop.Obstacle, 0), (toCone.Taken, toCone.StopsAgainst, toCone.StopIndex));
        // a new swipe drops what could have been redone
        Assert.False(lot.CanRedo);
    }

    /// <summary>
    /// From ten half-cleared lots, after a couple of undos and a redo, the hint's swipe is the first of a
    /// shortest clearing from there: making it leaves a lot the solver clears in one swipe fewer, and no
    /// shorter way exists.
    /// </summary>
    [Fact]
    public void AfterUndoTheHintIsStillTheFirstSwipeOfAShortestWayOnFromTheLotAsItStands()
    {
        var db = Db.Value;
        var ids = Enumerable.Range(0, db.LevelsCount)
            .Where(i => db.GetLevel(i) is { IsPlayable: true } l && !l.HasTutorial && l.movableObjects.Length >= 4)
            .Take(10).ToList();
        int checkedBySearch = 0;
        Assert.Equal(10, ids.Count);
        foreach (int id in ids)
        {
            var level = db.GetLevel(id)!;
            var rng = new Random(id + 101);
            var lot = new ParkingLot(level);
            for (int guard = 0; guard < 400 && lot.Board.CarsLeft > level.movableObjects.Length / 2; guard++)
            {
                var (car, d) = RandomSwipe(rng, lot.Board);
                lot.Swipe(car, d);
            }
            lot.Undo();
            lot.Undo();
            lot.Redo();
            var hint = lot.Hint();
            var direct = ParkingJamSolver.SolveFrom(lot.Board);
            if (!direct.Solved) { Assert.Null(hint); continue; }
            Assert.NotNull(hint);
            Assert.Equal(direct.Par, hint!.Value.SwipesToGo);
            Assert.Equal(direct.Moves[0], hint.Value.Move);
            // where a plain search over every swipe order can finish, it finds no shorter way
            if (HintTests.Shortest(lot.Board) is { } shortest)
            {
                Assert.Equal(shortest, hint.Value.SwipesToGo);
                checkedBySearch++;
            }
            // the hinted swipe takes the lot one swipe nearer to clear, and the solver agrees from there
            var after = lot.Board.Clone();
            Assert.True(after.Apply(hint.Value.Move.Car, hint.Value.Move.Direction));
            var rest = ParkingJamSolver.SolveFrom(after);
            Assert.True(rest.Solved || after.IsClear);
            Assert.Equal(direct.Par - 1, after.IsClear ? 0 : rest.Par);
        }
        Assert.True(checkedBySearch >= 3, $"only {checkedBySearch} lots were small enough to search through");
    }
}
