namespace Game.Modes.Toonish;

/// <summary>
/// The hold-to-ride button: pressing it (or holding Space, W or the up arrow) calls
/// <see cref="RapidInputDemo.PressedState"/>, letting go calls <see cref="RapidInputDemo.ReleasedState"/>.
/// It shows whether the bicycle is being ridden: pushed in, darker, with "RIDING!" and a pulse.
/// </summary>
public sealed class RideButton : Component
{
    public Image? face;
    public Image? rim;
    public Text? label;
    public Color idleColor = ToonArt.Mint;
    public Color pressedColor = Color.FromHex("#1F9E83");

    private bool pointerHeld;
    private float pulse;

    private static RapidInputDemo? Ride => RapidInputDemo.instance is { } r && r ? r : null;

    /// <summary>Shown pressed: the bicycle is being ridden by this button.</summary>
    public bool ShowsPressed { get; private set; }

    protected override void OnPointerDown(PointerEventData e)
    {
        pointerHeld = true;
        Ride?.PressedState();
    }

    protected override void OnPointerUp(PointerEventData e)
    {
        if (!pointerHeld) return;
        pointerHeld = false;
        Ride?.ReleasedState();
    }

    protected override void OnDisable()
    {
        // hidden while held (the stop hides the whole gameplay panel): the hold ends here
        if (pointerHeld) Ride?.ReleasedState();
        pointerHeld = false;
        Show(false);
    }

    // the window losing focus swallows the finger's (or key's) release: stop riding rather than ride on blind
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) return;
        pointerHeld = false;
        Ride?.ReleasedState();
    }

    protected override void Update()
    {
        // the ride binding (Space / Up and the pad's A by default), and W as ever
        if (Input.GetActionDown("toon.ride") || Input.GetKeyDown(KeyCode.W)) Ride?.PressedState();
        if ((Input.GetActionUp("toon.ride") || Input.GetKeyUp(KeyCode.W))
            && !pointerHeld && !Input.GetAction("toon.ride") && !Input.GetKey(KeyCode.W))
            Ride?.ReleasedState();
        Show(Ride?.down ?? false);
    }

    private void Show(bool pressed)
    {
        ShowsPressed = pressed;
        pulse = pressed ? pulse + Time.UnscaledDeltaTime : 0f;
        float s = pressed ? 0.9f + 0.02f * MathF.Sin(pulse * 14f) : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (face is not null) face.Color = pressed ? pressedColor : idleColor;
        if (rim is not null) rim.Color = pressed ? ToonArt.Sun : ToonArt.White;
        if (label is not null) label.Value = pressed ? "RIDING!" : "HOLD TO RIDE";
    }
}

/// <summary>The soft flash while the passenger climbs on or off: fades in and out over its two seconds.</summary>
public sealed class FadeFlash : Component
{
    public Image? veil;
    public RectTransform? burst;
    public float peak = 0.55f;
    public float duration = 2f;
    private float t;

    protected override void OnEnable()
    {
        t = 0f;
        Apply();
    }

    protected override void Update()
    {
        t += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        float k = Math.Clamp(t / duration, 0f, 1f);
        float a = MathF.Sin(k * MathF.PI);
        if (veil is not null) veil.Color = veil.Color with { A = peak * a };
        if (burst is not null)
        {
            float s = 0.6f + 0.6f * a;
            burst.Transform.LocalScale = new Vector3(s, s, 1f);
            burst.Transform.LocalRotation = Quat.Euler(0, 0, t * 60f);
        }
    }
}

/// <summary>The route bar at the top: where the bicycle is between the start, the stop and the flag.</summary>
public sealed class RouteProgress : Component
{
    public RectTransform? track;
    public RectTransform? bike;
    public RectTransform? stopMark;
    public Image? fill;

    protected override void Update()
    {
        var manager = ToonishGameManger.Instance;
        var player = manager?.Player;
        var mover = player is not null && player ? player.GetComponent<SplineMover>() : null;
        var info = manager is not null && manager.LevelNo >= 0 && manager.LevelNo < manager.levels.Length
            ? manager.levels[manager.LevelNo]?.GetComponent<ToonishLevelInfo>() : null;
        if (mover is null || info is null || track is null) return;
        float width = track.Rect.Width;
        float length = MathF.Max(1f, info.Length);
        float k = Math.Clamp(mover.Distance / length, 0f, 1f);
        if (bike is not null) bike.AnchoredPosition = new Vector2(width * k, bike.AnchoredPosition.Y);
        if (stopMark is not null) stopMark.AnchoredPosition = new Vector2(width * Math.Clamp(info.StopAt / length, 0f, 1f), stopMark.AnchoredPosition.Y);
        if (fill is not null) fill.FillAmount = k;
    }
}

/// <summary>
/// The cartoon levels' camera: behind and above the bicycle, turning slowly with the path so the
/// crossings ahead stay in view, with a short shake when the bicycle hits traffic.
/// </summary>
public sealed class ToonFollowCamera : Component
{
    public Transform? target;
    public float distance = 6.8f;
    public float height = 5f;
    public float lookAhead = 5f;
    public float turnSmooth = 1.6f;
    public float followSmooth = 6f;
    /// <summary>Degrees the camera stands off to the right of straight behind, so the bicycle shows its side.</summary>
    public float sideAngle = 24f;

    private Vector3 heading = Vector3.UnitZ;
    private bool placed;
    private float shake;
    private bool shook;

    protected override void LateUpdate()
    {
        if (target is null || target.GameObject.IsDestroyed || !target.GameObject.ActiveInHierarchy) return;
        var fwd = target.Forward;
        fwd = new Vector3(fwd.X, 0, fwd.Z);
        if (fwd.LengthSquared() > 1e-4f)
        {
            fwd = Vector3.Normalize(fwd);
            heading = placed ? Vector3.Normalize(Vector3.Lerp(heading, fwd, 1f - MathF.Exp(-turnSmooth * Time.DeltaTime))) : fwd;
        }
        var focus = target.Position + heading * lookAhead + new Vector3(0, 0.8f, 0);
        var back = Vector3.Transform(-heading, Quat.AngleAxis(-sideAngle, Vector3.UnitY));
        var want = target.Position + back * distance + new Vector3(0, height, 0);
        var pos = placed ? Vector3.Lerp(Transform.Position, want, 1f - MathF.Exp(-followSmooth * Time.DeltaTime)) : want;
        placed = true;

        if (!shook && target.GameObject.GetComponent<PlayerManager>() is { Crashed: true })
        {
            shook = true;
            shake = 0.45f;
        }
        if (shake > 0f)
        {
            shake = MathF.Max(0f, shake - Time.DeltaTime);
            float s = shake * 0.6f;
            pos += new Vector3(MathF.Sin(Time.GameTime * 61f) * s, MathF.Sin(Time.GameTime * 47f) * s * 0.6f, 0);
        }
        Transform.Position = pos;
        Transform.LookAt(focus);
    }
}
