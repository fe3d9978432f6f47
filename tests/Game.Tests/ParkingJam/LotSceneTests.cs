using Game.Modes.ParkingJam;

namespace Game.Tests.ParkingJam;

/// <summary>
/// The running scene against its board: the cars on screen show what the board decided, whatever their
/// colliders do, and undo and redo (buttons and keys) take the lot back and forth with the count and the hint.
/// </summary>
[Collection(ParkingJamSceneCollection.Name)]
public sealed class LotSceneTests
{
    private static readonly Lazy<LevelDatabase> Db = new(() => ParkingJamContent.Load(ParkingJamContent.DefaultFolder).Database);

    private static ParkingJamRig Open(int number)
    {
        var rig = new ParkingJamRig(r =>
        {
            r.Prefs.SetInt(GameController.ModeKey, 0);
            r.Prefs.SetInt(GameController.LevelsKey, number);
            r.Prefs.SetInt(GameController.UnlockLevelsKey, number);
        });
        rig.Tap("PlayBtn");
        rig.Until(() => TouchHandler.Enabled && !rig.Spawner.IsPopping, 8, "the level to be playable");
        rig.Seconds(0.6);
        return rig;
    }

    private static bool Still(ParkingJamRig rig)
        => rig.Spawner.Cars.All(c => c.IsFinishing || (!c.isMoving && !c.isCollisionMovement && !Tweens.IsTweening(c.Transform)));

    /// <summary>The lot read back from the cars on screen equals the board: same cars on it, on the same cells.</summary>
    private static void AssertShownIsTheBoard(ParkingJamRig rig, string when)
    {
        var board = rig.Level.Lot!.Board;
        var shown = ParkingHint.ReadLot(LevelController_Pg.CurrentLevel!, rig.Spawner.Cars);
        Assert.True(shown.HasValue, when + ": a car still drives");
        var (lot, carOf) = shown.Value;
        Assert.Equal(Enumerable.Range(0, board.CarCount).Where(i => !board.IsGone(i)), carOf);
        for (int k = 0; k < carOf.Length; k++)
            Assert.True(board.FootprintOf(carOf[k]) == lot.FootprintOf(k), $"{when}: car {carOf[k]} shows on {lot.FootprintOf(k)}, the board has {board.FootprintOf(carOf[k])}");
    }

    private static void Swipe(ParkingJamRig rig, int car, SwipeDirection d)
    {
        var c = rig.Car(car);
        rig.Swipe(c, rig.ScreenDirection(c, d));
    }

    private static void CtrlKey(ParkingJamRig rig, KeyCode key, bool shift = false)
    {
        rig.R.Input.SetKey(KeyCode.LeftControl, true);
        if (shift) rig.R.Input.SetKey(KeyCode.LeftShift, true);
        rig.R.Frame(ParkingJamRig.Dt);
        rig.R.Input.SetKey(key, true);
        rig.R.Frame(ParkingJamRig.Dt);
        rig.R.Input.SetKey(key, false);
        rig.R.Input.SetKey(KeyCode.LeftShift, false);
        rig.R.Input.SetKey(KeyCode.LeftControl, false);
        rig.R.Frame(ParkingJamRig.Dt);
    }

    public static IEnumerable<object[]> LevelsWithSlides()
    {
        var db = Db.Value;
        // a small lot, and the first lots whose solution slides cars aside with and without gates on the lot
        int withGate = Enumerable.Range(0, db.LevelsCount).First(i => db.GetLevel(i) is { IsPlayable: true } l && l.obstacles.Any(o => o.obstacle.OpensOnItsCycle) && ParkingJamSolver.Solve(l).Slides > 0);
        int withoutGate = Enumerable.Range(0, db.LevelsCount).First(i => db.GetLevel(i) is { IsPlayable: true } l && !l.obstacles.Any(o => o.obstacle.OpensOnItsCycle) && ParkingJamSolver.Solve(l).Slides > 0);
        return new[] { 2, withoutGate + 1, withGate + 1 }.Distinct().Select(n => new object[] { n });
    }

