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

    public static DeliveryPickManager? Instance { get => SceneSingleton.Get<DeliveryPickManager>(); set => SceneSingleton.Set(value); }

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        PlayerPrefs.SetInt(PrefKeys.OpenWorldMode, 1);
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

    private SplineMover? Mover => Target is { } t && !t.IsDestroyed ? t.GetComponent<SplineMover>() : null;

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    /// <summary>Also while the side stays against the person: a rider who stopped beside them before the zone counted is not ignored.</summary>
    protected override void OnTriggerStay(Collider other) => Touched(other);

    private void Touched(Collider other)
    {
        if (MallCheck) return;
        var path = ErrandLinks.SidePath(bikeTriggerController, other, byName: false, out bool left, out bool right);
        if (!left && !right) return;
        if (Mover is { } mover) mover.Path = left ? LeftPath ?? path : RightPath ?? path;
        OnPick();
    }

    public void OnPick()
    {
        var trigger = bikeTriggerController ??= ErrandLinks.Trigger;
        Cycle ??= ErrandLinks.Bike;
        ErrandLinks.Show(trigger?.Direction_Arrow, false);
        if (trigger?.MallPos is { } seat) seat.LocalPosition += new Vector3(0f, YValue, Zvalue);
        MallCheck = true;
        ErrandLinks.Show(gameManager?.CycleController, false);
        if (Cycle is not null && !Cycle.IsDestroyed) GameObject.Transform.SetParent(Cycle.Transform, true);
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        StartCoroutine(Routine("stopcycle"));
    }

    protected override void Update()
    {
        if (Mover is not { ReachedCheck: true } mover || !MallCheck) return;
        SplineChecker();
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

    public IEnumerator Routine(string step)
    {
        switch (step)
        {
            case "stopcycle":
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
                TriggerHandler.BikeCheck = false;
                break;
            case "passpos":
                MallCheck = false;
                GetComponent<Animator>()?.Play("MallPick");
                yield return new WaitForSeconds(0.7f);
                var trigger = bikeTriggerController;
                ErrandLinks.Show(gameManager?.FadeInOutPanel, true);
                if (CarryMall is not null && !CarryMall.IsDestroyed && trigger?.MallPos is { } seat)
                {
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
                var finish = GameObject.FindWithTag("finish");
                if (gameManager?.MiniMapsRoute?.GetComponent<IMinimapRoute>() is { } route) route.Destination = finish?.Transform;
                ErrandLinks.Show(trigger?.Direction_Arrow, true);
                ErrandLinks.ReleaseBrake();
                Debug.Log("Destination: " + (finish?.Name ?? "none"));
                ErrandLinks.Freeze(Cycle, false);
                Destroy(GameObject);
                break;
        }
    }
}
