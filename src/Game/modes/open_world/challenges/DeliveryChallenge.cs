/*
 * Runs a parcel errand from pick-up to drop-off, plus a separate throwing demonstration. At both
 * ends a touch by a side volume of the bicycle, counted only while TriggerHandler.BikeCheck is
 * true, starts a SplineMover walk. Update then polls the mover's ReachedCheck, and the flags
 * MallCheck, DropMall and EndRotate tell which walk has ended and so which named coroutine step
 * comes next. The pick-up leaves the parcel in BikeTriggerController.CarryObj, where the drop-off
 * reads it, so the pick-up has to finish first. ThrowingTutorial shares no state with the errand
 * and keeps itself going by rescheduling its own call.
 */
using System.Collections;

namespace Game.Modes.OpenWorld;

/// <summary>
/// The person at a delivery pick-up. When the rider, inside the challenge zone, brushes past with a
/// side of the bicycle, the bicycle stops, the person walks along that side's path to the rack,
/// puts the parcel on it and the ride goes on towards the destination.
/// </summary>
public sealed class DeliveryPickManager : Component
{
    public GameObject? CheckPoint;
    public GameObject? CarryMall;
    public Transform? StartPos;
    public GameObject? Cycle;
    public GameObject? Target;
    public SplinePath? LeftPath;
    public SplinePath? RightPath;
    public BikeTriggerController? bikeTriggerController;
    public GameManager? gameManager;
    /// <summary>True from the pick until the person has reached the rack.</summary>
    public bool MallCheck;
    /// <summary>Added to the rack point's local height and depth at each pick, so parcels stack.</summary>
    public float YValue = 0.16f, Zvalue;

