namespace Game;

/// <summary>
/// The wheel-collider bicycle of the level modes. Drives the rear wheel with the pedal torque, brakes
/// with the front wheel, steers within a speed-dependent limit, moves the centre of mass for braking
/// dives and the rider's weight shifts, keeps the frame upright (the rider shows the lean), places and
/// spins the wheel meshes, and handles crash and restart. Reads the scene's <see cref="controlHub"/>.
/// </summary>
/// <remarks>
/// Sits on the frame object "rigid_bike" with its <see cref="Rigidbody"/>; the wheel colliders are
/// "coll_front_wheel" and "coll_rear_wheel", each with its wheel mesh as first child.
/// </remarks>
public sealed class bicycle_code : Component
{
    public GameObject? biker_logic_mecanim;
    public WheelCollider? coll_frontWheel;
    public WheelCollider? coll_rearWheel;
    public GameObject? meshFrontWheel;
    public GameObject? meshRearWheel;
    public bool isFrontWheelInAir;
    public float stiffPowerGain;
    /// <summary>Current fore-aft centre-of-mass shift.</summary>
    public float tmpMassShift;
    public bool crashed;
    public float crashAngle01, crashAngle02, crashAngle03, crashAngle04;
    /// <summary>Centre-of-mass marker; the frame's centre of mass is copied from its local position.</summary>
    public Transform? CoM;
    public float normalCoM = -0.3f;
    public float CoMWhenCrahsed = -0.4f;
    public Transform? rearPendulumn;
    public Transform? steeringWheel;
    public Transform? suspensionFront_down;
    public int normalFrontSuspSpring;
    public int normalRearSuspSpring;
    /// <summary>Set while the front brake dives the fork.</summary>
    public bool forgeBlocked;
    public float baseDistance;
    /// <summary>Steering limit in degrees as a function of <see cref="bikeSpeed"/> / <see cref="angleValue"/>.</summary>
    public KeyCurve wheelbarRestrictCurve = new((0f, 35f), (1f, 5f));
    public float tempMaxWheelAngle;
    public Vector3 wheelCCenter;
    public RaycastHit hit;
    /// <summary>Brake torque scale (multiplied by 30 at start).</summary>
    public float frontBrakePower = 5f;
    /// <summary>Pedal torque scale (multiplied by 20 at start).</summary>
    public float LegsPower = 2.5f;
    public float airRes = 1f;
    public GameObject? ctrlHub;
    public controlHub? outsideControls;
    public float frontWheelAPD;
    public GameObject? pedals;
    public pedalControls? linkToStunt;
    public bool rearPend;
    /// <summary>Speed in km/h with one decimal.</summary>
    public float bikeSpeed;
    public bool isReverseOn;
    /// <summary>Speed divisor for the steering limit curve.</summary>
    public float angleValue = 30f;
    /// <summary>Layers the wheel meshes look for the ground on (the bicycle's own layer left out by the scene).</summary>
    public int groundMask = Physics.DefaultRaycastLayers;

    public static bicycle_code? instance { get => SceneSingleton.Get<bicycle_code>(); set => SceneSingleton.Set(value); }

    /// <summary>
    /// Holds everything the player sees of the frame and the rider; it rolls about the tyres' contact
    /// line by <see cref="visualLean"/> while the physics body stays upright.
    /// </summary>
    public Transform? leanPivot;
    /// <summary>How far the frame and rider lean, in degrees (positive to the right).</summary>
    public float visualLean;
    /// <summary>Height of the contact line below the frame's origin.</summary>
    public float leanPivotHeight = -BicycleRig.RideHeight;
    public const float MaxLean = 40f;
    /// <summary>Degrees per second the lean may change by.</summary>
    public float leanRate = 90f;
    private Quaternion frontLean = Quaternion.Identity, rearLean = Quaternion.Identity;

    /// <summary>After a touch-down from this long in the air the landing is damped.</summary>
    public const float LandingAirTime = 0.15f;
    /// <summary>How long after a touch-down the rebound is damped, in seconds.</summary>
    public float landingSettle = 0.5f;
    /// <summary>Share of the upward speed taken off per step while a landing settles.</summary>
    public float reboundBleed = 0.6f;
    private float airborne, settling;
    private Vector3 groundNormal = Vector3.UnitY;

