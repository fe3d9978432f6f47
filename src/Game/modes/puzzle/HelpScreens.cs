namespace Game.Modes.Puzzle;

/// <summary>
/// A help screen of the first levels. A press anywhere dismisses it (and lets the game run on); if
/// another screen follows, it appears three seconds later and holds the game until it is dismissed.
/// </summary>
public abstract class HelpScreen : Component
{
    /// <summary>The screen that follows this one, if any.</summary>
    public GameObject? NextHelp;

    public const float NextDelay = 3f;

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        Time.TimeScale = 1f;
        GameObject.SetActive(false);
        if (NextHelp is not null) Invoke(nameof(nextHelp), NextDelay);
    }

    /// <summary>Shows the next screen and pauses the game behind it.</summary>
    public void nextHelp()
    {
        // once the ball is home the help is over: a screen now would hold the dialog and the loading wait
        if (NextHelp is null || PuzzleGameManager.instance is { goalAchieved: true }) return;
        Time.TimeScale = 0f;
        NextHelp.SetActive(true);
        // counted in game time, so it only runs once the next screen has let the game go on
        Invoke(nameof(unscale), 1.5f);
    }

    public void unscale() => Time.TimeScale = 1f;

    /// <summary>Closes the screen (a button on it).</summary>
    public void off()
    {
        Time.TimeScale = 1f;
        GameObject.SetActive(false);
    }
}

/// <summary>A help screen.</summary>
public sealed class helpNext : HelpScreen { }

/// <summary>A help screen.</summary>
public sealed class HelpObject : HelpScreen { }

/// <summary>Keeps a help screen's pointing hand over a board cell, wherever the camera puts the board.</summary>
public sealed class HelpPointer : Component
{
    public int column, row;
    public RectTransform? hand;
    private float clock;

    protected override void LateUpdate()
    {
        var manager = PuzzleGameManager.instance;
        var cam = Camera.Main;
        if (hand is null || manager is null || cam is null || hand.Canvas is not { } canvas) return;
        var size = PuzzleGameManager.tileSize;
        var world = new Vector3(manager.boardInitX + size.X * (column + 0.5f), manager.boardInitY - size.Y * (row + 0.5f), 0f);
        var screen = cam.WorldToScreenPoint(world);
        float scale = canvas.ScaleFactor <= 0 ? 1f : canvas.ScaleFactor;
        clock += Time.UnscaledDeltaTime;
        float bob = MathF.Sin(clock * 5f) * 10f;
        // the hand hangs below and right of the cell centre, pointing up at it
        hand.AnchorMin = hand.AnchorMax = Vector2.Zero;
        hand.AnchoredPosition = new Vector2(screen.X / scale + 30f, screen.Y / scale - 60f + bob);
    }
}
