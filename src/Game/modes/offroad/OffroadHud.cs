using System.Globalization;

namespace Game.Modes.Offroad;

/// <summary>A short notice in the upper middle of the riding screen ("CHECKPOINT") that fades after a moment.</summary>
public sealed class OffroadToast : Component
{
    public const float ShowSeconds = 1.8f;

    public Text? label;
    public CanvasGroup? group;
    private float left;

    public void Show(string text)
    {
        if (label is not null) label.Value = text;
        left = ShowSeconds;
        if (group is not null) group.Alpha = 1f;
    }

    protected override void Start()
    {
        if (group is not null && left <= 0f) group.Alpha = 0f;
    }

    protected override void Update()
    {
        if (left <= 0f) return;
        left -= Time.DeltaTime;
        if (group is not null) group.Alpha = Math.Clamp(left / 0.4f, 0f, 1f);
    }
}

/// <summary>
/// The figures on a result panel, read when the panel opens: the level, what the ride earned, the
/// balance of "playercurrency", and which level "Next" will open.
/// </summary>
public sealed class OffroadResultPanel : Component
{
    /// <summary>Coins this panel reports as earned.</summary>
    public int earned;
    public Text? LevelText;
    public Text? EarnedText;
    public Text? BalanceText;
    public Text? NextText;

    protected override void OnEnable()
    {
        var manager = Offroad_GameManager.InScene;
        int level = manager?.LevelNo ?? PlayerPrefs.GetInt("selectplevel");
        if (LevelText is not null) LevelText.Value = "LEVEL " + (level + 1).ToString(CultureInfo.InvariantCulture);
        if (EarnedText is not null) EarnedText.Value = "+" + earned.ToString(CultureInfo.InvariantCulture);
        if (BalanceText is not null) BalanceText.Value = PlayerPrefs.GetInt("playercurrency").ToString(CultureInfo.InvariantCulture);
        if (NextText is not null)
            NextText.Value = "Next opens level " + (PlayerPrefs.GetInt("Offroad_Level") + 1).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows the number and name of the level being ridden on the riding screen.</summary>
public sealed class OffroadLevelLabel : Component
{
    public Text? LevelNo;

    protected override void Start()
    {
        var manager = Offroad_GameManager.InScene;
        if (manager is null || LevelNo is null) return;
        string name = manager.SpawnedLevel?.GetComponent<OffroadLevelInfo>()?.title ?? "";
        LevelNo.Value = "LEVEL " + (manager.LevelNo + 1).ToString(CultureInfo.InvariantCulture) + (name.Length > 0 ? "  ·  " + name.ToUpperInvariant() : "");
    }
}

/// <summary>Runs the loading bar of a wait panel over its own length each time the panel is shown.</summary>
public sealed class OffroadWaitBar : Component
{
    public float seconds = 3f;

    protected override void OnEnable() => GetComponent<LoadingScreen>()?.Begin(seconds);
}

/// <summary>Desktop shortcut: P pauses while riding and resumes from the pause panel.</summary>
public sealed class OffroadPauseKey : Component
{
    public AudioSource? click;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.P)) return;
        var m = Offroad_GameManager.InScene;
        if (m is null) return;
        bool busy = RidePanels.Shown(m.LoadingPanel) || RidePanels.Shown(m.CompletePanel) || RidePanels.Shown(m.FailPanel) || RidePanels.Shown(m.AdsPanel);
        if (busy) return;
        RidePanels.PauseKey(click, m.PausePanel, m.ControllerPanel, m.OnTapResume, m.OnTapPause);
    }
}

/// <summary>Eases a full-screen panel in over a moment each time it is shown.</summary>
public sealed class OffroadFade : Component
{
    public CanvasGroup? group;
    public float seconds = 0.35f;
    private float t;

    protected override void OnEnable()
    {
        t = 0f;
        if (group is not null) group.Alpha = 0f;
    }

    protected override void Update()
    {
        t += Time.UnscaledDeltaTime;
        if (group is not null) group.Alpha = Math.Clamp(t / seconds, 0f, 1f);
    }
}

/// <summary>
/// Tells the player, instead of leaving an empty world, when the chosen level's file could not be read:
/// shows the error panel with the file and the field at fault and keeps the riding controls away.
/// </summary>
public sealed class OffroadLevelErrors : Component
{
    public string?[] errors = Array.Empty<string?>();
    public GameObject? panel;
    public Text? message;

    protected override void Start()
    {
        var m = Offroad_GameManager.InScene;
        if (m is null) return;
        int n = m.LevelNo;
        string? error = n >= 0 && n < errors.Length ? errors[n] : null;
        if (m.SpawnedLevel is not null || error is null) return;
        Debug.LogError("Offroad: level " + (n + 1).ToString(CultureInfo.InvariantCulture) + " cannot be opened: " + error);
        if (message is not null) message.Value = error;
        m.ControllerPanel?.SetActive(false);
        if (m.Player is { } bike && !bike.IsDestroyed && bike.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        panel?.SetActive(true);
    }
}
