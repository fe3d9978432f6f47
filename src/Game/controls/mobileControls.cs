namespace Game;

/// <summary>
/// The two on-screen joysticks and the named hold buttons of the wheel-collider bicycle, driven by the
/// mouse (the single touch). The right joystick steers and pedals, the left one shifts the rider's
/// weight; "Button_X", "Button_R", "Button_Rf" and "Button_rev" set the rear brake, restart, full
/// restart and reverse requests. Lifting the pointer clears everything at once.
/// </summary>
/// <remarks>
/// Sits on the container of the joysticks and buttons, so presses on any of them reach it. Both
/// joystick backgrounds have their pivot at the bottom-right corner and the knob (the image on the
/// first child) anchored at their centre. A finger on a phone never keeps still, so its joystick keeps
/// reporting; the mouse can, so while the pointer stays down the held stick and the held rear brake are
/// reported again every frame, after the keyboard has written the record.
/// </remarks>
public sealed class mobileControls : Component
{
    /// <summary>The left joystick only answers this close to the bottom of the screen (pixels).</summary>
    public const float LeftStickMaxHeight = 170f;

    public Image? bgImgJoyRight;
    public Image? bgImgJoyLeft;
    public Image? joystickImg;
    public Image? joystickImgLeft;
    public Vector3 inputVector;
    public Vector3 inputVectorLeft;
    public bool rearBrakeOn;
    public bool restartBike;
    public GameObject? ctrlHub;
    public controlHub? outsideControls;

    private string? held;          // name of the control the pointer went down on
    private PointerEventData? lastEvent;

    protected override void Start()
    {
        ctrlHub = GameObject.Find(controlHub.ObjectName);
        outsideControls = ctrlHub?.GetComponent<controlHub>();
        joystickImg = KnobOf(bgImgJoyRight);
        joystickImgLeft = KnobOf(bgImgJoyLeft);
    }

    private static Image? KnobOf(Image? background)
        => background is not null && background.Transform.ChildCount > 0 ? background.Transform.GetChild(0).GameObject.GetComponent<Image>() : null;

    protected override void OnDrag(PointerEventData e)
    {
        lastEvent = e;
        var pos = e.Position;
        if (bgImgJoyRight is not null && pos.X > Screen.Width / 2f
            && Stick(bgImgJoyRight, joystickImg, pos, out var v))
        {
            inputVector = v;
            if (outsideControls is not null)
            {
                outsideControls.Vertical = v.Z;
                outsideControls.Horizontal = v.X;
            }
        }
        if (bgImgJoyLeft is not null && pos.X < Screen.Width / 2f && pos.Y < LeftStickMaxHeight
            && Stick(bgImgJoyLeft, joystickImgLeft, pos, out var w))
        {
            inputVectorLeft = w;
            if (outsideControls is not null)
            {
                outsideControls.VerticalMassShift = w.Z;
                outsideControls.HorizontalMassShift = w.X;
            }
        }
    }

    /// <summary>The joystick value for a pointer inside the background (x across, z up, length at most 1); moves the knob.</summary>
    private static bool Stick(Image background, Image? knob, Vector2 screen, out Vector3 value)
    {
        value = Vector3.Zero;
        var rt = background.RectTransform;
        if (!rt.ContainsScreenPoint(screen) || !rt.ScreenPointToLocalPoint(screen, out var local)) return false;
        var size = rt.Size;
        if (size.X <= 0f || size.Y <= 0f) return false;
        float px = local.X / size.X, py = local.Y / size.Y;
        value = StickValue(px, py);
        if (knob is not null) knob.RectTransform.AnchoredPosition = new Vector2(value.X * size.X / 2f, value.Z * size.Y / 2f);
        return true;
    }

    /// <summary>
    /// The joystick value for a point given as fractions of the background size from its bottom-right
    /// pivot (x in −1..0, y in 0..1): (2x + 1, 0, 2y − 1), shortened to length 1.
    /// </summary>
    public static Vector3 StickValue(float px, float py)
    {
        var v = new Vector3(px * 2f + 1f, 0f, py * 2f - 1f);
        if (v.Length() > 1f) v = v.Length() > 0.00001f ? Vector3.Normalize(v) : Vector3.Zero;
        return v;
    }

    protected override void OnPointerDown(PointerEventData e)
    {
        lastEvent = e;
        held = e.Hit?.Name;
        Press(held, e);
    }

    private void Press(string? name, PointerEventData e)
    {
        var hub = outsideControls;
        switch (name)
        {
            case "Stick": OnDrag(e); break;
            case "Button_X": if (hub is not null) hub.rearBrakeOn = true; break;
            case "Button_R": if (hub is not null) hub.restartBike = true; break;
            case "Button_Rf": if (hub is not null) hub.fullRestartBike = true; break;
            case "Button_rev": if (hub is not null) hub.reverse = true; break;
        }
    }

    protected override void OnPointerUp(PointerEventData e)
    {
        held = null;
        lastEvent = null;
        inputVector = Vector3.Zero;
        inputVectorLeft = Vector3.Zero;
        if (joystickImg is not null) joystickImg.RectTransform.AnchoredPosition = Vector2.Zero;
        if (joystickImgLeft is not null) joystickImgLeft.RectTransform.AnchoredPosition = Vector2.Zero;
        outsideControls?.ClearAll();
    }

    protected override void LateUpdate()
    {
        // a pointer held still: report the held control again, as a finger would
        if (held is null || lastEvent is null) return;
        if (held == "Stick")
        {
            var hub = outsideControls;
            if (hub is null) return;
            if (inputVector != Vector3.Zero) { hub.Vertical = inputVector.Z; hub.Horizontal = inputVector.X; }
            if (inputVectorLeft != Vector3.Zero) { hub.VerticalMassShift = inputVectorLeft.Z; hub.HorizontalMassShift = inputVectorLeft.X; }
        }
        else if (held == "Button_X" && outsideControls is not null)
        {
            // the rear brake is held like a key; the restart and reverse buttons are single requests
            outsideControls.rearBrakeOn = true;
        }
    }
}
