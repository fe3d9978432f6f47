using System.Collections;
using Game;
using Game.Modes.ParkingJam;
using Game.Modes.Puzzle;
using Game.Modes.Toonish;

namespace App.Tests.PlayThrough;

/// <summary>The pieces of a play-through that several modes share, and the ways each mode is played.</summary>
internal static class Journeys
{
    public static bool InScene(this Player p, string scene) => p.R.Scenes.ActiveScene?.Name == scene;

    /// <summary>Waits for <paramref name="scene"/> to be the running scene and to have drawn a frame.</summary>
    public static IEnumerator ArriveIn(this Player p, string scene, double limit = 30)
    {
        yield return p.Until(() => p.InScene(scene), limit, $"the scene '{scene}'");
        yield return p.Frames(2);
    }

    /// <summary>A first start: accept the privacy notice, sit through the loading screen, reach the main menu.</summary>
    public static IEnumerator ThroughPrivacyToMenu(this Player p)
    {
        yield return p.ArriveIn(FirstScene.SceneName);
        yield return p.Tap("Accept");
        Assert.Equal(1, p.R.Prefs.GetInt("PrivacyAccepted"));
        yield return p.ArriveIn("MainMenu", Privacy_Policy.MenuDelay + 5);
    }

    /// <summary>From the main menu: PLAY, the mode's card, and (for modes with a grid) the level's item.</summary>
    public static IEnumerator OpenMode(this Player p, string mode, int? level = null)
    {
        yield return p.Tap("Play");
        yield return p.Tap("OnTapModeButton:" + mode);
        if (level is { } n) yield return p.Tap("OnTapLevelButton:" + n);
    }

    // ---- puzzle ------------------------------------------------------------------------------------

