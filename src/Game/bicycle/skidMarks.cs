namespace Game;

/// <summary>
/// Lays tyre marks: behind a sliding rear wheel (low sideways grip) and under a front wheel braked at
/// full power, each mark turned towards the one before.
/// </summary>
public sealed class skidMarks : Component
{
    /// <summary>Marks sit this far above the ground to show over it.</summary>
    public const float Lift = 0.02f;

    public bicycle_code? linkToBike;
    /// <summary>The mark template (carries a <see cref="skidMarksDestroy"/>).</summary>
    public GameObject? skidMarkDecal;
    public WheelHit hit;
    public Vector3 skidMarkPos;
    public Quaternion rotationToLastSkidmark = Quaternion.Identity;
    public Vector3 lastSkidMarkPos;
    public Vector3 relativePos;

    private bool hasLast;

    protected override void Start() => linkToBike ??= GetComponent<bicycle_code>();

    protected override void FixedUpdate()
    {
        var bike = linkToBike;
        if (bike is null || skidMarkDecal is null) return;
        var rear = bike.coll_rearWheel;
        var front = bike.coll_frontWheel;
        if (rear is not null && rear.SidewaysFriction.Stiffness < 0.5f && bike.bikeSpeed > 1f && rear.GetGroundHit(out hit))
            Lay(1f);
        if (front is not null && front.BrakeTorque >= bike.frontBrakePower && bike.bikeSpeed > 1f && front.GetGroundHit(out hit))
            Lay(0.6f);
    }

    private void Lay(float scale)
    {
        skidMarkPos = hit.Point + new Vector3(0f, Lift, 0f);
        if (hasLast)
        {
            relativePos = lastSkidMarkPos - skidMarkPos;
            if (relativePos.LengthSquared() > 1e-8f) rotationToLastSkidmark = Quat.LookRotation(relativePos, hit.Normal);
        }
        var mark = Instantiate(skidMarkDecal!, skidMarkPos, rotationToLastSkidmark);
        mark.Transform.LocalScale = skidMarkDecal!.Transform.LocalScale * scale;
        lastSkidMarkPos = skidMarkPos;
        hasLast = true;
    }
}
