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