    /// <summary>The screen point over the centre of a board cell (column from the left, row from the top).</summary>
    public static Vector2 CellOnScreen(PuzzleGameManager m, Cell c)
    {
        var size = PuzzleGameManager.tileSize;
        var world = new Vector3(m.boardInitX + size.X * (c.Column + 0.5f), m.boardInitY - size.Y * (c.Row + 0.5f), 0f);
        var s = (Camera.Main ?? throw new InvalidOperationException("no camera")).WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static bool BoardSettled(PuzzleGameManager m)
        => m.boardState == PuzzleGameManager.NO_MOVE && !m.PathCheckPending && !m.tiles.Any(t => t && t.GetComponent<Tile>() is { rotating: true });

    /// <summary>
    /// Plays the open puzzle level from its recorded solution: help screens go with a tap in a corner,
    /// a slide is a swipe from cell to cell, a turn is a tap on the tile. Ends when the level's
    /// completed dialog shows.
    /// </summary>
    public static IEnumerator SolvePuzzle(this Player p, int level)
    {
        yield return p.Until(() => PuzzleGameManager.instance is { } m && RigIsLive(m), 10, "the puzzle board");
        var m = PuzzleGameManager.instance!;
        var data = PuzzleLevelFile.Load(level);
        var corner = new Vector2(6, 6);
        foreach (var move in data.Solution)
        {
            // a help screen holds the board until it is tapped away; the next one may follow a moment later
            for (int round = 0; round < 6; round++)
            {
                var help = EngineObject.FindObjectsOfType<HelpScreen>(includeInactive: true);
                if (help.Any(h => h.GameObject.ActiveInHierarchy)) { p.TapAt(corner); yield return p.Frames(3); }
                else if (help.Any(h => h.IsInvoking(nameof(HelpScreen.nextHelp)))) yield return p.Wait(HelpScreen.NextDelay + 0.2);
                else break;
            }
            yield return p.Until(() => BoardSettled(m), 5, "the board to settle");
            var from = CellOnScreen(m, move.From);
            if (move.Kind == PuzzleMoveKind.Turn) { p.TapAt(from); yield return p.Frames(3); }
            else yield return p.Swipe(from, CellOnScreen(m, move.To), frames: 6, holdFrames: 12);
            yield return p.Until(() => BoardSettled(m), 5, $"the move {move} to finish");
        }
        yield return p.Until(() => m.levelCompletedDialog is { ActiveInHierarchy: true }, 20, $"the completed dialog of puzzle level {level + 1}");
    }

    // ---- toonish ------------------------------------------------------------------------------------

    /// <summary>
    /// Level 1 of the cartoon ride, held and let go at the moments a player learns: ride to the stop,
    /// let go while the passenger climbs on, press again, stop short of the first car, then ride home.
    /// Times are seconds after PLAY is tapped.
    /// </summary>
    public static readonly (double Press, double Release)[] ToonLevel1Holds =
    {
        (0.10, 4.20), (4.45, 4.98), (6.10, double.PositiveInfinity),
    };

    /// <summary>Taps PLAY on the level's first panel and holds the ride button as <paramref name="holds"/> says, until the complete panel shows.</summary>
    public static IEnumerator RideToon(this Player p, (double Press, double Release)[] holds, double limit = 60)
    {
        yield return p.Tap("OnTapPlay");
        double t0 = p.Now - 3 / 60.0; // the tap's frames
        var manager = ToonishGameManger.Instance!;
        foreach (var (press, release) in holds)
        {
            yield return p.Until(() => p.Now >= t0 + press || manager.CompletePanel is { ActiveInHierarchy: true }, limit, "the next hold");
            if (manager.CompletePanel is { ActiveInHierarchy: true }) break;
            Vector2? at = null;
            yield return p.Until(() => (at = p.TapPoint("PressedState")) is not null, 5, "the ride button");
            p.PressAt(at!.Value);
            yield return p.Until(() => p.Now >= t0 + release || manager.CompletePanel is { ActiveInHierarchy: true } || manager.FailPanel is { ActiveInHierarchy: true }, limit, "the end of a hold");
            p.ReleaseNow();
            yield return null;
        }
        Assert.False(manager.FailPanel is { ActiveInHierarchy: true }, "the ride crashed");
        yield return p.Until(() => manager.CompletePanel is { ActiveInHierarchy: true }, limit, "the toonish complete panel");
    }

    // ---- parking jam --------------------------------------------------------------------------------

    /// <summary>The screen point over a car's roof.</summary>
    public static Vector2 OnScreen(Vector3 world)
    {
        var cam = LevelController_Pg.instance?.cameraController?.cam ?? Camera.Main ?? throw new InvalidOperationException("no camera");
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Clears the running parking level with a swipe per move: the tutorial's steps where the level has
    /// one (it accepts nothing else), otherwise the solver's moves. Ends when the win panel waits for the player.
    /// </summary>
    public static IEnumerator ClearParkingLevel(this Player p)
    {
        yield return p.Until(() => TouchHandler.Enabled && LevelController_Pg.instance?.spawner is { IsPopping: false }, 15, "the parking level to take swipes");
        yield return p.Wait(0.6); // the camera turns to its play framing
        var level = LevelController_Pg.CurrentLevel ?? throw new InvalidOperationException("no parking level");
        var moves = ParkingMoves(level);
        var spawner = LevelController_Pg.instance!.spawner!;
        foreach (var (index, direction) in moves)
        {
            var car = spawner.FindCar(index) ?? throw new InvalidOperationException($"car {index} is not on the lot");
            // as a careful player: the next swipe once every car has parked or driven off the lot
            yield return p.Until(() => TouchHandler.Enabled && spawner.Cars.All(c => c == car || (!c.isMoving && !c.IsFinishing)), 10, "the lot to be still");
            var from = OnScreen(car.Position + new Vector3(0f, 0.5f, 0f));
            var along = OnScreen(car.Position + LevelGrid.WorldDirection(direction)) - OnScreen(car.Position);
            yield return p.Swipe(from, from + Vector2.Normalize(along) * 120f, frames: 4, holdFrames: 0);
            Assert.True(car.isMoving || car.IsFinishing, $"car {index} did not start when swiped {direction}");
            // a car that slides stops in its new place; one that leaves is on its way out before the next swipe
            yield return p.Until(() => car.IsDestroyed || car.IsFinishing || !car.isMoving, 8, $"car {index} to stop or leave");
        }
        string Left() => string.Join("; ", spawner.Cars.Select(c => $"car {c.SpawnIndex} at {c.Position} moving {c.isMoving} finishing {c.IsFinishing}"));
        yield return p.Until(() => GameController.WinStage, 15, "the last car to leave", () => $"{string.Join(", ", moves)}; left: {Left()}");
        var win = LevelController_Pg.instance!.environment!.winPanel!;
        yield return p.Until(() => win.WaitsForPlayer, 15, "the coins to be counted");
    }

    /// <summary>
    /// The swipes that clear a parking level: the solver's moves, except that a level with a tutorial
    /// takes the tutorial's steps first (it accepts nothing else meanwhile) and the solver's greedy
    /// order for the cars that are left.
    /// </summary>
    public static List<(int Car, SwipeDirection Direction)> ParkingMoves(Level level)
    {
        if (!level.HasTutorial)
        {
            var r = ParkingJamSolver.Solve(level);
            Assert.True(r.Solved, $"the solver found no way out: {r}");
            return r.Moves.Select(m => (m.Car, m.Direction)).ToList();
        }
        var board = new ParkingBoard(level);
        var moves = new List<(int, SwipeDirection)>();
        foreach (var step in level.tutorial)
        {
            Assert.True(board.Apply(step.car, step.direction), $"the tutorial's step {step} does not move its car");
            moves.Add((step.car, step.direction));
        }
        var rest = ParkingJamSolver.LeaveInTurn(board, out var more);
        Assert.True(rest.IsClear, "the cars left after the tutorial cannot all leave in turn");
        moves.AddRange(more.Select(m => (m.Car, m.Direction)));
        return moves;
    }

    private static bool RigIsLive(Component c) => !c.IsDestroyed && c.GameObject.Scene == Runtime.Current.Scenes.ActiveScene;
}
