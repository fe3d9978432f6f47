using System.Collections;

namespace Game.Modes.Offroad;

/// <summary>
/// The finish trigger of an offroad level: the first "Player" to ride in ends the level. The riding
/// camera gives way to the orbit camera round the finish, the screen fades, and after the orbit the
/// manager's completion step pays and unlocks.
/// </summary>
public sealed class LvlCompleteScript : Component
{
    // Hand-overs across a scene reload: process-wide, never saved.
    /// <summary>The offroad manager of the running scene, registered by it when enabled; the finish trigger reports to it.</summary>
    public static Offroad_GameManager? GameManager_;

    /// <summary>The camera rig that circles the finish; shown when the finish is reached.</summary>
    public GameObject? AroundCamera;
    public GameObject? Player;

    public static LvlCompleteScript? Instance { get => SceneSingleton.Get<LvlCompleteScript>(); set => SceneSingleton.Set(value); }

    protected override void Awake() => Instance = this;

    /// <summary>The offroad manager of the running scene.</summary>
    private static Offroad_GameManager? Manager
        => RigLinks.InRunningScene(GameManager_) ? GameManager_ : Offroad_GameManager.InScene;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var box = GetComponent<BoxCollider>();
        // the collider goes off with the first entry; a second one reported in the same step must not finish again
        if (box is not null && !box.Enabled) return;

        other.GameObject.SetActive(false);
        if (box is not null) box.Enabled = false;
        // the finish jingle plays from the line itself: the rider it would come from is put away
        var cue = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        cue.PlayOnAwake = false;
        cue.PlayOneShot(ClipSynth.Jingle(true), 0.8f);
        var manager = Manager;
        manager?.MainCamera?.SetActive(false);
        AroundCamera?.SetActive(true);
        // the orbit goes round the rider who finished, not round the empty arch
        if (AroundCamera is not null && manager?.Player is { } rider)
        {
            var follow = AroundCamera.GetComponent<FinishOrbit>() ?? AroundCamera.AddComponent<FinishOrbit>();
            follow.Rider = rider.Transform;
            follow.View = AroundCamera.Transform.ChildCount > 0 ? AroundCamera.Transform.GetChild(0) : null;
            follow.Snap();
        }
        StartCoroutine(FinishRoutine());
    }

    /// <summary>Controls away and a short fade, then the orbit, then the manager's completion step.</summary>
    public IEnumerator FinishRoutine()
    {
        var manager = Manager;
        manager?.ControllerPanel?.SetActive(false);
        manager?.FadeInOutPanel?.SetActive(true);
        yield return new WaitForSeconds(Offroad_GameManager.FadeWait);
        manager?.FadeInOutPanel?.SetActive(false);
        yield return new WaitForSeconds(Offroad_GameManager.OrbitWait);
        if (manager is not null && !manager.IsDestroyed) manager.OnLevelComplete();
    }
}
