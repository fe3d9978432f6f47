namespace Game.Modes.ParkingJam;

/// <summary>
/// The game template's interface base: the level caption, the coin balance and the replay and skip
/// buttons, which slide in and out at the top. The mode's own screens derive from it.
/// </summary>
public abstract class UIController : Component
{
    public static UIController? Instance;

    public RectTransform? replayButton, skipButton;

    public static readonly Vector2 ReplayShown = new(0f, 470f), ReplayHidden = new(200f, 470f);
    public static readonly Vector2 SkipShown = new(0f, 470f), SkipHidden = new(-200f, 470f);

    public bool ReplayButtonShown { get; private set; }
    public bool SkipButtonShown { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public abstract void SetLevelText(int level);

    public abstract void SetCoinsAmount(int coinsAmount);

    public void SetReplayButtonVisibility(bool isShown)
    {
        ReplayButtonShown = isShown;
        Slide(replayButton, isShown ? ReplayShown : ReplayHidden);
    }

    public void SetSkipButtonVisibility(bool isShown)
    {
        SkipButtonShown = isShown;
        Slide(skipButton, isShown ? SkipShown : SkipHidden);
    }

    private static void Slide(RectTransform? rt, Vector2 to)
    {
        if (rt is null) return;
        Tweens.Kill(rt);
        Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, 0.5f).SetEase(Ease.OutQuad).SetTarget(rt);
        if (rt.GetComponent<Button>() is { } b) b.Interactable = to == ReplayShown || to == SkipShown;
    }
}
