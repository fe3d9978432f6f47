using Game.Modes.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>Scene tests share the puzzle's process-wide hand-over flags, so they run one at a time.</summary>
[CollectionDefinition(nameof(PuzzleSceneCollection), DisableParallelization = true)]
public sealed class PuzzleSceneCollection { }

/// <summary>
/// A headless engine running the "PuzzleMode" scene, with helpers that drive the real pointer: screen
/// pixels with the origin at the bottom left, the left button as Mouse0.
/// </summary>
internal sealed class PuzzleRig : IDisposable
{
    public const double Dt = 1 / 60.0;

    public Runtime R { get; }

    public PuzzleRig(int selectedLevel = 0, Action<Runtime>? beforeLoad = null, bool clearFlags = true)
    {
        if (clearFlags)
        {
            PuzzleGameManager.nextclickss = false;
            PuzzleGameManager.restartCheck = false;
        }
        R = new Runtime(new RuntimeOptions { LogToStdout = false });
        R.RethrowComponentErrors = true;
        R.Scenes.Register(PuzzleScene.SceneName, PuzzleScene.Build);
        R.Scenes.Register("MainMenu", _ => new GameObject("Menu"));
        R.Prefs.SetInt("selectplevel", selectedLevel);
        beforeLoad?.Invoke(R);
        R.Scenes.LoadScene(PuzzleScene.SceneName);
        Frames(2);
    }

    public PuzzleGameManager Manager => PuzzleGameManager.instance ?? throw new InvalidOperationException("no puzzle manager");
    public Camera Camera => Camera.Main ?? throw new InvalidOperationException("no camera");

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) R.Frame(Dt);
    }

    public void Seconds(double s) => Frames((int)Math.Ceiling(s / Dt));

    /// <summary>Runs frames until <paramref name="done"/> holds, failing after <paramref name="limit"/> seconds.</summary>
    public void Until(Func<bool> done, double limit, string what)
    {
        for (int i = 0; i < limit / Dt; i++)
        {
            if (done()) return;
            R.Frame(Dt);
        }
        Assert.True(done(), $"timed out waiting for {what}");
    }

    /// <summary>The screen pixel over the centre of a board cell (column from the left, row from the top).</summary>
    public Vector2 CellOnScreen(Cell c)
    {
        var m = Manager;
        var size = PuzzleGameManager.tileSize;
        var world = new Vector3(m.boardInitX + size.X * (c.Column + 0.5f), m.boardInitY - size.Y * (c.Row + 0.5f), 0f);
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void MoveTo(Vector2 screen) => R.Input.SetMouse(screen);

    public void Press(Vector2 screen)
    {
        R.Input.SetMouse(screen);
        R.Input.SetKey(KeyCode.Mouse0, true);
        R.Frame(Dt);
    }

    public void Release()
    {
        R.Input.SetKey(KeyCode.Mouse0, false);
        R.Frame(Dt);
    }

    /// <summary>Moves the held pointer to <paramref name="to"/> over a few frames, as a hand would.</summary>
    public void DragTo(Vector2 to, int frames = 6)
    {
        var from = R.Input.MousePosition;
        for (int i = 1; i <= frames; i++)
        {
            R.Input.SetMouse(Vector2.Lerp(from, to, i / (float)frames));
            R.Frame(Dt);
        }
    }

    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    /// <summary>Waits until the board takes input again (a slide or turn ended and the track was checked).</summary>
    public void Settle()
    {
        Until(() => Manager.boardState == PuzzleGameManager.NO_MOVE && !Manager.PathCheckPending && !AnyTurning(), 3, "the board to settle");
    }

    public bool AnyTurning() => Manager.tiles.Any(t => t && t.GetComponent<Tile>() is { rotating: true });

    /// <summary>Plays one recorded move through the pointer: a drag from cell to cell, or a tap.</summary>
    public void Play(PuzzleMove move)
    {
        if (move.Kind == PuzzleMoveKind.Turn)
        {
            Tap(CellOnScreen(move.From));
        }
        else
        {
            Press(CellOnScreen(move.From));
            DragTo(CellOnScreen(move.To));
            Frames(12);
            Release();
        }
        Settle();
    }

    public GameObject? TileAt(Cell c)
    {
        var m = Manager;
        foreach (var t in m.tiles)
        {
            if (!t) continue;
            var p = t.Transform.Position;
            var size = PuzzleGameManager.tileSize;
            int col = (int)MathF.Floor((p.X - m.boardInitX) / size.X);
            int row = (int)MathF.Floor((m.boardInitY - p.Y) / size.Y);
            if (col == c.Column && row == c.Row) return t;
        }
        return null;
    }

    /// <summary>
    /// Dismisses the help screens of the first levels with taps in a corner away from the board,
    /// waiting for a follow-up screen when one is due.
    /// </summary>
    public void DismissHelp()
    {
        for (int round = 0; round < 4; round++)
        {
            var screens = EngineObject.FindObjectsOfType<HelpScreen>(includeInactive: true);
            if (screens.Any(h => h.GameObject.ActiveInHierarchy)) Tap(new Vector2(10, 10));
            else if (screens.Any(h => h.IsInvoking(nameof(HelpScreen.nextHelp)))) Seconds(HelpScreen.NextDelay + 0.2);
            else return;
        }
    }

    public bool Click(string name)
    {
        bool ok = UiSystem.Current.Click(name);
        R.Frame(Dt);
        return ok;
    }

    public IReadOnlyList<string> Log => R.Log.Lines;

    public void Dispose() => R.Dispose();
}
