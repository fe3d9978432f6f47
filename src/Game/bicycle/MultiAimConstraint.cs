namespace Game;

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
