/*
 * Plays the opening swipes of a solved level in a running rig while applying the same swipes to a
 * ParkingBoard, then clicks the hint button and compares the answer with a solver run from that
 * board. The level is chosen through preferences, which are set as the rig is built, before the
 * play button is tapped. The board is the expected state throughout, so the cars must match it
 * before the hint is judged.
 */
using Game.Modes.ParkingJam;

namespace Game.Tests.ParkingJam;

/// <summary>The hint button in the running scene: read from the lot as the player left it.</summary>
[Collection(ParkingJamSceneCollection.Name)]
public sealed class HintSceneTests
{
    private static readonly Lazy<LevelDatabase> Db = new(() => ParkingJamContent.Load(ParkingJamContent.DefaultFolder).Database);

    [Fact]
    public void AfterASlideAndSomeLeavesTheHintIsTheSolversNextSwipeFromTheLotAsItStands()
    {
        var db = Db.Value;
        // a level whose solution slides a car out of the way, with no gates to time
        int id = Enumerable.Range(0, db.LevelsCount).First(i => db.GetLevel(i) is { IsPlayable: true } l && !l.HasTutorial
            && l.obstacles.All(o => !o.obstacle.OpensOnItsCycle) && ParkingJamSolver.Solve(l).Moves.Any(m => !m.Leaves));
        var level = db.GetLevel(id)!;
        var solution = ParkingJamSolver.Solve(level);
        // Counts the swipes up to and including the first slide: a slide at index 2 gives 3 swipes
        // to play.
        int played = solution.Moves.ToList().FindIndex(m => !m.Leaves) + 1;
        using var rig = new ParkingJamRig(r =>
        {
            r.Prefs.SetInt(GameController.ModeKey, 0);
            r.Prefs.SetInt(GameController.LevelsKey, id + 1);
            r.Prefs.SetInt(GameController.UnlockLevelsKey, id + 1);
            r.Prefs.SetInt("GDPR", 1);
        });
        rig.Tap("PlayBtn");
        rig.Until(() => TouchHandler.Enabled && !rig.Spawner.IsPopping, 8, "the level to be playable");
        rig.Seconds(0.6);

        var board = new ParkingBoard(level);
        foreach (var move in solution.Moves.Take(played))
        {
            var car = rig.Car(move.Car);
            // Other cars still driving off must be gone before this one is swiped; the car itself
            // is left out of the wait.
            rig.Until(() => !rig.Spawner.Cars.Any(c => c != car && c.IsFinishing && c.GameObject.ActiveSelf), 20, "the road to clear");
            rig.Swipe(car, rig.ScreenDirection(car, move.Direction));
            board.Apply(move.Car, move.Direction);
            rig.Until(() => car.IsFinishing || !car.GameObject.ActiveSelf || (!car.isMoving && !car.isCollisionMovement), 8, $"{move} to end");
        }
        rig.Until(() => rig.Spawner.Cars.All(c => !c.isMoving && !c.isCollisionMovement || c.IsFinishing), 8, "the lot to be still");

        // the lot read back from the cars is the board the swipes made
        var lot = ParkingHint.ReadLot(level, rig.Spawner.Cars)!.Value;
        Assert.Equal(board.CarsLeft, lot.Board.CarCount);
        // The lot read back numbers only the cars left, so CarOf turns k into the car index the
        // board uses.
        for (int k = 0; k < lot.Board.CarCount; k++)
            Assert.Equal(board.FootprintOf(lot.CarOf[k]), lot.Board.FootprintOf(k));

        rig.Click("HintButton");
        var hint = rig.Interface.LastHint;
        Assert.NotNull(hint);
        var expect = ParkingJamSolver.SolveFrom(board);
        Assert.Equal(expect.Moves[0].Car, hint!.Value.Car);
        Assert.Equal(expect.Moves[0].Direction, hint.Value.Direction);
        Assert.Equal(expect.Par, hint.Value.SwipesToGo);
        // The swipes played were the start of a shortest solution, so par 7 with 3 played must
        // leave 4.
        Assert.Equal(level.par - played, hint.Value.SwipesToGo);
        Assert.Contains(rig.Lines, l => l.StartsWith($"Hint: car {hint.Value.Car} {hint.Value.Direction}", StringComparison.Ordinal));
    }
}
