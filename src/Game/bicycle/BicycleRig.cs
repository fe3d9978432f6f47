namespace Game;

/// <summary>
/// Builds the wheel-collider bicycle with its rider: a full-suspension mountain bicycle of primitives
/// (frame, swing arm and shock, suspension fork, handlebar, spoked wheels, crank, pedals, saddle) on
/// the frame body "rigid_bike", and the rider "char_anim" on the saddle with hands on the grips and
/// feet on the pedals. All tuning lives here.
/// </summary>
public static class BicycleRig
{
    // ---- tuning ------------------------------------------------------------------------------
    /// <summary>Bicycle and rider together.</summary>
    public const float Mass = 90f;
    public const float WheelRadius = 0.34f;
    public const float FrontTravel = 0.12f, RearTravel = 0.10f;
    public const float FrontSpring = 12000f, RearSpring = 16000f;
    public const float FrontDamper = 2400f, RearDamper = 2800f;
    public const float SpringTarget = 0.3f;
    /// <summary>Scene values; the bicycle multiplies them by 30 and 20 when it starts.</summary>
    public const float FrontBrakePower = 6.5f, LegsPower = 2.45f;
    public const float AirRes = 1.05f;
    public const float NormalCoM = -0.3f, CrashedCoM = -0.4f;
    public const float AngleValue = 30f;
    /// <summary>The rig's tyre-grip helper: mild extra sideways grip and hardly any downforce.</summary>
    public const float SideGrip = 6f, Downforce = 40f;
    /// <summary>Steering limit (degrees) by bikeSpeed / AngleValue: tight at walking pace, gentle at speed.</summary>
    public static KeyCurve SteeringLimit() => new((0f, 32f), (0.15f, 25f), (0.4f, 10f), (0.7f, 4.5f), (1f, 3f));

    // ---- geometry (frame body's local frame: origin 0.5 above the ground at rest, +z forward) --------
    public const float RideHeight = 0.5f;
    private const float AxleY = WheelRadius - RideHeight;          // −0.16
    private const float FrontAxleZ = 0.53f, RearAxleZ = -0.53f;
    private static readonly float ForkRake = MathF.Atan(0.2f) * Quat.Rad2Deg; // the fork leans back 1 in 5
    private static readonly Vector3 BottomBracket = new(0f, -0.19f, -0.04f);
    private const float CrankLength = 0.17f;
    private static readonly Vector3 SaddleTop = new(0f, 0.455f, -0.27f);

    public static int BicycleLayer => LayerMask.Define("Bicycle");
    public static int RagdollLayer => LayerMask.Define("Ragdoll");

    /// <summary>Builds the rig at <paramref name="position"/> (ground point under the frame) facing <paramref name="heading"/> degrees.</summary>
    public static BicycleRigParts Build(Vector3 position, float heading = 0f)
    {
        int bikeLayer = BicycleLayer;
        int dollLayer = RagdollLayer;
        Physics.IgnoreLayerCollision(bikeLayer, dollLayer);

        var paint = Prim.Mat(new Color(0.86f, 0.12f, 0.16f), "Frame", 0.75f);
        var accent = Prim.Mat(new Color(0.95f, 0.95f, 0.97f), "Accent", 0.6f);
        var metal = Prim.Mat(new Color(0.78f, 0.8f, 0.84f), "Metal", 0.9f);
        var dark = Prim.Mat(new Color(0.14f, 0.14f, 0.16f), "Dark", 0.4f);
        var tyre = Prim.Mat(new Color(0.07f, 0.07f, 0.08f), "Tyre", 0.05f);
        var gold = Prim.Mat(new Color(0.95f, 0.7f, 0.15f), "Stanchion", 0.9f);

        var bike = new GameObject("rigid_bike") { Layer = bikeLayer };
        var t = bike.Transform;
        t.Position = position + new Vector3(0f, RideHeight, 0f);
        t.Rotation = Quat.Euler(0f, heading, 0f);

        var body = bike.AddComponent<Rigidbody>();
        body.Mass = Mass;

        // solid parts: the frame and a bump stop under the fork crown; the rider has none of its own
        var frameBox = bike.AddComponent<BoxCollider>();
        frameBox.Center = new Vector3(0f, 0.14f, 0.02f);
        frameBox.Size = new Vector3(0.2f, 0.5f, 1.0f);
        var shoulders = bike.AddComponent<BoxCollider>();
        shoulders.Center = new Vector3(0f, 0.95f, 0.05f);
        shoulders.Size = new Vector3(0.42f, 0.5f, 0.5f);
        var playerTrigger = new GameObject("PlayerTrigger", t) { Tag = "Player", Layer = bikeLayer };
        var trigger = playerTrigger.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.4f, 0f);
        trigger.Size = new Vector3(0.6f, 1.6f, 1.8f);

