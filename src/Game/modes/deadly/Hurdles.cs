namespace Game.Modes.Deadly;

/// <summary>An arrow launcher: every 3 s (the first 3 s after start) it looses a copy of its arrow.</summary>
public sealed class HurdleManager : Component
{
    public const float Interval = 3f;

    public GameObject? Arrow;

    protected override void Start() => InvokeRepeating(nameof(Shoot), Interval, Interval);

    public void Shoot()
    {
        if (Arrow is null || Arrow.IsDestroyed) return;
        var copy = Instantiate(Arrow, Arrow.Transform.Position, Arrow.Transform.Rotation, Arrow.Transform.Parent);
        copy.SetActive(true);
        // copies made from now on start with the arrow's flight switched on
        if (Arrow.GetComponent<Arrow>() is { } behaviour) behaviour.Enabled = true;
    }
}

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
        if (to.LengthSquared() > 1e-8f)
        {
            var look = Quat.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(rotationSpeed * Time.DeltaTime, 0f, 1f));
        }
        float step = movementSpeed * Time.DeltaTime;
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
        if (!IsInvoking(nameof(TerminateObj))) Invoke(nameof(TerminateObj), 4f);
    }

    public void TerminateObj() => Destroy(GameObject);
}

/// <summary>A dying animal: plays its "deer_died" state at its own speed and is gone 5 s after it appears.</summary>
public sealed class DestroyObject : Component
{
    public Animator? anim;
    public float animationSpeed = 1f;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        if (anim?.Controller is { } controller)
        {
            foreach (var layer in controller.Layers)
                foreach (var state in layer.States)
                    if (state.Name == "deer_died") state.Speed = animationSpeed;
        }
        Destroy(GameObject, 5f);
    }
}
