namespace Game;

/// <summary>
/// The rider on "char_anim": hands and feet on the handlebar and pedals, the right foot put down at a
/// standstill, the reverse layer below 5 km/h, the head turned towards the look point, lean and
/// fore-aft animation parameters, stunt triggers and the throw-off ragdoll.
/// </summary>
public sealed class biker_logic_mecanim : Component
{
    /// <summary>Animation layer of the reverse pose.</summary>
    public const int ReverseLayer = 2;
    /// <summary>How strongly the head turns to the look point.</summary>
    public const float LookWeight = 0.35f;
    /// <summary>The rider bones whose pose the ragdoll starts from.</summary>
    public static readonly string[] RagdollBones =
    {
        "root/Hips",
        "root/Hips/Spine/Chest",
        "root/Hips/Spine/Chest/Neck/Head",
        "root/Hips/Spine/Chest/lShoulder/lArm",
        "root/Hips/Spine/Chest/lShoulder/lArm/lForearm",
        "root/Hips/Spine/Chest/rShoulder/rArm",
        "root/Hips/Spine/Chest/rShoulder/rArm/rForearm",
        "root/Hips/lUpperLeg",
        "root/Hips/lUpperLeg/lLeg",
        "root/Hips/rUpperLeg",
        "root/Hips/rUpperLeg/rLeg",
    };

    public Animator? myAnimator;
    public int IK_rightWeight = 1;
    public int IK_leftWeight = 1;
    public float IK_rightLegWeight = 1f;
    public int IK_leftLegWeight = 1;
    public float bikerLeanAngle;
    public float bikerMoveAlong;
    public float reverseSpeed;
    public Transform? lookPoint;
    public Transform? camPoint;
    public Transform? poi01;
    public float distanceToPoi = 10f;
    public Transform? IK_rightHandTarget;
    public Transform? IK_leftHandTarget;
    public Transform? IK_rightLegTarget;
    public Transform? IK_leftLegTarget;
    /// <summary>The ragdoll template ("char_ragDoll").</summary>
    public GameObject? ragDoll;
    public bool ragdollLaunched;
    public Transform? fakeCharPhysJoint;
    /// <summary>The bicycle object the rider sits on (for its speed).</summary>
    public GameObject? bikeRideOn;
    public IJointedBicycle? New_bikeStatus_Crashed;
    public bicycle_code? bikeStatusCrashed;
    public GameObject? ctrlHub;
    public controlHub? outsideControls;
    /// <summary>The velocity the thrown rider flies on with (the bicycle's before the hit); null: the frame's own.</summary>
    public Vector3? launchVelocity;

    protected override void Start()
    {
        ctrlHub = GameObject.Find(controlHub.ObjectName);
        outsideControls = ctrlHub?.GetComponent<controlHub>();
        myAnimator = GetComponent<Animator>();
        lookPoint = camPoint;
        if (PlayerPrefs.GetInt(PrefKeys.OpenWorldMode) == 1)
        {
            New_bikeStatus_Crashed = FindObjectOfType<IJointedBicycle>();
            if (bikeRideOn is null && New_bikeStatus_Crashed is Component j) bikeRideOn = j.GameObject;
        }
        else
        {
            bikeStatusCrashed = FindObjectOfType<bicycle_code>();
            if (bikeRideOn is null && bikeStatusCrashed is not null) bikeRideOn = bikeStatusCrashed.GameObject;
        }
        if (myAnimator is not null)
        {
            myAnimator.SetLayerWeight(ReverseLayer, 0f);
            myAnimator.OnAnimatorIK += OnAnimatorIK;
        }
    }

    protected override void OnDestroy()
    {
        if (myAnimator is not null) myAnimator.OnAnimatorIK -= OnAnimatorIK;
    }

    private bool Reversing => New_bikeStatus_Crashed is null && bikeStatusCrashed is not null && bikeStatusCrashed.isReverseOn;

