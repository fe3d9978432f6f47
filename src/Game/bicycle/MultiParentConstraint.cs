namespace Game;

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
