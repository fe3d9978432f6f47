namespace Game.Modes.ParkingJam;

/// <summary>A route sign by the road that flips between its two numbers when tapped (at most every two seconds).</summary>
public sealed class RouteSign : Component
{
    public int trigger66 = Animator.StringToHash("66 Trigger");
    public int trigger69 = Animator.StringToHash("69 Trigger");
    public bool is66 = true;
    public Animator? animator;
    public float lastTapTime;

    protected override void Awake() => lastTapTime = Time.GameTime;

    public void Tap()
    {
        if (Time.GameTime - lastTapTime < 2f) return;
        animator?.SetTrigger(is66 ? trigger69 : trigger66);
        is66 = !is66;
        lastTapTime = Time.GameTime;
    }
}

/// <summary>An on/off event of the mode's menu switches.</summary>
public sealed class VelmoraToggleEvent
{
    private readonly List<Action<bool>> listeners = new();

    public void AddListener(Action<bool> listener) => listeners.Add(listener);
    public void RemoveListener(Action<bool> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(bool on)
    {
        foreach (var l in listeners.ToArray()) l(on);
    }
}

/// <summary>A sliding on/off switch; a click flips it and raises <see cref="onToggle"/>.</summary>
public sealed class VelmoraToggle : Component
{
    public VelmoraToggleEvent onToggle = new();
    public RectTransform? knob;
    public Image? track;
    public Text? label;
    public Color onColor = Theme.Teal, offColor = Theme.Locked;
    public string caption = "";
    public bool isOn = true;

    public void Flip()
    {
        AudioController.instance?.PlayButton();
        Set(!isOn, notify: true);
    }

    public void Set(bool on, bool notify)
    {
        isOn = on;
        if (knob is not null) knob.AnchoredPosition = new Vector2(on ? 26f : -26f, 0f);
        if (track is not null) track.Color = on ? onColor : offColor;
        if (label is not null) label.Value = caption + (on ? "  ON" : "  OFF");
        if (notify) onToggle.Invoke(on);
    }
}
