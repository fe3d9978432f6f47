namespace Game;

/// <summary>One constraint of the rider's rig: bends the animated pose towards its targets by its weight.</summary>
public abstract class RiderConstraint : Component
{
    /// <summary>How much of the constraint applies (0: the animated pose, 1: fully constrained).</summary>
    public float weight = 1f;

    /// <summary>Applies the constraint at <paramref name="scale"/> × <see cref="weight"/> (the rig's own weight).</summary>
    public abstract void Apply(float scale);

    protected float Effective(float scale) => Math.Clamp(weight * scale, 0f, 1f);
}

/// <summary>A chain of two bones (root, mid, tip) reaching for a target: the tip goes to the target's position and takes its rotation.</summary>
public sealed class TwoBoneIKConstraint : RiderConstraint
{
    public Transform? root, mid, tip, target;
    /// <summary>Which way the mid joint bends, in the rig owner's axes.</summary>
    public Vector3 bendAxis = Vector3.UnitZ;
    public Transform? owner;

    public override void Apply(float scale)
    {
        float w = Effective(scale);
        if (w <= 0f || root is null || mid is null || tip is null || target is null) return;
        var bend = owner is not null ? owner.TransformDirection(bendAxis) : bendAxis;
        RiderIK.Solve(root, mid, tip, target.Position, target.Rotation, bend, w);
    }
}

/// <summary>Holds a bone to the weighted blend of several sources' poses, as if parented to them (kept at its offset from the first).</summary>
public sealed class MultiParentConstraint : RiderConstraint
{
    public Transform? constrained;
    public List<(Transform source, float weight)> sources = new();
    private bool captured;
    private Vector3 offsetPosition;
    private Quaternion offsetRotation = Quaternion.Identity;

    public override void Apply(float scale)
    {
        float w = Effective(scale);
        if (constrained is null || sources.Count == 0) return;
        var first = sources[0].source;
        if (!captured)
        {
            // the bone keeps the pose it had against the first source when the rig was set up
            offsetPosition = Vector3.Transform(constrained.Position - first.Position, Quaternion.Inverse(first.Rotation));
            offsetRotation = Quaternion.Inverse(first.Rotation) * constrained.Rotation;
            captured = true;
        }
        if (w <= 0f) return;
        Vector3 position = Vector3.Zero;
        Quaternion rotation = Quaternion.Identity;
        float total = 0f;
        foreach (var (source, sw) in sources)
        {
            if (sw <= 0f || source is null) continue;
            var p = source.Position + Vector3.Transform(offsetPosition, source.Rotation);
            var r = source.Rotation * offsetRotation;
            total += sw;
            position += p * sw;
            rotation = total <= sw ? r : Quaternion.Slerp(rotation, r, sw / total);
        }
        if (total <= 0f) return;
        position /= total;
        constrained.Position = Vector3.Lerp(constrained.Position, position, w);
        constrained.Rotation = Quaternion.Slerp(constrained.Rotation, rotation, w);
    }

    /// <summary>Takes the offsets again from the current pose (after the sources were moved into place).</summary>
    public void Recapture() => captured = false;
}

/// <summary>Turns a bone so that its aim axis points at the weighted blend of its sources (the head looking where the rider goes).</summary>
public sealed class MultiAimConstraint : RiderConstraint
{
    public Transform? constrained;
    public List<(Transform source, float weight)> sources = new();
    /// <summary>The bone's axis that points at the sources, and the one kept up.</summary>
    public Vector3 aimAxis = Vector3.UnitZ, upAxis = Vector3.UnitY;
    /// <summary>The aim never turns the bone further than this from its animated pose (degrees).</summary>
    public float limit = 60f;

    public override void Apply(float scale)
    {
        float w = Effective(scale);
        if (w <= 0f || constrained is null || sources.Count == 0) return;
        Vector3 point = Vector3.Zero;
        float total = 0f;
        foreach (var (source, sw) in sources)
        {
            if (sw <= 0f || source is null) continue;
            point += source.Position * sw;
            total += sw;
        }
        if (total <= 0f) return;
        point /= total;
        var aimNow = Vector3.Transform(aimAxis, constrained.Rotation);
        var wanted = point - constrained.Position;
        if (wanted.LengthSquared() < 1e-8f) return;
        var turn = Quat.FromToRotation(aimNow, Vector3.Normalize(wanted));
        float angle = Quat.Angle(Quaternion.Identity, turn);
        if (angle > limit) turn = Quaternion.Slerp(Quaternion.Identity, turn, limit / angle);
        constrained.Rotation = Quaternion.Slerp(Quaternion.Identity, turn, w) * constrained.Rotation;
    }
}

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
