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

    /// <summary>
    /// Keeps the sprung swing arm square to the frame: the solver lets a light arm creep about the
    /// frame's vertical under cornering load, which steers the rear wheel and sends the bicycle off
    /// its line. The arm keeps its swing and loses only the creep (pose and turn rate).
    /// </summary>
    protected override void FixedUpdate()
    {
        if (!enable || rSuspension is null) return;
        var frame = bicycleController?.rb;
        var arm = rSuspension.GetComponent<Rigidbody>();
        if (frame is null || arm is null) return;
        var frameRot = frame.Transform.Rotation;
        var rel = Quaternion.Inverse(frameRot) * rSuspension.Transform.Rotation;
        // the swing about the arm's own x axis, without the rest
        float swing = 2f * MathF.Atan2(rel.X, rel.W);
        var square = frameRot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
        if (Quat.Angle(square, rSuspension.Transform.Rotation) > 0.01f) rSuspension.Transform.Rotation = square;
        var axis = frame.Transform.Right;
        var w = frame.AngularVelocity;
        arm.AngularVelocity = w + axis * Vector3.Dot(arm.AngularVelocity - w, axis);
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
