/*
 * Provides simple components that fill the interfaces the riding code calls, so tests can run it
 * without the real controllers, cameras and level flows. Properties just hold what is put into
 * them, and methods count their calls in public fields that a test reads afterwards. The counters
 * start at zero with each new component and nothing here resets them.
 */
using Game;

namespace Game.Tests.Bicycle;

// Stand-ins for the parts of the game the rig talks to that are built elsewhere.

internal sealed class FakeJointedBike : Component, IJointedBicycle
{
    public bool crashed { get; set; }
    public GameObject? Rider;
    /// <summary>
    /// Read-only to callers; a test sets it through Rider.
    /// </summary>
    public GameObject? biker_logic_mecanim => Rider;
    public float MySpeedCheck { get; set; }
}

internal sealed class FakeJointedCamera : Component, IJointedBicycleCamera
{
}

internal sealed class FakeCrashEffect : Component, ICrashEffect
{
    public int CrashRequests, Respawns, MainRespawns;
    private bool crash;
    /// <summary>
    /// Counts each assignment of true, even when the value is already true: true, true, false makes
    /// two requests.
    /// </summary>
    public bool Crash { get => crash; set { crash = value; if (value) CrashRequests++; } }
    public void RespwanPlayer() => Respawns++;
    public void RespwanMainPlayer() => MainRespawns++;
}

internal sealed class FakeThirdPersonCamera : Component, IThirdPersonCamera
{
    public Transform? MainTarget { get; set; }
}

internal sealed class FakeDeadlyManager : Component, IDeadlyLevelFlow
{
    public bool IsCycleRespawn { get; set; }
    public string CollisionType { get; set; } = "";
    public AudioSource? DropSound { get; set; }
    public AudioSource? CheckPointSound { get; set; }
    public GameObject? ControllerPanel { get; set; }
    public Rigidbody? PlayerRG { get; set; }
    public int CycleRespawns, AfterRespawns, CompletePanels;
    public string LastCollisionType = "";
    /// <summary>
    /// Keeps the collision type as it was at the call, so a later change to CollisionType does not
    /// hide what the respawn was asked for.
    /// </summary>
    public void CycleRespawn() { CycleRespawns++; LastCollisionType = CollisionType; }
    public void AfterRespawnPlayer() => AfterRespawns++;
    public void ShowCompletePanel() => CompletePanels++;
}

internal sealed class FakeOpenWorld : Component, IOpenWorldFlow
{
    public Text? challangeNameTxt { get; set; }
    public string challangeName { get; set; } = "";
    public GameObject? ChallangeStartPanel { get; set; }
    public GameObject? tempObjec { get; set; }
    public GameObject? CycleController { get; set; }
    public GameObject? MiniMapsRoute { get; set; }
    public int StopAds, Completions;
    public void StopOneMinAd() => StopAds++;
    public void OnCompleteChallange() => Completions++;
}
