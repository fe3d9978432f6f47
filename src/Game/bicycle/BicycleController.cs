using System.Collections;

namespace Game;

/// <summary>
/// The jointed-wheel bicycle: a frame body with two physics wheels on joints. It drives the rear
/// wheel with a torque, pushes the frame along an acceleration curve, steers by turning the front
/// physics wheel and writes the frame's lean every physics step; around that it animates the
/// handlebar, fork, wheels, crank and pedals, tells when it is airborne, spins in the air in
/// freestyle, hops, pulls wheelies, detects hard landings and records and plays back rides.
/// Input comes from the "Horizontal" and "Vertical" axes, left Shift and Space, or the on-screen
/// buttons.
/// </summary>
public sealed class BicycleController : Component, IJointedBicycle, IRiderPoseSource, ISteerableBicycle
{
    public float MySpeedCheck;
    public bool MyFlagCheck = true;
    public CycleGeometry cycleGeometry = new();
    public GameObject? fPhysicsWheel, rPhysicsWheel;
    public WheelFrictionSettings wheelFrictionSettings = new();
    public KeyCurve accelerationCurve = new();
    public KeyCurve steerAngle = new();
    public float axisAngle;
    public KeyCurve leanCurve = new();
    public float torque;
    public float topSpeed;
    public float relaxedSpeed;
    public float reversingSpeed;
    public Vector3 centerOfMassOffset;
    public bool isReversing, isAirborne, stuntMode;
    public float oscillationAmount;
    public float oscillationAffectSteerRatio;
    public float oscillationSteerEffect, cycleOscillation;
    public Rigidbody? rb, fWheelRb, rWheelRb;
    public float turnAngle;
    public float xQuat, zQuat;
    public float crankSpeed;
    public float crankCurrentQuat, crankLastQuat;
    public float restingCrank;
    public PedalAdjustments pedalAdjustments = new();
    public float turnLeanAmount;
    public RaycastHit hit;
    public float customSteerAxis, customLeanAxis, customAccelerationAxis;
    public float rawCustomAccelerationAxis;
    public bool isRaw;
    public bool sprint;
    public bool wheelieInput;
    public float wheeliePower;
    public bool wheelieToggle;
    /// <summary>−1 = hop released this frame, 0 = idle, 1 = hop held.</summary>
    public int bunnyHopInputState;
    public float currentTopSpeed;
    public float pickUpSpeed;
    public Quaternion initialLowerForkLocalRotaion = Quaternion.Identity, initialHandlesRotation = Quaternion.Identity;
    public ConfigurableJoint? fPhysicsWheelConfigJoint, rPhysicsWheelConfigJoint;
    public bool groundConformity;
    public RaycastHit hitGround;
    public Vector3 theRay;
    public float groundZ;
    public JointDrive fDrive, rYDrive, rZDrive;
    public bool inelasticCollision;
    public Vector3 lastVelocity, deceleration, lastDeceleration;
    public int impactFrames;
    public bool isBunnyHopping;
    public float bunnyHopAmount;
    public float bunnyHopStrength;
    public WayPointSystem wayPointSystem = new();
    public AirTimeSettings airTimeSettings = new();
    public MobileControls mobileControls = new();
    public bool crashed { get; set; }
    public GameObject? biker_logic_mecanim { get; set; }

    /// <summary>Layers the ground rays see (the bicycle's own parts are left out by the rig).</summary>
    public int groundMask = Physics.DefaultRaycastLayers;

    float IJointedBicycle.MySpeedCheck => MySpeedCheck;

