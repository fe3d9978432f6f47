using System.Collections;

namespace Game;

/// <summary>
/// Turns the player bicycle's contacts into game events: remembers the last checkpoint pose, puts the
/// bicycle back there after a fall into water, plays voice cues, shows the get-on button beside a
/// parked bicycle, hands water deaths and the finish to the deadly manager, and flags a crash when the
/// bicycle hits a building or a car too fast. Also carries the seats and side paths the delivery and
/// taxi scenes use.
/// </summary>
public sealed class BikeTriggerController : Component, IRigContactListener
{
    /// <summary>Above this frame speed a building or car hit crashes the bicycle.</summary>
    public const float CrashSpeed = 3f;

    public GameObject? Player;
    public SplinePath? LeftPath;
    public SplinePath? RightPath;
    public Transform? PickPos;
    public Transform? DropPos;
    public Transform? MallPos;
    public GameObject? CarryObj;
    public GameObject? BikeInButton;
    public GameObject? RightCamera;
    public GameObject? LeftCamera;
    public GameObject? Direction_Arrow;
    public GameObject? BackSeat;

    public float PlayerPos_x, PlayerPos_y, PlayerPos_z;
    public float PlayerRota_x, PlayerRota_y, PlayerRota_z;

    /// <summary>True while a deadly-mode water death is being handled.</summary>
    public bool CheckFlag;
    /// <summary>True while a crash may be flagged; the crash respawn sets it again.</summary>
    public bool MyFlag;

