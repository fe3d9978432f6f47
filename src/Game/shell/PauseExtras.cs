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