    // ---- what the rider's pose and the parking routine read -------------------------------------
    float IRiderPoseSource.pickUpSpeed => pickUpSpeed;
    float IRiderPoseSource.crankSpeed => crankSpeed;
    float IRiderPoseSource.cycleOscillation => cycleOscillation;
    float IRiderPoseSource.oscillationAmount => oscillationAmount;
    float IRiderPoseSource.bunnyHopAmount => bunnyHopAmount;
    int IRiderPoseSource.bunnyHopInputState => bunnyHopInputState;
    float IRiderPoseSource.turnLeanAmount => turnLeanAmount;
    float IRiderPoseSource.customLeanAxis => customLeanAxis;
    Vector3 IRiderPoseSource.deceleration => deceleration;
    bool IRiderPoseSource.isAirborne => isAirborne;
    bool IRiderPoseSource.freestyle => airTimeSettings.freestyle;
    bool IRiderPoseSource.wheelieInput => wheelieInput;
    float IRiderPoseSource.wheeliePower => wheeliePower;
    Vector3 IRiderPoseSource.frameVelocity => rb?.Velocity ?? Vector3.Zero;
    float IRiderPoseSource.forkHeight => (cycleGeometry.lowerFork ?? GameObject).Transform.Position.Y;
    float IRiderPoseSource.sprocketHeight => (cycleGeometry.rGear ?? cycleGeometry.RWheel ?? GameObject).Transform.Position.Y;
    float ISteerableBicycle.customSteerAxis { get => customSteerAxis; set => customSteerAxis = value; }

    /// <summary>Sets <see cref="sprint"/> when the frame is still faster than 9 (run as a delayed call).</summary>
    public void SetSprintBool()
    {
        if (MySpeedCheck > 9f) sprint = true;
    }

    protected override void Awake() => Level();

    protected override void OnEnable()
    {
        Level();
        rb = GetComponent<Rigidbody>();
        fWheelRb = fPhysicsWheel?.GetComponent<Rigidbody>();
        rWheelRb = rPhysicsWheel?.GetComponent<Rigidbody>();
        foreach (var body in new[] { rb, fWheelRb, rWheelRb })
            if (body is not null) body.MaxAngularVelocity = float.PositiveInfinity;
        currentTopSpeed = topSpeed;
        if (cycleGeometry.handles is { } h) initialHandlesRotation = h.Transform.LocalRotation;
        if (cycleGeometry.lowerFork is { } f) initialLowerForkLocalRotaion = f.Transform.LocalRotation;
        fPhysicsWheelConfigJoint = fPhysicsWheel?.GetComponent<ConfigurableJoint>();
        outsideControls ??= controlHub.Find();
        rPhysicsWheelConfigJoint = rPhysicsWheel?.GetComponent<ConfigurableJoint>();
        if (wayPointSystem.recordingState != RecordingState.Playback)
        {
            wayPointSystem.bicyclePositionTransform.Clear();
            wayPointSystem.bicycleRotationTransform.Clear();
            wayPointSystem.movementInstructionSet.Clear();
            wayPointSystem.sprintInstructionSet.Clear();
            wayPointSystem.bHopInstructionSet.Clear();
        }
    }

    /// <summary>A bicycle switched off (crashed, parked) reads no speed until it rides again.</summary>
    protected override void OnDisable() => MySpeedCheck = 0f;

    /// <summary>Pitch and roll to 0, heading kept.</summary>
    private void Level()
    {
        float heading = Transform.EulerAngles.Y;
        Transform.Rotation = Quat.Euler(0f, heading, 0f);
    }

    // ---- input ---------------------------------------------------------------------------------

    /// <summary>The shared input filter: integrates towards the sign of <paramref name="v"/>, falls back to 0 by gravity.</summary>
    public static float Filter(float v, ref float axis, float sensitivity, float gravity, bool raw, float t)
    {
        if (raw) axis = v;
        else if (v != 0f) axis = Math.Clamp(axis + v * sensitivity * t, -1f, 1f);
        else axis = Mathf.Sign(axis) * Math.Clamp(MathF.Abs(axis) - t * gravity, 0f, 1f);
        return axis;
    }

    public float CustomInput(string name, ref float axis, float sensitivity, float gravity, bool isRaw)
        => Filter(AxisValue(name), ref axis, sensitivity, gravity, isRaw, Time.UnscaledDeltaTime);