    [Theory]
    [MemberData(nameof(LevelsWithSlides))]
    public void WithTheCarsCollidersSwitchedOffALevelPlaysAsTheBoardSays(int number)
    {
        var level = Db.Value.GetLevel(number - 1)!;
        var solution = ParkingJamSolver.Solve(level);
        using var rig = Open(number);
        // cars now meet nothing: no car, no obstacle, no road trigger
        for (int layer = 0; layer < 32; layer++) Physics.IgnoreLayerCollision(MovableController.CarLayer, layer);

        var board = new ParkingBoard(level);
        for (int i = 0; i < solution.Moves.Count; i++)
        {
            var move = solution.Moves[i];
            string what = $"level {number}, swipe {i + 1} ({move})";
            var car = rig.Car(move.Car);
            rig.Until(() => !car.isMoving && !car.isCollisionMovement, 5, what + ": the car to be free");
            Swipe(rig, move.Car, move.Direction);
            board.Apply(move.Car, move.Direction);
            if (move.Leaves)
            {
                rig.Until(() => car.IsFinishing || !car.GameObject.ActiveSelf, 10, what + " to reach the road");
                Assert.Equal("Road", car.Road?.GameObject.Tag);
            }
            else
            {
                rig.Until(() => !car.isMoving && !car.isCollisionMovement, 10, what + " to park");
                var (x, z) = board.CentreOf(move.Car);
                Assert.True(MathF.Abs(car.Position.X - x) < 0.01f && MathF.Abs(car.Position.Z - z) < 0.01f, $"{what}: parked at {car.Position}, the board says ({x}, {z})");
            }
        }
        rig.Until(() => GameController.WinStage, 60, $"level {number}: the last car to leave");
        Assert.Equal(level.par, GameController.SwipesThisLevel);
    }

    [Fact]
    public void AHundredRandomSwipesWithUndosAndRedosKeepTheShownLotEqualToTheBoard()
    {
        const int number = 5;
        var rng = new Random(24);
        using var rig = Open(number);
        var lot = rig.Level.Lot!;
        int keys = 0, buttons = 0, leaves = 0, refused = 0;
        for (int step = 0; step < 100; step++)
        {
            rig.Until(() => Still(rig), 10, $"step {step}: the lot to stand still");
            int roll = rng.Next(10);
            if (roll < 2 && lot.CanUndo || roll == 2 && lot.CanRedo)
            {
                rig.Until(() => rig.Level.CanChangeHistory, 30, $"step {step}: the leaving cars to be gone");
                rig.Frames(1); // the buttons light up in the frame after
                int before = lot.Swipes;
                bool undo = roll < 2;
                if (step % 2 == 0) { CtrlKey(rig, undo ? KeyCode.Z : step % 4 == 0 ? KeyCode.Y : KeyCode.Z, shift: !undo && step % 4 != 0); keys++; }
                else { rig.Tap(undo ? "UndoButton" : "RedoButton"); buttons++; }
                Assert.True(before + (undo ? -1 : 1) == lot.Swipes, $"step {step}: {(undo ? "undo" : "redo")} by {(step % 2 == 0 ? "keys" : "button")} left {lot.Swipes} swipes of {before}");
            }
            else
            {
                var board = lot.Board;
                var cars = Enumerable.Range(0, board.CarCount).Where(i => !board.IsGone(i)).ToList();
                if (cars.Count <= 3) break;
                // mostly slides, now and then a car out or a swipe against a neighbour, as a player clearing the way does
                LotSwipe s;
                int car;
                SwipeDirection d;
                do
                {
                    car = cars[rng.Next(cars.Count)];
                    var ds = ParkingBoard.DirectionsFor(board.AxisOf(car));
                    d = ds[rng.Next(ds.Length)];
                    s = lot.Preview(car, d);
                } while ((s.Leaves || !s.Taken) && rng.Next(4) != 0);
                int before = lot.Swipes;
                Swipe(rig, car, d);
                Assert.Equal(before + (s.Taken ? 1 : 0), lot.Swipes);
                leaves += s.Leaves ? 1 : 0;
                refused += s.Taken ? 0 : 1;
            }
            rig.Until(() => Still(rig), 10, $"step {step}: the lot to stand still");
            AssertShownIsTheBoard(rig, $"step {step}");
        }
        Assert.True(keys > 0 && buttons > 0 && leaves > 0 && refused > 0, $"keys {keys}, buttons {buttons}, leaves {leaves}, refused {refused}");
    }

