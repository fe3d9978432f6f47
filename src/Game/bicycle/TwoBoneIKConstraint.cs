namespace Game;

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
