/*
 * Polls for P each frame and hands the scene manager's panels, with its resume and pause handlers,
 * to the shared RidePanels.PauseKey.
 */
namespace Game.Modes.Offroad;

/// <summary>Desktop shortcut: P pauses while riding and resumes from the pause panel.</summary>
public sealed class OffroadPauseKey : Component
{
    public AudioSource? click;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.P)) return;
        var m = Offroad_GameManager.InScene;
        if (m is null) return;
        // While one of these is up, P is dropped, not queued, so a pause cannot start over
        // loading, a result or the checkpoint wait.
        bool busy = RidePanels.Shown(m.LoadingPanel) || RidePanels.Shown(m.CompletePanel) || RidePanels.Shown(m.FailPanel) || RidePanels.Shown(m.AdsPanel);
        if (busy) return;
        RidePanels.PauseKey(click, m.PausePanel, m.ControllerPanel, m.OnTapResume, m.OnTapPause);
    }
}