    /// <summary>The scene's shared rider input; joysticks and the autopilot write it.</summary>
    public controlHub? outsideControls;

    /// <summary>
    /// The raw value of a named axis; while the keys and stick behind it rest, the matching value of
    /// the shared rider input stands in, so on-screen joysticks and the autopilot ride this bicycle too.
    /// </summary>
    private float AxisValue(string name)
    {
        float v = Input.GetAxisRaw(name);
        if (v != 0f || outsideControls is not { } hub || hub.IsDestroyed) return v;
        return name switch
        {
            "Horizontal" => Math.Clamp(hub.Horizontal, -1f, 1f),
            "Vertical" => Math.Clamp(hub.Vertical, -1f, 1f),
            _ => 0f,
        };
    }

    public float MobileInput(int instruction, ref float axis, float sensitivity, float gravity, bool isRaw)
        => Filter(2f * instruction, ref axis, sensitivity, gravity, isRaw, Time.UnscaledDeltaTime);

    public float WayPointInput(float instruction, ref float axis, float sensitivity, float gravity, bool isRaw)
        => Filter(instruction, ref axis, sensitivity, gravity, isRaw, Time.UnscaledDeltaTime);

    public IEnumerator DelayBunnyHop()
    {
        yield return new WaitForSeconds(0.5f);
        isBunnyHopping = false;
    }

    protected override void Update()
    {
        ApplyCustomInput();
        float dt = Time.DeltaTime;
        if (bunnyHopInputState == 1)
        {
            isBunnyHopping = true;
            bunnyHopAmount += dt * 8f;
        }
        if (bunnyHopInputState == -1)
        {
            StartCoroutine(DelayBunnyHop());
            if (!isAirborne)
            {
                rb?.AddForce(Transform.Up * bunnyHopAmount * bunnyHopStrength, ForceMode.VelocityChange);
                bunnyHopAmount = Math.Clamp(bunnyHopAmount, 0f, 1f);
                return;
            }
        }
        bunnyHopAmount = Mathf.Lerp(bunnyHopAmount, 0f, Math.Clamp(dt * 8f, 0f, 1f));
        bunnyHopAmount = Math.Clamp(bunnyHopAmount, 0f, 1f);
    }

