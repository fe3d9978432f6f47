/*
 * Drives the passenger's boarding and drop-off, the slow zones and the crash from physics
 * callbacks. OnEnable looks up the manager, the level controller and the passenger, and Start
 * notes the normal top speed. OnTriggerEnter chooses a reaction by tag and starts coroutines
 * through PlayCoroutinue; these run side by side, so their own delays, not the order of the calls,
 * set the sequence. OnCollisionEnter halts spawners and movers on the first traffic hit and starts
 * the collision step. The slow zones act on topSpeed of the shared RapidInputDemo instance.
 */
using System.Collections;

namespace Game.Modes.Toonish;

/// <summary>
/// On the player's cartoon bicycle: reacts to the trigger volumes of the level (the passenger's calls,
/// the stop, the slow zones, the safe crossing and the end) and to traffic, and runs the passenger's
/// timed steps of boarding, riding along and getting off.
/// </summary>
public sealed class PlayerManager : Component
{
    /// <summary>The rider character on the bicycle.</summary>
    public GameObject? PlayerChar;
    /// <summary>The passenger's seat on the bicycle.</summary>
    public Transform? PassengerPos;

    public ToonishGameManger? GamesManger;
    public LevelController? levelController;
    public GameObject? Passenger;
    public Animator? PassAnim;
    public Rigidbody? PlayerRG;
    public int levelNum;
    /// <summary>The ride control's top speed at the start, restored on leaving a slow zone.</summary>
    public float tempSpeed;

    /// <summary>
    /// Not cleared anywhere in this class, so once set it outlasts disabling and enabling the
    /// component.
    /// </summary>
    private bool crashed;

    protected override void OnEnable()
    {
        GamesManger = FindObjectOfType<ToonishGameManger>();
        levelController = FindObjectOfType<LevelController>();
        // A missing manager gives level 0; a missing controller leaves Passenger and PassAnim
        // null.
        levelNum = GamesManger?.LevelNo ?? 0;
        Passenger = levelController?.Passenger;
        PassAnim = Passenger is not null ? Passenger.GetComponent<Animator>() : null;
        PlayerRG = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        var ride = RapidInputDemo.instance;
        // Kept apart because OnTriggerStay overwrites topSpeed itself; 15 is used when there is no
        // ride control.
        tempSpeed = ride is not null ? ride.topSpeed : 15f;
    }

