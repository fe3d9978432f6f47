namespace Game;

/// <summary>
/// Builds the open world's jointed-wheel bicycle: the shop's model of a bicycle (frame style and
/// colour) on a frame body, a front fork slider and a rear swing arm with a sphere wheel each on a
/// hinge, the rider of the wheel-collider bicycle on the saddle, the sounds and the follow camera.
/// Mountain bicycles are sprung; road and city bicycles are rigid. All tuning lives here.
/// </summary>
public static class JointedBicycleRig
{
    // ---- tuning ------------------------------------------------------------------------------
    public const float FrameMass = 65f, WheelMass = 4f, LinkMass = 3f, ArmMass = 8f, ArmWidth = 0.6f;
    public const float TopSpeed = 13.5f, RelaxedSpeed = 0.8f, ReversingSpeed = 1.5f;
    public const float DriveTorque = 6f;
    public const float HopStrength = 4.4f;
    public const float FrontSpring = 26000f, FrontDamper = 1800f, RearSpring = 9000f, RearDamper = 3000f;
    /// <summary>Sag of the sprung bicycles under their own weight, taken out by the drives' targets (metres, degrees).</summary>
    public const float FrontPreload = 0.035f, RearPreload = 5f;
    public static readonly Vector3 CentreOfMass = new(0f, 0.55f, 0.15f);

    /// <summary>Forward push (newtons) by the smoothed throttle; the same curve, doubled, brakes.</summary>
    public static KeyCurve Acceleration() => new((-1f, 330f), (-0.3f, 260f), (0f, 200f), (0.3f, 230f), (1f, 260f));
    /// <summary>Steering limit (degrees) by speed (units per second): tight at walking pace, gentle at speed.</summary>
    public static KeyCurve Steering() => new((0f, 42f), (2f, 36f), (5f, 15f), (9f, 6f), (14f, 3.5f));
    /// <summary>Lean (degrees) by the smoothed lean input; the controller flips the sign into the turn.</summary>
    public static KeyCurve Lean() => new((-1f, -22f), (0f, 0f), (1f, 22f));

    /// <summary>The rig's own layer: its parts never collide with each other and the ground rays skip them.</summary>
    public static int Layer => LayerMask.Define("JointedBicycle");

    /// <summary>Builds bicycle <paramref name="name"/> in the shop's <paramref name="style"/> and <paramref name="colour"/> at a ground point.</summary>
    public static JointedRigParts Build(string name, FrameStyle style, Color colour, Vector3 position, float heading)
    {
        int layer = Layer;
        Physics.IgnoreLayerCollision(layer, layer);
        Physics.IgnoreLayerCollision(layer, BicycleRig.RagdollLayer);
        int groundMask = Physics.DefaultRaycastLayers & ~(1 << layer) & ~(1 << BicycleRig.RagdollLayer) & ~(1 << BicycleRig.BicycleLayer);

        var bike = new GameObject(name) { Layer = layer };
        var t = bike.Transform;
        t.Position = position;
        t.Rotation = Quat.Euler(0f, heading, 0f);
        var body = bike.AddComponent<Rigidbody>();
        body.Mass = FrameMass;
        body.Drag = 0.04f;
        var box = bike.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.68f, 0f);
        box.Size = new Vector3(0.3f, 0.4f, 0.8f);
        var trigger = new GameObject("PlayerTrigger", t) { Tag = "Player", Layer = layer };
        var tc = trigger.AddComponent<BoxCollider>();
        tc.IsTrigger = true;
        tc.Center = new Vector3(0f, 0.9f, 0f);
        tc.Size = new Vector3(0.6f, 1.6f, 1.8f);

        // ---- the shop's model, regrouped into the parts that move ----------------------------------
        var model = ShopBikeModel.Build(colour, style, t, "model");
        var m = model.Transform;
        var rearVisual = Part(m, "RearWheel");
        var frontModel = Part(m, "FrontWheel");
        var rearAxle = rearVisual.LocalPosition;
        var frontAxle = frontModel.LocalPosition;
        float radius = rearAxle.Y;
        var bb = Part(m, "BottomBracket").LocalPosition;
        var head = Part(m, "HeadTube");
        var headAxis = Vector3.Transform(Vector3.UnitY, head.LocalRotation) * (head.LocalScale.Y * 0.5f);
        var headTop = head.LocalPosition + headAxis;
        var headBottom = head.LocalPosition - headAxis;