        var com = Prim.Node(t, "CoM", new Vector3(0f, NormalCoM, 0f));

        // ---- wheels ------------------------------------------------------------------------------
        // the sag of each wheel at rest under its share of the weight, so that the frame rests level
        float frontMeshY = -(FrontTravel - SpringTarget * FrontTravel - Mass * 9.81f * 0.5f / FrontSpring);
        // the front mesh sits (y + 0.25) / 5 behind its collider along the raked fork
        float frontShift = (frontMeshY + 0.25f) / 5f;
        float frontZ = FrontAxleZ + frontShift;
        float frontShare = -RearAxleZ / (frontZ - RearAxleZ);
        float frontRestHit = FrontTravel - (SpringTarget * FrontTravel + Mass * 9.81f * frontShare / FrontSpring);
        float rearRestHit = RearTravel - (SpringTarget * RearTravel + Mass * 9.81f * (1f - frontShare) / RearSpring);
        frontMeshY = -frontRestHit;
        var frontCollider = WheelObject(t, "coll_front_wheel", new Vector3(0f, AxleY + frontRestHit, frontZ),
            FrontTravel, FrontSpring, FrontDamper);
        // the rear collider's height is scaled by 0.95 when the bicycle starts
        var rearCollider = WheelObject(t, "coll_rear_wheel", new Vector3(0f, (AxleY + rearRestHit) / 0.95f, RearAxleZ),
            RearTravel, RearSpring, RearDamper);
        var frontMesh = WheelMesh(frontCollider.Transform, "front_wheel_mesh", new Vector3(0f, frontMeshY, -frontShift), tyre, dark, metal);
        var rearMesh = WheelMesh(rearCollider.Transform, "rear_wheel_mesh", new Vector3(0f, -rearRestHit, 0f), tyre, dark, metal);

        // ---- frame ---------------------------------------------------------------------------------
        var frame = Prim.Node(t, "frame", Vector3.Zero);
        var steerPivot = frontCollider.Transform.LocalPosition;
        var forkRot = Quat.Euler(-ForkRake, 0f, 0f);
        Vector3 ForkPoint(float along) => steerPivot + Vector3.Transform(new Vector3(0f, along, 0f), forkRot);
        var headBottom = ForkPoint(0.40f);
        var headTop = ForkPoint(0.53f);
        var seatCluster = new Vector3(0f, 0.27f, -0.21f);
        const float tubeR = 0.028f;
        Prim.Rod(frame, "head_tube", headBottom, headTop, 0.036f, paint);
        Prim.Rod(frame, "top_tube", seatCluster, headTop + new Vector3(0f, -0.03f, 0f), tubeR, paint);
        Prim.Rod(frame, "down_tube", BottomBracket, headBottom + new Vector3(0f, 0.02f, 0f), 0.034f, paint);
        Prim.Rod(frame, "seat_tube", BottomBracket, seatCluster + new Vector3(0f, 0.04f, -0.01f), tubeR, paint);
        Prim.Rod(frame, "seat_post", seatCluster, SaddleTop + new Vector3(0f, -0.03f, 0.02f), 0.015f, metal);
        Prim.Rod(frame, "bottom_bracket", BottomBracket + new Vector3(-0.05f, 0f, 0f), BottomBracket + new Vector3(0.05f, 0f, 0f), 0.03f, dark);
        Prim.Box(frame, "decal", (BottomBracket + headBottom) * 0.5f + new Vector3(0f, 0f, 0f), new Vector3(0.072f, 0.05f, 0.25f), accent,
            Quat.FromToRotation(Vector3.UnitZ, headBottom - BottomBracket));
        var saddle = Prim.Box(frame, "saddle", SaddleTop + new Vector3(0f, -0.02f, 0f), new Vector3(0.15f, 0.05f, 0.27f), dark);
        Prim.Box(saddle.Transform, "saddle_nose", new Vector3(0f, 0f, 0.45f), new Vector3(0.45f, 0.9f, 0.3f), dark);

