namespace Game;

/// <summary>
/// A compact strip naming the current bindings of a mode's actions ("Pedal Up / W · Brake Space | B"),
/// shown while the keyboard or a pad rides and on the pause panels. It follows rebinds at once.
/// </summary>
public sealed class KeyHintBar : Component
{
    public static readonly string[] Ride = { "ride.forward", "ride.left", "ride.brake", "ride.rearbrake", "ride.sprint", "ride.restart", "ride.reverse", "ride.quickrestart", "pause" };
    /// <summary>The city's jointed bicycle: riding, and getting off to walk and back on.</summary>
    public static readonly string[] OpenRide = { "ride.forward", "ride.left", "ride.getoff", "pause" };
    public static readonly string[] Toon = { "toon.ride", "pause" };
    public static readonly string[] Puzzle = { "puzzle.hint", "puzzle.restart", HistoryKeys.Undo, HistoryKeys.Redo, "pause" };
    public static readonly string[] Parking = { "parking.restart", HistoryKeys.Undo, HistoryKeys.Redo, "pause" };

    public string[] actions = Array.Empty<string>();
    public Text? label;
    private InputBindings? watching;

    /// <summary>A bar along the bottom of <paramref name="parent"/>; returns its object.</summary>
    public static GameObject Build(Transform parent, string[] actions, float y = 10f)
    {
        var bg = Theme.Panel(parent, "KeyHints", new Color(0.04f, 0.07f, 0.12f, 0.72f), 12f);
        bg.RaycastTarget = false;
        bg.RectTransform.StretchHorizontally(0f, 34f, y, 40f, 40f);
        var text = Theme.Label(bg.Transform, "KeyHintText", "", 17f, Theme.TextLight);
        text.RectTransform.Stretch(10f, 2f, 10f, 2f);
        text.Wrap = false;
        text.BestFit = true;
        text.MinSize = 10f;
        text.MaxSize = 17f;
        var bar = bg.GameObject.AddComponent<KeyHintBar>();
        bar.actions = actions;
        bar.label = text;
        return bg.GameObject;
    }

    /// <summary>"Pedal Up / W · Steer Left / A · Brake Space | B"; steering names both sides.</summary>
    public static string Describe(InputBindings b, IEnumerable<string> ids)
        => string.Join("   ·   ", ids.Select(id => id switch
        {
            "ride.forward" => $"Pedal {b.Describe("ride.forward", false)} / {b.Describe("ride.back", false)} | L-stick",
            "ride.left" => $"Steer {b.Describe("ride.left", false)} / {b.Describe("ride.right", false)}",
            HistoryKeys.Undo or HistoryKeys.Redo => HistoryKeys.Describe(b, id),
            _ => $"{b.Action(id).Label} {b.Describe(id)}",
        }));

    protected override void OnEnable()
    {
        var b = Input.Bindings;
        if (!ReferenceEquals(watching, b))
        {
            if (watching is not null) watching.Changed -= Refresh;
            watching = b;
            b.Changed += Refresh;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (watching is not null) watching.Changed -= Refresh;
        watching = null;
    }

    private void Refresh()
    {
        if (label is not null && watching is not null) label.Value = Describe(watching, actions);
    }
}
