/*
 * Makes one ragdoll limb's joint chase an animated bone. RagdollJointImitation adds or finds this
 * component and fills in the target and drive strengths, which Start reads once to set up the
 * joint. LateUpdate then hands the bone's rotation to the joint, and on its first pass has the
 * imitation copy the animated pose onto the ragdoll.
 */
namespace Game;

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
        // Built once from the values held at this moment, so changing torqueForce or
        // angularDamping later does not reach the joint.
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
        // Limits survive only if all three axes have one. A RiderModel hinge (x Limited, y and z
        // Locked) ends up with x Free and y and z still Locked.
        if (!allLimited)
        {
            if (joint.AngularXMotion == ConfigurableJointMotion.Limited) joint.AngularXMotion = ConfigurableJointMotion.Free;
            if (joint.AngularYMotion == ConfigurableJointMotion.Limited) joint.AngularYMotion = ConfigurableJointMotion.Free;
            if (joint.AngularZMotion == ConfigurableJointMotion.Limited) joint.AngularZMotion = ConfigurableJointMotion.Free;
        }
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        // Stored inverted so that LateUpdate's product leaves only the change since Start: a bone
        // at 30 degrees about x then and 50 now gives a target of 20.
        if (target is not null) startingRotation = Quaternion.Inverse(target.LocalRotation);
    }

    protected override void LateUpdate()
    {
        if (joint is null || target is null) return;
        joint.TargetRotation = target.LocalRotation * startingRotation;
        // The flag is held per limb, so the pose copy runs once for each follower that has both a
        // joint and a target.
        if (!onAnimatorIK)
        {
            ragdollJointImitation?.CopyInitialPositions();
            onAnimatorIK = true;
        }
    }
}