        // swing arm: pivots ahead of the bottom bracket; its pitch follows the rear wheel (100 × mesh y − 8 degrees)
        const float armLength = 0.573f;
        float restPitch = 100f * -rearRestHit - 8f;
        var rearAxle = new Vector3(0f, AxleY, RearAxleZ);
        var pivotOffset = Vector3.Transform(new Vector3(0f, 0f, armLength), Quat.Euler(restPitch, 0f, 0f));
        var pivot = rearAxle + pivotOffset;
        var arm = Prim.Node(t, "rear_swing_arm", pivot, Quat.Euler(restPitch, 0f, 0f));
        var axleInArm = new Vector3(0f, 0f, -armLength);
        var upperMount = new Vector3(0f, 0.23f, -0.30f);
        foreach (float side in new[] { -0.065f, 0.065f })
        {
            Prim.Rod(arm, "chain_stay", new Vector3(side * 0.6f, 0f, 0f), axleInArm + new Vector3(side, 0f, 0f), 0.018f, paint);
            Prim.Rod(arm, "seat_stay", axleInArm + new Vector3(side, 0f, 0f), upperMount + new Vector3(side * 0.5f, 0f, 0f), 0.016f, paint);
        }
        Prim.Rod(arm, "pivot", new Vector3(-0.05f, 0f, 0f), new Vector3(0.05f, 0f, 0f), 0.03f, dark);
        Prim.Rod(arm, "rear_cog", axleInArm + new Vector3(0.055f, 0f, 0f), axleInArm + new Vector3(0.065f, 0f, 0f), 0.05f, metal);
        var shockTarget = Prim.Node(arm, "shock_mount", upperMount);

        // rear shock from the seat tube to the swing arm
        var shockBase = Vector3.Lerp(BottomBracket, seatCluster, 0.55f) + new Vector3(0f, 0f, -0.01f);
        var shock = Prim.Node(t, "rear_shock", shockBase);
        var shockRestLength = Vector3.Distance(shockBase, pivot + Vector3.Transform(upperMount, Quat.Euler(restPitch, 0f, 0f)));
        var restScale = 0.5f - 5f * Quat.Euler(restPitch, 0f, 0f).X;
        var spring = Prim.Node(shock, "ammo_spring", Vector3.Zero, Quat.Euler(90f, 0f, 0f));
        Prim.Rod(spring, "coil", Vector3.Zero, new Vector3(0f, shockRestLength / restScale, 0f), 0.026f, gold);
        Prim.Rod(shock, "shock_body", Vector3.Zero, new Vector3(0f, 0f, shockRestLength * 0.55f), 0.017f, dark);
        var ammo = shock.GameObject.AddComponent<rear_suspensionAmmo>();
        ammo.target = shockTarget;
        ammo.ammoSpring = spring;
        ammo.pendulumAngle = arm;

        // chain along the swing arm's lower side
        Prim.Rod(arm, "chain_top", new Vector3(0.06f, 0.09f, -0.03f), axleInArm + new Vector3(0.06f, 0.05f, 0f), 0.006f, dark);
        Prim.Rod(arm, "chain_bottom", new Vector3(0.06f, -0.09f, -0.03f), axleInArm + new Vector3(0.06f, -0.05f, 0f), 0.006f, dark);

        // ---- steering: handlebar, stem and fork turn about the steering pivot above the front axle ----
        var steering = Prim.Node(t, "handlebar", steerPivot);
        var fork = Prim.Node(steering, "fork", Vector3.Zero, forkRot);
        Prim.Box(fork, "crown", new Vector3(0f, 0.38f, 0f), new Vector3(0.17f, 0.04f, 0.06f), dark);
        Prim.Rod(fork, "steerer", new Vector3(0f, 0.38f, 0f), new Vector3(0f, 0.56f, 0f), 0.02f, dark);
        foreach (float side in new[] { -0.062f, 0.062f })
            Prim.Rod(fork, "stanchion", new Vector3(side, 0.38f, 0f), new Vector3(side, 0.10f, 0f), 0.017f, gold);
        // lower legs: placed by the bicycle 0.15 below the wheel mesh along the fork
        var lowerLocal = FrontLowerLocal(frontMeshY, out float dropout);
        var lower = Prim.Node(fork, "fork_lower", lowerLocal);
        foreach (float side in new[] { -0.062f, 0.062f })
            Prim.Rod(lower, "lower_leg", new Vector3(side, dropout, 0f), new Vector3(side, dropout + 0.26f, 0f), 0.025f, dark);
        Prim.Box(lower, "arch", new Vector3(0f, dropout + 0.24f, 0.02f), new Vector3(0.15f, 0.03f, 0.03f), dark);

