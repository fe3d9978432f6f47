namespace Game;

/// <summary>Rides its object round a circle on the ground, facing along the way and leaning into the turn, wheels turning.</summary>
public sealed class OrbitRide : Component
{
    public Vector3 centre;
    public float radius = 3.2f;
    /// <summary>Ground speed, units per second.</summary>
    public float speed = 2.4f;
    public float lean = 9f;
    public float angle;
    public Transform? frontWheel;
    public Transform? rearWheel;
    public float wheelRadius = 0.35f;
    private float wheelAngle;

    protected override void Start() => Place();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        angle = (angle + speed / MathF.Max(0.1f, radius) * dt * Quat.Rad2Deg) % 360f;
        wheelAngle = (wheelAngle + speed / MathF.Max(0.05f, wheelRadius) * dt * Quat.Rad2Deg) % 360f;
        Place();
    }

    private void Place()
    {
        float a = angle * Quat.Deg2Rad;
        // anticlockwise seen from above: position on the circle, heading along the tangent
        var pos = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius;
        var tangent = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
        float heading = MathF.Atan2(tangent.X, tangent.Z) * Quat.Rad2Deg;
        Transform.Position = pos;
        Transform.Rotation = Quat.Euler(0, heading, lean);
        var spin = Quat.Euler(wheelAngle, 0, 0);
        if (frontWheel is not null) frontWheel.LocalRotation = spin;
        if (rearWheel is not null) rearWheel.LocalRotation = spin;
    }
}
