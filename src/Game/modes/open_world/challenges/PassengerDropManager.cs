/*
 * Runs the end of a taxi ride as a chain of coroutine steps. OnTriggerStay waits for a side volume
 * of the bicycle, picks the camera, heading and walking path for that side, and hands over to
 * OnDrop, which hides the riding objects and starts "Park". That step sets the passenger down and
 * starts the mover. Update then watches the mover's ReachedCheck and, once the walk is done,
 * starts "DropPos", which leads to "OnOffObj" and the complete panel. Start must have filled the
 * links before a contact can be used.
 */
using System.Collections;

namespace Game.Modes.OpenWorld;

/// <summary>
/// A taxi destination. The rider stops inside it: the view goes to the side camera, the passenger
/// steps down from the back seat, walks off along the side's path, waves, and the complete panel opens.
/// The side is told by the name of the bicycle's side volume.
/// </summary>
public sealed class PassengerDropManager : Component
{
    /// <summary>True while the passenger walks off.</summary>
    public bool DropStart;
    public SplinePath? LeftDropPath;
    public SplinePath? RightDropPath;
    public TriggerHandler? TriggerHandle;
    public GameObject? CheckPoint;
    /// <summary>
    /// Only the rotation of these two points is used, so the bicycle turns on the spot where it
    /// stopped.
    /// </summary>
    public Transform? CycleLeftPos;
    public Transform? CycleRightPos;
    public GameObject? Cycle;
    public GameObject? CycleCam;
    public BikeTriggerController? bikeTriggerController;
    public GameManager? gameManager;
    public SplineMover? Target;

    /// <summary>
    /// Set on the first accepted contact and not cleared, so each instance plays its scene once.
    /// </summary>
    private bool dropping;

    protected override void OnEnable() => TriggerHandler.BikeCheck = false;

    protected override void Start()
    {
        Cycle = ErrandLinks.Bike;
        bikeTriggerController = ErrandLinks.Trigger;
        gameManager = GameManager.InScene;
        Target = FindObjectOfType<SplineMover>();
    }

    /// <summary>The passenger on the back seat: the mover of what the bicycle carries, else the scene's first.</summary>
    private SplineMover? Passenger()
    {
        // The carried object comes first because FindObjectOfType may have returned the mover of
        // someone else in the scene.
        if (bikeTriggerController?.CarryObj is { } carried && !carried.IsDestroyed && carried.GetComponent<SplineMover>() is { } own) return own;
        return Target is { } t && !t.IsDestroyed ? t : null;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (dropping) return;
        var trigger = bikeTriggerController;
        // Both flags stay false for a collider that is not a side volume, and the scene keeps
        // waiting for a later contact.
        ErrandLinks.SidePath(trigger, other, byName: true, out bool left, out bool right);
        if (!left && !right) return;
        // Must be settled before the path is assigned and before OnDrop, which takes this mover
        // off the bicycle.
        Target = Passenger();
        ErrandLinks.RidingCamera(gameManager, false);
        ErrandLinks.Show(left ? trigger?.LeftCamera : trigger?.RightCamera, true);
        // ErrandSites puts the drop point right of the lane, so a touch with the left side means
        // riding against the lane, and CycleLeftPos faces that way.
        var turn = left ? CycleLeftPos : CycleRightPos;
        if (turn is not null && Cycle is not null && !Cycle.IsDestroyed) Cycle.Transform.Rotation = turn.Rotation;
        if (Target is not null) Target.Path = left ? LeftDropPath : RightDropPath;
        OnDrop();
    }

    public void OnDrop()
    {
        dropping = true;
        var trigger = bikeTriggerController;
        gameManager?.StopOneMinAd();
        ErrandLinks.Show(trigger?.Direction_Arrow, false);
        ErrandLinks.Show(CheckPoint, false);
        // Each path sits on the same object as its side volume, so hiding it also removes the
        // collider that starts these contacts.
        ErrandLinks.Show(trigger?.LeftPath?.GameObject, false);
        ErrandLinks.Show(trigger?.RightPath?.GameObject, false);
        DropStart = true;
        ErrandLinks.Show(gameManager?.CycleController, false);
        TriggerHandler.BikeCheck = false;
        if (Target is not null && !Target.IsDestroyed) Target.Transform.SetParent(Transform, true);
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        StartCoroutine(Routine("Park"));
    }

    protected override void Update()
    {
        // DropStart is already true about 3.7 seconds before the mover starts, so ReachedCheck
        // must be false when OnDrop runs, or the farewell would play before the walk. Clearing
        // both flags keeps the farewell to one run.
        if (Target is not { ReachedCheck: true } mover || !DropStart) return;
        StartCoroutine(Routine("DropPos"));
        DropStart = false;
        mover.ReachedCheck = false;
    }

    /// <summary>
    /// An unknown step name ends without doing anything.
    /// </summary>
    public IEnumerator Routine(string step)
    {
        var trigger = bikeTriggerController;
        var passenger = Target is { } t && !t.IsDestroyed ? t.GameObject : null;
        switch (step)
        {
            case "Park":
                yield return null;
                ErrandLinks.Freeze(Cycle, true);
                yield return new WaitForSeconds(0.1f);
                passenger?.GetComponent<Animator>()?.Play("Drop");
                yield return new WaitForSeconds(1f);
                // The jump to the ground waits one second into the "Drop" animation. The same
                // point serves both sides.
                if (passenger is not null && trigger?.DropPos is { } drop) passenger.Transform.Position = drop.Position;
                yield return new WaitForSeconds(2.6f);
                // PassengerPickManager switched this collider off at the pick.
                if (passenger?.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
                ErrandLinks.Show(gameManager?.FadeInOutPanel, true);
                if (Target is { } mover)
                {
                    mover.Enabled = true;
                    mover.StartMove();
                }
                if (passenger is not null && trigger?.DropPos is { } face) passenger.Transform.Rotation = face.Rotation;
                StartCoroutine(Routine("Fade"));
                break;
            case "Fade":
                ErrandLinks.Show(gameManager?.FadeInOutPanel, true);
                yield return new WaitForSeconds(1f);
                ErrandLinks.Show(gameManager?.FadeInOutPanel, false);
                break;
            case "DropPos":
                // Turns the passenger to the drop point's heading, which ErrandSites sets towards
                // the lane, before the wave.
                if (passenger is not null) passenger.Transform.Rotation = Transform.Rotation;
                passenger?.GetComponent<Animator>()?.Play("Waving");
                if (TriggerHandle?.TriggerSound is { } sound && !sound.IsDestroyed) sound.Play();
                // the ride is over: confetti over the passenger, who goes on their way a little later
                passenger?.GetComponent<SelectPassScript>()?.ParticlesOn();
                if (Target is not null) Target.ReachedCheck = false;
                ErrandLinks.Show(trigger?.Direction_Arrow, false);
                StartCoroutine(Routine("OnOffObj"));
                break;
            case "OnOffObj":
                gameManager?.SavePlayerLastPosition();
                ErrandLinks.Show(gameManager?.CompletePanel, true);
                TriggerHandle?.CpEnabaleDisable();
                ErrandLinks.ReleaseBrake();
                break;
        }
    }
}