    protected override void Update()
    {
        if (fakeCharPhysJoint is not null) Transform.LocalEulerAngles = fakeCharPhysJoint.LocalEulerAngles;

        var hub = outsideControls;
        // while a crash is shown, the crash effect decides when the rider gets back on
        if (hub is not null && hub.restartBike && !CycleCrashEffect.ShowingCrash) PutBackOnBicycle();

        LeanWithInput();
        bikerComeback();

        lookPoint = poi01 is not null && poi01.GameObject.ActiveInHierarchy
            && Vector3.Distance(poi01.Position, Transform.Position) < distanceToPoi ? poi01 : camPoint;

        var body = bikeRideOn?.GetComponent<Rigidbody>();
        float s = body is null ? 0f : Mathf.Round(body.Velocity.Length() * 3.6f * 10f) * 0.1f;
        bool reversing = Reversing;
        if (s > 5f || reversing)
        {
            if (IK_rightLegWeight < 1f) IK_rightLegWeight += 0.01f;
        }
        else
        {
            reverseSpeed = 0f;
            SetFloat("reverseSpeed", 0f);
            var e = bikeRideOn?.Transform.LocalEulerAngles ?? Vector3.Zero;
            bool upright = (e.Z <= 15f || e.Z >= 345f) && (e.X <= 10f || e.X >= 350f);
            if (upright) IK_rightLegWeight = 0f;
        }

        if (s <= 5f && reversing)
        {
            myAnimator?.SetLayerWeight(ReverseLayer, 1f);
            IK_rightLegWeight = 0f;
            IK_leftLegWeight = 0;
            reverseSpeed = (bikeStatusCrashed?.bikeSpeed ?? 0f) / 3f;
            SetFloat("reverseSpeed", reverseSpeed);
            if (myAnimator is not null) myAnimator.Speed = MathF.Min(reverseSpeed, 1f);
        }
        else if (s > 5f)
        {
            reverseSpeed = 0f;
            SetFloat("reverseSpeed", 0f);
            myAnimator?.SetLayerWeight(ReverseLayer, 0f);
            if (myAnimator is not null) myAnimator.Speed = 1f;
            IK_rightLegWeight = 1f;
            IK_leftLegWeight = 1;
        }
    }

    private void SetFloat(string name, float value)
    {
        if (myAnimator is not null && myAnimator.HasParameter(name)) myAnimator.SetFloat(name, value);
    }

    /// <summary>
    /// The rider leans into the steering and the sideways weight shift, and moves fore and aft with the
    /// throttle and the fore-aft weight shift, at the rates <see cref="bikerComeback"/> returns them.
    /// </summary>
    private void LeanWithInput()
    {
        var hub = outsideControls;
        if (hub is null) return;
        float dt = Time.DeltaTime;
        if (hub.Horizontal != 0f || hub.HorizontalMassShift != 0f)
        {
            float target = Math.Clamp(hub.Horizontal + hub.HorizontalMassShift, -1f, 1f);
            bikerLeanAngle = Mathf.MoveTowards(bikerLeanAngle, target, 6f * dt);
            SetFloat("lean", bikerLeanAngle);
        }
        if (hub.Vertical != 0f || hub.VerticalMassShift != 0f)
        {
            float target = Math.Clamp(hub.VerticalMassShift != 0f ? hub.VerticalMassShift : hub.Vertical * 0.5f, -1f, 1f);
            bikerMoveAlong = Mathf.MoveTowards(bikerMoveAlong, target, 2f * dt);
            SetFloat("moveAlong", bikerMoveAlong);
        }
    }

    /// <summary>Brings the lean and fore-aft parameters back to 0 when their inputs rest.</summary>
    public void bikerComeback()
    {
        var hub = outsideControls;
        if (hub is null) return;
        float dt = Time.DeltaTime;
        if (hub.Horizontal == 0f && hub.HorizontalMassShift == 0f)
        {
            bikerLeanAngle = Mathf.MoveTowards(bikerLeanAngle, 0f, 6f * dt);
            SetFloat("lean", bikerLeanAngle);
        }
        if (hub.Vertical == 0f && hub.VerticalMassShift == 0f)
        {
            bikerMoveAlong = Mathf.MoveTowards(bikerMoveAlong, 0f, 2f * dt);
            SetFloat("moveAlong", bikerMoveAlong);
        }
    }