    public void ApplyCustomInput()
    {
        var wp = wayPointSystem;
        var mc = mobileControls;
        if (wp.recordingState != RecordingState.Playback)
        {
            CustomInput("Horizontal", ref customSteerAxis, 5f, 5f, false);
            CustomInput("Vertical", ref customAccelerationAxis, 1f, 1f, false);
            CustomInput("Horizontal", ref customLeanAxis, 1f, 1f, false);
            rawCustomAccelerationAxis = AxisValue("Vertical");

            if (mc.forward is not null && mc.backward is not null)
            {
                int sum = mc.forward.buttonPressed + mc.backward.buttonPressed;
                MobileInput(sum, ref customAccelerationAxis, 1f, 1f, false);
                rawCustomAccelerationAxis = 2 * sum;
            }
            if (mc.right is not null && mc.left is not null)
            {
                int sum = mc.right.buttonPressed + mc.left.buttonPressed;
                MobileInput(sum, ref customSteerAxis, 5f, 5f, false);
                MobileInput(sum, ref customLeanAxis, 1f, 1f, false);
            }
            // with a sprint button the automatic sprint decides; the button itself is never read
            if (mc.sprint is null) sprint = Input.GetKey(KeyCode.LeftShift);
            if (mc.wheelie is not null) wheelieInput = mc.wheelie.buttonPressed == 1;

            if (mc.bHop is not null)
            {
                int now = mc.bHop.buttonPressed;
                if (mc.prevBHopInput == 1 && now == 0)
                {
                    bunnyHopInputState = -1;
                    mc.prevBHopInput = 0;
                }
                else bunnyHopInputState = mc.prevBHopInput = now;
            }
            else if (Input.GetKey(KeyCode.Space)) bunnyHopInputState = 1;
            else if (Input.GetKeyUp(KeyCode.Space)) bunnyHopInputState = -1;
            else bunnyHopInputState = 0;

            if (wp.recordingState == RecordingState.Record && Time.FrameCount % Math.Max(1, wp.frameIncrement) == 0)
            {
                var p = Transform.Position;
                wp.bicyclePositionTransform.Add(new Vector3(Round2(p.X), Round2(p.Y), Round2(p.Z)));
                wp.bicycleRotationTransform.Add(Transform.Rotation);
                wp.movementInstructionSet.Add(((int)AxisValue("Horizontal"), (int)AxisValue("Vertical")));
                wp.sprintInstructionSet.Add(sprint);
                wp.bHopInstructionSet.Add(bunnyHopInputState);
            }
        }
        else
        {
            int step = Math.Max(1, wp.frameIncrement);
            long i = Time.FrameCount / step;
            if (i < wp.movementInstructionSet.Count - 1)
            {
                int k = (int)i;
                float w = Math.Clamp(Time.DeltaTime * step, 0f, 1f);
                var p = Vector3.Lerp(Transform.Position, wp.bicyclePositionTransform[k], w);
                var r = Quat.Lerp(Transform.Rotation, wp.bicycleRotationTransform[k], w);
                // a pull too small to see is left out: moving the frame by code resets its contacts,
                // and on a ride that follows its recording that would only make it drift
                if (Vector3.Distance(p, Transform.Position) > PlaybackSlack || Quat.Angle(r, Transform.Rotation) > 0.1f)
                    Transform.SetPositionAndRotation(p, r);
                var (mx, my) = wp.movementInstructionSet[k];
                WayPointInput(mx, ref customSteerAxis, 5f, 5f, false);
                WayPointInput(my, ref customAccelerationAxis, 1f, 1f, false);
                WayPointInput(mx, ref customLeanAxis, 1f, 1f, false);
                rawCustomAccelerationAxis = my;
                sprint = wp.sprintInstructionSet[k];
                bunnyHopInputState = wp.bHopInstructionSet[k];
            }
        }
    }

    /// <summary>Playback pulls below this distance (units) are not applied.</summary>
    public const float PlaybackSlack = 0.001f;

    private static float Round2(float v) => MathF.Round(v * 100f, MidpointRounding.ToEven) * 0.01f;

    /// <summary>The roll term added to the lean: the frame's own roll when on, else the roll stored last.</summary>
    public float GroundConformity(bool toggle)
    {
        if (toggle) groundZ = Transform.EulerAngles.Z;
        return groundZ;
    }

    // ---- physics step ----------------------------------------------------------------------------

    private bool FreeToPush => !isAirborne && !isBunnyHopping;

    /// <summary>Steering change (degrees) after which the front wheel's hinge takes the new heading.</summary>
    public float rebaseDegrees = 0.25f;
    private float hingeYaw;

