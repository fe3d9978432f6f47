namespace Game;

/// <summary>
/// Springs the jointed bicycle's front fork (a slider along the fork) and rear swing arm (a hinge),
/// or locks both for a rigid bicycle, and makes the visible front wheel, chain, fork mesh and rear
/// spring follow the physics every frame.
/// </summary>
public sealed class SuspensionManager : Component
{
    public bool enable;
    public GameObject? fSuspension, rSuspension;
    public float frontSpring, frontDamper, rearSpring, rearDamper;
    public GameObject? chain, frontSuspensionMesh, spring;
    public BicycleController? bicycleController;
    public JointDrive fDrive, rDrive;
    public SoftJointLimit fLimit;
    public SoftJointLimitSpring fSpring;
    public Vector3 initialSpringScale;

    protected override void OnEnable()
    {
        bicycleController = GetComponent<BicycleController>() ?? FindObjectOfType<BicycleController>();
        var front = fSuspension?.GetComponent<ConfigurableJoint>();
        var rear = rSuspension?.GetComponent<ConfigurableJoint>();
        if (enable)
        {
            if (front is not null)
            {
                front.YMotion = ConfigurableJointMotion.Limited;
                fLimit = new SoftJointLimit(0.01f);
                front.LinearLimit = fLimit;
                fSpring = new SoftJointLimitSpring(10000f, 500f);
                front.LinearLimitSpring = fSpring;
                fDrive = new JointDrive(frontSpring, frontDamper, float.PositiveInfinity);
                front.YDrive = fDrive;
            }
            if (rear is not null)
            {
                rear.AngularXMotion = ConfigurableJointMotion.Free;
                rDrive = new JointDrive(rearSpring, rearDamper, float.PositiveInfinity);
                rear.AngularXDrive = rDrive;
            }
        }
        else
        {
            if (front is not null) front.YMotion = ConfigurableJointMotion.Locked;
            if (rear is not null) rear.AngularXMotion = ConfigurableJointMotion.Locked;
        }
        if (spring is not null) initialSpringScale = spring.Transform.LocalScale;
    }

    protected override void Update()
    {
        if (!enable) return;
        var bike = bicycleController;
        if (bike is not null && bike.cycleGeometry.fWheelVisual is { } fw && bike.fPhysicsWheel is { } fp)
            fw.Transform.Position = fp.Transform.Position;
        if (chain is not null && rSuspension is not null) chain.Transform.Rotation = rSuspension.Transform.Rotation;
        if (frontSuspensionMesh is not null && bike?.cycleGeometry.lowerFork is { } fork)
            frontSuspensionMesh.Transform.Rotation = fork.Transform.Rotation;
        if (spring is not null && rSuspension is not null)
        {
            float a = rSuspension.Transform.EulerAngles.X;
            if (a > 0f && a < 20f)
                spring.Transform.LocalScale = new Vector3(initialSpringScale.X, initialSpringScale.Y - Math.Clamp(a / 20f, 0f, 1f), initialSpringScale.Z);
        }
    }
}
