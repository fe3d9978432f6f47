using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>Motion allowed along or about one axis of a <see cref="ConfigurableJoint"/>.</summary>
public enum ConfigurableJointMotion { Locked = 0, Limited = 1, Free = 2 }

/// <summary>How a configurable joint's angular drives work: per axis (X, then Y and Z together) or as one slerp drive.</summary>
public enum RotationDriveMode { XYAndZ = 0, Slerp = 1 }

/// <summary>Whether a joint snaps its bodies back when its error grows beyond the projection distance and angle.</summary>
public enum JointProjectionMode { None = 0, PositionAndRotation = 1 }

/// <summary>A spring-damper drive: force = PositionSpring × (target − position) + PositionDamper × (target velocity − velocity), capped at MaximumForce.</summary>
[Serializable]
public struct JointDrive
{
    public float PositionSpring;
    public float PositionDamper;
    public float MaximumForce;

    public JointDrive(float positionSpring, float positionDamper, float maximumForce = float.PositiveInfinity)
    {
        PositionSpring = positionSpring;
        PositionDamper = positionDamper;
        MaximumForce = maximumForce;
    }

    internal readonly bool Active => (PositionSpring > 0 || PositionDamper > 0) && MaximumForce > 0;

    public override readonly string ToString() => $"JointDrive({PositionSpring}, {PositionDamper}, max {MaximumForce})";
}

/// <summary>A joint limit: distance (or angle in degrees) from the rest pose.</summary>
[Serializable]
public struct SoftJointLimit
{
    public float Limit;
    public float Bounciness;
    public float ContactDistance;

    public SoftJointLimit(float limit) { Limit = limit; Bounciness = 0; ContactDistance = 0; }
}

/// <summary>Makes a limit soft: beyond it a spring pulls back instead of a hard stop (spring 0 means hard).</summary>
[Serializable]
public struct SoftJointLimitSpring
{
    public float Spring;
    public float Damper;

    public SoftJointLimitSpring(float spring, float damper) { Spring = spring; Damper = damper; }
}

/// <summary>Hinge limits in degrees.</summary>
[Serializable]
public struct JointLimits
{
    public float Min;
    public float Max;
    public float Bounciness;

    public JointLimits(float min, float max) { Min = min; Max = max; Bounciness = 0; }
}

/// <summary>A hinge motor: target speed in degrees per second, reached with at most Force (N·m).</summary>
[Serializable]
public struct JointMotor
{
    public float TargetVelocity;
    public float Force;
    public bool FreeSpin;

    public JointMotor(float targetVelocity, float force) { TargetVelocity = targetVelocity; Force = force; FreeSpin = false; }
}