    protected override void FixedUpdate()
    {
        if (rb is null || fWheelRb is null || rWheelRb is null) return;
        float dt = Time.FixedDeltaTime;
        float speed = rb.Velocity.Length();
        var euler = Transform.EulerAngles;
        float steer = customSteerAxis * steerAngle.Evaluate(speed);

        // 1. steering: the front physics wheel points where the bar does, leaning with the frame; its
        // hinge is re-based on the new heading whenever the steering moved (a re-based hinge starts
        // from scratch in the solver, so doing it on every step would let it slip under cornering load)
        float wheelYaw = steer + oscillationSteerEffect;
        bool rebase = MathF.Abs(wheelYaw - hingeYaw) > rebaseDegrees;
        if (rebase) hingeYaw = wheelYaw;
        float frontSpin = WheelSpin(fWheelRb, rb.AngularVelocity);
        // the wheel's hinge hangs on the fork: steer it from the fork's pose, so the hinge's rest is the
        // steering alone (from the frame's pose, the fork's give under load would stay in the rest and
        // the wheel and its hinge would pull against each other from then on)
        var carrier = fPhysicsWheelConfigJoint?.ConnectedBody?.Transform ?? Transform;
        fPhysicsWheel!.Transform.Rotation = carrier.Rotation * Quat.Euler(0f, hingeYaw, 0f);
        SetWheelSpin(fWheelRb, frontSpin, rb.AngularVelocity);
        if (rebase && fPhysicsWheelConfigJoint is not null) fPhysicsWheelConfigJoint.Axis = Vector3.UnitX;

        // 2. automatic sprint
        MySpeedCheck = speed;
        if (speed > 9f && MyFlagCheck)
        {
            MyFlagCheck = false;
            Invoke(nameof(SetSprintBool), 0.8f);
        }
        if (speed < 9f)
        {
            sprint = false;
            MyFlagCheck = true;
        }

        // 3-7. speed cap, drive, reverse push, brake
        currentTopSpeed = Mathf.Lerp(currentTopSpeed, topSpeed * (sprint ? relaxedSpeed + 0.2f : relaxedSpeed), Math.Clamp(dt, 0f, 1f));
        var forward = Transform.Forward;
        float curve = accelerationCurve.Evaluate(customAccelerationAxis);
        if (speed < currentTopSpeed && rawCustomAccelerationAxis > 0f)
        {
            rWheelRb.AddTorque(Transform.Right * torque * customAccelerationAxis);
            if (FreeToPush) rb.AddForce(forward * curve);
        }
        if (speed < reversingSpeed && rawCustomAccelerationAxis < 0f && FreeToPush)
            rb.AddForce(forward * curve * -0.5f);
        isReversing = Transform.InverseTransformDirection(rb.Velocity).Z < 0f;
        if (rawCustomAccelerationAxis < 0f && !isReversing && FreeToPush)
            rb.AddForce(forward * curve * -2f);

        // 8. centre of mass
        var box = GetComponent<BoxCollider>();
        rb.CenterOfMass = stuntMode && box is not null ? box.Center : centerOfMassOffset;

        // 9-12. handlebar, fork and front wheel visual
        float barYaw = steer + oscillationSteerEffect * 5f;
        var geo = cycleGeometry;
        if (geo.handles is { } handles) handles.Transform.LocalRotation = Quat.Euler(0f, barYaw, 0f) * initialHandlesRotation;
        if (geo.lowerFork is { } fork) fork.Transform.LocalRotation = Quat.Euler(0f, barYaw, -customSteerAxis * axisAngle) * initialLowerForkLocalRotaion;
        xQuat = MathF.Sin(euler.Y * Quat.Deg2Rad);
        zQuat = MathF.Cos(euler.Y * Quat.Deg2Rad);
        if (geo.fWheelVisual is { } fw)
        {
            fw.Transform.Rotation = Quat.Euler(-customSteerAxis * axisAngle * xQuat, barYaw, -zQuat * customSteerAxis * axisAngle);
            if (fw.Transform.ChildCount > 0 && geo.RWheel is { } rw) fw.Transform.GetChild(0).LocalRotation = rw.Transform.Rotation;
        }

        // 13-17. crank, pedals, sprockets
        crankCurrentQuat = geo.RWheel?.Transform.EulerAngles.X ?? 0f;
        if (customAccelerationAxis > 0f && FreeToPush)
        {
            float d = Quat.Wrap360(crankLastQuat - crankCurrentQuat);
            if (d > 180f) d -= 360f;
            crankSpeed = (crankSpeed + MathF.Sqrt(customAccelerationAxis * MathF.Abs(d * pedalAdjustments.pedalingSpeed))) % 360f;
        }
        else if (MathF.Floor(crankSpeed) > restingCrank) crankSpeed -= 6f;
        else if (MathF.Floor(crankSpeed) < restingCrank) crankSpeed = Mathf.Lerp(crankSpeed, restingCrank, Math.Clamp(dt * 5f, 0f, 1f));
        crankLastQuat = crankCurrentQuat;
        if (geo.crank is { } crank) crank.Transform.LocalRotation = Quat.Euler(crankSpeed, 0f, 0f);
        var pa = pedalAdjustments;
        float c = crankSpeed * Quat.Deg2Rad, cl = (crankSpeed + 180f) * Quat.Deg2Rad;
        if (geo.lPedal is { } lp)
            lp.Transform.LocalPosition = new Vector3(pa.lPedalOffset.X, pa.crankRadius * MathF.Cos(cl) + pa.lPedalOffset.Y, pa.crankRadius * MathF.Sin(cl) + pa.lPedalOffset.Z);
        if (geo.rPedal is { } rp)
            rp.Transform.LocalPosition = new Vector3(pa.rPedalOffset.X, pa.crankRadius * MathF.Cos(c) + pa.rPedalOffset.Y, pa.crankRadius * MathF.Sin(c) + pa.rPedalOffset.Z);
        if (geo.fGear is { } fg && geo.crank is { } cr) fg.Transform.Rotation = cr.Transform.Rotation;
        if (geo.rGear is { } rg) rg.Transform.Rotation = rPhysicsWheel!.Transform.Rotation;

        // 18-21. pedalling sway and lean
        if ((sprint && speed > 9f && !isReversing) || isAirborne || isBunnyHopping) pickUpSpeed += 2f * dt;
        else pickUpSpeed -= 2f * dt;
        pickUpSpeed = Math.Clamp(pickUpSpeed, 0.1f, 1f);
        cycleOscillation = pickUpSpeed * MathF.Sin(-(crankSpeed + 90f) * Quat.Deg2Rad) * oscillationAmount * Math.Clamp(currentTopSpeed / speed, 1f, 1.5f);
        turnLeanAmount = -(MathF.Min(speed * 0.1f, 1f) * leanCurve.Evaluate(customLeanAxis));
        oscillationSteerEffect = cycleOscillation * Math.Clamp(customAccelerationAxis, 0f, 1f) * oscillationAffectSteerRatio * Math.Clamp(topSpeed / speed, 1f, 1.5f);

        // 22-23. friction and side grip
        var wf = wheelFrictionSettings;
        if (wf.fPhysicMaterial is { } fm) { fm.StaticFriction = wf.fFriction.X; fm.DynamicFriction = wf.fFriction.Y; }
        if (wf.rPhysicMaterial is { } rm) { rm.StaticFriction = wf.rFriction.X; rm.DynamicFriction = wf.rFriction.Y; }
        SideGrip(fWheelRb, wf.fFriction);
        SideGrip(rWheelRb, wf.rFriction);

        // 24. landing detection
        var fv = fWheelRb.Velocity;
        deceleration = (fv - lastVelocity) / dt;
        lastVelocity = fv;
        impactFrames = Math.Clamp(impactFrames - 1, 0, 15);
        if (deceleration.Y > 200f && lastDeceleration.Y < -1f) impactFrames = 30;
        lastDeceleration = deceleration;
        if (impactFrames >= 1 && inelasticCollision)
            foreach (var w in new[] { fWheelRb, rWheelRb })
            {
                var v = w.Velocity;
                w.Velocity = new Vector3(v.X, -MathF.Abs(v.Y), v.Z);
            }

        // 25. ground check
        if (Physics.Raycast(Transform.Position + Vector3.UnitY, -Vector3.UnitY, out hit, float.PositiveInfinity, groundMask, QueryTriggerInteraction.Ignore))
        {
            if (hit.Distance > 1.5f || impactFrames > 0)
            {
                isAirborne = true;
                restingCrank = 100f;
            }
            else if (isBunnyHopping) restingCrank = 100f;
            else
            {
                isAirborne = false;
                restingCrank = 10f;
            }
            var air = airTimeSettings;
            if (hit.Distance > air.heightThreshold && air.freestyle)
            {
                stuntMode = true;
                rb.AddTorque(Vector3.UnitY * customSteerAxis * 4f * air.airTimeRotationSensitivity, ForceMode.Impulse);
                rb.AddTorque(Transform.Right * rawCustomAccelerationAxis * -3f * air.airTimeRotationSensitivity, ForceMode.Impulse);
            }
            else stuntMode = false;
        }

        // 26. attitude: the lean is written, not balanced
        float roll = turnLeanAmount + cycleOscillation + GroundConformity(groundConformity);
        euler = Transform.EulerAngles;
        if (!airTimeSettings.freestyle) SetAttitude(Quat.Euler(euler.X, euler.Y, roll));
        else if (!stuntMode)
        {
            var target = isAirborne ? Quat.Euler(0f, euler.Y, roll) : Quat.Euler(euler.X, euler.Y, roll);
            float rate = isAirborne ? dt * airTimeSettings.groundSnapSensitivity : dt * 10f * airTimeSettings.groundSnapSensitivity;
            SetAttitude(Quat.Lerp(Transform.Rotation, target, Math.Clamp(rate, 0f, 1f)));
        }

        // 27. wheelie
        if (!isAirborne && wheelieInput && rawCustomAccelerationAxis > 0f)
        {
            rb.AngularDrag = 15f;
            wheeliePower = customAccelerationAxis * 150f * (wheelieToggle ? 1f : 0f);
            var f = Transform.Forward;
            var q = Quat.FromToRotation(f, new Vector3(f.X, 0.75f, f.Z));
            rb.AddTorque(new Vector3(q.X, q.Y, q.Z) * wheeliePower, ForceMode.Acceleration);
        }
        else rb.AngularDrag = 1f;
    }

