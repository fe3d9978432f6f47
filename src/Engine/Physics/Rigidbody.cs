using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> and its relatives read their value.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next physics step (mass matters).</summary>
    Force = 0,
    /// <summary>A continuous acceleration applied over the next step (mass ignored).</summary>
    Acceleration = 5,
    /// <summary>An instant impulse (mass matters).</summary>
    Impulse = 1,
    /// <summary>An instant velocity change (mass ignored).</summary>
    VelocityChange = 2,
}

/// <summary>Axes a body may not move along or turn about, in world space.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How the transform of a body shows it between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform jumps from step to step.</summary>
    None = 0,
    /// <summary>The transform lies between the last two steps' poses (smooth, one step behind).</summary>
    Interpolate = 1,
    /// <summary>The transform runs ahead of the last step by the body's velocity.</summary>
    Extrapolate = 2,
}

/// <summary>
/// A simulated rigid body. It owns the colliders on its object and on child objects up to the next
/// rigid body below. After each physics step a dynamic body writes its pose to its transform;
/// moving the transform by code teleports the body (velocities kept) before the next step; a
/// kinematic body follows its transform and pushes dynamic bodies only when moved with
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/>. Mass defaults to 1 whatever the colliders'
/// sizes; the inertia tensor comes from the colliders' shapes at that mass, about their common
/// centre. The centre of mass defaults to the colliders' centroid and can be set; setting it moves
/// the pivot only (the inertia tensor is kept), and it may be set every step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private float maxAngularVelocity = 7f;
    private bool isKinematic;
    private bool useGravity = true;
    private RigidbodyConstraints constraints;
    private Vector3 customCenterOfMass;
    private bool hasCustomCenterOfMass;

    // ---- physics-side state ------------------------------------------------------------------
    internal PhysicsWorld3D? world;
    internal JRigidBody? jbody;
    internal bool registered;
    internal readonly List<Collider> colliders = new();
    internal readonly List<WheelCollider> wheels = new();
    internal int depth;
    internal int order;                     // registration number (deterministic ordering)
    internal int lastVersion = int.MinValue;
    internal int interpolationStamp;
    internal bool massDirty = true;
    internal Vector3 centerOfMass;          // in use, in the body's local frame
    internal Vector3 naturalCenterOfMass;
    internal float unitMassTotal;
    internal JSymmetricMatrix unitInertiaAboutCentroid;
    // values set before the body exists
    private Vector3 pendingVelocity, pendingAngularVelocity;
    // accumulated until the next step
    internal Vector3 accForce, accTorque, accDeltaV, accDeltaW;
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal bool moveRotationSet, movePositionSet;
    internal bool kinematicMoved;
    internal bool pushed;
    // poses of the last two steps, for interpolation (transform pose, not centre of mass)
    internal Vector3 prevPos, curPos;
    internal Quaternion prevRot = Quaternion.Identity, curRot = Quaternion.Identity;
    // state before the step, for contact relative velocities
    internal Vector3 preVelocity, preAngularVelocity, preCenter;

    // ---- settings ----------------------------------------------------------------------------

    public float Mass
    {
        get => mass;
        set { value = MathF.Max(1e-7f, value); if (mass == value) return; mass = value; massDirty = true; world?.QueueMass(this); }
    }

    /// <summary>Linear damping: each step the velocity is scaled by max(0, 1 − Drag × step).</summary>
    public float Drag { get => drag; set => drag = MathF.Max(0f, value); }

    /// <summary>Angular damping, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag { get => angularDrag; set => angularDrag = MathF.Max(0f, value); }

    /// <summary>Largest angular speed in radians per second (7 by default; infinity lifts it).</summary>
    public float MaxAngularVelocity { get => maxAngularVelocity; set => maxAngularVelocity = MathF.Max(0f, value); }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (jbody is not null)
            {
                world!.Flush();
                jbody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { jbody.Velocity = JVector.Zero; jbody.AngularVelocity = JVector.Zero; }
                else jbody.SetActivationState(true);
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (jbody is not null) jbody.AffectedByGravity = value; }
    }

    public RigidbodyInterpolation Interpolation { get; set; }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; if (jbody is not null) ApplyConstraints(); }
    }

    /// <summary>Centre of mass in the body's local frame.</summary>
    public Vector3 CenterOfMass
    {
        get { world?.Flush(); return hasCustomCenterOfMass ? customCenterOfMass : (jbody is null ? Vector3.Zero : naturalCenterOfMass); }
        set
        {
            if (hasCustomCenterOfMass && customCenterOfMass == value) return;
            customCenterOfMass = value;
            hasCustomCenterOfMass = true;
            if (jbody is not null) world!.ApplyCenterOfMass(this, value);
        }
    }

    /// <summary>Goes back to the centroid of the colliders.</summary>
    public void ResetCenterOfMass()
    {
        hasCustomCenterOfMass = false;
        if (jbody is not null) world!.ApplyCenterOfMass(this, naturalCenterOfMass);
    }

    internal bool HasCustomCenterOfMass => hasCustomCenterOfMass;
    internal Vector3 CustomCenterOfMass => customCenterOfMass;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (jbody is null) return Transform.TransformPoint(CenterOfMass);
            world!.Flush();
            return jbody.Position.V();
        }
    }

    // ---- pose --------------------------------------------------------------------------------

    /// <summary>The body's position as the simulation has it (the transform may show an interpolated one).</summary>
    public Vector3 Position
    {
        get
        {
            if (jbody is null) return Transform.Position;
            world!.Flush();
            return jbody.Position.V() - Vector3.Transform(centerOfMass, jbody.Orientation.Q());
        }
        set
        {
            // keep the simulated rotation: the transform may be showing an interpolated pose
            if (jbody is null) { Transform.Position = value; return; }
            Transform.SetPositionAndRotation(value, Rotation);
            world!.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (jbody is null) return Transform.Rotation;
            world!.Flush();
            return jbody.Orientation.Q();
        }
        set
        {
            // keep the simulated position: the transform may be showing an interpolated pose
            if (jbody is null) { Transform.Rotation = value; return; }
            Transform.SetPositionAndRotation(Position, value);
            world!.Teleport(this);
        }
    }

    /// <summary>
    /// Puts the transform at the body's simulated pose, where interpolation shows it part way between two
    /// steps: code of the coming step that reads the transform then sees what the solver has, whatever
    /// the frame rate. Not a teleport; the next frame shows the interpolated pose again.
    /// </summary>
    public void ShowSimulatedPose()
    {
        if (jbody is null || world is null || Interpolation == RigidbodyInterpolation.None) return;
        world.Flush();
        if (Transform.Version != lastVersion) return; // moved by code: the step teleports it there
        PhysicsWorld3D.WriteBack(this, Transform);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next step. A kinematic body travels
    /// there with the matching velocity and pushes what is in the way; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        movePosition = position;
        movePositionSet = true;
        hasMoveTarget = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        moveRotation = Quaternion.Normalize(rotation);
        moveRotationSet = true;
        hasMoveTarget = true;
    }

    // ---- velocities --------------------------------------------------------------------------

    /// <summary>Velocity of the centre of mass, world units per second.</summary>
    public Vector3 Velocity
    {
        get { if (jbody is null) return pendingVelocity; world!.Flush(); return jbody.Velocity.V(); }
        set
        {
            if (jbody is null) { pendingVelocity = value; return; }
            world!.Flush();
            if (jbody.MotionType == MotionType.Static) return;
            jbody.Velocity = value.J();
            if (value != Vector3.Zero) { if (!jbody.IsActive) jbody.SetActivationState(true); pushed = true; }
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get { if (jbody is null) return pendingAngularVelocity; world!.Flush(); return jbody.AngularVelocity.V(); }
        set
        {
            if (jbody is null) { pendingAngularVelocity = value; return; }
            world!.Flush();
            if (jbody.MotionType == MotionType.Static) return;
            jbody.AngularVelocity = value.J();
            if (value != Vector3.Zero) { if (!jbody.IsActive) jbody.SetActivationState(true); pushed = true; }
        }
    }

    /// <summary>Velocity of the body's material at world point <paramref name="worldPoint"/>.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var v = Velocity;
        if (jbody is null) return v;
        return v + Vector3.Cross(jbody.AngularVelocity.V(), worldPoint - jbody.Position.V());
    }

    /// <summary>Velocity at a point given in the body's local frame.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    // ---- forces ------------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: accForce += force; break;
            case ForceMode.Acceleration: accForce += force * mass; break;
            case ForceMode.Impulse: accDeltaV += force / mass; break;
            default: accDeltaV += force; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        AddTorqueInternal(Vector3.Cross(position - WorldCenterOfMass, force), mode, inertiaScaled: false);
    }

    /// <summary>A torque in world axes. In Acceleration and VelocityChange modes the value is the angular acceleration or change itself.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorqueInternal(torque, mode, inertiaScaled: true);

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    private void AddTorqueInternal(Vector3 torque, ForceMode mode, bool inertiaScaled)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: accTorque += torque; break;
            case ForceMode.Impulse: accDeltaW += ApplyInverseInertia(torque); break;
            case ForceMode.Acceleration:
                // an angular acceleration: turned into the torque that gives it
                accTorque += inertiaScaled ? ApplyInertia(torque) : torque * mass;
                break;
            default:
                accDeltaW += inertiaScaled ? torque : ApplyInverseInertia(torque * mass);
                break;
        }
    }

    /// <summary>Adds an explosion-style impulse: away from <paramref name="explosionPosition"/>, falling off linearly to zero at <paramref name="radius"/>.</summary>
    public void AddExplosionForce(float force, Vector3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var center = WorldCenterOfMass;
        var origin = explosionPosition - Vector3.UnitY * upwardsModifier;
        var d = center - origin;
        float dist = d.Length();
        if (radius > 0 && dist > radius) return;
        float falloff = radius > 0 ? 1f - dist / radius : 1f;
        var dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        AddForce(dir * force * falloff, mode);
    }

    // ---- sleeping ----------------------------------------------------------------------------

    /// <summary>Sends the body to sleep (the solver does it within the next two steps).</summary>
    public void Sleep() { if (jbody is not null) { world!.Flush(); jbody.SetActivationState(false); } }

    public void WakeUp() { if (jbody is not null) { world!.Flush(); jbody.SetActivationState(true); } }

    public bool IsSleeping => jbody is not null && !jbody.IsActive;

    // ---- lifecycle ---------------------------------------------------------------------------

    protected internal override void OnEnable() => PhysicsWorld3D.For(this)?.Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    internal override void OnCloned()
    {
        world = null;
        jbody = null;
        registered = false;
        colliders.Clear();
        wheels.Clear();
        lastVersion = int.MinValue;
        massDirty = true;
        accForce = accTorque = accDeltaV = accDeltaW = Vector3.Zero;
        hasMoveTarget = movePositionSet = moveRotationSet = false;
    }

    // ---- internals used by the world ---------------------------------------------------------

    internal void TakePending(out Vector3 v, out Vector3 w)
    {
        v = pendingVelocity; w = pendingAngularVelocity;
        pendingVelocity = pendingAngularVelocity = Vector3.Zero;
    }

    internal void KeepPending(Vector3 v, Vector3 w)
    {
        pendingVelocity = v; pendingAngularVelocity = w;
    }

    internal void ApplyConstraints()
    {
        var allowed = MotionAxes.All;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        if (jbody!.AllowedMotion != allowed) jbody.AllowedMotion = allowed;
    }

    internal Vector3 ApplyInverseInertia(Vector3 worldTorque)
    {
        if (jbody is null) return Vector3.Zero;
        return PhysicsMath.ApplyInverseInertia(jbody.InverseInertia, jbody.Orientation.Q(), worldTorque);
    }

    private Vector3 ApplyInertia(Vector3 angularAcceleration)
    {
        if (jbody is null) return Vector3.Zero;
        var inv = jbody.InverseInertia;
        if (!JSymmetricMatrix.Inverse(in inv, out var inertia)) return Vector3.Zero;
        return PhysicsMath.ApplyInverseInertia(inertia, jbody.Orientation.Q(), angularAcceleration);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
