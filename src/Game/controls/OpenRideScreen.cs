namespace Game;

/// <summary>
/// The riding screen of the jointed bicycle's test ground: the speed in km/h, the bicycle's name and
/// the keys (the bindable ones in a <see cref="KeyHintBar"/>). The speed and name follow whichever rig the hub made active.
/// </summary>
public static class OpenRideScreen
{
    private static readonly Color Key = new(0.08f, 0.12f, 0.2f, 0.7f);

    public static Canvas Build()
    {
        var canvas = Theme.Canvas("OpenRideCanvas", 10);
        var root = canvas.Transform;
        var speedBox = Theme.Panel(root, "SpeedBox", Key, 14f).At(TextAnchor.UpperLeft, 24f, -24f, 220f, 64f);
        var speed = UiBuilder.Text(speedBox.Transform, "bikeSpeed", "0 km/h", 34f, Theme.TextLight, bold: true);
        var nameBox = Theme.Panel(root, "NameBox", Key, 14f).At(TextAnchor.UpperLeft, 24f, -96f, 220f, 44f);
        var name = UiBuilder.Text(nameBox.Transform, "bikeName", "", 22f, Theme.Gold, bold: true);
        // the bindable keys (riding, getting off and on, pause) follow rebinds; the fixed ones stand above
        KeyHintBar.Build(root, KeyHintBar.OpenRide);
        UiBuilder.Text(root, "keysHint", "Shift sprint  ·  Space hop  ·  drag to look", 20f, Theme.TextLight, TextAnchor.LowerCenter)
            .At(TextAnchor.LowerCenter, 0f, 56f, 900f, 36f);
        var readout = new GameObject("JointedSpeedReadout").AddComponent<JointedSpeedReadout>();
        readout.speed = speed;
        readout.bikeName = name;
        return canvas;
    }
}
