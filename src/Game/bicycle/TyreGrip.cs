/*
 * Pushes a body against its sideways slip and presses it down harder the faster it moves along its
 * own z axis; both speeds go back to the caller, zero without a body.
 */
namespace Game;

internal static class TyreGrip
{
    public static void Apply(Rigidbody? body, Transform t, float tireGrip, float downforce, out float xVel, out float zVel)
    {
        xVel = zVel = 0f;
        if (body is null) return;
        var local = Vector3.Transform(body.Velocity, Quaternion.Inverse(body.Rotation));
        xVel = local.X;
        zVel = local.Z;
        float dt = Time.DeltaTime;
        var rot = body.Rotation;
        body.AddForce(Vector3.Transform(Vector3.UnitX, rot) * (-140f * tireGrip * xVel * dt));
        body.AddForce(Vector3.Transform(Vector3.UnitY, rot) * (-downforce * MathF.Abs(zVel) * dt));
    }
}