        var stemTop = Vector3.Transform(new Vector3(0f, 0.56f, 0f), forkRot);
        var barCentre = stemTop + new Vector3(0f, 0.05f, 0.0f);
        Prim.Rod(steering, "stem", stemTop, barCentre, 0.018f, dark);
        Prim.Rod(steering, "bar", barCentre + new Vector3(-0.34f, 0f, -0.02f), barCentre + new Vector3(0.34f, 0f, -0.02f), 0.013f, dark);
        var rightGrip = barCentre + new Vector3(0.28f, 0f, -0.02f);
        var leftGrip = barCentre + new Vector3(-0.28f, 0f, -0.02f);
        Prim.Rod(steering, "grip_r", rightGrip + new Vector3(-0.05f, 0f, 0f), rightGrip + new Vector3(0.05f, 0f, 0f), 0.018f, tyre);
        Prim.Rod(steering, "grip_l", leftGrip + new Vector3(-0.05f, 0f, 0f), leftGrip + new Vector3(0.05f, 0f, 0f), 0.018f, tyre);
        var rightHandTarget = Prim.Node(steering, "hand_target_r", rightGrip + new Vector3(0f, 0.02f, 0.0f), Quat.Euler(-90f, 0f, 0f));
        var leftHandTarget = Prim.Node(steering, "hand_target_l", leftGrip + new Vector3(0f, 0.02f, 0.0f), Quat.Euler(-90f, 0f, 0f));

        // ---- crank and pedals ------------------------------------------------------------------
        var crank = Prim.Node(t, "bicycle_pedals", BottomBracket);
        Prim.Part(crank, "chainring", Prim.Cylinder, metal, new Vector3(0.075f, 0f, 0f), Quat.Euler(0f, 0f, 90f), new Vector3(0.2f, 0.008f, 0.2f));
        Prim.Rod(crank, "crank_arm_r", new Vector3(0.085f, 0f, 0f), new Vector3(0.095f, -CrankLength, 0f), 0.014f, metal);
        Prim.Rod(crank, "crank_arm_l", new Vector3(-0.085f, 0f, 0f), new Vector3(-0.095f, CrankLength, 0f), 0.014f, metal);
        var pedalRight = Prim.Node(t, "pedal_r", BottomBracket);
        var pedalLeft = Prim.Node(t, "pedal_l", BottomBracket, Quat.Euler(0f, 180f, 0f));
        var rightFootTarget = Pedal(pedalRight, t, dark, "r", -CrankLength);
        var leftFootTarget = Pedal(pedalLeft, t, dark, "l", CrankLength);

        // ---- rider -------------------------------------------------------------------------------
        var riderGo = RiderModel.Build(t, SaddleTop + new Vector3(0f, 0.005f, 0f));
        var rider = riderGo.AddComponent<biker_logic_mecanim>();
        rider.IK_rightHandTarget = rightHandTarget;
        rider.IK_leftHandTarget = leftHandTarget;
        rider.IK_rightLegTarget = rightFootTarget;
        rider.IK_leftLegTarget = leftFootTarget;
        var camPoint = Prim.Node(t, "cam_point", new Vector3(0f, 0.9f, 9f));
        rider.camPoint = camPoint;
        rider.bikeRideOn = bike;
        var ragdoll = Runtime.Current.Scenes.BuildTemplate(() => RiderModel.BuildRagdollTemplate(dollLayer));
        rider.ragDoll = ragdoll;

        // ---- behaviour -----------------------------------------------------------------------------
        var pedals = crank.GameObject.AddComponent<pedalControls>();
        pedals.pedalRight = pedalRight;
        pedals.pedalLeft = pedalLeft;
        pedals.CoM = com;
        pedals.veloMan = riderGo.Transform;

        var code = bike.AddComponent<bicycle_code>();
        code.biker_logic_mecanim = riderGo;
        code.coll_frontWheel = frontCollider;
        code.coll_rearWheel = rearCollider;
        code.meshFrontWheel = frontMesh;
        code.meshRearWheel = rearMesh;
        code.CoM = com;
        code.normalCoM = NormalCoM;
        code.CoMWhenCrahsed = CrashedCoM;
        code.rearPendulumn = arm;
        code.steeringWheel = steering;
        code.suspensionFront_down = lower;
        code.wheelbarRestrictCurve = SteeringLimit();
        code.frontBrakePower = FrontBrakePower;
        code.LegsPower = LegsPower;
        code.airRes = AirRes;
        code.angleValue = AngleValue;
        code.groundMask = Physics.DefaultRaycastLayers & ~(1 << bikeLayer) & ~(1 << dollLayer);

        var sound = bike.AddComponent<bike_sound>();
        // the sound's clips are synthesised on other cores while the rest of the scene builds
        bike_sound.PrepareClips(bike.Scene.Name);
        sound.skid = ClipSynth.Skid();

