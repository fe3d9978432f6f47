namespace Game.Modes.Toonish;

/// <summary>
/// A waiting character that keeps turning to face the bicycle's seat until the rider reaches the
/// stop (<see cref="Hit"/>), after which it keeps its last facing.
/// </summary>
public sealed class LookAtScript : Component
{
    /// <summary>The last one created.</summary>
    public static LookAtScript? Instance;
    /// <summary>Set when the rider reaches the stop.</summary>
    public static bool Hit;

    public Transform? target;
    public GameObject? Player;
    public float maxSpeed = 2f;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        Hit = false;
        target = ToonishGameManger.Instance?.SittingPlace;
        Player = GameObject.FindWithTag("Player");
    }

    protected override void Update()
    {
        if (Hit || target is null || target.GameObject.IsDestroyed) return;
        Transform.LookAt(target.Position);
    }

    /// <summary>Steps the object towards its target by at most <see cref="maxSpeed"/> per second.</summary>
    public void movingObject()
    {
        if (target is null || target.GameObject.IsDestroyed) return;
        Transform.Position = Vec.MoveTowards(Transform.Position, target.Position, maxSpeed * Time.DeltaTime);
    }
}
