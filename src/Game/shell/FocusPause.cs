namespace Game;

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
