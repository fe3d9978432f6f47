namespace Game;

/// <summary>The rider's limb reaching and head turning, applied after the animation pose.</summary>
public static class RiderIK
{
    /// <summary>
    /// Bends a two-bone limb (upper, lower, end) so that the end reaches <paramref name="targetPosition"/>
    /// and takes <paramref name="targetRotation"/>, blended with the animated pose by <paramref name="weight"/>.
    /// The middle joint bends towards <paramref name="bendDirection"/> (world space). A target out of
    /// reach leaves the limb stretched towards it.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 targetPosition, Quaternion targetRotation,
        Vector3 bendDirection, float weight)
    {
        if (weight <= 0f) return;
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        float lenAB = Vector3.Distance(a, b);
        float lenBC = Vector3.Distance(b, c);
        if (lenAB < 1e-5f || lenBC < 1e-5f) return;
        var endRotation = end.Rotation;

        var t = Vector3.Lerp(c, targetPosition, weight);
        var toTarget = t - a;
        float d = toTarget.Length();
        if (d < 1e-5f) return;
        var dir = toTarget / d;
        d = Math.Clamp(d, MathF.Abs(lenAB - lenBC) + 1e-4f, lenAB + lenBC - 1e-4f);

        // where the middle joint goes: in the plane of the target and the bend direction
        float cosA = Math.Clamp((lenAB * lenAB + d * d - lenBC * lenBC) / (2f * lenAB * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var bend = bendDirection - dir * Vector3.Dot(bendDirection, dir);
        if (bend.LengthSquared() < 1e-8f) bend = (b - a) - dir * Vector3.Dot(b - a, dir);
        if (bend.LengthSquared() < 1e-8f) return;
        bend = Vector3.Normalize(bend);
        var bWanted = a + dir * (lenAB * cosA) + bend * (lenAB * sinA);

        upper.Rotation = Quat.FromToRotation(b - a, bWanted - a) * upper.Rotation;
        var bNow = lower.Position;
        var cNow = end.Position;
        var cWanted = a + dir * d;
        lower.Rotation = Quat.FromToRotation(cNow - bNow, cWanted - bNow) * lower.Rotation;
        end.Rotation = Quat.Slerp(endRotation, targetRotation, weight);
    }

    /// <summary>Turns a head part of the way (<paramref name="weight"/>) towards a point, keeping it upright to <paramref name="up"/>.</summary>
    public static void LookAt(Transform head, Vector3 point, Vector3 up, float weight)
    {
        var toPoint = point - head.Position;
        if (toPoint.LengthSquared() < 1e-6f || weight <= 0f) return;
        var look = Quat.LookRotation(toPoint, up);
        head.Rotation = Quat.Slerp(head.Rotation, look, weight);
    }
}
