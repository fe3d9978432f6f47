namespace Game;

/// <summary>
/// Scene event of the level rigs: a hard knock on the frame (or the rider's shoulders) throws the
/// rider off through <see cref="biker_logic_mecanim.createRagDoll"/>, which also crashes the bicycle.
/// The restart request puts the rider back.
/// </summary>
public sealed class CrashImpact : Component
{
    /// <summary>Closing speed (units per second) from which a knock throws the rider off.</summary>
    public float throwOffSpeed = 4.5f;
    public biker_logic_mecanim? rider;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (rider is null || rider.ragdollLaunched) return;
        if (collision.RelativeVelocity.Length() >= throwOffSpeed) rider.createRagDoll();
    }
}

/// <summary>Shows the bicycle's speed on the riding screen.</summary>
public sealed class SpeedReadout : Component
{
    public Text? label;

    protected override void Update()
    {
        var bike = bicycle_code.InScene;
        if (label is not null && bike is not null) label.Value = $"{bike.bikeSpeed:0.0} km/h";
    }
}