    /// <summary>True while a landing is being damped.</summary>
    public bool IsSettlingLanding => settling > 0f;

    /// <summary>The lean a bicycle needs to balance a turn: atan(v²/(g·r)) = atan(v·ω/g), in degrees, positive right.</summary>
    public static float NeededLean(float speed, float yawRateDegPerSecond)
    {
        float lean = MathF.Atan(speed * yawRateDegPerSecond * Quat.Deg2Rad / 9.81f) * Quat.Rad2Deg;
        return float.IsFinite(lean) ? Math.Clamp(lean, -MaxLean, MaxLean) : 0f;
    }

    private Rigidbody? body;
    private bool restartHeld;

    /// <summary>The wheel-collider bicycle of the running scene, or null when the scene has none.</summary>
    public static bicycle_code? InScene => RigLinks.InRunningScene(instance) ? instance : null;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        instance = this;
        body = GetComponent<Rigidbody>();
        rearPend = rearPendulumn is not null;
        if (coll_frontWheel is not null) frontWheelAPD = coll_frontWheel.ForceAppPointDistance;

        ctrlHub = GameObject.Find(controlHub.ObjectName);
        outsideControls = ctrlHub?.GetComponent<controlHub>();
        pedals = GameObject.Find("bicycle_pedals");
        linkToStunt = pedals?.GetComponent<pedalControls>();

        startMarker = CoM?.LocalPosition;
        if (body is not null)
        {
            if (CoM is not null) body.CenterOfMass = CoM.LocalPosition;
            body.Interpolation = RigidbodyInterpolation.Interpolate;
        }

        BuildLeanPivot();

        frontBrakePower *= 30f;
        LegsPower *= 20f;

        if (coll_frontWheel is not null) frontTraction = coll_frontWheel.ForwardFriction;
        if (coll_rearWheel is not null) rearTraction = coll_rearWheel.ForwardFriction;
        if (coll_frontWheel is not null) normalFrontSuspSpring = (int)coll_frontWheel.SuspensionSpring.Spring;
        if (coll_rearWheel is not null) normalRearSuspSpring = (int)coll_rearWheel.SuspensionSpring.Spring;
        if (coll_frontWheel is not null && coll_rearWheel is not null)
            baseDistance = coll_frontWheel.Transform.LocalPosition.Z - coll_rearWheel.Transform.LocalPosition.Z;

