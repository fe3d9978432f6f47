namespace Game;

/// <summary>
/// The rider on foot: walks with the same movement keys as the bicycle (up and down walk forward and
/// back, left and right turn; Shift jogs), stays upright on a capsule body that buildings and cars stop,
/// and plays "Idle" or "Walk" by its speed. <see cref="CyclistAnimController"/> shows it when the rider
/// gets off and hides it again when he gets back on.
/// </summary>
public sealed class WalkingRider : Component
{
    public const string ObjectName = "ThirdPerson_Biker";
    public const float WalkSpeed = 1.8f, JogSpeed = 3.6f, TurnRate = 150f;
    /// <summary>How close to the parked bicycle the rider must be to get back on.</summary>
    public const float ReachOfBicycle = 2.5f;

    public float speed;
    public Rigidbody? body;
    public Animator? animator;
    public controlHub? outsideControls;
    private float heading;

    protected override void OnEnable()
    {
        body ??= GetComponent<Rigidbody>();
        animator ??= GetComponentInChildren<Animator>();
        outsideControls ??= controlHub.Find();
        heading = Transform.EulerAngles.Y;
    }

    private float Axis(string name)
    {
        float v = Input.GetAxisRaw(name);
        if (v != 0f || outsideControls is not { } hub || hub.IsDestroyed) return v;
        return name == "Horizontal" ? Math.Clamp(hub.Horizontal, -1f, 1f) : Math.Clamp(hub.Vertical, -1f, 1f);
    }

    protected override void FixedUpdate()
    {
        if (body is null) return;
        float dt = Time.FixedDeltaTime;
        float turn = Axis("Horizontal"), go = Axis("Vertical");
        heading = Quat.Wrap360(heading + turn * TurnRate * dt);
        var rotation = Quat.Euler(0f, heading, 0f);
        body.MoveRotation(rotation);
        float top = Input.GetKey(KeyCode.LeftShift) ? JogSpeed : WalkSpeed;
        // backwards at half pace
        float wanted = go >= 0f ? go * top : go * top * 0.5f;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var v = body.Velocity;
        body.Velocity = new Vector3(forward.X * wanted, v.Y, forward.Z * wanted);
        speed = wanted;
    }

    protected override void Update()
    {
        if (animator is null || !animator.Enabled) return;
        if (animator.HasParameter("Speed")) animator.SetFloat("Speed", MathF.Abs(speed));
    }

    /// <summary>Builds the rider on foot (hidden) under <paramref name="parent"/>, with its own camera.</summary>
    public static (WalkingRider walker, ThirdPersonCamera camera) Build(Transform parent, int layer)
    {
        var go = new GameObject(ObjectName, parent) { Layer = layer };
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        body.Drag = 0.5f;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Radius = 0.28f;
        capsule.Height = 1.8f;
        capsule.Material = new PhysicsMaterial("Sole") { StaticFriction = 0f, DynamicFriction = 0f, FrictionCombine = PhysicsMaterialCombine.Minimum };
        // the figure stands on its feet: the skeleton's hips are a leg's length above the ground
        var figure = RiderModel.BuildFigure(go.Transform, new Vector3(0f, RiderModel.Thigh + RiderModel.Shin + 0.09f, 0f), WalkerAnimation.Controller);
        figure.Layer = layer;
        var walker = go.AddComponent<WalkingRider>();
        walker.body = body;
        walker.animator = figure.GetComponent<Animator>();

        var camGo = new GameObject("ThirdPersonCamera", parent);
        var camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
        var follow = camGo.AddComponent<ThirdPersonCamera>();
        follow.MainTarget = go.Transform;
        go.SetActive(false);
        camGo.SetActive(false);
        return (walker, follow);
    }
}
