/*
 * Homing runs in Update until a trigger contact with a "stay" collider sets isStuck, which ends
 * steering and freezes the body. Start must find the target first, since with none Update does
 * nothing.
 */
namespace Game.Modes.Deadly;

/// <summary>A flying arrow: turns and flies toward the "stay" target and sticks in it. It does no harm.</summary>
public sealed class Arrow : Component
{
    public Transform? target;
    public float rotationSpeed = 5f;
    public float movementSpeed = 10f;
    public float yPositionOffset = 0.5f;
    public int damageAmount = 10;
    public bool isStuck;
    public GameObject? playerMesh;
    public Collider? arrowCollider;
    public Collider? bowCollider;
    public GameObject? Particle;

    protected override void Start() => target = GameObject.FindWithTag("stay")?.Transform;

    protected override void Update()
    {
        if (isStuck || target is null || target.GameObject.IsDestroyed) return;
        var aim = target.Position + target.Up * yPositionOffset;
        var to = aim - Transform.Position;
        // Normalizing a zero vector gives NaN, so turning is skipped once the arrow is on the aim
        // point.
        if (to.LengthSquared() > 1e-8f)
        {
            var look = Quat.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(rotationSpeed * Time.DeltaTime, 0f, 1f));
        }
        float step = movementSpeed * Time.DeltaTime;
        // A remaining distance within one step snaps to the aim instead of overshooting: at speed
        // 10 and a 0.02 s frame, anything within 0.2. This also keeps a zero vector out of
        // Normalize.
        Transform.Position = to.Length() <= step ? aim : Transform.Position + Vector3.Normalize(to) * step;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("stay") && !isStuck)
        {
            Particle?.SetActive(true);
            if (target is not null && !target.GameObject.IsDestroyed) Transform.SetParent(target, true);
            isStuck = true;
            if (GetComponent<Rigidbody>() is { } rb)
            {
                rb.IsKinematic = true;
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
        }
        // Contact with any trigger starts the 4 s countdown, stuck or not; IsInvoking keeps later
        // contacts from queuing a second one.
        if (!IsInvoking(nameof(TerminateObj))) Invoke(nameof(TerminateObj), 4f);
    }

    public void TerminateObj() => Destroy(GameObject);
}
