namespace Game.Modes.Deadly;

/// <summary>
/// One component for three traps, chosen by its flags: a sensor beam that slices the rider it sees,
/// spikes that impale him, and a ball that knocks him off. Each hands its death to the deadly manager.
/// </summary>
public sealed class RayCastManager : Component
{
    public string targetTag = "deadboy";
    public float maxDistance = 10f;
    public int raycastLayerMask = Physics.DefaultRaycastLayers;
    public RaycastHit hit;
    public Ray ray;
    public bool rayCast;
    public bool Spikes;
    public bool Ball;

    // the beam looks once every fixed step, so it sees the rider at the same step whatever the frame rate
    protected override void FixedUpdate()
    {
        var manager = DeadlyGameManager.InScene;
        if (!rayCast || (manager?.GameOver ?? false)) return;
        ray = new Ray(Transform.Position, Transform.Forward);
        if (!Physics.Raycast(ray, out hit, maxDistance, raycastLayerMask, QueryTriggerInteraction.Collide)) return;
        if (hit.Collider is not { } c || !c.CompareTag(targetTag)) return;
        if (manager is null || manager.IsCycleRespawn) return;
        manager.IsCycleRespawn = true;
        manager.CollisionType = "RayCast";
        manager.ChangeCharBeforeCut();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("deadboy")) return;
        var manager = DeadlyGameManager.InScene;
        if (Spikes) manager?.AfterHangingWithSpikes(other.Transform, Transform);
        if (Ball)
        {
            Gameplay.instance?.SetCrashBool(true);
            manager?.StartCoroutine(manager.ScriptSetting());
            if (GetComponent<BallKnock>() is { Enabled: true } knock) knock.Knock(other);
        }
    }
}