    public static DeliveryPickManager? Instance;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        PlayerPrefs.SetInt("OpenWorldMode", 1);
        // Replaces any value assigned in the scene, so Mover looks for the SplineMover on this
        // same object.
        Target = GameObject;
        MallCheck = false;
        Cycle = ErrandLinks.Bike;
        bikeTriggerController = ErrandLinks.Trigger;
        gameManager = GameManager.InScene;
    }

    protected override void Start()
    {
        bikeTriggerController ??= ErrandLinks.Trigger;
        LeftPath = bikeTriggerController?.LeftPath;
        RightPath = bikeTriggerController?.RightPath;
    }

    /// <summary>
    /// Looked up afresh on each use, so a destroyed Target gives null and the callers skip their
    /// movement step.
    /// </summary>
    private SplineMover? Mover => Target is { } t && !t.IsDestroyed ? t.GetComponent<SplineMover>() : null;

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    /// <summary>Also while the side stays against the person: a rider who stopped beside them before the zone counted is not ignored.</summary>
    protected override void OnTriggerStay(Collider other) => Touched(other);

    private void Touched(Collider other)
    {
        // Enter and Stay both lead here, so this keeps a pick already under way from starting
        // again.
        if (MallCheck) return;
        // SidePath reports neither side while BikeCheck is false, so such a touch is dropped and a
        // later Stay call can still succeed.
        var path = ErrandLinks.SidePath(bikeTriggerController, other, byName: false, out bool left, out bool right);
        if (!left && !right) return;
        // The path cached in Start comes first; the one SidePath just read fills in when Start
        // found none.
        if (Mover is { } mover) mover.Path = left ? LeftPath ?? path : RightPath ?? path;
        OnPick();
    }

    public void OnPick()
    {
        var trigger = bikeTriggerController ??= ErrandLinks.Trigger;
        Cycle ??= ErrandLinks.Bike;
        ErrandLinks.Show(trigger?.Direction_Arrow, false);
        // The shift accumulates on the rack point itself. With the defaults, a local height of
        // 0.50 becomes 0.66 at the first pick and 0.82 at the second. It happens before passpos
        // reads the point, so even the first parcel lies one step above the starting height.
        if (trigger?.MallPos is { } seat) seat.LocalPosition += new Vector3(0f, YValue, Zvalue);
        MallCheck = true;
        ErrandLinks.Show(gameManager?.CycleController, false);
        // The world pose is kept, so the person does not jump, but from here on they move with the
        // bicycle's transform.
        if (Cycle is not null && !Cycle.IsDestroyed) GameObject.Transform.SetParent(Cycle.Transform, true);
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        StartCoroutine(Routine("stopcycle"));
    }

    protected override void Update()
    {
        // Arrival counts only during a pick; a ReachedCheck set at another time is ignored.
        if (Mover is not { ReachedCheck: true } mover || !MallCheck) return;
        SplineChecker();
        // Cleared at once so that the next frame does not take the same arrival for a new one and
        // start passpos twice.
        mover.ReachedCheck = false;
        Debug.Log("Reached " + mover.ReachedCheck);
        StartCoroutine(Routine("passpos"));
    }

    /// <summary>Ends the walk: the mover stops and forgets its path.</summary>
    public void SplineChecker()
    {
        if (Mover is not { } mover) return;
        mover.Enabled = false;
        mover.Path = null;
    }

    /// <summary>
    /// Steps are chosen by exact name; an unknown name ends the coroutine without doing anything.
    /// </summary>
    public IEnumerator Routine(string step)
    {
        switch (step)
        {
            case "stopcycle":
                // Freezing zeroes both velocities and makes the body kinematic, so the bicycle
                // stands still for the walk and stays so until the end of passpos.
                ErrandLinks.Freeze(Cycle, true);
                ErrandLinks.Hub?.SetCameraDistance(4);
                yield return new WaitForSeconds(0.01f);
                ErrandLinks.ZoneOf(CheckPoint)?.CpEnabaleDisable();
                yield return new WaitForSeconds(0.1f);
                if (Mover is { } mover)
                {
                    mover.Enabled = true;
                    mover.StartMove();
                }
                // BikeCheck is static and shared with the drop-off, so until it is set true again
                // a side touch counts at neither end.
                TriggerHandler.BikeCheck = false;
                break;
            case "passpos":
                MallCheck = false;
                GetComponent<Animator>()?.Play("MallPick");
                yield return new WaitForSeconds(0.7f);
                var trigger = bikeTriggerController;
                // The panel is up while the parcel jumps to the rack and comes down 0.2 seconds
                // later, about 0.9 seconds after the step began.
                ErrandLinks.Show(gameManager?.FadeInOutPanel, true);
                if (CarryMall is not null && !CarryMall.IsDestroyed && trigger?.MallPos is { } seat)
                {
                    // Hanging the parcel on the bicycle makes it ride along and takes it out of
                    // this object's hierarchy, if it was there, before the Destroy below.
                    CarryMall.Transform.SetParent(Cycle?.Transform, true);
                    CarryMall.Transform.SetPositionAndRotation(seat.Position, seat.Rotation);
                }
                if (trigger is not null) trigger.CarryObj = CarryMall;
                ErrandLinks.Hub?.SetCameraDistance(3);
                ErrandLinks.Show(gameManager?.CycleController, true);
                ErrandLinks.Freeze(gameManager?.Player, false);
                yield return new WaitForSeconds(0.2f);
                ErrandLinks.Show(gameManager?.FadeInOutPanel, false);
                ErrandLinks.Show(gameManager?.MiniMapsRoute, true);
                // Without an object tagged finish the route's destination becomes null and the log
                // says none, but the ride still resumes.
                var finish = GameObject.FindWithTag("finish");
                if (gameManager?.MiniMapsRoute?.GetComponent<IMinimapRoute>() is { } route) route.Destination = finish?.Transform;
                ErrandLinks.Show(trigger?.Direction_Arrow, true);
                ErrandLinks.ReleaseBrake();
                Debug.Log("Destination: " + (finish?.Name ?? "none"));
                ErrandLinks.Freeze(Cycle, false);
                // Comes last because this coroutine belongs to the object being destroyed; work
                // that must happen goes before it.
                Destroy(GameObject);
                break;
        }
    }
}