        var handles = Group(m, "handles", headTop, "Stem", "Handlebar", "GripLeft", "GripRight", "BarLeft", "BarRight", "Basket", "BasketRim", "BasketStay");
        var fork = Group(m, "lowerFork", headBottom, "ForkBlade", "ForkStanchion", "ForkLeg");
        foreach (var guard in m.Children.Where(c => c.Name == "Mudguard" && c.LocalPosition.Z > 0f).ToList()) guard.SetParent(fork, true);
        var crank = Group(m, "crank", bb, "Chainring", "CrankRight", "CrankLeft");
        var pedals = Node(m, "pedals", bb);
        var lPedal = Node(pedals, "lPedal", Vector3.Zero);
        var rPedal = Node(pedals, "rPedal", Vector3.Zero);
        Part(m, "PedalLeft").SetParent(lPedal, false);
        Part(m, "PedalRight").SetParent(rPedal, false);
        foreach (var p in new[] { lPedal, rPedal }) p.GetChild(0).LocalPosition = Vector3.Zero;
        var fWheelVisual = Node(m, "fWheelVisual", frontAxle);
        frontModel.SetParent(fWheelVisual, false);
        frontModel.LocalPosition = Vector3.Zero;
        var saddle = Part(m, "Saddle").LocalPosition;
        var gripL = Part(handles, "GripLeft");
        var gripR = Part(handles, "GripRight");

        // ---- physics: fork slider and swing arm, each carrying a wheel on a hinge --------------------
        var wheelMaterial = new PhysicsMaterial("Tyre") { StaticFriction = 1f, DynamicFriction = 0.9f, FrictionCombine = PhysicsMaterialCombine.Maximum };
        var rearMaterial = new PhysicsMaterial("RearTyre") { StaticFriction = 1f, DynamicFriction = 0.9f, FrictionCombine = PhysicsMaterialCombine.Maximum };
        var fSusp = Link(t, "fSuspension", frontAxle, (new Vector3(0f, 0.2f, 0f), new Vector3(0.14f, 0.4f, 0.08f)), body, layer);
        var fWheel = Wheel(t, "fPhysicsWheel", frontAxle, radius, wheelMaterial, fSusp.GetComponent<Rigidbody>()!, layer);
        var pivot = new Vector3(0f, bb.Y + 0.02f, bb.Z + 0.04f);
        var armLength = rearAxle.Z - pivot.Z;
        var rSusp = Link(t, "rSuspension", pivot, (new Vector3(0f, 0f, armLength / 2f), new Vector3(ArmWidth, 0.08f, MathF.Abs(armLength))), body, layer);
        // a sprung arm is built hanging by its sag, so the bicycle's weight brings the wheel to the axle
        float hang = style == FrameStyle.Mountain ? RearPreload : 0f;
        rSusp.Transform.LocalRotation = Quat.Euler(-hang, 0f, 0f);
        var hungAxle = pivot + Vector3.Transform(rearAxle - pivot, Quat.Euler(-hang, 0f, 0f));
        var rWheel = Wheel(t, "rPhysicsWheel", hungAxle, radius, rearMaterial, rSusp.GetComponent<Rigidbody>()!, layer);
        rearVisual.SetParent(rWheel.Transform, false);
        rearVisual.LocalPosition = Vector3.Zero;
        // the chain and the stays swing with the rear arm
        var stays = m.Children.Where(c => c.Name is "ChainStay" or "SeatStay" or "ChainTop" or "ChainBottom"
            || (c.Name == "Mudguard" && c.LocalPosition.Z < 0f)).ToList();
        var chain = Node(rSusp.Transform, "chain", Vector3.Zero);
        foreach (var s in stays) s.SetParent(chain, true);

        // each jointed part hears its own contacts: pass them on to the frame's listeners
        foreach (var part in new[] { fSusp, fWheel, rSusp, rWheel }) part.AddComponent<RigPartContacts>().rigRoot = bike;

        var suspension = bike.AddComponent<SuspensionManager>();
        suspension.enable = style == FrameStyle.Mountain;
        rSusp.GetComponent<Rigidbody>()!.Mass = ArmMass;
        // preload: the fork's drive aims a little past the rest pose, so the bicycle's weight brings it back
        fSusp.GetComponent<ConfigurableJoint>()!.TargetPosition = new Vector3(0f, -FrontPreload, 0f);

        suspension.fSuspension = fSusp;
        suspension.rSuspension = rSusp;
        suspension.frontSpring = FrontSpring;
        suspension.frontDamper = FrontDamper;
        suspension.rearSpring = RearSpring;
        suspension.rearDamper = RearDamper;
        if (m.Children.FirstOrDefault(c => c.Name == "Shock") is { } shock) suspension.spring = shock.GameObject;

