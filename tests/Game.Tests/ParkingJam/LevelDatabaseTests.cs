/*
 * Checks the loaded level set against the solver and the board rules, with one content set shared
 * by the tests. Each level is solved and its solution replayed on a fresh board, so a recorded par
 * is backed both by the solver's result and by swipes that really clear the lot. The other tests
 * look at the ladder as a whole, the guided swipes, lookups outside their ranges and the level
 * writer. Level ids count from 0 while level numbers count from 1, so the code converts between
 * them often.
 */
using Game.Modes.ParkingJam;

namespace Game.Tests.ParkingJam;

/// <summary>The shipped levels: every one loads, is clearable, and carries the par the solver finds.</summary>
public sealed class LevelDatabaseTests
{
    /// <summary>
    /// Loaded on first use and then reused, so the theory does not read the content again for each
    /// level.
    /// </summary>
    private static readonly Lazy<ParkingJamContentSet> Content = new(() => ParkingJamContent.Load(ParkingJamContent.DefaultFolder));

    /// <summary>
    /// Yields zero-based ids, each wrapped in an array because xUnit takes one argument list per
    /// case.
    /// </summary>
    public static IEnumerable<object[]> LevelIds() => Enumerable.Range(0, Content.Value.Database.LevelsCount).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(LevelIds))]
    public void EveryLevelIsClearableAtItsRecordedPar(int id)
    {
        var level = Content.Value.Database.GetLevel(id)!;
        var result = ParkingJamSolver.Solve(level);
        Assert.True(result.Solved, $"{level.source}: {result.Problem}");
        Assert.Equal(level.par, result.Par);
        // A matching par only shows that the solver and the file agree; Proven is needed to call
        // it the least.
        Assert.True(result.Proven, $"{level.source}: par {result.Par} is not proven the least");
        // the solution replays on a fresh lot, every swipe doing something, and clears it
        var board = new ParkingBoard(level);
        foreach (var move in result.Moves) Assert.True(board.Apply(move.Car, move.Direction), $"{level.source}: {move} does nothing");
        Assert.True(board.IsClear);
    }

    [Fact]
    public void LevelsThatNeedACarSlidOutOfTheWayRiseThroughTheLadder()
    {
        var db = Content.Value.Database;
        // LeaveInTurn gets a new board and returns what is left after cars drive straight out; a
        // board that is not clear means some car must first be slid aside.
        bool NeedsSlide(Level l) => !ParkingJamSolver.LeaveInTurn(new ParkingBoard(l), out _).IsClear;
        // Here n is a level number, from 1 to LevelsCount, hence n - 1 for each lookup.
        var slideLevels = Enumerable.Range(1, db.LevelsCount).Where(n => NeedsSlide(db.GetLevel(n - 1)!)).ToList();
        Assert.True(slideLevels.Count >= 15, $"only levels {string.Join(", ", slideLevels)} need a slide");
        // the first levels teach plain leaving; from the third boss on every boss needs a slide
        Assert.DoesNotContain(1, slideLevels);
        // Bosses are numbered from 1 and BossLevelId gives a zero-based id, so boss 3 needs the +
        // 1 to match the numbers in slideLevels.
        for (int boss = 3; boss <= db.BossLevelsCount; boss++)
            Assert.Contains(LevelDatabase.BossLevelId(boss) + 1, slideLevels);
        // spread along the ladder, not bunched at one end
        Assert.Contains(slideLevels, n => n <= 10);
        Assert.Contains(slideLevels, n => n > 10 && n <= 25);
        Assert.Contains(slideLevels, n => n > 25 && n <= 40);
        // and their par counts the slides, which grow toward the end of the ladder
        Assert.All(slideLevels, n => Assert.True(db.GetLevel(n - 1)!.par > db.GetLevel(n - 1)!.movableObjects.Length, $"level {n}"));
        // Each car needs one leaving swipe, so what par has beyond the car count is slides: 12
        // cars with par 14 make 2.
        int Slides(int n) => db.GetLevel(n - 1)!.par - db.GetLevel(n - 1)!.movableObjects.Length;
        // Levels 26 to 34 take no part in this comparison. Max throws on an empty sequence, so at
        // least one slide level must stand at 35 or later.
        Assert.True(slideLevels.Where(n => n <= 25).Max(Slides) < slideLevels.Where(n => n >= 35).Max(Slides));
    }

    [Fact]
    public void TheLadderHasFiftyLevelsTenBossesAndLotsFromFiveToFifteen()
    {
        var db = Content.Value.Database;
        Assert.True(db.LevelsCount >= 50, $"{db.LevelsCount} levels");
        // Integer division: 52 levels would still call for 10 bosses.
        Assert.Equal(db.LevelsCount / 5, db.BossLevelsCount);
        Assert.Contains(db.levels, l => l.size == new Vector2Int(5, 5));
        Assert.Contains(db.levels, l => l.size == new Vector2Int(15, 15));
        // Only the shorter side is held to 5 to 15; a longer side is not checked here.
        Assert.All(db.levels, l => Assert.InRange(Math.Min(l.size.x, l.size.y), 5, 15));
        // every kind of the catalogue is used somewhere: cars, vans, cones, barriers and gates
        foreach (var kind in db.movableObjects) Assert.Contains(db.levels, l => l.movableObjects.Any(m => m.movableObject == kind));
        foreach (var kind in db.obstacles) Assert.Contains(db.levels, l => l.obstacles.Any(o => o.obstacle == kind));
        // Boss and normal numbers start at 1 but ids at 0, so the second boss is id 9, the tenth
        // level.
        Assert.Equal(9, LevelDatabase.BossLevelId(2));
        Assert.Equal(0, LevelDatabase.NormalLevelId(1));
    }

    [Fact]
    public void TheFirstLevelsTeachBySwipesThatWork()
    {
        var db = Content.Value.Database;
        Assert.True(db.GetLevel(0)!.HasTutorial && db.GetLevel(1)!.HasTutorial);
        foreach (var level in db.levels.Where(l => l.HasTutorial))
        {
            var board = new ParkingBoard(level);
            foreach (var step in level.tutorial)
            {
                // Each step is probed on the lot the earlier steps left, so the Apply below must
                // follow before the next step is checked.
                Assert.True(board.Probe(step.car, step.direction) is { Leaves: true }, $"{level.source}: tutorial step {step} does not drive the car out");
                board.Apply(step.car, step.direction);
            }
        }
        // level 1's guided swipes are its whole solution, and only in that order
        var first = db.GetLevel(0)!;
        var b = new ParkingBoard(first);
        // Null means the second guided swipe cannot move its car while the first has not been
        // made, which is what fixes the order.
        Assert.Null(b.Probe(first.tutorial[1].car, first.tutorial[1].direction));
        foreach (var step in first.tutorial) b.Apply(step.car, step.direction);
        Assert.True(b.IsClear);
    }

    [Fact]
    public void GetLevelAndThePaletteAnswerOutsideTheirRanges()
    {
        var (db, config) = Content.Value;
        Assert.Null(db.GetLevel(-1));
        Assert.Null(db.GetLevel(db.LevelsCount));
        Assert.NotNull(db.GetLevel(db.LevelsCount - 1));
        var white = new Color(1f, 1f, 1f, 1f);
        Assert.Equal(white, config.GetMovableBodyColor(-1));
        // ColorsCount is the first index past the end of the palette, so this and -1 test both
        // edges of the range.
        Assert.Equal(white, config.GetMovableBodyColor(config.ColorsCount));
        Assert.Equal(config.bodyColors[0], config.GetMovableBodyColor(0));
        Assert.Contains(config.GetRandomMovableBodyColor(), config.bodyColors);
    }

    [Fact]
    public void TheLevelFileWriterRoundTrips()
    {
        // Id 1 is a level with a tutorial, so the round trip covers guided swipes as well as cars
        // and obstacles.
        var level = Content.Value.Database.GetLevel(1)!;
        var again = ParkingJamContent.ParseLevel(ParkingJamContent.WriteLevel(level), "copy.json", Content.Value.Database);
        Assert.Equal(level.size, again.size);
        Assert.Equal(level.par, again.par);
        // Sequences are compared element by element, so the order of the entries must survive as
        // well as their content.
        Assert.Equal(level.movableObjects, again.movableObjects);
        Assert.Equal(level.obstacles, again.obstacles);
        Assert.Equal(level.tutorial, again.tutorial);
    }
}
