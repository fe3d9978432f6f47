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
