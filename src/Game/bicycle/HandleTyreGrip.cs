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
