/*
 * Builds the settings dialog in code and ties each line to the engine's UserSettings. Open returns
 * the panel already on screen, or creates one and calls Row for each setting with a function that
 * reads the value as text and another that steps it. A press, or the ValueStepper on the same
 * button, runs the step and then redraws the lines through Refresh, so the shown text comes from
 * the settings and not from a copy. Close also takes away the controls page that can be opened
 * from here.
 */
namespace Game;

/// <summary>
/// The settings panel, opened from the main menu and from every pause panel: window mode, window size,
/// vsync, frame cap, master / music / effects volumes, the touch controls, the pause on focus loss and
/// a reset of the key bindings. Every value is a button: a press (or Enter) steps it on, left and right
/// step it while it has the keyboard focus. Changes are saved at once under the "settings." keys and
/// the window picks the display ones up on its next frame.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string CanvasName = "SettingsCanvas";

    private readonly List<(Text text, Func<string> value)> rows = new();
    public Text? message;

    /// <summary>The open panel, or null.</summary>
    public static SettingsPanel? Current => FindObjectOfType<SettingsPanel>();

    /// <summary>A gear button that opens the panel.</summary>
    public static Button AddOpenButton(Transform parent, TextAnchor anchor, Vector2 position, float size = 72f)
    {
        var b = Theme.IconButton(parent, "OpenSettings", SpriteShape.Gear, () => Open());
        b.RectTransform.Place(anchor, position, new Vector2(size, size));
        return b;
    }

    public static SettingsPanel Open()
    {
        if (Current is { } open) return open;
        MenuNavigator.Ensure();
        var canvas = Theme.Canvas(CanvasName, 20000);
        var card = Theme.Dialog(canvas.Transform, "SettingsPanel", "SETTINGS", new Vector2(660f, 640f), out var panel);
        panel.AddComponent<UiPanel>();
        var p = canvas.GameObject.AddComponent<SettingsPanel>();
        // The handlers below capture this one settings object, so the panel keeps using it for as
        // long as it is open.
        var s = UserSettings.Of(Runtime.Current);
        int row = 0;

        p.Row(card, row++, "Window", "StepWindowMode", () => Caption(s.WindowMode), d => s.WindowMode = Cycle(s.WindowMode, d));
        p.Row(card, row++, "Window size", "StepResolution", () => s.Resolution is { } r ? $"{r.W} × {r.H}" : "As left", d =>
        {
            var list = UserSettings.Resolutions;
            // With no size chosen the index is -1, so a forward step lands on entry 0 of the list.
            int i = s.Resolution is { } r ? Array.IndexOf(list, r) : -1;
            s.Resolution = list[Wrap(i + d, list.Length)];
        });
        // An on/off value has no direction, so left and right both flip it.
        p.Row(card, row++, "Vertical sync", "StepVSync", () => s.VSync ? "On" : "Off", _ => s.VSync = !s.VSync);
        p.Row(card, row++, "Frame cap", "StepFrameCap", () => s.FrameCap == 0 ? "None" : $"{s.FrameCap} fps", d =>
        {
            var caps = UserSettings.FrameCaps;
            // A cap that is not in the list also counts as index -1, and a forward step then
            // starts at the first entry.
            s.FrameCap = caps[Wrap(Array.IndexOf(caps, s.FrameCap) + d, caps.Length)];
        });
        // The three volume rows call ApplyVolumes after storing the value; the other rows only set
        // a property.
        p.Row(card, row++, "Master volume", "StepMasterVolume", () => Percent(s.MasterVolume), d => { s.MasterVolume = StepVolume(s.MasterVolume, d); s.ApplyVolumes(); });
        p.Row(card, row++, "Music volume", "StepMusicVolume", () => Percent(s.MusicVolume), d => { s.MusicVolume = StepVolume(s.MusicVolume, d); s.ApplyVolumes(); });
        p.Row(card, row++, "Effects volume", "StepEffectsVolume", () => Percent(s.EffectsVolume), d => { s.EffectsVolume = StepVolume(s.EffectsVolume, d); s.ApplyVolumes(); });
        p.Row(card, row++, "Touch controls", "StepTouchControls", () => Caption(s.TouchControls), d => s.TouchControls = Cycle(s.TouchControls, d));
        p.Row(card, row++, "Pause when unfocused", "StepPauseOnFocusLoss", () => s.PauseOnFocusLoss ? "On" : "Off", _ => s.PauseOnFocusLoss = !s.PauseOnFocusLoss);

        var reset = Theme.Button(card.Transform, "OpenControls", "CONTROLS", () => SettingsControls.Open(), ButtonStyle.Secondary, SpriteShape.Joystick, 22f);
        reset.RectTransform.Place(TextAnchor.LowerLeft, new Vector2(40f, 26f), new Vector2(220f, 58f));
        var back = Theme.Button(card.Transform, "CloseSettings", "BACK", Close, ButtonStyle.Primary, SpriteShape.ArrowLeft);
        back.RectTransform.Place(TextAnchor.LowerRight, new Vector2(-40f, 26f), new Vector2(240f, 58f));
        p.message = Theme.Label(card.Transform, "SettingsMessage", "", 18f, Theme.TextMuted);
        p.message.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 90f), new Vector2(600f, 26f));
        Runtime.Current.Log.Write(LogLevel.Info, "Settings opened");
        return p;
    }

    public static void Close()
    {
        // The controls page has its own canvas, so destroying this one would leave it on screen.
        // It is closed first, even when no settings panel is open.
        SettingsControls.Close();
        if (Current is { } open)
        {
            Destroy(open.GameObject);
            Runtime.Current.Log.Write(LogLevel.Info, "Settings closed");
        }
    }

    private void Row(RectTransform card, int index, string label, string name, Func<string> value, Action<int> step)
    {
        // Lines follow the order of the calls in Open: index 0 sits at -92, index 8 at -460.
        float y = -92f - index * 46f;
        var l = Theme.Label(card.Transform, "Label:" + name, label, 24f, Theme.TextLight, TextAnchor.MiddleLeft);
        l.RectTransform.Place(TextAnchor.UpperLeft, new Vector2(40f, y), new Vector2(320f, 42f));
        // Built with an empty handler; the working one is added below, once Apply exists, so that
        // a press and the stepper share it.
        var b = Theme.Button(card.Transform, name, "", () => { }, ButtonStyle.Card, textSize: 22f);
        b.RectTransform.Place(TextAnchor.UpperRight, new Vector2(-40f, y), new Vector2(250f, 42f));
        var t = Theme.Label(b.Transform, "Value", "", 22f, Theme.TextLight, bold: true);
        t.RectTransform.Stretch(8f, 2f, 8f, 2f);
        void Apply(int d) { step(d); Refresh(); }
        b.OnClick.AddListener(() => Apply(1));
        b.GameObject.AddComponent<ValueStepper>().step = Apply;
        rows.Add((t, value));
        t.Value = value();
    }

    private void Refresh()
    {
        foreach (var (text, value) in rows) text.Value = value();
    }

    /// <summary>The shown value of a row ("Windowed", "80%"), by the row's button name.</summary>
    public string ValueOf(string name)
        => rows.FirstOrDefault(r => r.text.Transform.Parent?.GameObject.Name == name).text?.Value ?? "";

    private static string Caption<T>(T e) where T : struct, Enum => e.ToString();
    private static string Percent(float v) => $"{MathF.Round(v * 100f)}%";
    /// <summary>
    /// Rounding to whole tenths keeps float error from building up: 0.83 with d = 1 gives 9.3, then
    /// 9, then 0.9. The ends clamp instead of wrapping, so 100% stays 100%.
    /// </summary>
    private static float StepVolume(float v, int d) => Math.Clamp(MathF.Round(v * 10f + d) / 10f, 0f, 1f);
    /// <summary>
    /// In C# the remainder keeps the sign of the left side, so the length is added back: Wrap(-1,
    /// 3) is (-1 + 3) % 3 = 2.
    /// </summary>
    private static int Wrap(int i, int n) => ((i % n) + n) % n;
    private static T Cycle<T>(T e, int d) where T : struct, Enum
    {
        // Enum.GetValues sorts by numeric value, so the numbers of the members set the stepping
        // order.
        var all = Enum.GetValues<T>();
        return all[Wrap(Array.IndexOf(all, e) + d, all.Length)];
    }
}
