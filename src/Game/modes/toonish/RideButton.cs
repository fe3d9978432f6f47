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