    // ---- trigger volumes -----------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        // Without a manager the sounds and panels are skipped, but the passenger's steps still
        // start.
        var m = GamesManger;
        switch (other.Tag)
        {
            case "FemaleVoice":
                m?.FemaleVoice?.Play();
                SetPassengerState("Waving");
                break;
            case "MaleVoice":
                m?.MaleVoice?.Play();
                SetPassengerState("Waving");
                break;
            case "startpoint":
                // The flag is static, so it stops every LookAtScript from turning, not just this
                // passenger's.
                LookAtScript.Hit = true;
                if (RapidInputDemo.instance is { } ride) ride.down = false;
                m?.GamePlayPanel?.SetActive(false);
                // Counted from entering the stop: at 0.2 s the bicycle pauses, at 1 s Sit is set
                // and the fade shown, at 1.04 s idle is set and the passenger seated, at 3 s the
                // play panel returns. Idle therefore acts after Sit, although it is started first.
                PlayCoroutinue("stopcycle");
                PlayCoroutinue("Idle");
                PlayCoroutinue("Sit");
                PlayCoroutinue("panel");
                break;
            case "endpoint":
                PlayCoroutinue("Stand");
                PlayCoroutinue("Drop");
                // Shown at once, while the drop-off still needs a little over two seconds.
                m?.ShowCompletePanel();
                break;
            case "safecross":
                PlayCoroutinue("Victory");
                break;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("stay")) return;
        var ride = RapidInputDemo.instance;
        if (ride is null) return;
        // Falls by 30 per second and stops at 5, so slowing from 15 takes about a third of a
        // second. Each call goes on from the value the last one left.
        ride.topSpeed = MathF.Max(5f, ride.topSpeed - 30f * Time.FixedDeltaTime);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("stay")) return;
        if (RapidInputDemo.instance is { } ride) ride.topSpeed = tempSpeed;
    }

    // ---- traffic -------------------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        // The tag may come from the collision or from the object of its transform; either one
        // counts as traffic.
        if (!collision.CompareTag("traffic") && !collision.Transform.GameObject.CompareTag("traffic")) return;
        // the first hit ends the ride; the bicycle tumbling into another car changes nothing
        if (crashed) return;
        crashed = true;
        var m = GamesManger;
        m?.CrashSound?.Play();
        m?.MenHitSound?.Play();
        foreach (var spawner in FindObjectsOfType<TrafficSpwaner>()) spawner.GameObject.SetActive(false);
        foreach (var mover in FindObjectsOfType<SplineMover>()) mover.Stop();
        // Only starts the step: passenger and rider are released after its first wait, while the
        // rest of this method, fail panel included, runs now.
        PlayCoroutinue("collision");
        TrafficSpwaner.collisionflag = false;
        foreach (var spin in FindObjectsOfType<Rotate>()) spin.Enabled = false;
        m?.ShowFailPanel();
    }

    /// <summary>True once the bicycle has hit traffic.</summary>
    public bool Crashed => crashed;

    // ---- passenger steps -----------------------------------------------------------------------

    /// <summary>Starts one of the passenger's timed steps by name.</summary>
    public void PlayCoroutinue(string name)
    {
        // An unknown name does nothing. Starting a step again does not stop a run already under
        // way.
        switch (name)
        {
            case "stopcycle": StartCoroutine(stopcycle()); break;
            case "Idle": StartCoroutine(Idle()); break;
            case "Sit": StartCoroutine(Sit()); break;
            case "panel": StartCoroutine(panel()); break;
            case "Stand": StartCoroutine(Stand()); break;
            case "Drop": StartCoroutine(Drop()); break;
            case "Victory": StartCoroutine(Victory()); break;
            case "collision": StartCoroutine(collision()); break;
        }
    }

    private void SetPassengerState(string state) => Toonish.ToonCharacters.SetState(PassAnim, state);

    private IEnumerator stopcycle()
    {
        yield return new WaitForSeconds(0.2f);
        GetComponent<SplineMover>()?.Pause();
        SetPassengerState("Walk");
    }

    private IEnumerator Idle()
    {
        yield return new WaitForSeconds(1.04f);
        SetPassengerState("idle");
        if (Passenger is not null && Passenger && PassengerPos is not null)
        {
            // Parenting makes the passenger travel with the bicycle; the world pose kept here is
            // then replaced by the seat's.
            Passenger.Transform.SetParent(Transform, true);
            Passenger.Transform.SetPositionAndRotation(PassengerPos.Position, PassengerPos.Rotation);
        }
    }

    private IEnumerator Sit()
    {
        yield return new WaitForSeconds(1f);
        SetPassengerState("Sit");
        // Comes 0.04 s before Idle moves the passenger, so the fade has been asked for before the
        // jump to the seat.
        GamesManger?.ShowFadePanel();
    }

    private IEnumerator panel()
    {
        yield return new WaitForSeconds(3f);
        GamesManger?.GamePlayPanel?.SetActive(true);
    }

    private IEnumerator Stand()
    {
        yield return new WaitForSeconds(0.1f);
        SetPassengerState("Stand");
        GamesManger?.ShowFadePanel();
    }

    private IEnumerator Drop()
    {
        yield return new WaitForSeconds(1f);
        SetPassengerState("Walk");
        yield return new WaitForSeconds(1.04f);
        // A level number outside the array gives null; the passenger then remains a child of the
        // bicycle but is still placed at the drop point, if there is one.
        var level = GamesManger is { } m && levelNum >= 0 && levelNum < m.levels.Length ? m.levels[levelNum] : null;
        var drop = LevelController.Instance?.DropPos;
        if (Passenger is not null && Passenger)
        {
            if (level is not null) Passenger.Transform.SetParent(level.Transform, true);
            if (drop is not null) Passenger.Transform.SetPositionAndRotation(drop.Position, drop.Rotation);
        }
        LevelController.Instance?.ThankYouSound?.Play();
        SetPassengerState("WavingEnd");
    }

    private IEnumerator Victory()
    {
        yield return new WaitForSeconds(0.0000001f);
        GamesManger?.CeleSound?.Play();
        SetPassengerState("Victory");
        yield return new WaitForSeconds(4f);
    }

    private IEnumerator collision()
    {
        // Even a zero wait yields, so what follows runs on a later resume and not inside the
        // collision callback.
        yield return new WaitForSeconds(0f);
        if (Passenger is not null && Passenger)
        {
            // Detached with the world pose kept, so the passenger stays at the crash position and
            // no longer follows the bicycle.
            Passenger.Transform.SetParent(null, true);
            SetPassengerState("hit");
            if (Passenger.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
        }
        Rigidbody? riderBody = null;
        if (PlayerChar is not null && PlayerChar)
        {
            // With the IK and the animator off, neither goes on posing the rider after the crash.
            if (PlayerChar.GetComponent<Toonish.ToonRiderIK>() is { } ik) ik.Enabled = false;
            if (PlayerChar.GetComponent<Animator>() is { } anim) anim.Enabled = false;
            if (PlayerChar.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
            riderBody = PlayerChar.GetComponent<Rigidbody>();
        }
        yield return new WaitForSeconds(0.1f);
        // Gravity comes on 0.1 s after the colliders were enabled.
        if (PlayerRG is not null) PlayerRG.UseGravity = true;
        if (riderBody is not null)
        {
            riderBody.UseGravity = true;
            riderBody.IsKinematic = true;
        }
    }
}