    public static BikeTriggerController? instance { get => SceneSingleton.Get<BikeTriggerController>(); set => SceneSingleton.Set(value); }
    /// <summary>The panel shown while the bicycle is put back; each mode manager registers one when it starts.</summary>
    public static GameObject? FadeInOutPanel;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        instance = this;
        Player = Gameplay.instance is { } hub && RigLinks.InRunningScene(hub) ? hub.Bike_InGame : null;
        PlayerPosition();
        CheckFlag = false;
        MyFlag = true;
    }

    /// <summary>Stores the bicycle's pose as the checkpoint pose (angles in 0..360 degrees).</summary>
    public void PlayerPosition()
    {
        if (Player is null || Player.IsDestroyed) return;
        var p = Player.Transform.Position;
        var r = Player.Transform.EulerAngles;
        PlayerPos_x = p.X; PlayerPos_y = p.Y; PlayerPos_z = p.Z;
        PlayerRota_x = Quat.Wrap360(r.X); PlayerRota_y = Quat.Wrap360(r.Y); PlayerRota_z = Quat.Wrap360(r.Z);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var deadly = RigLinks.Deadly;
        if (other.CompareTag("FemaleVoice"))
        {
            SoundManager.instance?.FemaleVoiceStart?.Play();
        }
        else if (other.CompareTag("MaleVoice"))
        {
            SoundManager.instance?.MaleVoiceStart?.Play();
        }
        else if (other.CompareTag("Water"))
        {
            if (deadly is null)
            {
                RespwanCycle();
            }
            else if (!CheckFlag && !deadly.IsCycleRespawn)
            {
                CheckFlag = true;
                deadly.IsCycleRespawn = true;
                deadly.DropSound?.Play();
                deadly.CollisionType = "Water";
                deadly.CycleRespawn();
            }
        }
        else if (other.CompareTag("CheckPoint"))
        {
            if (deadly is not null)
            {
                deadly.CheckPointSound?.Play();
                StartCoroutine(CloseCheckPoint(other));
            }
            PlayerPosition();
        }
        else if (other.CompareTag("PlayerCycle"))
        {
            BikeInButton?.SetActive(true);
        }
        else if (other.CompareTag("LevelComplete") && deadly is not null)
        {
            var box = other.GetComponent<BoxCollider>();
            if (box is not null) box.Enabled = false;
            var t = other.Transform;
            if (t.ChildCount > 0) t.GetChild(0).GameObject.SetActive(false);
            if (t.ChildCount > 1) t.GetChild(1).GameObject.SetActive(true);
            Gameplay.instance?.SetEnableBool(false);
            StartCoroutine(LevelComplete());
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("PlayerCycle")) BikeInButton?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("PlayerCycle")) BikeInButton?.SetActive(false);
    }

    /// <summary>The bicycle's velocity at the start of the physics step (before any knock of that step).</summary>
    public Vector3 lastVelocity;

    protected override void FixedUpdate()
    {
        if (Player is { } p && !p.IsDestroyed && p.GetComponent<Rigidbody>() is { } body) lastVelocity = body.Velocity;
    }

    protected override void OnCollisionEnter(Collision collision) => Knock(collision);

    /// <summary>A wheel or another jointed part of the bicycle met something: the same as a knock on the frame.</summary>
    public void OnPartCollisionEnter(Collision collision) => Knock(collision);

    private void Knock(Collision collision)
    {
        bool solid = IsTagged(collision, "Building") || IsTagged(collision, "TrafficCar");
        if (!solid || !MyFlag) return;
        var bike = Player is { } p && !p.IsDestroyed ? p.GetComponent<IJointedBicycle>() : null;
        if (bike is null || bike.MySpeedCheck <= CrashSpeed) return;
        MyFlag = false;
        var crash = RigLinks.CrashEffect;
        if (crash is CycleCrashEffect effect && !effect.IsCrashed)
        {
            var at = Player!.Transform.Position;
            var travel = lastVelocity.LengthSquared() > 1e-6f ? lastVelocity : Player.Transform.Forward * bike.MySpeedCheck;
            effect.Report = CrashReport.FromContact(at, travel, collision);
        }
        if (crash is not null) crash.Crash = true;
    }

    private static bool IsTagged(Collision c, string tag)
        => c.GameObject.CompareTag(tag) || c.Transform.GameObject.CompareTag(tag);

    // The put-back after a fall is timed in fixed steps, so the bicycle is held and put back at the same
    // step of the ride whatever the frame rate (a replay watched in a window rides as it was recorded).
    // The routine stands for the pending put-back: stopping this component's routines calls it off.
    private Coroutine? putBack;

    /// <summary>Shows the fade panel and puts the bicycle back at the last checkpoint.</summary>
    public void RespwanCycle()
    {
        FadeInOutPanel?.SetActive(true);
        StopCoroutine(putBack);
        putBack = StartCoroutine(Fade());
    }

    /// <summary>
    /// The put-back, started by <see cref="RespwanCycle"/>: in deadly mode the bicycle is held after 0.5 s
    /// and put back 0.1 s later, elsewhere it is held at once and put back after 3 s (game time, counted in
    /// fixed steps). The routine waits while the put-back is pending.
    /// </summary>
    public IEnumerator Fade()
    {
        var steps = StepCalls.On(this);
        steps.Cancel(HoldCall);
        steps.Cancel(PutBackCall);
        bool deadly = RigLinks.Deadly is not null;
        float hold = deadly ? 0.5f : 0f;
        if (hold > 0f) steps.After(hold, HoldCall, () => { if (PutBackPending) Hold(); });
        else Hold();
        steps.After(hold + (deadly ? 0.1f : 3f), PutBackCall, () => { if (PutBackPending) PutBack(); });
        while (steps.Pending(PutBackCall)) yield return null;
    }

    private const string HoldCall = "respawn hold", PutBackCall = "respawn put back";

    private bool PutBackPending => putBack is { IsRunning: true };

    private Rigidbody? PlayerBody => Player is { } p && !p.IsDestroyed ? p.GetComponent<Rigidbody>() : null;

    private void Hold()
    {
        if (PlayerBody is { } body) body.IsKinematic = true;
    }

    private void PutBack()
    {
        StopCoroutine(putBack);
        putBack = null;
        if (Player is not null && !Player.IsDestroyed)
        {
            Player.Transform.SetPositionAndRotation(
                new Vector3(PlayerPos_x, PlayerPos_y, PlayerPos_z),
                Quat.Euler(PlayerRota_x, PlayerRota_y, PlayerRota_z));
        }
        if (PlayerBody is { } body) body.IsKinematic = false;
        FadeInOutPanel?.SetActive(false);
        CheckFlag = false;
        var deadly = RigLinks.Deadly;
        if (deadly is not null)
        {
            deadly.ControllerPanel?.SetActive(true);
            deadly.AfterRespawnPlayer();
        }
    }

    /// <summary>A deadly checkpoint gate shows it was taken and goes away 2 s later (in fixed steps: the gate is a trigger).</summary>
    public IEnumerator CloseCheckPoint(Collider other)
    {
        var t = other.Transform;
        if (t.ChildCount > 0) t.GetChild(0).GameObject.SetActive(false);
        if (t.ChildCount > 1) t.GetChild(1).GameObject.SetActive(true);
        StepCalls.On(this).After(2f, "close checkpoint", () => { if (!t.GameObject.IsDestroyed) t.GameObject.SetActive(false); });
        yield break;
    }

    public IEnumerator LevelComplete()
    {
        var deadly = RigLinks.Deadly;
        if (deadly is null) yield break;
        if (deadly.PlayerRG is { } rb)
        {
            rb.Mass = 3000f;
            rb.Drag = 3f;
        }
        deadly.ControllerPanel?.SetActive(false);
        yield return new WaitForSeconds(2f);
        if (RigLinks.IsLive(deadly)) deadly.ShowCompletePanel();
    }
}
