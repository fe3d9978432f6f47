namespace Game;

/// <summary>
/// The rider's rig of constraints, applied in order in the animator's IK pass (after the animated pose,
/// before the hands and feet reach for the bar and pedals), all scaled by the rig's <see cref="weight"/>:
/// getting on fades it in, getting off fades it out.
/// </summary>
public sealed class RiderRig : Component
{
    public float weight = 1f;
    public List<RiderConstraint> constraints = new();
    public Animator? animator;

    protected override void Awake()
    {
        animator ??= GetComponentInParent<Animator>();
        if (animator is not null) animator.OnAnimatorIK += Apply;
    }

    protected override void OnDestroy()
    {
        if (animator is not null) animator.OnAnimatorIK -= Apply;
    }

    private void Apply(int layer)
    {
        if (layer != 0 || !Enabled) return;
        float w = Math.Clamp(weight, 0f, 1f);
        foreach (var c in constraints)
            if (c is not null && !c.IsDestroyed) c.Apply(w);
    }
}
