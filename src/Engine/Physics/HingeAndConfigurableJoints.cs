using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Lets this body turn about <see cref="Joint.Axis"/> (through <see cref="Joint.Anchor"/>) relative to
/// the connected body. <see cref="Angle"/> is this body's turn from the rest pose in degrees, positive
/// by the right-hand rule about the axis in the solver's arithmetic (the same rule
/// <see cref="Quat.AngleAxis"/> uses), and limits, spring target and motor speed use that sign.
/// </summary>
public sealed class HingeJoint : Joint
{
    private bool useLimits, useMotor, useSpring;
    private JointLimits limits;
    private JointMotor motor;
    private JointSpring spring;
    private BallSocket? socket;
    private HingeAngle? hinge;
    private AngularMotor? angularMotor;

    public bool UseLimits { get => useLimits; set { if (useLimits == value) return; useLimits = value; world?.QueueJoint(this); } }
    public JointLimits Limits { get => limits; set { limits = value; ApplyLimits(); } }
    public bool UseMotor { get => useMotor; set { if (useMotor == value) return; useMotor = value; world?.QueueJoint(this); } }
    public JointMotor Motor { get => motor; set { motor = value; ApplyMotor(); } }
    public bool UseSpring { get => useSpring; set => useSpring = value; }
    /// <summary>Spring (N·m per radian) and damper towards <see cref="JointSpring.TargetPosition"/> degrees; the motor wins when both are on.</summary>
    public JointSpring Spring { get => spring; set => spring = value; }

    /// <summary>Current angle in degrees from the rest pose.</summary>
    public float Angle
    {
        get
        {
            if (b1 is null) return 0f;
            var q1 = PoseRotation(ownBody!);
            var q2 = ConnectedBody?.jbody is not null ? PoseRotation(ConnectedBody) : Quaternion.Identity;
            var rel = Quaternion.Conjugate(q2) * q1;
            var delta = Quaternion.Normalize(rel * Quaternion.Conjugate(restRelative));
            var axisInConnected = Vector3.Normalize(Vector3.Transform(Axis, restRelative));
            return PhysicsMath.TwistAngle(delta, axisInConnected) * Quat.Rad2Deg;
        }
    }

    /// <summary>Angular speed about the axis in degrees per second.</summary>
    public float Velocity
    {
        get
        {
            if (b1 is null) return 0f;
            var axisWorld = Vector3.Normalize(Vector3.Transform(Axis, PoseRotation(ownBody!)));
            return Vector3.Dot(b1.AngularVelocity.V() - b2!.AngularVelocity.V(), axisWorld) * Quat.Rad2Deg;
        }
    }

    internal override void Build(PhysicsWorld3D w, Quaternion q1, Quaternion q2, Vector3 anchor1, Vector3 anchor2)
    {
        var axisWorld = Vector3.Normalize(Vector3.Transform(Axis, q1));
        socket = w.world.CreateConstraint<BallSocket>(b1!, b2!);
        socket.Initialize(anchor1.J());
        socket.Anchor2 = anchor2.J();
        constraints.Add(socket);
        hinge = w.world.CreateConstraint<HingeAngle>(b1!, b2!);
        hinge.Initialize(axisWorld.J(), AngularLimit.Full);
        constraints.Add(hinge);
        ApplyLimits();
        if (useMotor)
        {
            angularMotor = w.world.CreateConstraint<AngularMotor>(b1!, b2!);
            angularMotor.Initialize(axisWorld.J());
            constraints.Add(angularMotor);
            ApplyMotor();
        }
        else angularMotor = null;
    }

    /// <summary>The solver measures the hinge angle the other way round from ours.</summary>
    internal const float SolverSign = -1f;

    private void ApplyLimits()
    {
        if (hinge is not { IsValid: true }) return;
        if (!useLimits) { hinge.Limit = AngularLimit.Full; return; }
        // the solver's zero is the pose at build time: shift our limits by the angle we are at
        float now = Angle;
        float lo = (limits.Min - now) * SolverSign, hi = (limits.Max - now) * SolverSign;
        if (lo > hi) (lo, hi) = (hi, lo);
        hinge.Limit = AngularLimit.FromDegree(lo, hi);
    }