        // ---- rider ------------------------------------------------------------------------------------
        var riderGo = RiderModel.Build(t, saddle + new Vector3(0f, 0.06f, 0.02f));
        var rider = riderGo.AddComponent<biker_logic_mecanim>();
        rider.IK_rightHandTarget = Node(gripR, "hand_target_r", Vector3.Zero, Quat.Euler(-90f, 0f, 0f));
        rider.IK_leftHandTarget = Node(gripL, "hand_target_l", Vector3.Zero, Quat.Euler(-90f, 0f, 0f));
        rider.IK_rightLegTarget = Node(rPedal, "foot_target_r", new Vector3(0f, 0.075f, -0.06f));
        rider.IK_leftLegTarget = Node(lPedal, "foot_target_l", new Vector3(0f, 0.075f, -0.06f));
        // the grip parts are scaled rods: keep the hand targets unscaled
        foreach (var target in new[] { rider.IK_rightHandTarget, rider.IK_leftHandTarget })
        {
            var world = target.Position;
            target.SetParent(handles, true);
            target.LocalScale = Vector3.One;
            target.Position = world;
        }
        rider.camPoint = Node(t, "cam_point", new Vector3(0f, 0.9f, 9f));
        rider.bikeRideOn = bike;
        rider.ragDoll = Runtime.Current.Scenes.BuildTemplate(() => RiderModel.BuildRagdollTemplate(BicycleRig.RagdollLayer));

        // ---- controller -------------------------------------------------------------------------------
        var c = bike.AddComponent<BicycleController>();
        c.biker_logic_mecanim = riderGo;
        c.groundMask = groundMask;
        var geo = c.cycleGeometry;
        geo.handles = handles.GameObject;
        geo.lowerFork = fork.GameObject;
        geo.fWheelVisual = fWheelVisual.GameObject;
        geo.RWheel = rearVisual.GameObject;
        geo.crank = crank.GameObject;
        geo.lPedal = lPedal.GameObject;
        geo.rPedal = rPedal.GameObject;
        c.fPhysicsWheel = fWheel;
        c.rPhysicsWheel = rWheel;
        c.wheelFrictionSettings = new WheelFrictionSettings
        {
            fPhysicMaterial = wheelMaterial, rPhysicMaterial = rearMaterial,
            fFriction = new Vector2(1f, 0.9f), rFriction = new Vector2(1f, 0.9f),
        };
        c.accelerationCurve = Acceleration();
        c.steerAngle = Steering();
        c.leanCurve = Lean();
        c.axisAngle = 18f;
        c.torque = DriveTorque;
        c.topSpeed = TopSpeed;
        c.relaxedSpeed = RelaxedSpeed;
        c.reversingSpeed = ReversingSpeed;
        c.centerOfMassOffset = CentreOfMass;
        c.oscillationAmount = 1.5f;
        c.oscillationAffectSteerRatio = 0.1f;
        c.pedalAdjustments = new PedalAdjustments
        {
            crankRadius = 0.16f, pedalingSpeed = 1.1f,
            lPedalOffset = new Vector3(-0.13f, 0f, 0f), rPedalOffset = new Vector3(0.13f, 0f, 0f),
        };
        c.bunnyHopStrength = HopStrength;
        c.inelasticCollision = true;
        c.wheelieToggle = true;
        c.wayPointSystem = new WayPointSystem { frameIncrement = 1 };
        c.airTimeSettings = new AirTimeSettings { freestyle = true, airTimeRotationSensitivity = 0.3f, heightThreshold = 2.6f, groundSnapSensitivity = 3f };

        // ---- tyre marks and dust by the ground under each wheel, as on the wheel-collider bicycle
        bike.AddComponent<skidMarks>();

        // ---- getting on and off: knocks go to the crash effect, so the status never throws the rider itself
        var status = bike.AddComponent<BicycleStatus>();
        status.onBike = true;
        status.bicycleController = c;
        status.wheelSpheres = new[] { fWheel.GetComponent<SphereCollider>(), rWheel.GetComponent<SphereCollider>() };
        status.centerOfMassOffset = CentreOfMass;

        // ---- sounds ----------------------------------------------------------------------------------
        var sounds = bike.AddComponent<BicycleSounds>();
        sounds.pedallingAudioSource = Source(t, "pedalling", ClipSynth.PedalLoop(), loop: true);
        sounds.freeWheelAudioSource = Source(t, "freewheel", ClipSynth.FreewheelLoop(), loop: true);
        sounds.tyreHitFAudioSource = Source(t, "tyre_hit_front", ClipSynth.Impact(0.6f), loop: false);
        sounds.tyreHitRAudioSource = Source(t, "tyre_hit_rear", ClipSynth.Impact(0.6f), loop: false);
        sounds.bodyHitAudioSource = Source(t, "body_hit", ClipSynth.Impact(1f), loop: false);

