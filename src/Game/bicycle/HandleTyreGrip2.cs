/*
 * Hands the rigid body found at start to the shared TyreGrip.Apply in each physics step, with this
 * component's own tuning.
 */
namespace Game;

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

    /// <summary>
    /// Overwrites xVel and zVel on every step, so values set elsewhere don't last.
    /// </summary>
    protected override void FixedUpdate() => TyreGrip.Apply(body, Transform, tireGrip, downforce, out xVel, out zVel);
}
