namespace Game;

/// <summary>
/// On the thrown rider's ragdoll: starts the ragdoll in the animated rider's place and pose, launches
/// every limb with the bicycle's momentum, and gives each jointed limb a <see cref="RagdollJointConfig"/>
/// that lets its joint chase the animated bone of the same name.
/// </summary>
public sealed class RagdollJointImitation : Component
{
    public const string TrackedLimbTag = "TrackedLimb";
    public const string AnimationTag = "AnimationToFollow";
    /// <summary>The first bone of the animated skeleton; everything below it is followed.</summary>
    public const string HipsPath = "root/Hips";

    public string limbTag = TrackedLimbTag;
    /// <summary>The animated rider (set by whoever throws the rider off; found in the scene otherwise).</summary>
    public GameObject? CharacterCopyPosition;
    public GameObject? CharacterCopyAnimations;
    /// <summary>The bicycle frame the rider flies off.</summary>
    public Rigidbody? bicycleController;
    public Transform? animRoot;
    public int bodyPartMass = 4;
    public float jointAngularDamping = 2f;
    public float Stiffness = 40f;
    public float launchVelocityMultiplier = 1f;
    /// <summary>The velocity to launch with (the bicycle's just before the hit); null: the frame's velocity now.</summary>
    public Vector3? launchVelocity;
    public List<Transform> allAnimTrans = new();
    public List<ConfigurableJoint> confJoints = new();

    protected override void Start()
    {
        bicycleController ??= Gameplay.instance is { } hub && RigLinks.InRunningScene(hub) ? hub.Bike_InGame?.GetComponent<Rigidbody>() : null;
        CharacterCopyPosition ??= FindObjectOfType<biker_logic_mecanim>()?.GameObject;
        CharacterCopyAnimations = GameObject.FindWithTag(AnimationTag) ?? CharacterCopyPosition;
        if (CharacterCopyPosition is not null)
            Transform.SetPositionAndRotation(CharacterCopyPosition.Transform.Position, CharacterCopyPosition.Transform.Rotation);
        PopulateArrays();
        AddJointFollowScript();
    }

    /// <summary>Collects the animated bones and readies every ragdoll limb for the throw.</summary>
    public void PopulateArrays()
    {
        allAnimTrans.Clear();
        confJoints.Clear();
        animRoot = CharacterCopyAnimations?.Transform.Find(HipsPath);
        if (animRoot is not null) Collect(animRoot, allAnimTrans);

        var launch = (launchVelocity ?? bicycleController?.Velocity ?? Vector3.Zero) * launchVelocityMultiplier;
        foreach (var rb in GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            // every limb flies on with the bicycle, the pelvis too, so the figure leaves in one piece
            rb.Velocity = launch;
            rb.MaxAngularVelocity = float.PositiveInfinity;
            var joint = rb.GetComponent<ConfigurableJoint>();
            if (joint is null) continue;
            joint.ProjectionMode = JointProjectionMode.PositionAndRotation;
            joint.ProjectionDistance = 5f;
            joint.ProjectionAngle = 5f;
            if (bodyPartMass > 0) rb.Mass = bodyPartMass;
            confJoints.Add(joint);
        }
    }

    /// <summary>Binds a joint follower to each jointed limb.</summary>
    public void AddJointFollowScript()
    {
        foreach (var joint in confJoints)
        {
            var limb = joint.GameObject;
            var follow = limb.GetComponent<RagdollJointConfig>() ?? limb.AddComponent<RagdollJointConfig>();
            follow.limb = limb.Transform;
            follow.target = Animated(limb.Name);
            follow.torqueForce = Stiffness;
            follow.angularDamping = jointAngularDamping;
            follow.ragdollJointImitation = this;
        }
    }

    /// <summary>Puts every ragdoll bone with a body, and the hips, in the animated bone's local rotation.</summary>
    public void CopyInitialPositions()
    {
        var hips = Transform.Find(HipsPath);
        foreach (var t in Bones())
        {
            if (t != hips && t.GameObject.GetComponent<Rigidbody>() is null) continue;
            if (Animated(t.Name) is { } a) t.LocalRotation = a.LocalRotation;
        }
    }

    private IEnumerable<Transform> Bones()
    {
        var list = new List<Transform>();
        if (Transform.Find(HipsPath) is { } hips) Collect(hips, list);
        return list;
    }

    private Transform? Animated(string name)
    {
        foreach (var t in allAnimTrans)
            if (t.Name == name) return t;
        return null;
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}

/// <summary>
/// On each jointed ragdoll limb: drives the joint with a slerp spring towards the animated bone's
/// current local rotation, so the thrown rider keeps some of the riding pose while it tumbles.
/// </summary>
public sealed class RagdollJointConfig : Component
{
    public bool invert;
    public float torqueForce = 40f;
    public float angularDamping = 2f;
    public float maxForce;
    public float springForce;
    public float springDamping;
    public Vector3 targetVel;
    /// <summary>The animated bone to follow.</summary>
    public Transform? target;
    public Transform? limb;
    public JointDrive drive;
    public SoftJointLimitSpring spring;
    public ConfigurableJoint? joint;
    public Quaternion startingRotation = Quaternion.Identity;
    public RagdollJointImitation? ragdollJointImitation;
    public bool onAnimatorIK;

    protected override void Start()
    {
        ragdollJointImitation ??= GetComponentInParent<RagdollJointImitation>();
        maxForce = 2000f;
        springForce = 0f;
        springDamping = 0f;
        targetVel = Vector3.Zero;
        joint = GetComponent<ConfigurableJoint>();
        if (joint is null) return;
        drive = new JointDrive(torqueForce, angularDamping, maxForce);
        joint.SlerpDrive = drive;
        spring = new SoftJointLimitSpring(springForce, springDamping);
        joint.AngularXLimitSpring = spring;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.TargetAngularVelocity = targetVel;
        joint.ConfiguredInWorldSpace = false;
        joint.SwapBodies = true;
        bool allLimited = joint.AngularXMotion == ConfigurableJointMotion.Limited
            && joint.AngularYMotion == ConfigurableJointMotion.Limited
            && joint.AngularZMotion == ConfigurableJointMotion.Limited;
        if (!allLimited)
        {
            if (joint.AngularXMotion == ConfigurableJointMotion.Limited) joint.AngularXMotion = ConfigurableJointMotion.Free;
            if (joint.AngularYMotion == ConfigurableJointMotion.Limited) joint.AngularYMotion = ConfigurableJointMotion.Free;
            if (joint.AngularZMotion == ConfigurableJointMotion.Limited) joint.AngularZMotion = ConfigurableJointMotion.Free;
        }
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        if (target is not null) startingRotation = Quaternion.Inverse(target.LocalRotation);
    }

    protected override void LateUpdate()
    {
        if (joint is null || target is null) return;
        joint.TargetRotation = target.LocalRotation * startingRotation;
        if (!onAnimatorIK)
        {
            ragdollJointImitation?.CopyInitialPositions();
            onAnimatorIK = true;
        }
    }
}
