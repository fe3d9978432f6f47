using Game.Ladder;

namespace Game.Modes.Deadly;

/// <summary>Desktop shortcut: P pauses while riding and resumes from the pause panel.</summary>
public sealed class DeadlyPauseKey : Component
{
    public AudioSource? click;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.P)) return;
        var m = DeadlyGameManager.InScene;
        if (m is null) return;
        RidePanels.PauseKey(click, m.PausePanel, m.ControllerPanel, m.OnTapResume, m.OnTapPause);
    }
}
