namespace Game;

/// <summary>Extra sideways grip and speed-dependent downforce for a rigid body.</summary>
public sealed class HandleTyreGrip : Component
{
    public float unstableTime, airTime;
    public bool tiresOnGround;
    public float xVel, zVel;
    public float tireGrip = 1000f;
    public float downforce = 55000f;

    private Rigidbody? body;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate() => TyreGrip.Apply(body, Transform, tireGrip, downforce, out xVel, out zVel);
}

/// <summary>The same grip as <see cref="HandleTyreGrip"/> with milder defaults.</summary>
public sealed class HandleTyreGrip2 : Component
{
    public float unstableTime, airTime;
    public bool tiresOnGround;
    public float xVel, zVel;
    public float tireGrip = 500f;
    public float downforce = 5000f;

    private Rigidbody? body;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate() => TyreGrip.Apply(body, Transform, tireGrip, downforce, out xVel, out zVel);
}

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