    private void ApplyMotor()
    {
        if (angularMotor is not { IsValid: true }) return;
        angularMotor.TargetVelocity = motor.TargetVelocity * Quat.Deg2Rad * MotorSign;
        angularMotor.MaximumTorque = motor.FreeSpin ? 0f : MathF.Max(0f, motor.Force);
    }

    /// <summary>Direction of the solver's motor speed against ours.</summary>
    internal const float MotorSign = -1f;

    internal override void PreStep(float dt)
    {
        if (b1 is null || !useSpring || useMotor) return;
        var axisWorld = Vector3.Normalize(Vector3.Transform(Axis, PoseRotation(ownBody!)));
        float error = (spring.TargetPosition - Angle) * Quat.Deg2Rad;
        AngularDrive(axisWorld, error, 0f, spring.Spring, spring.Damper, float.PositiveInfinity, dt);
    }

    internal override void ReadSolverImpulses(out Vector3 linear, out Vector3 angular)
    {
        // the solver reports what the constraint did to the other body
        linear = socket is { IsValid: true } ? -socket.Impulse.V() : Vector3.Zero;
        angular = hinge is { IsValid: true } ? -hinge.Impulse.V() : Vector3.Zero;
    }

    internal override void Project()
    {
        if (b1 is null) return;
        ProjectPosition(WorldAnchor() - WorldConnectedAnchor(), ProjectionDistance);
    }
}