/// <summary>
/// The receiver at a delivery destination. The rider stops beside them inside the zone: the bicycle
/// is parked, the view goes to the side camera, the receiver walks over, takes the parcel, walks off
/// along their own path, sets it down and waves, and the complete panel opens.
/// </summary>
public sealed class DeliveryDropManager : Component
{
    public GameObject? Cycle;
    public GameObject? CycleCam;
    public BikeTriggerController? bikeTriggerController;
    public GameManager? gameManager;
    public SplineMover? Target;
    public GameObject? DeliverMall;
    public TriggerHandler? TriggerHandle;
    /// <summary>
    /// True from the rider's arrival until the receiver has reached the bicycle; Update uses it to
    /// recognise the first walk.
    /// </summary>
    public bool DropMall;
    /// <summary>
    /// True while the receiver carries the parcel away, marking the second walk.
    /// </summary>
    public bool EndRotate;
    public SplinePath? LeftDropPath;
    public SplinePath? RightDropPath;
    public Transform? CycleLeftPos;
    public Transform? CycleRightPos;
    public Transform? TargetStartPos;
    public Transform? CarryPos;
    public Transform? CarryDropPos;
    public GameObject? CheckPoint;

    /// <summary>
    /// The flag is static, so a true value left from earlier would make a side touch count here
    /// straight away.
    /// </summary>
    protected override void OnEnable() => TriggerHandler.BikeCheck = false;

    protected override void Start()
    {
        Cycle = ErrandLinks.Bike;
        CycleCam = ErrandLinks.Hub?.MainBiCycle_Camera;
        Target = GetComponent<SplineMover>();
        bikeTriggerController = ErrandLinks.Trigger;
        gameManager = GameManager.InScene;
        // Searches from the parent, so a handler on a sibling is found too, even on an inactive
        // object.
        TriggerHandle = Transform.Parent?.GameObject.GetComponentInChildren<TriggerHandler>(true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        // Stay repeats while the volumes overlap; once OnReached has set DropMall, further calls
        // stop here.
        if (DropMall || EndRotate) return;
        var trigger = bikeTriggerController;
        ErrandLinks.SidePath(trigger, other, byName: false, out bool left, out bool right);
        if (!left && !right) return;
        // Goes first because it turns the riding camera off before the side camera comes on, and
        // closes the guard above.
        OnReached();
        ErrandLinks.Show(left ? trigger?.LeftCamera : trigger?.RightCamera, true);
        ErrandLinks.Freeze(Cycle, true);
        var park = left ? CycleLeftPos : CycleRightPos;
        if (park is not null && Cycle is not null && !Cycle.IsDestroyed) Cycle.Transform.SetPositionAndRotation(park.Position, park.Rotation);
        if (Target is { } mover)
        {
            // The walk to the bicycle uses the bicycle's own side path; the walk away uses this
            // component's LeftDropPath.
            mover.Path = left ? trigger?.LeftPath : trigger?.RightPath;
            mover.Enabled = true;
            mover.StartMove();
        }
        if (gameManager is not null) gameManager.MallDropAnim = TargetStartPos?.GameObject.GetComponent<Animator>();
    }

    public void OnReached()
    {
        gameManager?.StopOneMinAd();
        ErrandLinks.Hub?.SetBikerAnimator(false);
        ErrandLinks.Show(CheckPoint, false);
        ErrandLinks.Show(bikeTriggerController?.Direction_Arrow, false);
        ErrandLinks.Show(gameManager?.CycleController, false);
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        // Stores the facing held before the walk, which CarryDown gives back once the path has
        // turned the receiver.
        if (TargetStartPos is not null) TargetStartPos.Rotation = Transform.Rotation;
        DropMall = true;
        ErrandLinks.RidingCamera(gameManager, false);
    }

    protected override void Update()
    {
        if (Target is not { ReachedCheck: true } mover) return;
        if (DropMall)
        {
            // Has to be cleared between the walks: still set when EndRotate turns true, it would
            // pass for the end of the second walk.
            mover.ReachedCheck = false;
            DropMall = false;
            StartCoroutine(Routine("MallDrop"));
        }
        else if (EndRotate)
        {
            EndRotate = false;
            StartCoroutine(Routine("CarryDown"));
        }
    }

    public IEnumerator Routine(string step)
    {
        var animator = GetComponent<Animator>();
        switch (step)
        {
            case "MallDrop":
                // The controller comes from the Animator on TargetStartPos, noted in
                // OnTriggerStay, and must be in place before the MallDrop state is played.
                if (animator is not null && gameManager?.MallDropAnim?.Controller is { } controller) animator.Controller = controller;
                if (Target is { } m)
                {
                    m.Enabled = false;
                    m.Path = null;
                    m.Stop();
                }
                // Null when no pick-up has stored a parcel; Parent then does nothing and the scene
                // still runs on.
                DeliverMall = bikeTriggerController?.CarryObj;
                ErrandLinks.Parent(DeliverMall, CarryPos, zeroLocal: true);
                animator?.Play("MallDrop");
                yield return new WaitForSeconds(1f);
                if (Target is { } walk)
                {
                    walk.Path = LeftDropPath;
                    walk.Enabled = true;
                    walk.StartMove();
                }
                DropMall = false;
                // Set only after the second walk has begun, so Update waits for that walk's end.
                EndRotate = true;
                break;
            case "CarryDown":
                if (TargetStartPos is not null) Transform.Rotation = TargetStartPos.Rotation;
                animator?.Play("CarryDown");
                yield return new WaitForSeconds(2f);
                ErrandLinks.Parent(DeliverMall, CarryDropPos, zeroLocal: true);
                if (TriggerHandle?.TriggerSound is { } sound && !sound.IsDestroyed) sound.Play();
                animator?.Play("Waving");
                // the parcel has arrived: confetti over it, and its looks go in with the receiver later
                DeliverMall?.GetComponent<SelectPassScript>()?.ParticlesOn();
                // The closing step runs as its own coroutine, so the panel opens without waiting
                // for the wave to finish.
                StartCoroutine(Routine("OnOffObj"));
                break;
            case "OnOffObj":
                gameManager?.SavePlayerLastPosition();
                ErrandLinks.Show(gameManager?.CompletePanel, true);
                ErrandLinks.ReleaseBrake();
                TriggerHandle?.CpEnabaleDisable();
                break;
        }
    }
}

/// <summary>Throws an object from a start point again and again, to show how a parcel flies.</summary>
public sealed class ThrowingTutorial : Component
{
    public Transform? startPoint;
    public GameObject? objectToThrow;
    public float throwForce = 6f;
    public float throwUpwardForce = 3f;
    public float TimeToRepeat = 1.5f;
    public Rigidbody? Rb;

