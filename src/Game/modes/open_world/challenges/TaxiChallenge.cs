using System.Collections;

namespace Game.Modes.OpenWorld;

/// <summary>
/// A taxi passenger waiting at the kerb. When the rider, inside the challenge zone, brushes past
/// with a side of the bicycle, the bicycle stops, the passenger walks along that side's path, climbs
/// onto the back seat, and the start panel comes back to set off for the destination.
/// </summary>
public sealed class PassengerPickManager : Component
{
    public GameObject? CheckPoint;
    public GameObject? Cycle;
    public GameObject? Target;
    public SplinePath? LeftPath;
    public SplinePath? RightPath;
    public BikeTriggerController? bikeTriggerController;
    /// <summary>True from the pick until the passenger has reached the bicycle.</summary>
    public bool PickCheck;
    /// <summary>Added to the seat point's local height at each pick.</summary>
    public float HeightValue = 0.12f;

    public static PassengerPickManager? Instance;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        Cycle = ErrandLinks.Bike;
        Target = GameObject;
        bikeTriggerController = ErrandLinks.Trigger;
    }

    protected override void Start()
    {
        bikeTriggerController ??= ErrandLinks.Trigger;
        LeftPath = bikeTriggerController?.LeftPath;
        RightPath = bikeTriggerController?.RightPath;
    }

    private SplineMover? Mover => Target is { } t && !t.IsDestroyed ? t.GetComponent<SplineMover>() : null;
    private static GameManager? Manager => GameManager.InScene;

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    /// <summary>Also while the side stays against the passenger: a rider who stopped beside them before the zone counted is not ignored.</summary>
    protected override void OnTriggerStay(Collider other) => Touched(other);

    private void Touched(Collider other)
    {
        if (PickCheck) return;
        var path = ErrandLinks.SidePath(bikeTriggerController, other, byName: false, out bool left, out bool right);
        if (!left && !right) return;
        if (Mover is { } mover) mover.Path = left ? LeftPath ?? path : RightPath ?? path;
        OnPick();
    }

    public void OnPick()
    {
        var trigger = bikeTriggerController ??= ErrandLinks.Trigger;
        Cycle ??= ErrandLinks.Bike;
        if (trigger?.PickPos is { } seat) seat.LocalPosition += new Vector3(0f, HeightValue, 0f);
        PickCheck = true;
        ErrandLinks.Show(Manager?.CycleController, false);
        if (Cycle is not null && !Cycle.IsDestroyed) GameObject.Transform.SetParent(Cycle.Transform, true);
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        if (trigger is not null) trigger.CarryObj = GameObject;
        StartCoroutine(Routine("stopcycle"));
    }

    protected override void Update()
    {
        if (Mover is not { ReachedCheck: true } mover || !PickCheck) return;
        mover.Enabled = false;
        mover.Path = null;
        StartCoroutine(Routine("passpos"));
        mover.ReachedCheck = false;
        PickCheck = false;
    }

    public IEnumerator Routine(string step)
    {
        var trigger = bikeTriggerController;
        switch (step)
        {
            case "stopcycle":
                ErrandLinks.Freeze(Manager?.Player ?? Cycle, true);
                ErrandLinks.Hub?.SetCameraDistance(4);
                yield return new WaitForSeconds(0.1f);
                ErrandLinks.ZoneOf(CheckPoint)?.CpEnabaleDisable();
                // the zone has gone with the pick: its start panel waits until the passenger sits, so
                // the bicycle cannot be set off while they climb on
                ErrandLinks.Show(Manager?.ChallangeStartPanel, false);
                yield return new WaitForSeconds(0.1f);
                if (Mover is { } mover)
                {
                    mover.Enabled = true;
                    mover.StartMove();
                }
                TriggerHandler.BikeCheck = false;
                break;
            case "passpos":
                if (trigger?.PickPos is { } turn) Transform.Rotation = turn.Rotation;
                GetComponent<Animator>()?.Play("Sit");
                yield return new WaitForSeconds(2.467f);
                if (trigger?.PickPos is { } seat) Transform.Position = seat.Position;
                yield return new WaitForSeconds(1f);
                Enabled = false;
                ErrandLinks.Show(Manager?.ChallangeStartPanel, true);
                ErrandLinks.Hub?.SetCameraDistance(3);
                Mover?.Stop();
                ErrandLinks.ReleaseBrake();
                ErrandLinks.Show(trigger?.Direction_Arrow, true);
                break;
        }
    }
}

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
    public Transform? CycleLeftPos;
    public Transform? CycleRightPos;
    public GameObject? Cycle;
    public GameObject? CycleCam;
    public BikeTriggerController? bikeTriggerController;
    public GameManager? gameManager;
    public SplineMover? Target;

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
        if (bikeTriggerController?.CarryObj is { } carried && !carried.IsDestroyed && carried.GetComponent<SplineMover>() is { } own) return own;
        return Target is { } t && !t.IsDestroyed ? t : null;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (dropping) return;
        var trigger = bikeTriggerController;
        ErrandLinks.SidePath(trigger, other, byName: true, out bool left, out bool right);
        if (!left && !right) return;
        Target = Passenger();
        ErrandLinks.RidingCamera(gameManager, false);
        ErrandLinks.Show(left ? trigger?.LeftCamera : trigger?.RightCamera, true);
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
        if (Target is not { ReachedCheck: true } mover || !DropStart) return;
        StartCoroutine(Routine("DropPos"));
        DropStart = false;
        mover.ReachedCheck = false;
    }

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
                if (passenger is not null && trigger?.DropPos is { } drop) passenger.Transform.Position = drop.Position;
                yield return new WaitForSeconds(2.6f);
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

/// <summary>Chooses which passenger or parcel look is shown.</summary>
public sealed class SelectPassScript : Component
{
    public GameObject?[] Passenger = Array.Empty<GameObject?>();
    public GameObject?[] DeliveryObj = Array.Empty<GameObject?>();
    public GameObject? Particles;

    public void SelectPassenger(int num)
    {
        OnDisablePassengers();
        if (num >= 0 && num < Passenger.Length) ErrandLinks.Show(Passenger[num], true);
    }

    public void SelectDelivery(int num)
    {
        OnDisablePassengers();
        if (num >= 0 && num < DeliveryObj.Length) ErrandLinks.Show(DeliveryObj[num], true);
    }

    public void OnDisablePassengers()
    {
        foreach (var p in Passenger) ErrandLinks.Show(p, false);
        foreach (var d in DeliveryObj) ErrandLinks.Show(d, false);
    }

    public void ParticlesOn()
    {
        ErrandLinks.Show(Particles, true);
        Invoke(nameof(OnDisablePassengers), 5f);
    }

    public void ParticlesOff() => ErrandLinks.Show(Particles, false);
}
