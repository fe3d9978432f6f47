namespace Game;

/// <summary>The wheel-collider bicycle: a rear tyre whose sideways grip is loosened, or a front brake at full power, skids.</summary>
public sealed class WheelColliderTyres : ITyreSource
{
    private readonly bicycle_code bike;
    public WheelColliderTyres(bicycle_code bike) => this.bike = bike;
    public bool Crashed => bike.crashed;
    public float SpeedKmh => bike.bikeSpeed;

    public bool Rear(out WheelHit hit, out bool forced)
    {
        hit = default;
        forced = false;
        var w = bike.coll_rearWheel;
        if (w is null || !w.GetGroundHit(out hit)) return false;
        forced = w.SidewaysFriction.Stiffness < 0.5f;
        return true;
    }

    public bool Front(out WheelHit hit, out bool forced)
    {
        hit = default;
        forced = false;
        var w = bike.coll_frontWheel;
        if (w is null || !w.GetGroundHit(out hit)) return false;
        forced = w.BrakeTorque >= bike.frontBrakePower && bike.frontBrakePower > 0f;
        return true;
    }
}
