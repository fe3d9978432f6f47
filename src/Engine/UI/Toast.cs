namespace Engine;

/// <summary>
/// Short notices at the bottom of the screen, over everything else ("Your progress was restored from the
/// backup copy."). One shows at a time, in the order they were raised, each for a few seconds of real
/// time with a short fade; the same text raised again while it is queued or showing is not repeated.
/// Drawn into the UI draw list after the canvases.
/// </summary>
public sealed class Toasts : EngineSystem
{
    public const float ShowSeconds = 4.5f;
    private const float FadeSeconds = 0.3f;

    private readonly Queue<string> waiting = new();
    private double shownAt = -1;
    private int drawnFrom = -1, drawnCount;

    public override int Order => 100_000; // after the UI system has filled the draw list

    /// <summary>The notice on screen now, or null.</summary>
    public string? Current { get; private set; }

    /// <summary>Every notice shown so far (for the state snapshot and tests).</summary>
    public List<string> History { get; } = new();

    /// <summary>Queues a notice on <paramref name="runtime"/>'s screen, installing the toasts when needed.</summary>
    public static void Show(Runtime runtime, string text)
    {
        var toasts = runtime.GetSystem<Toasts>() ?? runtime.AddSystem(new Toasts());
        toasts.Enqueue(text);
    }

    public void Enqueue(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text == Current || waiting.Contains(text)) return;
        waiting.Enqueue(text);
        if (Current is null) Next(Runtime?.Time.UnscaledTimeExact ?? 0);
    }

    private void Next(double now)
    {
        if (waiting.Count == 0) { Current = null; shownAt = -1; return; }
        Current = waiting.Dequeue();
        History.Add(Current);
        shownAt = -1; // stamped by the first frame that draws it
    }

    public override void LateUpdate()
    {
        var list = Runtime.UiDraw;
        // Without a UI system nobody clears the list: take back what this drew last frame.
        if (drawnFrom >= 0 && list.Count == drawnFrom + drawnCount) list.RemoveFrom(drawnFrom);
        drawnFrom = -1;
        if (Current is null) return;

        double now = Runtime.Time.UnscaledTimeExact;
        if (shownAt < 0) shownAt = now;
        double age = now - shownAt;
        if (age >= ShowSeconds)
        {
            Next(now);
            if (Current is null) return;
            shownAt = now;
            age = 0;
        }
        float alpha = (float)Math.Clamp(Math.Min(age, ShowSeconds - age) / FadeSeconds, 0, 1);

        var screen = Runtime.Screen;
        float scale = Math.Min(screen.Width, screen.Height) / 720f;
        float fontSize = 26f * scale;
        var measurer = Runtime.GetSystem<UiSystem>()?.TextMeasurer ?? ApproxTextMeasurer.Instance;
        float pad = 18f * scale;
        float maxWidth = screen.Width * 0.9f;
        float textWidth = Math.Min(measurer.LineWidth(Current, fontSize, true), maxWidth - 2 * pad);
        float w = textWidth + 2 * pad;
        float lines = MathF.Ceiling(measurer.LineWidth(Current, fontSize, true) / Math.Max(1f, textWidth));
        float h = measurer.LineHeight(fontSize) * lines + pad;
        float x = (screen.Width - w) / 2f, y = screen.Height - h - 40f * scale;

        drawnFrom = list.Count;
        list.BeginLayer(this);
        list.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.RoundedRect, X = x, Y = y, Width = w, Height = h,
            Radius = 12f * scale, Color = new Color(0.08f, 0.09f, 0.12f, 0.95f * alpha),
        });
        list.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text, X = x + pad, Y = y, Width = w - 2 * pad, Height = h, Text = Current,
            FontSize = fontSize, Align = TextAnchor.MiddleCenter, Wrap = true, Bold = true, Color = new Color(1f, 0.93f, 0.75f, alpha),
        });
        drawnCount = list.Count - drawnFrom;
    }
}