/// <summary>
/// Base of the joints. A joint sits on an object with a <see cref="Rigidbody"/> and ties it to
/// <see cref="ConnectedBody"/> (or to the world when that is null). <see cref="Anchor"/> and
/// <see cref="Axis"/> are in this body's local frame; the connected anchor is found from the
/// starting poses unless <see cref="AutoConfigureConnectedAnchor"/> is off. The two bodies do not
/// collide with each other unless <see cref="EnableCollision"/> is set. The rest pose is the
/// bodies' relative pose when the joint first starts; setting <see cref="Axis"/> again takes the
/// current relative rotation as the new rest (that is how a steered wheel keeps its hinge).
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 axis = Vector3.UnitX;
    private Vector3 connectedAnchor;
    private bool autoConfigure = true;
    private bool enableCollision;

    internal PhysicsWorld3D? world;
    internal bool queued;
    internal readonly List<JConstraint> constraints = new();
    internal JRigidBody? b1, b2;
    internal Rigidbody? ownBody;
    private bool hasRest;
    internal Quaternion restRelative = Quaternion.Identity;   // conj(q2) q1 at rest
    private bool connectedAnchorKnown;
    private bool ignoringPair;
    internal Vector3 driveForce, driveTorque;                 // this step's drive impulses / dt, on this body
    private bool warned;

    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value) return;
            connectedBody = value;
            connectedAnchorKnown = false;
            hasRest = false;
            world?.QueueJoint(this);
        }
    }

    /// <summary>The joint point in this body's local frame.</summary>
    public Vector3 Anchor { get => anchor; set { anchor = value; connectedAnchorKnown = false; world?.QueueJoint(this); } }

    /// <summary>The joint's primary axis in this body's local frame. Setting it re-bases the rest rotation.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = value.LengthSquared() > 1e-12f ? value : Vector3.UnitX;
            hasRest = false;
            world?.QueueJoint(this);
        }
    }

    /// <summary>The joint point in the connected body's frame (world space without one).</summary>
    public Vector3 ConnectedAnchor
    {
        get
        {
            // not found yet (the joint is built as the next step begins): where the anchor is now
            if (connectedAnchorKnown || !autoConfigure) return connectedAnchor;
            var a = Transform.TransformPoint(anchor);
            return connectedBody is null ? a : connectedBody.Transform.InverseTransformPoint(a);
        }
        set { connectedAnchor = value; connectedAnchorKnown = true; world?.QueueJoint(this); }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigure;
        set { autoConfigure = value; if (value) connectedAnchorKnown = false; world?.QueueJoint(this); }
    }

    public bool EnableCollision { get => enableCollision; set { enableCollision = value; world?.QueueJoint(this); } }

    /// <summary>Force above which the joint breaks (and its component is destroyed).</summary>
    public float BreakForce { get; set; } = float.PositiveInfinity;
    public float BreakTorque { get; set; } = float.PositiveInfinity;
    public bool IsBroken { get; private set; }

    /// <summary>The force the joint applied to this body in the last step (world space, newtons).</summary>
    public Vector3 CurrentForce { get; private set; }
    /// <summary>The torque the joint applied to this body in the last step (world space).</summary>
    public Vector3 CurrentTorque { get; private set; }

    public JointProjectionMode ProjectionMode { get; set; }
    public float ProjectionDistance { get; set; } = 0.1f;
    /// <summary>Degrees.</summary>
    public float ProjectionAngle { get; set; } = 180f;

    protected internal override void OnEnable() => PhysicsWorld3D.For(this)?.Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    internal override void OnCloned()
    {
        world = null;
        queued = false;
        constraints.Clear();
        b1 = b2 = null;
        ownBody = null;
        hasRest = false;
        ignoringPair = false;
        IsBroken = false;
        warned = false;
        if (autoConfigure) connectedAnchorKnown = false;
    }

    /// <summary>
    /// Whether this joint's building waits for the step: code moved one of its bodies by its transform
    /// since the bodies were last stepped, and the joint takes its rest from their poses.
    /// </summary>
    internal bool WaitsForStep()
    {
        var own = ownBody ?? GetComponent<Rigidbody>();
        return own is { jbody: not null } && own.Transform.Version != own.lastVersion
            || connectedBody is { jbody: not null } c && c.Transform.Version != c.lastVersion;
    }

    internal bool Involves(Rigidbody rb) => rb == connectedBody || rb.GameObject == GameObject;

    // ---- building ------------------------------------------------------------------------------

    internal void Teardown(PhysicsWorld3D w)
    {
        foreach (var c in constraints)
            if (c.IsValid) w.world.Remove(c);
        constraints.Clear();
        if (ignoringPair && b1 is not null && b2 is not null) w.IgnoreBodyPair(b1, b2, false);
        ignoringPair = false;
        b1 = b2 = null;
    }

    internal void Rebuild(PhysicsWorld3D w)
    {
        Teardown(w);
        if (IsBroken) return;
        ownBody = GetComponent<Rigidbody>();
        if (ownBody?.jbody is null || !ownBody.registered)
        {
            if (!warned && ownBody is null) { warned = true; Debug.LogWarning($"{GetType().Name} on '{GameObject.Name}' needs a Rigidbody on the same object."); }
            return;
        }
        JRigidBody other;
        if (connectedBody is null) other = w.world.NullBody;
        else if (connectedBody.jbody is { } cj && connectedBody.registered && connectedBody.world == w) other = cj;
        else return; // waits for the connected body to come alive
        if (other == ownBody.jbody) return;
        b1 = ownBody.jbody;
        b2 = other;

        var q1 = PoseRotation(ownBody);
        var q2 = connectedBody is null ? Quaternion.Identity : PoseRotation(connectedBody);
        var a1 = WorldAnchor();
        if (!connectedAnchorKnown || autoConfigure && !connectedAnchorKnown)
        {
            connectedAnchor = connectedBody is null ? a1 : InverseBodyPoint(connectedBody, a1);
            connectedAnchorKnown = true;
        }
        if (!hasRest)
        {
            restRelative = Quaternion.Normalize(Quaternion.Conjugate(q2) * q1);
            hasRest = true;
        }
        if (!enableCollision && connectedBody is not null)
        {
            w.IgnoreBodyPair(b1, b2, true);
            ignoringPair = true;
        }
        Build(w, q1, q2, a1, WorldConnectedAnchor());
    }

    /// <summary>Creates the solver constraints for the current poses.</summary>
    internal abstract void Build(PhysicsWorld3D w, Quaternion q1, Quaternion q2, Vector3 anchor1, Vector3 anchor2);

    internal virtual void PreStep(float dt) { }

    internal void PostStep(float dt)
    {
        if (b1 is null || world is null) { CurrentForce = CurrentTorque = Vector3.Zero; return; }
        float sub = dt / Math.Max(1, world.world.SubstepCount);
        ReadSolverImpulses(out var linear, out var angular);
        CurrentForce = linear / sub + driveForce;
        CurrentTorque = angular / sub + driveTorque;
        driveForce = driveTorque = Vector3.Zero;
        if (ProjectionMode == JointProjectionMode.PositionAndRotation) Project();
        if (CurrentForce.Length() > BreakForce || CurrentTorque.Length() > BreakTorque)
        {
            IsBroken = true;
            Teardown(world);
            Destroy(this);
        }
    }

    /// <summary>Impulses of the solver constraints in the last substep, as they act on this body (world space).</summary>
    internal abstract void ReadSolverImpulses(out Vector3 linear, out Vector3 angular);

    /// <summary>Snaps this body back within the projection distance (and angle, for fully locked rotation).</summary>
    internal virtual void Project() { }

    // ---- pose helpers --------------------------------------------------------------------------

    internal static Quaternion PoseRotation(Rigidbody rb) => rb.jbody!.Orientation.Q();

    internal static Vector3 PosePosition(Rigidbody rb)
    {
        var jb = rb.jbody!;
        return jb.Position.V() - Vector3.Transform(rb.centerOfMass, jb.Orientation.Q());
    }

    internal Vector3 WorldAnchor()
    {
        var rb = ownBody!;
        return PosePosition(rb) + Vector3.Transform(anchor * rb.Transform.LossyScale, PoseRotation(rb));
    }

    internal Vector3 WorldConnectedAnchor()
    {
        if (connectedBody is null) return connectedAnchor;
        return PosePosition(connectedBody) + Vector3.Transform(connectedAnchor * connectedBody.Transform.LossyScale, PoseRotation(connectedBody));
    }

    private static Vector3 InverseBodyPoint(Rigidbody rb, Vector3 world)
    {
        var local = Vector3.Transform(world - PosePosition(rb), Quaternion.Conjugate(PoseRotation(rb)));
        var s = rb.Transform.LossyScale;
        return new Vector3(s.X != 0 ? local.X / s.X : local.X, s.Y != 0 ? local.Y / s.Y : local.Y, s.Z != 0 ? local.Z / s.Z : local.Z);
    }

    /// <summary>The joint's axes in world space: x along <see cref="Axis"/>, y along the secondary axis made square to it, z = x × y.</summary>
    internal void WorldFrame(Vector3 secondary, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        var q1 = PoseRotation(ownBody!);
        x = Vector3.Normalize(Vector3.Transform(axis, q1));
        var s = Vector3.Transform(secondary, q1);
        s -= x * Vector3.Dot(s, x);
        if (s.LengthSquared() < 1e-10f) s = Vector3.Cross(x, MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ);
        y = Vector3.Normalize(s);
        z = Vector3.Cross(x, y);
    }

    /// <summary>Rotation vector (world) that would turn this body from its current to its target relative rotation.</summary>
    internal Vector3 RotationError(Quaternion targetFromRest)
    {
        var q1 = PoseRotation(ownBody!);
        var q2 = connectedBody?.jbody is not null ? PoseRotation(connectedBody) : Quaternion.Identity;
        var rel = Quaternion.Conjugate(q2) * q1;
        var desired = targetFromRest * restRelative;
        var err = Quaternion.Normalize(desired * Quaternion.Conjugate(rel)); // in the connected frame
        return Vector3.Transform(PhysicsMath.ToRotationVector(err), q2);
    }

    // ---- drives --------------------------------------------------------------------------------
    // A drive's spring acts with its full strength (so a loaded drive settles at exactly load ÷ spring),
    // except that a spring stiffer than the bodies can follow within one step (stiffness above
    // inertia ÷ step²) is softened to that bound, which keeps it stable; its damper never does more
    // than stop the relative motion within the step. The impulses are spread over the solver's
    // substeps like gravity.

    private static Vector3 InvI(JRigidBody b, Vector3 v)
        => b.MotionType == MotionType.Dynamic ? PhysicsMath.ApplyInverseInertia(b.InverseInertia, b.Orientation.Q(), v) : Vector3.Zero;

    private static float InvM(JRigidBody b) => b.MotionType == MotionType.Dynamic ? 1f / b.Mass : 0f;

    /// <summary>Inverse inertia of a body about world axis <paramref name="u"/>, turning about <paramref name="pivot"/> when pinned there.</summary>
    private static float InverseInertiaAbout(JRigidBody b, Vector3 u, Vector3? pivot)
    {
        if (b.MotionType != MotionType.Dynamic) return 0f;
        float inv = Vector3.Dot(u, InvI(b, u));
        if (pivot is not { } p || inv <= 0) return inv;
        var r = Vector3.Cross(b.Position.V() - p, u);
        return 1f / (1f / inv + b.Mass * r.LengthSquared());
    }

    /// <summary>Whether the anchors are held together (the bodies turn about the anchor).</summary>
    internal virtual bool Pinned => true;

    /// <summary>Drives the relative rotation about world axis <paramref name="u"/> towards an error of zero.</summary>
    internal void AngularDrive(Vector3 u, float error, float targetVelocity, float spring, float damper, float maxForce, float dt)
    {
        var a = b1!; var b = b2!;
        Vector3? pivot = Pinned ? WorldAnchor() : null;
        float k = InverseInertiaAbout(a, u, pivot) + InverseInertiaAbout(b, u, pivot);
        if (k <= 0) return;
        float w = Vector3.Dot(a.AngularVelocity.V() - b.AngularVelocity.V(), u);
        float slip = targetVelocity - w;
        float stop = MathF.Abs(slip) / k;
        float stiffness = MathF.Min(spring, 1f / (k * dt * dt));
        float impulse = stiffness * error * dt + Math.Clamp(damper * slip * dt, -stop, stop);
        float cap = maxForce * dt;
        impulse = Math.Clamp(impulse, -cap, cap);
        if (impulse == 0 || !float.IsFinite(impulse)) return;
        var l = u * impulse;
        world!.QueueImpulse(a, Vector3.Zero, Vector3.Zero, false, l);
        world.QueueImpulse(b, Vector3.Zero, Vector3.Zero, false, -l);
        driveTorque += l / dt;
    }

    /// <summary>Drives the anchors' separation along world axis <paramref name="u"/> towards an error of zero.</summary>
    internal void LinearDrive(Vector3 u, Vector3 p1, Vector3 p2, float error, float targetVelocity, float spring, float damper, float maxForce, float dt)
    {
        var a = b1!; var b = b2!;
        var r1 = p1 - a.Position.V();
        var r2 = p2 - b.Position.V();
        var c1 = Vector3.Cross(r1, u);
        var c2 = Vector3.Cross(r2, u);
        float k = InvM(a) + InvM(b) + Vector3.Dot(c1, InvI(a, c1)) + Vector3.Dot(c2, InvI(b, c2));
        if (k <= 0) return;
        var va = a.MotionType == MotionType.Static ? Vector3.Zero : a.Velocity.V() + Vector3.Cross(a.AngularVelocity.V(), r1);
        var vb = b.MotionType == MotionType.Static ? Vector3.Zero : b.Velocity.V() + Vector3.Cross(b.AngularVelocity.V(), r2);
        float slip = targetVelocity - Vector3.Dot(va - vb, u);
        float stop = MathF.Abs(slip) / k;
        float stiffness = MathF.Min(spring, 1f / (k * dt * dt));
        float impulse = stiffness * error * dt + Math.Clamp(damper * slip * dt, -stop, stop);
        impulse = Math.Clamp(impulse, -maxForce * dt, maxForce * dt);
        if (impulse == 0 || !float.IsFinite(impulse)) return;
        var p = u * impulse;
        world!.QueueImpulse(a, p, p1, true, Vector3.Zero);
        world.QueueImpulse(b, -p, p2, true, Vector3.Zero);
        driveForce += p / dt;
    }

    /// <summary>Moves this body so the anchor error is at most <paramref name="maxError"/>.</summary>
    internal void ProjectPosition(Vector3 error, float maxError)
    {
        if (b1 is null || b1.MotionType != MotionType.Dynamic) return;
        float len = error.Length();
        if (len <= maxError || len < 1e-9f) return;
        var shift = error / len * (len - maxError);
        b1.Position = (b1.Position.V() - shift).J();
    }

    internal void ProjectRotation(float maxAngleDeg)
    {
        if (b1 is null || b1.MotionType != MotionType.Dynamic) return;
        var e = RotationError(Quaternion.Identity);
        float angle = e.Length();
        float max = maxAngleDeg * Quat.Deg2Rad;
        if (angle <= max || angle < 1e-7f) return;
        var q = Quaternion.CreateFromAxisAngle(e / angle, angle - max);
        b1.Orientation = Quaternion.Normalize(q * b1.Orientation.Q()).J();
    }
}

/// <summary>Holds two bodies (or a body and the world) rigidly together.</summary>
public sealed class FixedJoint : Joint
{
    private BallSocket? socket;
    private FixedAngle? angle;

    internal override void Build(PhysicsWorld3D w, Quaternion q1, Quaternion q2, Vector3 anchor1, Vector3 anchor2)
    {
        socket = w.world.CreateConstraint<BallSocket>(b1!, b2!);
        socket.Initialize(anchor1.J());
        socket.Anchor2 = anchor2.J();
        constraints.Add(socket);
        angle = w.world.CreateConstraint<FixedAngle>(b1!, b2!);
        angle.Initialize();
        constraints.Add(angle);
    }

    internal override void ReadSolverImpulses(out Vector3 linear, out Vector3 angular)
    {
        // the solver reports what the constraint did to the other body
        linear = socket is { IsValid: true } ? -socket.Impulse.V() : Vector3.Zero;
        angular = angle is { IsValid: true } ? -angle.Impulse.V() : Vector3.Zero;
    }

    internal override void Project()
    {
        if (b1 is null) return;
        ProjectPosition(WorldAnchor() - WorldConnectedAnchor(), ProjectionDistance);
        ProjectRotation(ProjectionAngle);
    }
}
