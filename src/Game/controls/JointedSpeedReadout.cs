namespace Game;

/// <summary>Shows the active jointed bicycle's speed (km/h, whole numbers) and name.</summary>
public sealed class JointedSpeedReadout : Component
{
    public Text? speed, bikeName;

    protected override void Update()
    {
        var hub = Gameplay.instance;
        var bike = hub?.Bike_InGame?.GetComponent<BicycleController>();
        if (bike is null) return;
        if (speed is not null) speed.Value = $"{bike.MySpeedCheck * 3.6f:0} km/h";
        if (bikeName is not null) bikeName.Value = hub!.BikeName ?? "";
    }
}
