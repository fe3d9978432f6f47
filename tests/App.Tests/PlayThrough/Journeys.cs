using System.Collections;
using Game;
using Game.Puzzle;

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

    private static bool RigIsLive(Component c) => !c.IsDestroyed && c.GameObject.Scene == Runtime.Current.Scenes.ActiveScene;
}
