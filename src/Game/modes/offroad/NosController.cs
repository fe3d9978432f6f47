namespace Game.Modes.Offroad;

/// <summary>
/// A boost pad: whatever rides into it, the bicycle gets an instant 5 m/s push along the pad's own up
/// direction (a pad leant forward gives mostly speed, an upright one a hop).
/// </summary>
public sealed class NosController : Component
{
    /// <summary>Speed the pad adds, metres per second.</summary>
    public const float Push = 5f;

    /// <summary>The rigid body to push; a pad spawned with a level leaves it empty and pushes the player's bicycle.</summary>
    public Rigidbody? rb;

    protected override void Start()
    {
        if (rb is not null) return;
        var hub = Gameplay.instance is { } h && RigLinks.InRunningScene(h) ? h : FindObjectOfType<Gameplay>();
        if (hub?.Bike_InGame is { } bike && !bike.IsDestroyed) rb = bike.GetComponent<Rigidbody>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Debug.Log(other.GameObject.Name);
        if (rb is not null && !rb.IsDestroyed) rb.AddForce(Transform.Up * Push, ForceMode.VelocityChange);
    }
}