    [Fact]
    public void UndoBringsALeftCarBackAndTheCountParAndHintFollowOnlyWhileNoCarMoves()
    {
        var db = Db.Value;
        // a level that needs a slide: the hint after the undos must see the slid car where it stands
        int id = Enumerable.Range(0, db.LevelsCount).First(i => db.GetLevel(i) is { IsPlayable: true } l && !l.HasTutorial
            && l.obstacles.All(o => !o.obstacle.OpensOnItsCycle) && ParkingJamSolver.Solve(l).Slides > 0);
        var level = db.GetLevel(id)!;
        var solution = ParkingJamSolver.Solve(level);
        using var rig = Open(id + 1);
        var lot = rig.Level.Lot!;
        var par = rig.Interface.parText!;

        // play the solution up to and including its first slide, then one leave more
        int played = solution.Moves.ToList().FindIndex(m => !m.Leaves) + 2;
        foreach (var m in solution.Moves.Take(played))
        {
            var car = rig.Car(m.Car);
            rig.Until(() => !car.isMoving && !car.isCollisionMovement, 5, "the car to be free");
            Swipe(rig, m.Car, m.Direction);
        }
        var last = solution.Moves[played - 1];
        Assert.True(last.Leaves);
        var leaver = rig.Car(last.Car);
        Assert.True(leaver.isMoving);
        // while the last car drives off, undo waits
        CtrlKey(rig, KeyCode.Z);
        Assert.Equal(played, lot.Swipes);
        rig.Until(() => rig.Level.CanChangeHistory, 30, "the lot to be still");
        Assert.Null(rig.Spawner.FindCar(last.Car));
        Assert.EndsWith("SWIPES " + played, par.Value);

        // Ctrl+Z brings the car back on its cell, in the colour it had
        CtrlKey(rig, KeyCode.Z);
        Assert.Equal(played - 1, lot.Swipes);
        var back = rig.Spawner.FindCar(last.Car);
        Assert.NotNull(back);
        rig.Until(() => Still(rig), 2, "the car to pop back");
        AssertShownIsTheBoard(rig, "after the undo");
        Assert.EndsWith("SWIPES " + (played - 1), par.Value);

        // the hint from here is the solver's from the board as it stands
        rig.Click("HintButton");
        var hint = rig.Interface.LastHint!.Value;
        var expect = ParkingJamSolver.SolveFrom(lot.Board);
        Assert.Equal((expect.Moves[0].Car, expect.Moves[0].Direction, expect.Par), (hint.Car, hint.Direction, hint.SwipesToGo));
        Assert.Equal(level.par - (played - 1), hint.SwipesToGo);

        // undo the slide too with the button; Ctrl+Shift+Z and Ctrl+Y redo both
        rig.Frames(1);
        rig.Tap("UndoButton");
        rig.Until(() => Still(rig), 2, "the slid car to go back");
        Assert.Equal(played - 2, lot.Swipes);
        AssertShownIsTheBoard(rig, "after the second undo");
        CtrlKey(rig, KeyCode.Z, shift: true);
        rig.Until(() => Still(rig), 5, "the redone slide");
        AssertShownIsTheBoard(rig, "after the redo of the slide");
        CtrlKey(rig, KeyCode.Y);
        Assert.Equal(played, lot.Swipes);
        rig.Until(() => rig.Level.CanChangeHistory, 30, "the redone leave");
        AssertShownIsTheBoard(rig, "after both redos");
        Assert.False(lot.CanRedo);
    }
}