    protected override void OnEnable()
    {
        // Left null when there is nothing to throw; Throw then skips the launch but still
        // schedules itself.
        Rb = objectToThrow is not null && !objectToThrow.IsDestroyed ? objectToThrow.GetComponent<Rigidbody>() : null;
        Invoke(nameof(Throw), TimeToRepeat);
    }

    /// <summary>
    /// Without this a pending call would outlive the disabling, and enabling again would add a
    /// second chain of throws.
    /// </summary>
    protected override void OnDisable() => CancelInvoke(nameof(Throw));

    public void Throw()
    {
        if (Rb is { } rb && !rb.IsDestroyed && startPoint is not null && objectToThrow is not null && !objectToThrow.IsDestroyed)
        {
            // Kinematic during the move, so physics does not act on the object while it is put
            // back at the start.
            rb.IsKinematic = true;
            objectToThrow.SetActive(true);
            objectToThrow.Transform.SetPositionAndRotation(startPoint.Position, startPoint.Rotation);
            rb.Position = startPoint.Position;
            rb.Rotation = startPoint.Rotation;
            rb.IsKinematic = false;
            // Speed left from the last flight would add to the new impulse and make the throws
            // differ.
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            // An impulse changes speed by force divided by mass: with the defaults a mass of 1
            // gains 6 forward and 3 upward, a mass of 2 gains 3 and 1.5.
            rb.AddForce(startPoint.Forward * throwForce + Transform.Up * throwUpwardForce, ForceMode.Impulse);
        }
        // Outside the condition, so the cycle survives a missing object. At the default interval
        // throws come 1.5, 3 and 4.5 seconds after enabling.
        Invoke(nameof(Throw), TimeToRepeat);
    }
}
