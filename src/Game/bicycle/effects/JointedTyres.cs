namespace Game;

/// <summary>
/// The jointed bicycle's sphere wheels: the ground under each is found by a ray down from its centre,
/// the slips from the wheel's motion at the contact; braking hard on the ground skids the rear tyre.
/// </summary>
public sealed class JointedTyres : ITyreSource
{
    /// <summary>Gap between tyre and ground (metres) still taken as touching.</summary>
    public const float Reach = 0.06f;

    private readonly BicycleController bike;
    public JointedTyres(BicycleController bike) => this.bike = bike;
    public bool Crashed => bike.crashed || !bike.Enabled;
    public float SpeedKmh => bike.MySpeedCheck * 3.6f;

    public bool Rear(out WheelHit hit, out bool forced)
    {
        forced = bike.rawCustomAccelerationAxis < 0f && !bike.isReversing && !bike.isAirborne;
        return Contact(bike.rWheelRb, out hit);
    }

    public bool Front(out WheelHit hit, out bool forced)
    {
        forced = false;
        return Contact(bike.fWheelRb, out hit);
    }

    private bool Contact(Rigidbody? wheel, out WheelHit hit)
    {
        hit = default;
        if (wheel is null || wheel.GetComponent<SphereCollider>() is not { } sphere) return false;
        float radius = sphere.Radius * MathF.Abs(wheel.Transform.LossyScale.Y);
        var centre = wheel.Position;
        if (!Physics.Raycast(centre, -Vector3.UnitY, out var ground, radius + Reach, bike.groundMask, QueryTriggerInteraction.Ignore)) return false;
        var normal = ground.Normal;
        var axle = wheel.Transform.Right;
        var forward = Vector3.Cross(axle, normal);
        if (forward.LengthSquared() < 1e-8f) return false;
        forward = Vector3.Normalize(forward);
        var side = Vector3.Normalize(Vector3.Cross(normal, forward));
        // the contact's own motion over the ground: zero for a tyre that rolls without sliding
        var contact = wheel.Velocity + Vector3.Cross(wheel.AngularVelocity, ground.Point - centre);
        hit = new WheelHit
        {
            Point = ground.Point, Normal = normal, ForwardDir = forward, SidewaysDir = side,
            ForwardSlip = -Vector3.Dot(contact, forward), SidewaysSlip = Vector3.Dot(contact, side),
            Collider = ground.Collider,
        };
        return true;
    }
}
