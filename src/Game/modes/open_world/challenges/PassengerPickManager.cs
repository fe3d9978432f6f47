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

    public static PassengerPickManager? Instance { get => SceneSingleton.Get<PassengerPickManager>(); set => SceneSingleton.Set(value); }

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
