/*
 * Copies vectors and quaternions component by component between System.Numerics and Jitter types,
 * and supplies the rotation arithmetic that goes with them. The helpers hold no state, so they can
 * be called in any order. ApplyInverseInertia and ToRotationVector need unit quaternions;
 * TwistAngle normalizes the part it extracts, but its axis must be unit length.
 */
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Conversions between the engine's System.Numerics types and the 3D solver's own.</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix JRotation(Quaternion q) => JMatrix.CreateFromQuaternion(q.J());

    /// <summary>World inverse inertia of a body: R · I⁻¹ · Rᵀ applied to <paramref name="v"/>.</summary>
    public static Vector3 ApplyInverseInertia(in JSymmetricMatrix localInverse, Quaternion rotation, Vector3 v)
    {
        // The conjugate equals the inverse only for a unit quaternion. It takes v into the body
        // frame, where localInverse is expressed.
        var inv = Quaternion.Conjugate(rotation);
        var l = Vector3.Transform(v, inv);
        var r = new Vector3(
            localInverse.M11 * l.X + localInverse.M12 * l.Y + localInverse.M13 * l.Z,
            localInverse.M12 * l.X + localInverse.M22 * l.Y + localInverse.M23 * l.Z,
            localInverse.M13 * l.X + localInverse.M23 * l.Y + localInverse.M33 * l.Z);
        return Vector3.Transform(r, rotation);
    }

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        // The fallback is returned as given, not normalized; a NaN length also ends up there.
        return l > 1e-8f ? v / l : fallback;
    }

    /// <summary>The rotation vector (axis × angle, radians) of a rotation, taking the short way round.</summary>
    public static Vector3 ToRotationVector(Quaternion q)
    {
        // q and -q are the same rotation; W >= 0 keeps the angle within π, so 270° about +z
        // becomes 90° about -z.
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        // For tiny angles sin(θ/2) ≈ θ/2, so doubling the vector part suffices and avoids dividing
        // by zero.
        if (s < 1e-7f) return v * 2f;
        float angle = 2f * MathF.Atan2(s, q.W);
        return v / s * angle;
    }

    /// <summary>Signed angle (radians) of the part of <paramref name="q"/> that turns about <paramref name="axis"/> (unit).</summary>
    public static float TwistAngle(Quaternion q, Vector3 axis)
    {
        var p = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        var twist = new Quaternion(axis * p, q.W);
        float len = twist.Length();
        // Happens for a half turn about an axis perpendicular to this one, where the twist is
        // undefined.
        if (len < 1e-9f) return 0f;
        twist = Quaternion.Multiply(twist, 1f / len);
        if (twist.W < 0) twist = new Quaternion(-twist.X, -twist.Y, -twist.Z, -twist.W);
        // Signed, unlike a length, so the angle keeps its direction about the axis.
        float s = Vector3.Dot(new Vector3(twist.X, twist.Y, twist.Z), axis);
        return 2f * MathF.Atan2(s, twist.W);
    }

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
