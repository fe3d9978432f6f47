/*
 * Plays the hand-over at the end of a delivery as two walks by one SplineMover. A side touch in
 * OnTriggerStay parks the bicycle and starts the first walk; Update notices ReachedCheck and
 * starts MallDrop, which takes the parcel and begins the second walk, whose end starts CarryDown
 * and then OnOffObj. DropMall and EndRotate say which walk is running, so their order must be
 * kept. The parcel comes from BikeTriggerController.CarryObj, which has to be filled before the
 * receiver arrives at the bicycle.
 */
using System.Collections;

namespace Game.Modes.OpenWorld;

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
    /// Set by OnReached and cleared by Update when the first walk ends.
    /// </summary>
    public bool DropMall;
    /// <summary>
    /// Set once the second walk has started and cleared when it ends, so CarryDown runs once.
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

    protected override void OnEnable() => TriggerHandler.BikeCheck = false;

    protected override void Start()
    {
        Cycle = ErrandLinks.Bike;
        CycleCam = ErrandLinks.Hub?.MainBiCycle_Camera;
        Target = GetComponent<SplineMover>();
        bikeTriggerController = ErrandLinks.Trigger;
        gameManager = GameManager.InScene;
        TriggerHandle = Transform.Parent?.GameObject.GetComponentInChildren<TriggerHandler>(true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (DropMall || EndRotate) return;
        var trigger = bikeTriggerController;
        // Only the two side flags matter here; the returned path is ignored and read from the
        // trigger below.
        ErrandLinks.SidePath(trigger, other, byName: false, out bool left, out bool right);
        if (!left && !right) return;
        OnReached();
        ErrandLinks.Show(left ? trigger?.LeftCamera : trigger?.RightCamera, true);
        ErrandLinks.Freeze(Cycle, true);
        // The touched side decides the parking spot, camera and approach path together; changing
        // one alone would send the receiver to the wrong side of the parked bicycle.
        var park = left ? CycleLeftPos : CycleRightPos;
        if (park is not null && Cycle is not null && !Cycle.IsDestroyed) Cycle.Transform.SetPositionAndRotation(park.Position, park.Rotation);
        if (Target is { } mover)
        {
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
        // Uses the marker as memory for the receiver's facing. A receiver facing 90 degrees now is
        // turned back to 90 in CarryDown, as long as the marker does not turn meanwhile.
        if (TargetStartPos is not null) TargetStartPos.Rotation = Transform.Rotation;
        DropMall = true;
        ErrandLinks.RidingCamera(gameManager, false);
    }

    protected override void Update()
    {
        if (Target is not { ReachedCheck: true } mover) return;
        if (DropMall)
        {
            // One mover serves both walks, so the first arrival must be used up before the second
            // begins.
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
                if (animator is not null && gameManager?.MallDropAnim?.Controller is { } controller) animator.Controller = controller;
                if (Target is { } m)
                {
                    // Halts the mover and drops the approach path, so the receiver stands still
                    // for the one-second take animation.
                    m.Enabled = false;
                    m.Path = null;
                    m.Stop();
                }
                DeliverMall = bikeTriggerController?.CarryObj;
                // Zeroing the local pose puts the parcel exactly on CarryPos, and it then follows
                // that point during the walk.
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
                EndRotate = true;
                break;
            case "CarryDown":
                // The walk has turned the receiver along the path, so the stored facing is
                // restored before the parcel is set down.
                if (TargetStartPos is not null) Transform.Rotation = TargetStartPos.Rotation;
                animator?.Play("CarryDown");
                yield return new WaitForSeconds(2f);
                // Waits for the two seconds of CarryDown, so the parcel leaves the carrying point
                // only after that time.
                ErrandLinks.Parent(DeliverMall, CarryDropPos, zeroLocal: true);
                if (TriggerHandle?.TriggerSound is { } sound && !sound.IsDestroyed) sound.Play();
                animator?.Play("Waving");
                // the parcel has arrived: confetti over it, and its looks go in with the receiver later
                DeliverMall?.GetComponent<SelectPassScript>()?.ParticlesOn();
                StartCoroutine(Routine("OnOffObj"));
                break;
            case "OnOffObj":
                // The position is saved before the complete panel opens and the zone's handler is
                // called.
                gameManager?.SavePlayerLastPosition();
                ErrandLinks.Show(gameManager?.CompletePanel, true);
                ErrandLinks.ReleaseBrake();
                TriggerHandle?.CpEnabaleDisable();
                break;
        }
    }
}