/// <summary>
/// A joint with each of the six motions locked, limited or free, in the joint frame (x =
/// <see cref="Joint.Axis"/>, y = <see cref="SecondaryAxis"/> made square to it, z = x × y, all
/// attached to this body). Linear limits are per axis (±<see cref="LinearLimit"/> from the rest
/// offset); with a <see cref="LinearLimitSpring"/> the limit is a spring beyond that distance.
/// Angular x is limited between <see cref="LowAngularXLimit"/> and <see cref="HighAngularXLimit"/>
/// degrees (its spring makes it soft), y and z to ±their limits (hard). Drives pull the anchor's
/// offset towards <see cref="TargetPosition"/> (joint frame, this anchor relative to the connected
/// one) and the rotation towards <see cref="TargetRotation"/>: the rotation of this body relative to
/// the connected body, from the rest pose, in the connected body's frame.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion xMotion, yMotion, zMotion, angularXMotion, angularYMotion, angularZMotion;
    private SoftJointLimit linearLimit, lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    private SoftJointLimitSpring linearLimitSpring, angularXLimitSpring;
    private readonly List<PointOnPlane> planes = new();
    private readonly List<Vector3> planeAxesLocal = new();
    private BallSocket? socket;
    private JConstraintAngular angularPart;

    private enum JConstraintAngular { None, Fixed, Hinge, Twist }
    private FixedAngle? fixedAngle;
    private HingeAngle? hingeAngle;
    private TwistAngle? twist;
    private EllipticalConeLimit? cone;
    private Vector3 twistAxis;

    public Vector3 SecondaryAxis { get => secondaryAxis; set { secondaryAxis = value; world?.QueueJoint(this); } }

    public ConfigurableJointMotion XMotion { get => xMotion; set => SetMotion(ref xMotion, value); }
    public ConfigurableJointMotion YMotion { get => yMotion; set => SetMotion(ref yMotion, value); }
    public ConfigurableJointMotion ZMotion { get => zMotion; set => SetMotion(ref zMotion, value); }
    public ConfigurableJointMotion AngularXMotion { get => angularXMotion; set => SetMotion(ref angularXMotion, value); }
    public ConfigurableJointMotion AngularYMotion { get => angularYMotion; set => SetMotion(ref angularYMotion, value); }
    public ConfigurableJointMotion AngularZMotion { get => angularZMotion; set => SetMotion(ref angularZMotion, value); }

    public SoftJointLimit LinearLimit { get => linearLimit; set { linearLimit = value; world?.QueueJoint(this); } }
    public SoftJointLimitSpring LinearLimitSpring { get => linearLimitSpring; set { linearLimitSpring = value; world?.QueueJoint(this); } }
    public SoftJointLimit LowAngularXLimit { get => lowAngularXLimit; set { lowAngularXLimit = value; world?.QueueJoint(this); } }
    public SoftJointLimit HighAngularXLimit { get => highAngularXLimit; set { highAngularXLimit = value; world?.QueueJoint(this); } }
    public SoftJointLimitSpring AngularXLimitSpring { get => angularXLimitSpring; set { angularXLimitSpring = value; world?.QueueJoint(this); } }
    public SoftJointLimit AngularYLimit { get => angularYLimit; set { angularYLimit = value; world?.QueueJoint(this); } }
    public SoftJointLimit AngularZLimit { get => angularZLimit; set { angularZLimit = value; world?.QueueJoint(this); } }

    public JointDrive XDrive { get; set; }
    public JointDrive YDrive { get; set; }
    public JointDrive ZDrive { get; set; }
    public JointDrive AngularXDrive { get; set; }
    public JointDrive AngularYZDrive { get; set; }
    public JointDrive SlerpDrive { get; set; }
    public RotationDriveMode RotationDriveMode { get; set; }
    /// <summary>Target offset of this anchor from the connected anchor, in the joint frame.</summary>
    public Vector3 TargetPosition { get; set; }
    public Vector3 TargetVelocity { get; set; }
    public Quaternion TargetRotation { get; set; } = Quaternion.Identity;
    /// <summary>Target angular velocity (radians per second, world axes) of this body relative to the connected body.</summary>
    public Vector3 TargetAngularVelocity { get; set; }
    /// <summary>Reports forces as acting on the connected body; targets and drives keep their meaning.</summary>
    public bool SwapBodies { get; set; }
    /// <summary>Whether the frame and targets were given in world space; this joint always reads them in this body's frame.</summary>
    public bool ConfiguredInWorldSpace { get; set; }

    private void SetMotion(ref ConfigurableJointMotion field, ConfigurableJointMotion value)
    {
        if (field == value) return;
        field = value;
        world?.QueueJoint(this);
    }

    internal override bool Pinned => xMotion == ConfigurableJointMotion.Locked && yMotion == ConfigurableJointMotion.Locked && zMotion == ConfigurableJointMotion.Locked;

    private static bool SoftLinear(ConfigurableJointMotion m, SoftJointLimitSpring s) => m == ConfigurableJointMotion.Limited && s.Spring > 0;

    internal override void Build(PhysicsWorld3D w, Quaternion q1, Quaternion q2, Vector3 anchor1, Vector3 anchor2)
    {
        WorldFrame(secondaryAxis, out var x, out var y, out var z);
        planes.Clear();
        planeAxesLocal.Clear();
        socket = null;
        var motions = new[] { xMotion, yMotion, zMotion };
        var axes = new[] { x, y, z };
        if (xMotion == ConfigurableJointMotion.Locked && yMotion == ConfigurableJointMotion.Locked && zMotion == ConfigurableJointMotion.Locked)
        {
            socket = w.world.CreateConstraint<BallSocket>(b1!, b2!);
            socket.Initialize(anchor1.J());
            socket.Anchor2 = anchor2.J();
            constraints.Add(socket);
        }
        else
        {
            var offset = anchor1 - anchor2;
            for (int i = 0; i < 3; i++)
            {
                if (motions[i] == ConfigurableJointMotion.Free || SoftLinear(motions[i], linearLimitSpring)) continue;
                // the plane through the connected anchor, square to the axis: this anchor stays on it (or within the limit)
                float at = Vector3.Dot(offset, axes[i]);
                var limit = motions[i] == ConfigurableJointMotion.Locked
                    ? Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(0, 0)
                    : Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-MathF.Abs(linearLimit.Limit), MathF.Abs(linearLimit.Limit));
                var plane = w.world.CreateConstraint<PointOnPlane>(b2!, b1!);
                plane.Initialize(axes[i].J(), (anchor1 - axes[i] * at).J(), anchor1.J(), limit);
                constraints.Add(plane);
                planes.Add(plane);
                planeAxesLocal.Add(axes[i]);
            }
        }

        fixedAngle = null; hingeAngle = null; twist = null; cone = null;
        angularPart = JConstraintAngular.None;
        var ax = angularXMotion; var ay = angularYMotion; var az = angularZMotion;
        bool swingLocked = ay == ConfigurableJointMotion.Locked && az == ConfigurableJointMotion.Locked;
        bool softX = ax == ConfigurableJointMotion.Limited && angularXLimitSpring.Spring > 0;
        if (ax == ConfigurableJointMotion.Locked && swingLocked)
        {
            fixedAngle = w.world.CreateConstraint<FixedAngle>(b1!, b2!);
            fixedAngle.Initialize();
            constraints.Add(fixedAngle);
            angularPart = JConstraintAngular.Fixed;
        }
        else if (swingLocked)
        {
            hingeAngle = w.world.CreateConstraint<HingeAngle>(b1!, b2!);
            hingeAngle.Initialize(x.J(), TwistLimit(ax, softX));
            constraints.Add(hingeAngle);
            angularPart = JConstraintAngular.Hinge;
        }
        else
        {
            if (ax != ConfigurableJointMotion.Free && !softX)
            {
                twist = w.world.CreateConstraint<TwistAngle>(b1!, b2!);
                twist.Initialize(x.J(), x.J(), TwistLimit(ax, false));
                twistAxis = x;
                constraints.Add(twist);
                angularPart = JConstraintAngular.Twist;
            }
            if (ay != ConfigurableJointMotion.Free || az != ConfigurableJointMotion.Free)
            {
                // swing about y tilts x towards z, swing about z tilts it towards y
                float ly = ay == ConfigurableJointMotion.Free ? 179f : ay == ConfigurableJointMotion.Locked ? 0.5f : Math.Clamp(MathF.Abs(angularYLimit.Limit), 0.5f, 179f);
                float lz = az == ConfigurableJointMotion.Free ? 179f : az == ConfigurableJointMotion.Locked ? 0.5f : Math.Clamp(MathF.Abs(angularZLimit.Limit), 0.5f, 179f);
                cone = w.world.CreateConstraint<EllipticalConeLimit>(b1!, b2!);
                cone.Initialize(x.J(), x.J(), z.J(), AngularLimit.FromDegree(0f, ly), AngularLimit.FromDegree(0f, lz));
                constraints.Add(cone);
            }
        }
    }

    private AngularLimit TwistLimit(ConfigurableJointMotion m, bool soft)
    {
        if (m == ConfigurableJointMotion.Free || soft) return AngularLimit.Full;
        if (m == ConfigurableJointMotion.Locked) return AngularLimit.FromDegree(0, 0);
        // the solver measures from the pose at build time: shift by where we are now
        float now = TwistNow() * Quat.Rad2Deg;
        float lo = (lowAngularXLimit.Limit - now) * HingeJoint.SolverSign, hi = (highAngularXLimit.Limit - now) * HingeJoint.SolverSign;
        if (lo > hi) (lo, hi) = (hi, lo);
        return AngularLimit.FromDegree(lo, hi);
    }

    /// <summary>This body's turn about the joint's x axis from the rest pose, radians.</summary>
    private float TwistNow()
    {
        if (b1 is null) return 0f;
        WorldFrame(secondaryAxis, out var x, out _, out _);
        var e = RotationError(Quaternion.Identity); // turn that brings us back to rest
        return -Vector3.Dot(e, x);
    }

    internal override void PreStep(float dt)
    {
        if (b1 is null) return;
        WorldFrame(secondaryAxis, out var x, out var y, out var z);
        var a1 = WorldAnchor();
        var a2 = WorldConnectedAnchor();
        var offset = a1 - a2;
        Span<Vector3> axes = stackalloc Vector3[] { x, y, z };
        var motions = new[] { xMotion, yMotion, zMotion };
        var drives = new[] { XDrive, YDrive, ZDrive };
        for (int i = 0; i < 3; i++)
        {
            float along = Vector3.Dot(offset, axes[i]);
            if (motions[i] != ConfigurableJointMotion.Locked && drives[i].Active)
            {
                var d = drives[i];
                LinearDrive(axes[i], a1, a2, TargetPosition.GetAxis(i) - along, TargetVelocity.GetAxis(i), d.PositionSpring, d.PositionDamper, d.MaximumForce, dt);
            }
            if (SoftLinear(motions[i], linearLimitSpring))
            {
                float lim = MathF.Abs(linearLimit.Limit);
                if (MathF.Abs(along) > lim)
                    LinearDrive(axes[i], a1, a2, MathF.Sign(along) * lim - along, 0f, linearLimitSpring.Spring, linearLimitSpring.Damper, float.PositiveInfinity, dt);
            }
        }

        bool anyAngular = RotationDriveMode == RotationDriveMode.Slerp ? SlerpDrive.Active : AngularXDrive.Active || AngularYZDrive.Active;
        bool softX = angularXMotion == ConfigurableJointMotion.Limited && angularXLimitSpring.Spring > 0;
        if (anyAngular)
        {
            var e = RotationError(TargetRotation);
            var tw = TargetAngularVelocity;
            if (RotationDriveMode == RotationDriveMode.Slerp)
            {
                var d = SlerpDrive;
                for (int i = 0; i < 3; i++)
                    AngularDrive(axes[i], Vector3.Dot(e, axes[i]), Vector3.Dot(tw, axes[i]), d.PositionSpring, d.PositionDamper, d.MaximumForce, dt);
            }
            else
            {
                var dx = AngularXDrive;
                if (dx.Active && angularXMotion != ConfigurableJointMotion.Locked)
                    AngularDrive(x, Vector3.Dot(e, x), Vector3.Dot(tw, x), dx.PositionSpring, dx.PositionDamper, dx.MaximumForce, dt);
                var dyz = AngularYZDrive;
                if (dyz.Active)
                {
                    if (angularYMotion != ConfigurableJointMotion.Locked)
                        AngularDrive(y, Vector3.Dot(e, y), Vector3.Dot(tw, y), dyz.PositionSpring, dyz.PositionDamper, dyz.MaximumForce, dt);
                    if (angularZMotion != ConfigurableJointMotion.Locked)
                        AngularDrive(z, Vector3.Dot(e, z), Vector3.Dot(tw, z), dyz.PositionSpring, dyz.PositionDamper, dyz.MaximumForce, dt);
                }
            }
        }
        if (softX)
        {
            float twistDeg = TwistNow() * Quat.Rad2Deg;
            float lo = MathF.Min(lowAngularXLimit.Limit, highAngularXLimit.Limit), hi = MathF.Max(lowAngularXLimit.Limit, highAngularXLimit.Limit);
            if (twistDeg < lo || twistDeg > hi)
            {
                float edge = twistDeg < lo ? lo : hi;
                AngularDrive(x, (edge - twistDeg) * Quat.Deg2Rad, 0f, angularXLimitSpring.Spring, angularXLimitSpring.Damper, float.PositiveInfinity, dt);
            }
        }
    }

    internal override void ReadSolverImpulses(out Vector3 linear, out Vector3 angular)
    {
        linear = Vector3.Zero;
        angular = Vector3.Zero;
        // the solver reports what each constraint did to its second body: this body for the planes
        // (they hang on the connected body), the connected body for the rest
        if (socket is { IsValid: true }) linear -= socket.Impulse.V();
        for (int i = 0; i < planes.Count; i++)
            if (planes[i].IsValid) linear += planeAxesLocal[i] * planes[i].Impulse;
        if (fixedAngle is { IsValid: true }) angular -= fixedAngle.Impulse.V();
        if (hingeAngle is { IsValid: true }) angular -= hingeAngle.Impulse.V();
        if (twist is { IsValid: true }) angular -= twistAxis * twist.Impulse;
        if (SwapBodies) { linear = -linear; angular = -angular; }
    }

    internal override void Project()
    {
        if (b1 is null) return;
        var err = WorldAnchor() - WorldConnectedAnchor();
        WorldFrame(secondaryAxis, out var x, out var y, out var z);
        var locked = Vector3.Zero;
        if (xMotion == ConfigurableJointMotion.Locked) locked += x * Vector3.Dot(err, x);
        if (yMotion == ConfigurableJointMotion.Locked) locked += y * Vector3.Dot(err, y);
        if (zMotion == ConfigurableJointMotion.Locked) locked += z * Vector3.Dot(err, z);
        ProjectPosition(locked, ProjectionDistance);
        if (angularPart == JConstraintAngular.Fixed) ProjectRotation(ProjectionAngle);
    }
}

internal static class VectorAxis
{
    public static float GetAxis(this Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