        if (meshRearWheel is not null && coll_rearWheel is not null)
        {
            var p = meshRearWheel.Transform.LocalPosition;
            meshRearWheel.Transform.LocalPosition = p with { Y = p.Y - 0.25f * coll_rearWheel.SuspensionDistance };
        }
        if (coll_rearWheel is not null)
        {
            var p = coll_rearWheel.Transform.LocalPosition;
            coll_rearWheel.Transform.LocalPosition = p with { Y = p.Y + p.Y / -20f };
        }
    }

    /// <summary>Puts the frame's centre of mass where the marker is.</summary>
    private void CoMFollows()
    {
        if (body is not null && CoM is not null) body.CenterOfMass = CoM.LocalPosition;
    }

    private void SetMarker(float x, float y, float z)
    {
        if (CoM is not null) CoM.LocalPosition = new Vector3(x, y, z);
    }

    private float MarkerX => CoM?.LocalPosition.X ?? 0f;

    private void AllTorquesZero()
    {
        if (coll_frontWheel is not null) { coll_frontWheel.MotorTorque = 0f; coll_frontWheel.BrakeTorque = 0f; }
        if (coll_rearWheel is not null) { coll_rearWheel.MotorTorque = 0f; coll_rearWheel.BrakeTorque = 0f; }
    }

    protected override void FixedUpdate()
    {
        if (body is null || coll_frontWheel is null || coll_rearWheel is null) return;
        var front = coll_frontWheel;
        var rear = coll_rearWheel;
        var hub = outsideControls;
        float V = hub?.Vertical ?? 0f;
        float H = hub?.Horizontal ?? 0f;
        float VMS = hub?.VerticalMassShift ?? 0f;
        float HMS = hub?.HorizontalMassShift ?? 0f;
        bool rearBrake = hub?.rearBrakeOn ?? false;
        bool R = isReverseOn;
        bool stunt = linkToStunt is not null && linkToStunt.stuntIsOn;
        var velocity = body.Velocity;
        float speed = velocity.Length();

        // wheel meshes on the ground, swing arm and fork after them
        ApplyLocalPositionToVisuals(front);
        ApplyLocalPositionToVisuals(rear);
        if (rearPend && rearPendulumn is not null && meshRearWheel is not null)
        {
            var e = rearPendulumn.LocalEulerAngles;
            rearPendulumn.LocalEulerAngles = new Vector3(100f * meshRearWheel.Transform.LocalPosition.Y - 8f, e.Y, e.Z);
        }
        if (suspensionFront_down is not null && meshFrontWheel is not null)
        {
            var fork = suspensionFront_down.LocalPosition;
            suspensionFront_down.LocalPosition = fork with { Y = meshFrontWheel.Transform.LocalPosition.Y - 0.15f };
            var m = meshFrontWheel.Transform.LocalPosition;
            meshFrontWheel.Transform.LocalPosition = m with { Z = m.Z + (suspensionFront_down.LocalPosition.Y + 0.4f) / -5f };
        }

        if (!crashed)
        {
            body.Drag = speed / 50f * airRes;
            body.AngularDrag = speed / 20f + 13f;
        }

        bikeSpeed = Mathf.Round(speed * 3.6f * 10f) * 0.1f;
        front.ForceAppPointDistance = MathF.Max(frontWheelAPD - bikeSpeed / 2000f, 0.001f);

        // pedals and brake
        bool braking = false;
        if (!crashed)
        {
            if (V > 0f && !R)
            {
                front.BrakeTorque = 0f;
                rear.MotorTorque = LegsPower * V;
                SetMarker(MarkerX, normalCoM, tmpMassShift);
                CoMFollows();
            }
            else if (V > 0f && R)
            {
                rear.MotorTorque = 50f * bikeSpeed - 0.5f * V * LegsPower;
                SetMarker(MarkerX, normalCoM, tmpMassShift);
                CoMFollows();
            }
            else if (V < 0f && !isFrontWheelInAir && !R)
            {
                braking = true;
                front.BrakeTorque = -V * frontBrakePower;
                // the last pedal stroke's torque must not keep driving against the brake
                rear.MotorTorque = 0f;
                if (CoM is not null)
                {
                    var c = CoM.LocalPosition;
                    if (bikeSpeed > 1f)
                    {
                        c += new Vector3(0f, frontBrakePower / 200000f + tmpMassShift / 50f - (rearBrake ? 0.0025f : 0f), 0.0025f);
                    }
                    else
                    {
                        var e = Quat.ToEuler(body.Rotation);
                        bool level = (e.Z < 45f || e.Z > 315f) && (e.X < 5f || e.X > 355f);
                        if (level) c.Y = normalCoM;
                    }
                    if (c.Y >= -0.2f) c.Y = -0.2f;
                    float zCap = body.Mass / 500f + 0.2f;
                    if (c.Z > zCap) c.Z = zCap;
                    CoM.LocalPosition = c;
                }
                CoMFollows();
                forgeBlocked = true;
            }
        }
        if (!braking) FrontSuspensionRestoration(0);

        // what the tyres roll on: rolling resistance and traction by surface
        if (!crashed)
        {
            RollOn(front, frontTraction);
            RollOn(rear, rearTraction);
        }

        // steering within the speed-dependent limit
        tempMaxWheelAngle = wheelbarRestrictCurve.Evaluate(angleValue != 0f ? bikeSpeed / angleValue : 0f);
        if (!crashed && H != 0f)
        {
            front.SteerAngle = tempMaxWheelAngle * H;
            TurnHandlebar(front.SteerAngle);
        }
        else
        {
            front.SteerAngle = 0f;
            // the handlebar goes straight with the wheel instead of staying at the last angle
            TurnHandlebar(0f);
        }

        // rider's weight
        if (VMS > 0f)
        {
            tmpMassShift = VMS / 30f;
            if (CoM is not null) CoM.LocalPosition = CoM.LocalPosition with { Z = tmpMassShift };
            CoMFollows();
        }
        if (VMS < 0f)
        {
            tmpMassShift = VMS / 12.5f;
            if (CoM is not null) CoM.LocalPosition = CoM.LocalPosition with { Z = tmpMassShift };
            CoMFollows();
        }
        if (HMS != 0f)
        {
            if (CoM is not null) CoM.LocalPosition = CoM.LocalPosition with { X = HMS / 40f };
            CoMFollows();
        }

        // coasting
        if ((!crashed && V == 0f && !rearBrake && !stunt) || (V < 0f && isFrontWheelInAir))
        {
            SetMarker(MarkerX, normalCoM, tmpMassShift);
            AllTorquesZero();
            CoMFollows();
        }
        else if (!crashed && V == 0f && rearBrake)
        {
            // holding the rear brake must not leave the last pedal stroke's torque driving the wheel
            rear.MotorTorque = 0f;
        }

        // stopped in reverse
        if (bikeSpeed == 0f && R)
        {
            SetMarker(MarkerX, normalCoM, tmpMassShift);
            front.BrakeTorque = 0f;
            rear.BrakeTorque = 0f;
            CoMFollows();
        }

        // off the brake the weight goes back over the middle, at any throttle
        if (VMS == 0f && V >= 0f && !rearBrake && !stunt)
        {
            if (CoM is not null) CoM.LocalPosition = CoM.LocalPosition with { Z = 0f };
            tmpMassShift = 0f;
        }

        // restart, once per request: a held restart key must not keep lifting the bicycle
        bool restarted = false;
        bool restartAsked = hub is not null && hub.restartBike;
        bool newRequest = restartAsked && !restartHeld;
        restartHeld = restartAsked;
        if (newRequest && hub is not null)
        {
            restarted = true;
            if (hub.fullRestartBike)
            {
                Transform.Position = new Vector3(0f, 1f, -11f);
                Transform.Rotation = Quaternion.Identity;
            }
            crashed = false;
            var lifted = (hub.fullRestartBike ? Transform.Position : body.Position) + new Vector3(0f, 0.1f, 0f);
            Transform.SetPositionAndRotation(lifted, Quat.Euler(0f, Transform.LocalEulerAngles.Y, 0f));
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            SetMarker(0f, normalCoM, 0f);
            AllTorquesZero();
            CoMFollows();
        }

        // upright: the frame never rolls (leaning shows in the rider only). The pose is corrected on
        // the body itself so that the frame's motion interpolation is kept, and the roll rate goes
        // with the roll so that the step does not roll the frame again.
        if (!restarted) KeepUpright();
        Lean(Time.DeltaTime);
        if (!restarted && !crashed) DampLanding(front.IsGrounded || rear.IsGrounded, Time.DeltaTime);

        if (crashed)
        {
            body.Drag = 0.1f;
            body.AngularDrag = 0.01f;
            SetMarker(0f, CoMWhenCrahsed, 0f);
            CoMFollows();
            rear.MotorTorque = 0f;
        }
    }

    /// <summary>
    /// The ride's state back as it was when the bicycle started: no crash or reverse, the weight and
    /// the centre of mass at rest, both springs at their strength, no lean and no landing being damped.
    /// The caller puts the body where it belongs.
    /// </summary>
    public void ResetRun()
    {
        crashed = false;
        isReverseOn = false;
        tmpMassShift = 0f;
        forgeBlocked = false;
        bikeSpeed = 0f;
        visualLean = 0f;
        airborne = settling = 0f;
        groundNormal = Vector3.UnitY;
        restartHeld = false;
        frontLean = rearLean = Quaternion.Identity;
        if (leanPivot is not null) leanPivot.LocalRotation = Quaternion.Identity;
        if (startMarker is { } m && CoM is not null) CoM.LocalPosition = m;
        CoMFollows();
        AllTorquesZero();
        if (coll_frontWheel is not null) { var s = coll_frontWheel.SuspensionSpring; s.Spring = normalFrontSuspSpring; coll_frontWheel.SuspensionSpring = s; coll_frontWheel.SteerAngle = 0f; }
        RearSuspensionRestoration();
        if (coll_frontWheel is not null) coll_frontWheel.ForwardFriction = frontTraction;
        if (coll_rearWheel is not null) coll_rearWheel.ForwardFriction = rearTraction;
        rearSurface = Surface.Asphalt;
        TurnHandlebar(0f);
    }

    private Vector3? startMarker;

    /// <summary>Surface under the rear wheel at the last step (asphalt in the air).</summary>
    public Surface rearSurface = Surface.Asphalt;

    private WheelFrictionCurve frontTraction, rearTraction;

    private void RollOn(WheelCollider w, WheelFrictionCurve traction)
    {
        if (body is null) return;
        if (!w.GetGroundHit(out var h))
        {
            if (w == coll_rearWheel) rearSurface = Surface.Asphalt;
            return;
        }
        var surface = Surfaces.Of(h.Collider, h.Point);
        if (w == coll_rearWheel) rearSurface = surface;
        var feel = Surfaces.Feel(surface);
        w.ForwardFriction = traction with { Stiffness = traction.Stiffness * feel.Grip };
        float along = Vector3.Dot(body.Velocity, h.ForwardDir);
        if (MathF.Abs(along) < 0.02f) return;
        // full resistance once rolling, fading in from standstill so a parked bicycle does not creep
        float share = MathF.Min(1f, MathF.Abs(along) / 0.5f);
        body.AddForce(h.ForwardDir * (-MathF.Sign(along) * feel.RollingResistance * h.Force * share));
    }

    /// <summary>Moves the frame's and the rider's drawn parts under <see cref="leanPivot"/> (physics parts and markers stay).</summary>
    private void BuildLeanPivot()
    {
        if (leanPivot is not null) return;
        var children = new List<Transform>();
        for (int i = 0; i < Transform.ChildCount; i++) children.Add(Transform.GetChild(i));
        var pivot = new GameObject("lean_pivot", Transform) { Layer = GameObject.Layer };
        pivot.Transform.LocalPosition = new Vector3(0f, leanPivotHeight, 0f);
        pivot.Transform.LocalRotation = Quaternion.Identity;
        foreach (var c in children)
        {
            if (c.GameObject.GetComponent<Collider>() is not null) continue;
            if (c.GameObject.GetComponentInChildren<MeshRenderer>(true) is null) continue;
            c.SetParent(pivot.Transform, true);
        }
        leanPivot = pivot.Transform;
    }

    /// <summary>
    /// A landing's rebound is taken out as a rider's legs and a shock's rebound damping would: for a
    /// moment after touching down from a real flight the frame's upward speed bleeds away, so the
    /// bicycle settles instead of springing back into the air.
    /// </summary>
    private void DampLanding(bool grounded, float dt)
    {
        if (body is null) return;
        if (!grounded) airborne += dt;
        else
        {
            if (airborne > LandingAirTime) settling = landingSettle;
            airborne = 0f;
        }
        if (coll_rearWheel is not null && coll_rearWheel.GetGroundHit(out var h)) groundNormal = h.Normal;
        else if (coll_frontWheel is not null && coll_frontWheel.GetGroundHit(out var hf)) groundNormal = hf.Normal;
        if (settling <= 0f) return;
        settling -= dt;
        // only the speed away from the ground goes: riding on up a kicker or a slope is not a rebound
        var v = body.Velocity;
        float away = Vector3.Dot(v, groundNormal);
        if (away > 0f) body.Velocity = v - groundNormal * (away * reboundBleed);
    }

    /// <summary>Leans the drawn bicycle into the turn it is making, by the lean that turn needs.</summary>
    private void Lean(float dt)
    {
        if (leanPivot is null || body is null) return;
        float target = 0f;
        bool grounded = (coll_frontWheel?.IsGrounded ?? false) || (coll_rearWheel?.IsGrounded ?? false);
        if (!crashed && grounded)
        {
            var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
            var forward = Vector3.Transform(Vector3.UnitZ, body.Rotation);
            float yawRate = Vector3.Dot(body.AngularVelocity, up) * Quat.Rad2Deg;
            float speed = Vector3.Dot(body.Velocity, forward);
            // yaw rate about up is positive turning right, as is the lean
            target = NeededLean(speed, yawRate);
        }
        visualLean = Mathf.MoveTowards(visualLean, target, leanRate * dt);
        leanPivot.LocalRotation = Quat.Euler(0f, 0f, -visualLean);
    }

    private void KeepUpright()
    {
        if (body is null) return;
        var parent = Transform.Parent;
        var world = body.Rotation;
        var local = parent is null ? world : Quaternion.Inverse(parent.Rotation) * world;
        var e = Quat.ToEuler(local);
        if (e.Z != 0f)
        {
            var level = Quat.Euler(e.X, e.Y, 0f);
            body.MoveRotation(parent is null ? level : parent.Rotation * level);
        }
        var forward = Vector3.Transform(Vector3.UnitZ, world);
        var w = body.AngularVelocity;
        float roll = Vector3.Dot(w, forward);
        if (roll != 0f) body.AngularVelocity = w - forward * roll;
    }

    private void TurnHandlebar(float steer)
    {
        if (steeringWheel is null || coll_frontWheel is null) return;
        var q = coll_frontWheel.Transform.Rotation;
        // the fork leans with the frame
        var lean = leanPivot is null ? Quaternion.Identity : leanPivot.Rotation * Quaternion.Inverse(Transform.Rotation);
        steeringWheel.Rotation = lean * q * Quat.Euler(0f, steer, q.Z);
    }

    /// <summary>Puts a wheel's mesh (the collider's first child) on the ground under it and spins it.</summary>
    public void ApplyLocalPositionToVisuals(WheelCollider collider)
    {
        if (collider.Transform.ChildCount == 0) return;
        var visual = collider.Transform.GetChild(0);
        var ct = collider.Transform;
        wheelCCenter = ct.TransformPoint(collider.Center);
        bool isFront = collider.Name == "coll_front_wheel";
        bool isRear = collider.Name == "coll_rear_wheel";
        if (!(isRear && !rearPend))
        {
            var up = ct.Up;
            if (Physics.Raycast(wheelCCenter, -up, out hit, collider.SuspensionDistance + collider.Radius, groundMask, QueryTriggerInteraction.Ignore))
            {
                visual.Position = hit.Point + up * collider.Radius;
                if (isFront) isFrontWheelInAir = false;
            }
            else
            {
                visual.Position = wheelCCenter - up * collider.SuspensionDistance;
                if (isFront) isFrontWheelInAir = true;
            }
        }
        // the lean of the last step comes off before the wheel is steered and spun, and the new one goes on
        ref var leaned = ref (isFront ? ref frontLean : ref rearLean);
        visual.LocalRotation = Quaternion.Inverse(leaned) * visual.LocalRotation;
        var e = visual.LocalEulerAngles;
        visual.LocalEulerAngles = new Vector3(e.X, collider.SteerAngle - e.Z, e.Z);
        visual.Rotate(new Vector3(collider.Rpm / 60f * 360f * Time.DeltaTime, 0f, 0f));
        if (leanPivot is not null && (isFront || isRear))
        {
            leaned = Quat.Euler(0f, 0f, -visualLean);
            visual.LocalRotation = leaned * visual.LocalRotation;
            // the hub leans over the tyre's contact patch
            float r = collider.Radius;
            var side = ct.Right * (r * MathF.Sin(visualLean * Quat.Deg2Rad));
            var drop = ct.Up * (r * (1f - MathF.Cos(visualLean * Quat.Deg2Rad)));
            visual.Position = visual.Position + side - drop;
        }
    }

    /// <summary>The softest the fork gets after a braking dive, as a share of its normal spring.</summary>
    public const float SoftestFork = 0.75f;

    /// <summary>
    /// After a braking dive the fork is soft (<paramref name="sprWeakness"/>, but never below
    /// <see cref="SoftestFork"/> of its normal spring) and stiffens again by 500 per call up to normal.
    /// The floor matters: brake and pedal swapped from step to step would otherwise hold the spring
    /// near nothing and fold the fork under the frame.
    /// </summary>
    public void FrontSuspensionRestoration(int sprWeakness)
    {
        if (coll_frontWheel is null) return;
        var s = coll_frontWheel.SuspensionSpring;
        if (forgeBlocked)
        {
            s.Spring = MathF.Max(sprWeakness, SoftestFork * normalFrontSuspSpring);
            forgeBlocked = false;
        }
        if (s.Spring < normalFrontSuspSpring) s.Spring = MathF.Min(normalFrontSuspSpring, s.Spring + 500f);
        coll_frontWheel.SuspensionSpring = s;
    }

    /// <summary>Sets the rear spring back to its strength at start.</summary>
    public void RearSuspensionRestoration()
    {
        if (coll_rearWheel is null) return;
        var s = coll_rearWheel.SuspensionSpring;
        s.Spring = normalRearSuspSpring;
        coll_rearWheel.SuspensionSpring = s;
    }
}