    /// <summary>
    /// Writes the frame's attitude. The turn rate about the frame's own fore-aft axis is dropped with
    /// it: the lean is set here each step, so roll speed left over from the joints would only shake
    /// the wheels off their anchors.
    /// </summary>
    private void SetAttitude(Quaternion rotation)
    {
        var frameSpinBefore = rb!.AngularVelocity;
        var spins = (WheelSpin(fWheelRb!, frameSpinBefore), WheelSpin(rWheelRb!, frameSpinBefore));
        Transform.Rotation = rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var w = frameSpinBefore - fwd * Vector3.Dot(frameSpinBefore, fwd);
        rb.AngularVelocity = w;
        // the wheels turn with the frame: each keeps its own spin about its axle and nothing else, so
        // the written lean does not turn into a gyroscopic kick through the hinges
        SetWheelSpin(fWheelRb!, spins.Item1, w);
        SetWheelSpin(rWheelRb!, spins.Item2, w);
    }

    /// <summary>A wheel's spin about its axle relative to the frame (radians per second).</summary>
    private static float WheelSpin(Rigidbody wheel, Vector3 frameSpin)
        => Vector3.Dot(wheel.AngularVelocity - frameSpin, wheel.Transform.Right);

    private static void SetWheelSpin(Rigidbody wheel, float spin, Vector3 frameSpin)
        => wheel.AngularVelocity = frameSpin + wheel.Transform.Right * spin;

    private void SideGrip(Rigidbody wheel, Vector2 friction)
    {
        if (!Physics.Raycast(wheel.Position, -Vector3.UnitY, out var h, float.PositiveInfinity, groundMask, QueryTriggerInteraction.Ignore)) return;
        if (h.Distance >= 0.5f) return;
        var t = wheel.Transform;
        var local = t.InverseTransformDirection(wheel.Velocity);
        local.X *= Math.Clamp(1f / (friction.X + friction.Y), 0f, 1f);
        wheel.Velocity = t.TransformDirection(local);
    }
}
