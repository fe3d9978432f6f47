namespace Game;

/// <summary>
/// What every pause panel gets: a settings button, the key hints of the mode and the pause on focus
/// loss. Also starts the menu navigator, so the panel works with keyboard and pad.
/// </summary>
public static class PauseExtras
{
    /// <param name="pausePanel">The panel (scrim) of the pause dialog.</param>
    /// <param name="card">Its card.</param>
    /// <param name="hints">The mode's actions for the key hints.</param>
    public static void Attach(GameObject pausePanel, RectTransform card, string[] hints)
    {
        SettingsPanel.AddOpenButton(card.Transform, TextAnchor.UpperLeft, new Vector2(18f, -14f), 60f);
        KeyHintBar.Build(pausePanel.Transform, hints, 16f);
        var keeper = new GameObject("FocusPause");
        keeper.AddComponent<FocusPause>();
        keeper.AddComponent<ActionShortcuts>().actions = hints;
        MenuNavigator.Ensure();
    }
}

/// <summary>
/// The puzzle modes' named actions press their on-screen buttons: hint, restart (the pause or complete
/// panel's, or the lot's replay button). Only a button on top is pressed, as a click there would.
/// </summary>
public sealed class ActionShortcuts : Component
{
    public static readonly IReadOnlyDictionary<string, string> Buttons = new Dictionary<string, string>
    {
        ["puzzle.hint"] = "Hint-Button",
        ["puzzle.restart"] = "OnTapRestart",
        ["parking.restart"] = "ReplayButton",
    };

    public string[] actions = Array.Empty<string>();

    protected override void Update()
    {
        foreach (var id in actions)
        {
            if (!Buttons.TryGetValue(id, out var name) || !Input.GetActionDown(id)) continue;
            if (MenuNavigator.Candidates().FirstOrDefault(c => c.GameObject.Name == name) is Button b) b.Press();
        }
    }
}

/// <summary>
/// When the window loses focus (and the setting is on): the sound holds and, while gameplay is live,
/// the scene's own pause button is pressed. Focus coming back brings the sound back; the game stays on
/// its pause panel until the player resumes.
/// </summary>
public sealed class FocusPause : Component
{
    public bool muted;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (!UserSettings.Of(Runtime.Current).PauseOnFocusLoss) return;
            muted = true;
            AudioListener.Pause = true;
            var pause = MenuNavigator.Candidates().FirstOrDefault(c => MenuNavigator.PauseNames.Contains(c.GameObject.Name));
            if (pause is Button b) b.Press();
        }
        else if (muted)
        {
            muted = false;
            AudioListener.Pause = false;
        }
    }

    protected override void OnDestroy()
    {
        if (muted) AudioListener.Pause = false;
    }
}
