namespace Game;

/// <summary>
/// The plain variant of the rider's reaching, for any figure on the rider's skeleton (a passenger, a
/// rider without the bicycle's logic): hands and feet go to their targets by their weights in the
/// animation's IK pass, then the head turns towards the look point (the camera point, taken at start).
/// </summary>
public sealed class CyclistIKSetting : Component
{
    public const float LookWeight = 0.35f;

    public Animator? myAnimator;
    public int IK_rightWeight = 1;
    public int IK_leftWeight = 1;
    public float IK_rightLegWeight = 1f;
    public int IK_leftLegWeight = 1;
    public Transform? IK_rightHandTarget, IK_leftHandTarget, IK_rightLegTarget, IK_leftLegTarget;
    public Transform? lookPoint, camPoint;

    protected override void Start()
    {
        myAnimator = GetComponent<Animator>();
        lookPoint = camPoint;
        if (myAnimator is not null) myAnimator.OnAnimatorIK += OnAnimatorIK;
    }

    protected override void OnDestroy()
    {
        if (myAnimator is not null) myAnimator.OnAnimatorIK -= OnAnimatorIK;
    }

    private void OnAnimatorIK(int layer)
    {
        if (layer != 0 || !Enabled) return;
        const string chest = "root/Hips/Spine/Chest";
        Reach($"{chest}/rShoulder/rArm", "rForearm", "rHand", IK_rightHandTarget, IK_rightWeight, Vector3.UnitY - Vector3.UnitZ);
        Reach($"{chest}/lShoulder/lArm", "lForearm", "lHand", IK_leftHandTarget, IK_leftWeight, Vector3.UnitY - Vector3.UnitZ);
        Reach("root/Hips/rUpperLeg", "rLeg", "rFoot", IK_rightLegTarget, IK_rightLegWeight, Vector3.UnitZ);
        Reach("root/Hips/lUpperLeg", "lLeg", "lFoot", IK_leftLegTarget, IK_leftLegWeight, Vector3.UnitZ);
        if (lookPoint is not null && Transform.Find($"{chest}/Neck/Head") is { } head)
            RiderIK.LookAt(head, lookPoint.Position, Transform.Up, LookWeight);
    }

    /// <param name="bend">The way the middle joint bends, in the figure's own axes (knees forward, elbows back and down).</param>
    private void Reach(string upperPath, string lowerName, string endName, Transform? target, float weight, Vector3 bend)
    {
        if (target is null || weight <= 0f) return;
        var upper = Transform.Find(upperPath);
        var lower = upper?.Find(lowerName);
        var end = lower?.Find(endName);
        if (upper is null || lower is null || end is null) return;
        RiderIK.Solve(upper, lower, end, target.Position, target.Rotation, Transform.TransformDirection(bend), Math.Clamp(weight, 0f, 1f));
    }
}