    /// <summary>Hands and feet to their targets, then the head towards the look point.</summary>
    private void OnAnimatorIK(int layer)
    {
        // the shoulders turn most of the way with the handlebar so that both hands reach their grips
        var chest = Transform.Find("root/Hips/Spine/Chest");
        if (chest is not null && IK_rightHandTarget is not null && IK_leftHandTarget is not null && IK_rightWeight > 0 && IK_leftWeight > 0)
        {
            var bar = Transform.InverseTransformDirection(IK_rightHandTarget.Position - IK_leftHandTarget.Position);
            float yaw = MathF.Atan2(-bar.Z, bar.X) * Quat.Rad2Deg;
            chest.Rotation = Quat.AngleAxis(yaw * 0.8f, Transform.Up) * chest.Rotation;
        }
        Limb("root/Hips/Spine/Chest/rShoulder/rArm", "rForearm", "rHand", IK_rightHandTarget, IK_rightWeight, Vector3.UnitY - Vector3.UnitZ);
        Limb("root/Hips/Spine/Chest/lShoulder/lArm", "lForearm", "lHand", IK_leftHandTarget, IK_leftWeight, Vector3.UnitY - Vector3.UnitZ);
        Limb("root/Hips/rUpperLeg", "rLeg", "rFoot", IK_rightLegTarget, IK_rightLegWeight, Vector3.UnitZ);
        Limb("root/Hips/lUpperLeg", "lLeg", "lFoot", IK_leftLegTarget, IK_leftLegWeight, Vector3.UnitZ);

        var head = Transform.Find("root/Hips/Spine/Chest/Neck/Head");
        if (head is not null && lookPoint is not null) RiderIK.LookAt(head, lookPoint.Position, Transform.Up, LookWeight);
    }

    /// <param name="bend">The way the middle joint bends, in the rider's own axes (knees forward, elbows back and down).</param>
    private void Limb(string upperPath, string lowerName, string endName, Transform? target, float weight, Vector3 bend)
    {
        if (target is null || weight <= 0f) return;
        var upper = Transform.Find(upperPath);
        var lower = upper?.Find(lowerName);
        var end = lower?.Find(endName);
        if (upper is null || lower is null || end is null) return;
        RiderIK.Solve(upper, lower, end, target.Position, target.Rotation, Transform.TransformDirection(bend), Math.Clamp(weight, 0f, 1f));
    }

    /// <summary>Clears away the thrown rider and shows the animated one on the bicycle again.</summary>
    public void PutBackOnBicycle()
    {
        var doll = GameObject.Find("char_ragDoll(Clone)");
        if (doll is not null) Destroy(doll);
        Transform.Find("root/Hips")?.GameObject.SetActive(true);
        ragdollLaunched = false;
        launchVelocity = null;
    }

    /// <summary>Throws the rider off: hides the animated body and spawns the ragdoll in its pose (once).</summary>
    public void createRagDoll()
    {
        if (ragdollLaunched) return;
        var poses = new Quaternion[RagdollBones.Length];
        for (int i = 0; i < RagdollBones.Length; i++)
            poses[i] = Transform.Find(RagdollBones[i])?.LocalRotation ?? Quaternion.Identity;
        Transform.Find("root/Hips")?.GameObject.SetActive(false);
        if (ragDoll is not null)
        {
            var copy = Instantiate(ragDoll, Transform.Position, Transform.Rotation);
            for (int i = 0; i < RagdollBones.Length; i++)
            {
                var bone = copy.Transform.Find(RagdollBones[i]);
                if (bone is not null) bone.LocalRotation = poses[i];
            }
            if (copy.GetComponent<RagdollJointImitation>() is { } imitation)
            {
                imitation.CharacterCopyPosition = GameObject;
                imitation.launchVelocity = launchVelocity ?? bikeRideOn?.GetComponent<Rigidbody>()?.Velocity;
            }
            copy.SetActive(true);
        }
        ragdollLaunched = true;
        if (bikeRideOn is not null && bikeRideOn.Name == "rigid_bike"
            && bikeRideOn.GetComponent<bicycle_code>() is { } bike && !bike.crashed)
        {
            bike.crashed = true;
            if (bikeRideOn.GetComponent<Rigidbody>() is { } rb) rb.CenterOfMass = new Vector3(0f, -0.2f, 0f);
        }
    }

    /// <summary>Plays a stunt by its scene-event name.</summary>
    public void PlayA(string name)
    {
        if (myAnimator is null) return;
        switch (name)
        {
            case "bannyhope": myAnimator.SetTrigger("bunnyHop"); break;
            case "manual":
            case "backflip360":
            case "rightflip180": myAnimator.SetTrigger(name); break;
        }
    }
}