        return new BicycleRigParts(bike, code, body, frontCollider, rearCollider, rider, pedals, ragdoll, camPoint);
    }

    /// <summary>Where the fork's lower legs sit for a front mesh height, and where their dropouts are on them.</summary>
    private static Vector3 FrontLowerLocal(float meshY, out float dropout)
    {
        // the wheel centre (in the steering frame) and the fork axis through it
        var wheel = new Vector3(0f, meshY, -(meshY + 0.25f) / 5f);
        var inv = Quaternion.Inverse(Quat.Euler(-ForkRake, 0f, 0f));
        var inFork = Vector3.Transform(wheel, inv);
        float lowerY = meshY - 0.15f;
        dropout = inFork.Y - lowerY;
        return new Vector3(0f, lowerY, inFork.Z);
    }

    private static WheelCollider WheelObject(Transform bike, string name, Vector3 localPosition, float travel, float spring, float damper)
    {
        var go = new GameObject(name, bike) { Layer = bike.GameObject.Layer };
        go.Transform.LocalPosition = localPosition;
        var w = go.AddComponent<WheelCollider>();
        w.Radius = WheelRadius;
        w.SuspensionDistance = travel;
        w.SuspensionSpring = new JointSpring(spring, damper, SpringTarget);
        w.Mass = 6f;
        w.WheelDampingRate = 0.1f;
        w.ForwardFriction = new WheelFrictionCurve(0.15f, 1.1f, 0.8f, 0.8f, 1f);
        w.SidewaysFriction = new WheelFrictionCurve(0.25f, 1.2f, 0.6f, 0.9f, 1f);
        w.ForceAppPointDistance = 0.1f;
        return w;
    }

    /// <summary>The wheel the player sees: tyre, rim, hub and spokes, spinning about its x axis.</summary>
    private static GameObject WheelMesh(Transform collider, string name, Vector3 local, Material tyre, Material dark, Material metal)
    {
        var wheel = new GameObject(name, collider);
        wheel.Transform.LocalPosition = local;
        var onSide = Quat.Euler(0f, 0f, 90f);
        const float tyreTube = 0.032f;
        float rimR = WheelRadius - tyreTube * 2f - 0.008f;
        var rubber = new MeshBatch();
        rubber.Add(Meshes.Torus(WheelRadius - tyreTube, tyreTube, 40, 10), Vector3.Zero, onSide, Vector3.One);
        // knobs on the tread so the turning shows
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            var dir = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            rubber.Add(Prim.Cube, dir * (WheelRadius - 0.004f), Quat.FromToRotation(Vector3.UnitY, dir), new Vector3(0.05f, 0.012f, 0.02f));
        }
        var steel = new MeshBatch();
        steel.Add(Meshes.Torus(rimR, 0.011f, 40, 6), Vector3.Zero, onSide, Vector3.One);
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f + (i % 2) * 0.1f;
            var end = new Vector3(0f, MathF.Cos(a), MathF.Sin(a)) * rimR;
            var hubSide = new Vector3(i % 2 == 0 ? 0.04f : -0.04f, 0f, 0f);
            var (p, r, sc) = Prim.RodPose(hubSide, end, 0.0028f);
            steel.Add(Prim.Cylinder, p, r, sc);
        }
        Prim.Part(wheel.Transform, "tyre", rubber.Build("tyre"), tyre, Vector3.Zero);
        Prim.Part(wheel.Transform, "rim_and_spokes", steel.Build("rim"), metal, Vector3.Zero);
        Prim.Rod(wheel.Transform, "hub", new Vector3(-0.05f, 0f, 0f), new Vector3(0.05f, 0f, 0f), 0.022f, dark);
        return wheel;
    }

    /// <summary>
    /// A pedal on its crank pivot (<paramref name="height"/> above the axle in the pivot's frame; the left
    /// pivot is turned round, so both sit on the outside): the pedal body stays level with the frame and
    /// the foot target rides on it.
    /// </summary>
    private static Transform Pedal(Transform pivot, Transform bike, Material dark, string side, float height)
    {
        var spindle = Prim.Node(pivot, "pedal_spindle_" + side, new Vector3(0.12f, height, 0f));
        var level = spindle.GameObject.AddComponent<KeepLevel>();
        level.reference = bike;
        Prim.Box(spindle, "pedal_body", Vector3.Zero, new Vector3(0.1f, 0.022f, 0.085f), dark);
        // the ankle sits above and a little behind the pedal axle
        return Prim.Node(spindle, "foot_target_" + side, new Vector3(0f, 0.075f, -0.06f));
    }
}
