using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A spring: strength (N/m or N·m/rad), damper, and a target position (its meaning depends on the user).</summary>
[Serializable]
public struct JointSpring
{
    public float Spring;
    public float Damper;
    /// <summary>For a wheel: the point of the travel (0 fully extended … 1 fully compressed) where the spring is relaxed. For a hinge: the target angle in degrees.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    public override readonly string ToString() => $"JointSpring({Spring}, {Damper}, {TargetPosition})";
}

/// <summary>
/// A tyre's grip against slip: from no slip the grip rises to <see cref="ExtremumValue"/> at
/// <see cref="ExtremumSlip"/>, then falls smoothly to <see cref="AsymptoteValue"/> at
/// <see cref="AsymptoteSlip"/> and stays there. Slips are speeds in world units per second; the
/// value times <see cref="Stiffness"/> times the wheel's load is the largest force the tyre gives.
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>The grip coefficient (stiffness included) at a slip speed of either sign.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        float value;
        if (s <= es)
        {
            float t = s / es;
            value = ExtremumValue * t * (2f - t);
        }
        else if (s < AsymptoteSlip && AsymptoteSlip > es)
        {
            float t = (s - es) / (AsymptoteSlip - es);
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * t * t * (3f - 2f * t);
        }
        else value = AsymptoteValue;
        return MathF.Max(0f, value * Stiffness);
    }

    public override readonly string ToString() => $"WheelFrictionCurve({ExtremumSlip}, {ExtremumValue}, {AsymptoteSlip}, {AsymptoteValue}, ×{Stiffness})";
}

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point { get; set; }
    public Vector3 Normal { get; set; }
    /// <summary>The tyre's rolling direction on the ground.</summary>
    public Vector3 ForwardDir { get; set; }
    /// <summary>The tyre's sideways direction on the ground (to its right).</summary>
    public Vector3 SidewaysDir { get; set; }
    /// <summary>Suspension force in newtons (the wheel's load).</summary>
    public float Force { get; set; }
    /// <summary>Rim speed minus ground speed along <see cref="ForwardDir"/> (positive when spinning, negative when braking to a skid).</summary>
    public float ForwardSlip { get; set; }
    /// <summary>Ground speed of the contact along <see cref="SidewaysDir"/>.</summary>
    public float SidewaysSlip { get; set; }
    public Collider Collider { get; set; }
}

