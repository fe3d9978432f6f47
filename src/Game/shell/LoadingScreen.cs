namespace Game;

/// <summary>
/// The face of every timed wait: a spinning ring, "LOADING" with running dots, a bar that fills over
/// the wait (held a little short of full until a background scene load is ready) and a tip.
/// </summary>
public sealed class LoadingScreen : Component
{
    public RectTransform? spinner;
    public Image? bar;
    public Text? caption;
    public Text? tip;
    public string captionText = "LOADING";
    public string[] tips = Array.Empty<string>();

    private float duration = 5f;
    private float elapsed;
    private float angle;
    private AsyncLoad? load;
    private int tipIndex = -1;

    /// <summary>Share of the wait shown on the bar, 0..1.</summary>
    public float Progress { get; private set; }

    /// <summary>Restarts the bar for a wait of <paramref name="seconds"/>, optionally tied to a background scene load.</summary>
    public void Begin(float seconds, AsyncLoad? sceneLoad = null)
    {
        duration = MathF.Max(0.01f, seconds);
        elapsed = 0f;
        load = sceneLoad;
        Show();
    }

    protected override void OnEnable()
    {
        elapsed = 0f;
        if (tips.Length > 0)
        {
            tipIndex = (tipIndex + 1) % tips.Length;
            if (tip is not null) tip.Value = tips[tipIndex];
        }
        Show();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        elapsed += dt;
        angle = (angle + dt * 300f) % 360f;
        Show();
    }

    private void Show()
    {
        float x = Math.Clamp(elapsed / duration, 0f, 1f);
        float p = 1f - (1f - x) * (1f - x);
        // a background load that is not ready yet keeps the bar from claiming it is done
        if (load is not null && load.Progress < 0.9f) p = MathF.Min(p, 0.9f);
        Progress = p;
        if (bar is not null) bar.FillAmount = p;
        if (spinner is not null) spinner.Transform.LocalRotation = Quat.Euler(0, 0, -angle);
        if (caption is not null)
        {
            int dots = 1 + (int)(elapsed * 3f) % 3;
            caption.Value = captionText + new string('.', dots);
        }
    }
}
