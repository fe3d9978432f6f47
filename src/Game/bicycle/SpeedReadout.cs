namespace Game;

/// <summary>Shows the bicycle's speed on the riding screen.</summary>
public sealed class SpeedReadout : Component
{
    public Text? label;

    protected override void Update()
    {
        var bike = bicycle_code.InScene;
        // a crashed bicycle stands still, whatever its last reading was
        if (label is not null && bike is not null) label.Value = $"{(bike.Enabled ? bike.bikeSpeed : 0f):0.0} km/h";
    }
}