        // ---- camera (inside the rig, so it is live only while the rig is) ---------------------------------
        var camGo = new GameObject("BicycleCamera", t) { Tag = "MainCamera" };
        camGo.Transform.Position = position + Vector3.Transform(new Vector3(0f, 2f, -4.5f), Quat.Euler(0f, heading, 0f));
        var camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
        var follow = camGo.AddComponent<BicycleCamera>();
        follow.distance = 4.6f;
        follow.height = 1.9f;
        follow.heightDamping = 4f;
        follow.lookAtHeight = 1.1f;
        follow.rotationSnapTime = 0.35f;
        follow.usedDistance = 4.6f;
        var look = camGo.AddComponent<PerfectMouseLook>();
        look.MainCamera = camGo;
        look.Main_Camera = follow;
        look.RotationTimeSet = 0.15f;
        look.RotationTimePrev = 0.35f;
        follow.perfectMouseLook = look;
        var tps = camGo.AddComponent<TPSCamSwitch>();
        tps.bicycleCamera = follow;

        // ---- the rider's pose, and the rider on foot -------------------------------------------------------
        JointedRiderSetup.Fit(riderGo, c, bike, camGo);

        return new JointedRigParts(bike, c, body, fWheel.GetComponent<Rigidbody>()!, rWheel.GetComponent<Rigidbody>()!,
            fWheel.GetComponent<ConfigurableJoint>()!, rWheel.GetComponent<ConfigurableJoint>()!, suspension, sounds, camGo, follow, rider);
    }

    /// <summary>Puts a rig back on its wheels at a ground point, facing <paramref name="heading"/>, at rest.</summary>
    public static void Place(GameObject bike, Vector3 position, float heading)
    {
        var t = bike.Transform;
        var bodies = bike.GetComponentsInChildren<Rigidbody>();
        // remember each body's pose relative to the frame, move the frame, then every body with it
        var local = bodies.Select(b => (b, p: t.InverseTransformPoint(b.Transform.Position), r: Quaternion.Inverse(t.Rotation) * b.Transform.Rotation)).ToList();
        t.SetPositionAndRotation(position, Quat.Euler(0f, heading, 0f));
        foreach (var (b, p, r) in local)
        {
            b.Transform.SetPositionAndRotation(t.TransformPoint(p), t.Rotation * r);
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
        if (bike.GetComponent<BicycleController>() is { } c)
        {
            c.impactFrames = 0;
            c.lastVelocity = c.deceleration = c.lastDeceleration = Vector3.Zero;
        }
    }

    private static Transform Part(Transform parent, string name)
        => parent.Children.FirstOrDefault(c => c.Name == name) ?? throw new InvalidOperationException($"the shop model has no part \"{name}\"");

    private static Transform Node(Transform parent, string name, Vector3 local, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = local;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        return go.Transform;
    }

    /// <summary>A new node at <paramref name="pivot"/> holding every part of the model with one of the names.</summary>
    private static Transform Group(Transform model, string name, Vector3 pivot, params string[] parts)
    {
        var node = Node(model, name, pivot);
        foreach (var child in model.Children.Where(c => parts.Contains(c.Name)).ToList()) child.SetParent(node, true);
        return node;
    }

    /// <summary>A light body (fork slider or swing arm) on a joint to the frame; the suspension sets its free motion.</summary>
    private static GameObject Link(Transform bike, string name, Vector3 local, (Vector3 Center, Vector3 Size) size, Rigidbody frame, int layer)
    {
        var go = new GameObject(name, bike) { Layer = layer };
        go.Transform.LocalPosition = local;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = LinkMass;
        // a solid the size of the part it stands for, so the link turns like one
        var solid = go.AddComponent<BoxCollider>();
        solid.Center = size.Center;
        solid.Size = size.Size;
        var j = go.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = frame;
        j.Axis = Vector3.UnitX;
        j.SecondaryAxis = Vector3.UnitY;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        return go;
    }

    /// <summary>A sphere wheel on a hinge about its x axis.</summary>
    private static GameObject Wheel(Transform bike, string name, Vector3 local, float radius, PhysicsMaterial material, Rigidbody carrier, int layer)
    {
        var go = new GameObject(name, bike) { Layer = layer };
        go.Transform.LocalPosition = local;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = WheelMass;
        rb.AngularDrag = 0.05f;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.Material = material;
        var j = go.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = carrier;
        j.Axis = Vector3.UnitX;
        j.SecondaryAxis = Vector3.UnitY;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = ConfigurableJointMotion.Free;
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        // hard landings load the axle far beyond the bicycle's weight: keep it on its anchor
        j.ProjectionMode = JointProjectionMode.PositionAndRotation;
        j.ProjectionDistance = 0.004f;
        return go;
    }

    private static AudioSource Source(Transform bike, string name, AudioClip clip, bool loop)
    {
        var go = new GameObject(name, bike);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnAwake = loop;
        s.Volume = 0f;
        return s;
    }
}
