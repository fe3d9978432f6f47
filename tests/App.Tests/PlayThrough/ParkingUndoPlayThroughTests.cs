/*
 * Wins parking level 1, moves on to level 2 and checks there that undo and redo change the swipe
 * count and the lot, before the rest is solved from where the lot then stands. SwipeCar and
 * CtrlKey are routines that the scenario yields; Player runs each to its end before the scenario
 * goes on. An undo or redo is sent only once CanChangeHistory holds, since cars may still be
 * driving after a swipe.
 */
using Xunit.Abstractions;
using System.Collections;
using Game;
using Game.Modes.ParkingJam;

namespace App.Tests.PlayThrough;

/// <summary>
/// The parking lot's undo and redo played through the real app: swipes on the cars, Ctrl+Z and Ctrl+Y on
/// the keyboard and a tap on the undo button, then the level cleared within par.
/// </summary>
[Collection("AppRuns")]
public class ParkingUndoPlayThroughTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-play-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Waits for the whole lot to be still, swipes, then waits for this car to stop or leave. It
    /// does not check that the car started, so a swipe without effect shows up only in the later
    /// swipe counts or the wait for the win.
    /// </summary>
    private static IEnumerator SwipeCar(Player p, LevelSpawner spawner, int index, SwipeDirection direction)
    {
        var car = spawner.FindCar(index) ?? throw new InvalidOperationException($"car {index} is not on the lot");
        yield return p.Until(() => spawner.Cars.All(c => !c.isMoving && !c.isCollisionMovement), 10, "the lot to be still");
        var from = Journeys.OnScreen(car.Position + new Vector3(0f, 0.5f, 0f));
        // Projecting the car's position and a point further along its direction gives the swipe's
        // course on screen. Normalizing fixes its length at 120 pixels whatever the camera's
        // distance: a projected (30, 40) becomes (0.6, 0.8) and the swipe ends 72 right of and 96
        // above its start.
        var along = Journeys.OnScreen(car.Position + LevelGrid.WorldDirection(direction)) - Journeys.OnScreen(car.Position);
        yield return p.Swipe(from, from + Vector2.Normalize(along) * 120f, frames: 4, holdFrames: 0);
        yield return p.Until(() => car.IsDestroyed || car.IsFinishing || (!car.isMoving && !car.isCollisionMovement), 8, $"car {index} to stop or leave");
    }

    private static IEnumerator CtrlKey(Player p, string key)
    {
        // Control goes down a frame before the letter, so it is already held when the letter
        // arrives.
        p.Send("key down LeftControl");
        yield return p.Frames(1);
        p.Send($"key down {key}");
        yield return p.Frames(1);
        p.Send($"key up {key}", "key up LeftControl");
        yield return p.Frames(2);
    }

    [Fact]
    public void ParkingLevel2WithSwipesUndoneAndRedoneByKeysAndButtonIsStillWonWithinPar()
    {
        IEnumerator Scenario(Player p)
        {
            yield return p.ThroughPrivacyToMenu();
            yield return p.Tap("Play");
            yield return p.Tap("ParkingJam");
            yield return p.ArriveIn(ParkingJamScene.SceneName, 15);
            yield return p.Tap("AcceptConsent");
            yield return p.Tap("PlayBtn");
            yield return p.ClearParkingLevel();
            p.TapAt(new Vector2(p.R.Screen.Width / 2f, p.R.Screen.Height * 0.55f));
            // Levels are indexed from zero, so 1 is level 2. The wait needs WinStage to be over as
            // well as the new level to be current.
            yield return p.Until(() => !GameController.WinStage && TouchHandler.Enabled && LevelController_Pg.CurrentLevel == GameController.instance!.levelDatabase!.GetLevel(1), 15, "parking level 2");
            yield return p.Wait(0.6);

            // Taken only now that level 2 runs, so that nothing held here belongs to level 1.
            var level = LevelController_Pg.CurrentLevel!;
            var controller = LevelController_Pg.instance!;
            var spawner = controller.spawner!;
            var lot = controller.Lot!;
            var moves = ParkingJamSolver.Solve(level).Moves;
            // two swipes of a shortest way, then the second taken back with Ctrl+Z
            yield return SwipeCar(p, spawner, moves[0].Car, moves[0].Direction);
            yield return SwipeCar(p, spawner, moves[1].Car, moves[1].Direction);
            yield return p.Until(() => controller.CanChangeHistory, 20, "the lot to take an undo");
            Assert.Equal(2, lot.Swipes);
            yield return CtrlKey(p, "Z");
            Assert.Equal(1, lot.Swipes);
            yield return p.Until(() => controller.CanChangeHistory, 5, "the undone car to be back");
            Assert.NotNull(spawner.FindCar(moves[1].Car));
            Assert.EndsWith("SWIPES 1", p.TextOf("parText"));
            // the undo button takes the first back too; Ctrl+Y puts it on again
            yield return p.Tap("UndoButton");
            // The count has gone 2, 1, 0; the redo below brings it back to 1.
            Assert.Equal(0, lot.Swipes);
            yield return p.Until(() => controller.CanChangeHistory, 5, "the first car to be back");
            yield return CtrlKey(p, "Y");
            Assert.Equal(1, lot.Swipes);
            yield return p.Until(() => controller.CanChangeHistory, 20, "the redone swipe");

            // the rest of the way from where the lot stands now
            var rest = ParkingJamSolver.SolveFrom(lot.Board).Moves;
            foreach (var m in rest) yield return SwipeCar(p, spawner, m.Car, m.Direction);
            yield return p.Until(() => GameController.WinStage, 30, "the last car to leave");
            // Holds only if undone swipes are given back and the redone one counts once. With a
            // par of 5, the lot stands at 1 after the redo and the solver's remaining 4 moves make
            // 5.
            Assert.Equal(level.par, GameController.SwipesThisLevel);
            var win = controller.environment!.winPanel!;
            yield return p.Until(() => win.WaitsForPlayer, 15, "the coins to be counted");
            Assert.Equal("PERFECT!", p.TextOf("perfectText"));
        }
        var played = Player.Play(new[] { "--seed", "7", "--prefs", Path.Combine(dir, "prefs.json") }, Scenario, 200);
        output.WriteLine($"played {played.R.Time.UnscaledTime:0.0} s of game time in {played.R.Time.FrameCount} frames; {played.Sent.Count} input lines:");
        foreach (var line in played.Script) output.WriteLine("  " + line);
    }
}
