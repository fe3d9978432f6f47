namespace Game.Ladder;

/// <summary>
/// The run clock on the riding screen: the time since the start gate at the top left with the best time
/// under it, a split line under the level box at each checkpoint ("CHECKPOINT 2  0:31.20  -1.23", green
/// ahead of the best, red behind), "REPLAY" while a replay plays, and the time and "NEW BEST" on a result
/// card.
/// </summary>
public sealed class LadderHud : Component
{
    public const float SplitSeconds = 3f;
    public static readonly Color Ahead = Color.FromHex("#52D68A"), Behind = Color.FromHex("#FF5A5F");

    public Text? clock;
    public Text? best;
    public Text? split;
    public CanvasGroup? splitGroup;
    public GameObject? replayBadge;
    /// <summary>Result-card lines filled at the finish (any may be null).</summary>
    public Text? resultTime;
    public Text? resultBest;
    /// <summary>What the mode calls one of its runs' places ("level", "course"), for the result line of a first time.</summary>
    public string levelWord = "level";
    private float splitLeft;

    /// <summary>
    /// The clock box at <paramref name="at"/> from the top left and the split line, on a canvas of their own
    /// just above the riding screen's (so they stay while a replay hides the controls); returns the clock.
    /// </summary>
    public static LadderHud Build(Vector2 at)
    {
        var ride = Theme.Canvas("LadderCanvas", 11).Transform;
        var box = Theme.Panel(ride, "RunClock", new Color(0.05f, 0.08f, 0.14f, 0.62f), 14f);
        box.RaycastTarget = false;
        box.RectTransform.Place(TextAnchor.UpperLeft, at, new Vector2(220f, 84f));
        var hud = box.GameObject.AddComponent<LadderHud>();
        hud.clock = Theme.Label(box.Transform, "RunTime", "0:00.00", 38f, Theme.TextLight, bold: true);
        hud.clock.RectTransform.StretchHorizontally(1f, 48f, -4f, 10f, 10f);
        hud.best = Theme.Label(box.Transform, "BestTime", "", 19f, Theme.TextMuted);
        hud.best.RectTransform.StretchHorizontally(1f, 26f, -52f, 10f, 10f);

        var line = Theme.Panel(ride, "SplitLine", new Color(0.05f, 0.08f, 0.14f, 0.72f), 14f);
        line.RaycastTarget = false;
        line.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -168f), new Vector2(460f, 50f));
        hud.split = Theme.Label(line.Transform, "SplitText", "", 28f, Theme.TextLight, bold: true);
        hud.split.RectTransform.Stretch(10f, 0f, 10f, 0f);
        hud.splitGroup = line.GameObject.AddComponent<CanvasGroup>();
        hud.splitGroup.Alpha = 0f;

        var badge = Theme.Panel(ride, "ReplayBadge", Theme.Danger.WithAlpha(0.85f), 12f);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(TextAnchor.UpperLeft, at + new Vector2(0f, -92f), new Vector2(150f, 40f));
        Theme.Label(badge.Transform, "Text", "REPLAY", 24f, Theme.TextLight, bold: true).RectTransform.Stretch();
        badge.GameObject.SetActive(false);
        hud.replayBadge = badge.GameObject;
        return hud;
    }

    /// <summary>The time line and the best line of a result card, under its level line.</summary>
    public void AddResultLines(RectTransform card, float y)
    {
        resultTime = Theme.Label(card.Transform, "RunTimeResult", "", Theme.BodySize, Theme.TextLight, bold: true);
        resultTime.RectTransform.StretchHorizontally(1f, 36f, y, 30f, 30f);
        resultTime.Color = Theme.Gold;
        resultBest = Theme.Label(card.Transform, "BestTimeResult", "", Theme.SmallSize, Theme.TextMuted, bold: true);
        resultBest.RectTransform.StretchHorizontally(1f, 28f, y - 38f, 30f, 30f);
    }

    public void Begin(bool replay, BestRun? bestRun)
    {
        splitLeft = 0f;
        if (splitGroup is not null) splitGroup.Alpha = 0f;
        replayBadge?.SetActive(replay);
        if (best is not null) best.Value = bestRun is { } b ? "BEST " + RunTimes.Clock(b.Millis) : "NO BEST YET";
        if (resultTime is not null) resultTime.Value = "";
        if (resultBest is not null) resultBest.Value = "";
    }

    public void Show(LadderRun run) => Show(run.Millis);

    /// <summary>The clock at <paramref name="millis"/>, and the split line fading out.</summary>
    public void Show(int millis)
    {
        if (clock is not null) clock.Value = RunTimes.Clock(millis);
        if (splitLeft > 0f)
        {
            splitLeft -= Time.DeltaTime;
            if (splitGroup is not null) splitGroup.Alpha = Math.Clamp(splitLeft / 0.5f, 0f, 1f);
        }
    }

    /// <summary>Checkpoint <paramref name="number"/> (from 1) at <paramref name="ms"/>, <paramref name="delta"/> against the best run's split there.</summary>
    public void Split(int number, int ms, int? delta)
    {
        if (split is null) return;
        string text = $"CHECKPOINT {number}   {RunTimes.Clock(ms)}";
        if (delta is { } d) text += "   " + RunTimes.Delta(d);
        split.Value = text;
        split.Color = delta is { } dd ? (dd <= 0 ? Ahead : Behind) : Theme.TextLight;
        splitLeft = SplitSeconds;
        if (splitGroup is not null) splitGroup.Alpha = 1f;
    }

    public void Finished(int ms, bool newBest, BestRun? before)
    {
        if (clock is not null) clock.Value = RunTimes.Clock(ms);
        if (best is not null && newBest) best.Value = "NEW BEST";
        if (resultTime is not null) resultTime.Value = "TIME " + RunTimes.Clock(ms) + (newBest ? "   NEW BEST" : "");
        if (resultBest is not null)
        {
            resultBest.Value = newBest
                ? before is { } b ? $"{RunTimes.Delta(ms - b.Millis)} on the old best {RunTimes.Clock(b.Millis)}" : "Your first time on this " + levelWord
                : before is { } p ? $"BEST {RunTimes.Clock(p.Millis)}   ({RunTimes.Delta(ms - p.Millis)})" : "";
            resultBest.Color = newBest ? Theme.Gold : Theme.TextMuted;
        }
    }
}