/// <summary>
/// A wheel simulated by a ray (or sphere) cast from the wheel's centre at full compression
/// (<see cref="Center"/>, on this object) down its local −y over the suspension travel plus the
/// radius, each physics step. It must sit on or under a <see cref="Rigidbody"/>.
/// <para>
/// Suspension: with compression c (0 at full extension), the spring pushes with
/// Spring × (c − TargetPosition × SuspensionDistance) plus Damper × compression speed, never pulls,
/// and is scaled by how square the ground is to the suspension axis; the result is the wheel's load.
/// So a body at rest sags to c = TargetPosition × SuspensionDistance + load ÷ Spring.
/// </para>
/// <para>
/// Tyre: motor torque spins the wheel up (its inertia is ½ Mass Radius²), brake torque holds it
/// back; the forward grip comes from the slip between rim and ground, the sideways grip from the
/// sideways slip, each limited by its <see cref="WheelFrictionCurve"/> times the load, and never more
/// than what stops the slip within the step. Suspension and tyre forces act at
/// <see cref="ForceAppPointDistance"/> above the contact point; the ground, if it is a dynamic
/// body, gets the opposite push. Steering turns the tyre about the local y axis.
/// </para>
/// </summary>
public sealed class WheelCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float suspensionDistance = 0.3f;
    private float mass = 20f;

    public Vector3 Center { get => center; set => center = value; }
    public float Radius { get => radius; set => radius = MathF.Max(1e-3f, value); }
    public float SuspensionDistance { get => suspensionDistance; set => suspensionDistance = MathF.Max(0f, value); }
    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    /// <summary>Mass of the wheel itself (its spin inertia).</summary>
    public float Mass { get => mass; set => mass = MathF.Max(1e-4f, value); }
    /// <summary>Drive torque about the axle in N·m (negative drives backwards).</summary>
    public float MotorTorque { get; set; }
    /// <summary>Brake torque in N·m (its sign does not matter).</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Steering angle in degrees about the local y axis (positive turns right).</summary>
    public float SteerAngle { get; set; }
    /// <summary>Torque that slows a wheel that is neither driven nor braked.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;
    /// <summary>Height above the contact point where suspension and tyre forces act.</summary>
    public float ForceAppPointDistance { get; set; }
    public WheelFrictionCurve ForwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve SidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    /// <summary>Cast a sphere of the wheel's radius instead of a ray (smoother over edges and steps).</summary>
    public bool UseSphereCast { get; set; }

    // ---- state ---------------------------------------------------------------------------------
    private float spin;          // rad/s about the axle, positive rolling forward
    private float spinAngle;     // rad, for the visual wheel
    private bool grounded;
    private WheelHit hit;
    private float hitDistance;   // from the suspension top to the wheel centre
    private bool warned;
    private bool wasGrounded;
    private float lastCompression;

    /// <summary>Wheel speed in revolutions per minute.</summary>
    public float Rpm => spin * 60f / (2f * MathF.PI);

    public bool IsGrounded => grounded;

    /// <summary>The mass this wheel carries at the moment (its load divided by gravity).</summary>
    public float SprungMass
    {
        get
        {
            float g = world?.system.Gravity.Length() ?? 9.81f;
            return grounded && g > 1e-6f ? hit.Force / g : 0f;
        }
    }

    public bool GetGroundHit(out WheelHit wheelHit)
    {
        wheelHit = hit;
        return grounded;
    }

    /// <summary>Where the visual wheel goes: its centre on the suspension, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var top = t.TransformPoint(center);
        var down = -t.Up;
        float travel = grounded ? Math.Clamp(hitDistance, 0f, suspensionDistance) : suspensionDistance;
        position = top + down * travel;
        rotation = Quaternion.Normalize(t.Rotation * Quat.AngleAxis(SteerAngle, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle));
    }

    /// <summary>Forgets the wheel's motion (spin, ground contact, the compression the damper last saw), as a new wheel starts.</summary>
    public void ResetMotion()
    {
        spin = spinAngle = 0f;
        grounded = wasGrounded = false;
        hit = default;
        hitDistance = 0f;
        lastCompression = 0f;
        MotorTorque = BrakeTorque = SteerAngle = 0f;
    }

    internal override bool HasShapes => false;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into) { }

    internal void WarnNoBody()
    {
        if (warned) return;
        warned = true;
        Debug.LogWarning($"WheelCollider on '{GameObject.Name}' has no Rigidbody on it or above it and does nothing.");
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        spin = spinAngle = 0;
        grounded = false;
        hit = default;
        warned = false;
    }

    // ---- simulation ----------------------------------------------------------------------------

    private struct Work
    {
        public bool Grounded;
        public Vector3 Contact, Apply, Forward, Side, Up;
        public float Load;            // impulse of the suspension this step
        public float LimitF, LimitS;  // friction impulse limits
        public float KF, KS;          // effective inverse masses for slip along forward / side
        public Vector3 WF, WS;        // spin change of the body per unit forward / side impulse
        public float Inertia;
        public float BrakeMax;
        public float PF, PS, PB;      // accumulated impulses
        public Jitter2.Dynamics.RigidBody? Ground;
        public Vector3 GroundVelocity;
    }

    [ThreadStatic] private static Work[]? workBuffer;

    /// <summary>Runs all wheels of one body for a step, before the solver.</summary>
    internal static void SimulateBody(PhysicsWorld3D w, Rigidbody rb, float dt)
    {
        var jb = rb.jbody;
        if (jb is null || rb.wheels.Count == 0) return;
        var list = rb.wheels;
        var work = workBuffer is { } wb && wb.Length >= list.Count ? wb : (workBuffer = new Work[Math.Max(4, list.Count)]);
        bool dynamic = jb.MotionType == MotionType.Dynamic;
        float invMass = dynamic ? 1f / rb.Mass : 0f;
        var rot = jb.Orientation.Q();
        var invI = jb.InverseInertia;
        var com = jb.Position.V();
        var v = jb.Velocity.V();
        var om = jb.AngularVelocity.V();
        var gravity = rb.UseGravity ? w.system.Gravity : Vector3.Zero;
        bool anyGrounded = false, drive = false;

        for (int i = 0; i < list.Count; i++)
        {
            var wheel = list[i];
            ref var k = ref work[i];
            k = default;
            k.Inertia = 0.5f * wheel.mass * wheel.radius * wheel.radius;
            if (!wheel.IsActiveAndEnabled) { wheel.grounded = false; continue; }
            if (wheel.MotorTorque != 0) drive = true;
            wheel.wasGrounded = wheel.grounded;
            wheel.Cast(w, jb, ref k);
            if (!k.Grounded) continue;
            anyGrounded = true;

            // suspension: the spring from the compression (so the body settles at the exact sag), the
            // damper from the compression speed, never strong enough to turn that speed round
            var spring = wheel.SuspensionSpring;
            float compression = wheel.suspensionDistance - wheel.hitDistance;
            float rest = Math.Clamp(spring.TargetPosition, 0f, 1f) * wheel.suspensionDistance;
            var rc = k.Contact - com;
            var ra = k.Apply - com;
            var down = -k.Up;
            float kUp = invMass + Vector3.Dot(Cross(InvI(invI, rot, Vector3.Cross(ra, k.Up)), rc), k.Up);
            kUp = MathF.Max(kUp, 0.2f * invMass);
            float cosine = MathF.Max(0f, Vector3.Dot(k.Up, wheel.hit.Normal));
            float springImpulse = spring.Spring * (compression - rest) * dt;
            float damperImpulse = 0f;
            if (dynamic && kUp > 0)
            {
                // compression speed from step to step: a body at rest reads exactly zero
                float u = wheel.wasGrounded ? (compression - wheel.lastCompression) / dt : Vector3.Dot(v + Vector3.Cross(om, rc) - k.GroundVelocity, down);
                float stop = MathF.Abs(u) / kUp;
                damperImpulse = Math.Clamp(spring.Damper * u * dt, -stop, stop);
            }
            wheel.lastCompression = compression;
            k.Load = MathF.Max(0f, springImpulse + damperImpulse) * cosine;
            if (dynamic && k.Load > 0) Apply(ref v, ref om, invMass, invI, rot, k.Up * k.Load, ra);
            float load = k.Load / dt;
            wheel.hit.Force = load;

            // tyre directions and the mass the slip sees
            float kf = invMass + Vector3.Dot(InvI(invI, rot, Vector3.Cross(ra, k.Forward)), Vector3.Cross(rc, k.Forward));
            float ks = invMass + Vector3.Dot(InvI(invI, rot, Vector3.Cross(ra, k.Side)), Vector3.Cross(rc, k.Side));
            k.KF = MathF.Max(kf, 0.2f * invMass);
            k.KS = MathF.Max(ks, 0.2f * invMass);
            k.WF = dynamic ? InvI(invI, rot, Vector3.Cross(ra, k.Forward)) : Vector3.Zero;
            k.WS = dynamic ? InvI(invI, rot, Vector3.Cross(ra, k.Side)) : Vector3.Zero;
            k.BrakeMax = MathF.Abs(wheel.BrakeTorque) * dt;

            // grip limits from the slip the wheel would have without grip
            var vc = v + Vector3.Cross(om, rc) - k.GroundVelocity;
            float groundSpeed = Vector3.Dot(vc, k.Forward);
            float freeSpin = wheel.spin + wheel.MotorTorque / k.Inertia * dt;
            float brakeStep = k.BrakeMax / k.Inertia;
            freeSpin = MathF.Abs(freeSpin) <= brakeStep ? 0f : freeSpin - MathF.Sign(freeSpin) * brakeStep;
            float freeSlip = freeSpin * wheel.radius - groundSpeed;
            k.LimitF = wheel.ForwardFriction.Evaluate(freeSlip) * k.Load;
            k.LimitS = wheel.SidewaysFriction.Evaluate(Vector3.Dot(vc, k.Side)) * k.Load;
        }

        // motor torque spins the wheels up; unloaded wheels only slow down
        for (int i = 0; i < list.Count; i++)
        {
            var wheel = list[i];
            ref var k = ref work[i];
            if (!wheel.IsActiveAndEnabled) continue;
            wheel.spin += wheel.MotorTorque / k.Inertia * dt;
            if (!k.Grounded)
            {
                float slow = (MathF.Abs(wheel.BrakeTorque) + (wheel.MotorTorque == 0 ? wheel.WheelDampingRate : 0f)) / k.Inertia * dt;
                wheel.spin = MathF.Abs(wheel.spin) <= slow ? 0f : wheel.spin - MathF.Sign(wheel.spin) * slow;
            }
        }

        if (anyGrounded)
        {
            // brake, rolling grip and sideways grip solved together, all wheels of the body at once
            for (int iter = 0; iter < 8; iter++)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    ref var k = ref work[i];
                    if (!k.Grounded) continue;
                    var wheel = list[i];
                    // brake: hold the spin towards zero with at most the brake torque
                    if (k.BrakeMax > 0)
                    {
                        float target = -wheel.spin * k.Inertia;
                        float nb = Math.Clamp(k.PB + target, -k.BrakeMax, k.BrakeMax);
                        wheel.spin += (nb - k.PB) / k.Inertia;
                        k.PB = nb;
                    }
                    var rc = k.Contact - com;
                    // rolling: rim speed against ground speed
                    var vc = v + Vector3.Cross(om, rc) - k.GroundVelocity;
                    float slip = wheel.spin * wheel.radius - Vector3.Dot(vc, k.Forward);
                    float kk = k.KF + wheel.radius * wheel.radius / k.Inertia;
                    float np = Math.Clamp(k.PF + slip / kk, -k.LimitF, k.LimitF);
                    float dp = np - k.PF;
                    k.PF = np;
                    if (dp != 0)
                    {
                        if (dynamic) { v += k.Forward * (dp * invMass); om += k.WF * dp; }
                        wheel.spin -= dp * wheel.radius / k.Inertia;
                    }
                    // sideways
                    if (dynamic)
                    {
                        vc = v + Vector3.Cross(om, rc) - k.GroundVelocity;
                        float side = Vector3.Dot(vc, k.Side);
                        float ns = Math.Clamp(k.PS - side / k.KS, -k.LimitS, k.LimitS);
                        float ds = ns - k.PS;
                        k.PS = ns;
                        if (ds != 0) { v += k.Side * (ds * invMass); om += k.WS * ds; }
                    }
                }
            }
        }

        // hand the impulses to the solver and record the results
        bool wake = drive || jb.IsActive;
        if (drive && dynamic && !jb.IsActive) jb.SetActivationState(true);
        for (int i = 0; i < list.Count; i++)
        {
            var wheel = list[i];
            ref var k = ref work[i];
            if (k.Grounded)
            {
                var total = k.Up * k.Load + k.Forward * k.PF + k.Side * k.PS;
                if (dynamic && wake) w.QueueImpulse(jb, total, k.Apply, true, Vector3.Zero);
                if (k.Ground is { } g && g.MotionType == MotionType.Dynamic && (wake || g.IsActive))
                {
                    w.QueueImpulse(g, -total, k.Contact, true, Vector3.Zero);
                    if (!g.IsActive) g.SetActivationState(true);
                }
                var vc = v + Vector3.Cross(om, k.Contact - com) - k.GroundVelocity;
                wheel.hit.ForwardSlip = wheel.spin * wheel.radius - Vector3.Dot(vc, k.Forward);
                wheel.hit.SidewaysSlip = Vector3.Dot(vc, k.Side);
            }
            wheel.spinAngle = (wheel.spinAngle + wheel.spin * dt) % (2f * MathF.PI);
            // a body held kinematic (frozen, being respawned) keeps no wheel spin to drive off with later
            if (!dynamic) wheel.spin = 0f;
        }
    }

    /// <summary>Finds the ground under the wheel and the tyre's directions on it.</summary>
    private void Cast(PhysicsWorld3D w, Jitter2.Dynamics.RigidBody own, ref Work k)
    {
        var t = Transform;
        var top = t.TransformPoint(center);
        var up = t.Up;
        var down = -up;
        int mask = w.system.LayerCollisionMask(GameObject.Layer);
        RaycastHit rh;
        bool found;
        float centreTravel;
        if (UseSphereCast)
        {
            found = w.SphereCast(top, radius, down, suspensionDistance, mask, false, own, out rh);
            centreTravel = found ? rh.Distance : 0f;
            if (!found)
            {
                // the sphere may start in the ground (fully compressed): the ray still sees it
                found = w.Raycast(top, down, suspensionDistance + radius, mask, false, own, out rh);
                centreTravel = found ? rh.Distance - radius : 0f;
            }
        }
        else
        {
            found = w.Raycast(top, down, suspensionDistance + radius, mask, false, own, out rh);
            centreTravel = found ? rh.Distance - radius : 0f;
        }
        grounded = found;
        if (!found)
        {
            hit = default;
            hitDistance = suspensionDistance;
            return;
        }
        hitDistance = centreTravel;
        var n = rh.Normal;
        var steer = Quat.AngleAxis(SteerAngle, Vector3.UnitY);
        var fwdRaw = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, steer), t.Rotation);
        var fwd = PhysicsMath.SafeNormalize(fwdRaw - n * Vector3.Dot(fwdRaw, n), fwdRaw);
        var side = PhysicsMath.SafeNormalize(Vector3.Cross(n, fwd), t.Right);
        k.Grounded = true;
        k.Contact = rh.Point;
        k.Up = up;
        k.Apply = rh.Point + up * ForceAppPointDistance;
        k.Forward = fwd;
        k.Side = side;
        k.Ground = rh.Collider.JitterBody;
        k.GroundVelocity = k.Ground is { MotionType: not MotionType.Static } g
            ? g.Velocity.V() + Vector3.Cross(g.AngularVelocity.V(), rh.Point - g.Position.V())
            : Vector3.Zero;
        hit = new WheelHit
        {
            Point = rh.Point,
            Normal = n,
            ForwardDir = fwd,
            SidewaysDir = side,
            Collider = rh.Collider,
        };
    }

    private static Vector3 InvI(JSymmetricMatrix invLocal, Quaternion rot, Vector3 v) => PhysicsMath.ApplyInverseInertia(invLocal, rot, v);

    private static Vector3 Cross(Vector3 a, Vector3 b) => Vector3.Cross(a, b);

    private static void Apply(ref Vector3 v, ref Vector3 om, float invMass, JSymmetricMatrix invI, Quaternion rot, Vector3 impulse, Vector3 r)
    {
        v += impulse * invMass;
        om += PhysicsMath.ApplyInverseInertia(invI, rot, Vector3.Cross(r, impulse));
    }
}
