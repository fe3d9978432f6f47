namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    /// <summary>Screen pixels, origin at the bottom-left corner, y up.</summary>
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}

/// <summary>What a device backend reports each frame. Scripted input writes the same record.</summary>
public sealed class RawInput
{
    public readonly bool[] Keys = new bool[Enum.GetValues<KeyCode>().Length + 1];
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 Mouse;
    public float Wheel;
    /// <summary>Left stick of the first gamepad, y up; zero when none is connected.</summary>
    public Vector2 Stick;
    public bool FocusLost;
    public bool CloseRequested;
}

/// <summary>The kind of device the player last used (a press, a stick push or a pointer press).</summary>
public enum InputDevice { None, Keyboard, Pointer, Pad }

public interface IInputBackend
{
    /// <summary>Fills the raw record with the device state of this frame.</summary>
    void Poll(RawInput raw);
}

/// <summary>A named axis with the usual key smoothing: sensitivity towards the target, gravity back to 0, snap on reversal.</summary>
public sealed class AxisDefinition
{
    public required string Name;
    public KeyCode Negative, Positive, AltNegative, AltPositive;
    public float Sensitivity = 3f, Gravity = 3f, Dead = 0.001f;
    public bool Snap = true;
    /// <summary>0 keys, 1 mouse x, 2 mouse y, 3 wheel.</summary>
    public int Source;
    public bool StickX, StickY;
    internal float value;
    internal float raw;
    internal float? forced;
}

/// <summary>
/// Keys, axes, the mouse and its single-touch view for one engine. Devices and scripts change the raw
/// state between frames; <see cref="BeginFrame"/> turns it into this frame's held/pressed/released sets.
/// </summary>
public sealed class InputState
{
    private readonly Runtime runtime;
    private readonly bool[] held;
    private readonly bool[] down;
    private readonly bool[] up;
    private readonly bool[] prevDevice;
    private readonly List<(KeyCode key, bool pressed)> queued = new();
    private readonly Dictionary<string, AxisDefinition> axes = new(StringComparer.Ordinal);
    private Vector2 lastMouse;
    private bool mouseKnown;
    private Touch touch;
    private bool touchActive;
    private bool touchEndedThisFrame;
    private Vector2 pendingWheel;

    internal InputState(Runtime runtime)
    {
        this.runtime = runtime;
        int n = Enum.GetValues<KeyCode>().Length + 1;
        held = new bool[n];
        down = new bool[n];
        up = new bool[n];
        prevDevice = new bool[n];
        AddAxis(new AxisDefinition { Name = "Horizontal", Negative = KeyCode.LeftArrow, Positive = KeyCode.RightArrow, AltNegative = KeyCode.A, AltPositive = KeyCode.D, StickX = true });
        AddAxis(new AxisDefinition { Name = "Vertical", Negative = KeyCode.DownArrow, Positive = KeyCode.UpArrow, AltNegative = KeyCode.S, AltPositive = KeyCode.W, StickY = true });
        AddAxis(new AxisDefinition { Name = "Mouse X", Source = 1, Sensitivity = 0.1f });
        AddAxis(new AxisDefinition { Name = "Mouse Y", Source = 2, Sensitivity = 0.1f });
        AddAxis(new AxisDefinition { Name = "Mouse ScrollWheel", Source = 3, Sensitivity = 0.1f });
    }

    public RawInput Raw { get; } = new();
    public IInputBackend? Backend { get; set; }
    /// <summary>Run before the device poll each frame (scripted input injects its due events here).</summary>
    public Action<InputState>? BeforePoll { get; set; }

    public Vector2 MousePosition => Raw.Mouse;
    public Vector2 MouseDelta { get; private set; }
    public float ScrollDelta { get; private set; }

    public void AddAxis(AxisDefinition a) => axes[a.Name] = a;

    private InputBindings? bindings;
    private Vector2? scriptStick;

    /// <summary>The player's key and pad bindings, read from the preference store on first use.</summary>
    public InputBindings Bindings
    {
        get
        {
            if (bindings is null)
            {
                bindings = new InputBindings(runtime.Prefs, line => runtime.Log.Write(LogLevel.Warning, line));
                bindings.Changed += SyncAxesToBindings;
                SyncAxesToBindings();
            }
            return bindings;
        }
    }

    /// <summary>The device of the last press or stick push ("automatic" touch controls follow it).</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>Left stick of the first pad as the frame sees it (a scripted stick wins over the device).</summary>
    public Vector2 Stick => scriptStick ?? Raw.Stick;

    /// <summary>Holds the first pad's left stick (scripts; x right, y up); null hands it back to the device.</summary>
    public void SetScriptStick(Vector2? value) => scriptStick = value;

    /// <summary>Presses or releases a button of the first pad (scripts).</summary>
    public void SetPadButton(PadButton b, bool pressed)
    {
        var k = PadNames.Key(b);
        if (k != KeyCode.None) SetKey(k, pressed);
    }

    // these run for several actions every frame: they walk the bindings' own arrays, allocating nothing
    public bool GetAction(string id) => AnyTrigger(id, held);
    public bool GetActionDown(string id) => AnyTrigger(id, down);
    public bool GetActionUp(string id)
    {
        var (keys, pad) = Bindings.TriggerKeys(id);
        bool any = false;
        foreach (var k in keys)
        {
            if (k == KeyCode.None) continue;
            if (held[(int)k]) return false;
            any |= up[(int)k];
        }
        if (pad != KeyCode.None) { if (held[(int)pad]) return false; any |= up[(int)pad]; }
        return any;
    }

    private bool AnyTrigger(string id, bool[] state)
    {
        var (keys, pad) = Bindings.TriggerKeys(id);
        foreach (var k in keys) if (k != KeyCode.None && state[(int)k]) return true;
        return pad != KeyCode.None && state[(int)pad];
    }

    // the steering and pedalling axes follow the riding bindings
    private void SyncAxesToBindings()
    {
        if (bindings is null) return;
        KeyCode K(string id, int slot) => bindings.KeysOf(id)[slot];
        if (axes.TryGetValue("Horizontal", out var h))
        {
            h.Negative = K("ride.left", 0); h.AltNegative = K("ride.left", 1);
            h.Positive = K("ride.right", 0); h.AltPositive = K("ride.right", 1);
        }
        if (axes.TryGetValue("Vertical", out var v))
        {
            v.Negative = K("ride.back", 0); v.AltNegative = K("ride.back", 1);
            v.Positive = K("ride.forward", 0); v.AltPositive = K("ride.forward", 1);
        }
    }

    // ---- writes from devices and scripts -------------------------------------------------------

    /// <summary>Queues a key change; a press and release inside one frame still count as both.</summary>
    public void SetKey(KeyCode key, bool pressed) => queued.Add((key, pressed));

    public void SetMouse(Vector2 screenPos) => Raw.Mouse = screenPos;

    public void AddWheel(float delta) => pendingWheel.X += delta;

    /// <summary>Holds a named axis at a value (scripts); null releases it back to the devices.</summary>
    public void ForceAxis(string name, float? value)
    {
        if (axes.TryGetValue(name, out var a)) a.forced = value;
        else Debug.LogError($"Input axis '{name}' is not set up.");
    }

    public bool HasAxis(string name) => axes.ContainsKey(name);

    // ---- frame ---------------------------------------------------------------------------------

    internal void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        BeforePoll?.Invoke(this);
        Backend?.Poll(Raw);

        // device keys: only their changes count, so scripted keys and device keys can mix
        if (Backend is not null)
        {
            for (int k = 1; k < Raw.Keys.Length && k < held.Length; k++)
            {
                bool now = Raw.Keys[k];
                if (now != prevDevice[k]) queued.Add(((KeyCode)k, now));
                prevDevice[k] = now;
            }
        }
        foreach (var (key, pressed) in queued)
        {
            int k = (int)key;
            if (pressed && !held[k])
            {
                LastDevice = PadNames.IsPadKey(key) ? InputDevice.Pad
                    : key is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2 ? InputDevice.Pointer : InputDevice.Keyboard;
            }
            if (pressed && !held[k]) { held[k] = true; down[k] = true; }
            else if (!pressed && held[k]) { held[k] = false; up[k] = true; }
        }
        queued.Clear();

        ScrollDelta = Raw.Wheel + pendingWheel.X;
        Raw.Wheel = 0;
        pendingWheel = Vector2.Zero;
        MouseDelta = mouseKnown ? Raw.Mouse - lastMouse : Vector2.Zero;
        lastMouse = Raw.Mouse;
        mouseKnown = true;

        if (Stick.LengthSquared() > 0.25f) LastDevice = InputDevice.Pad;
        UpdateTouch();
        UpdateAxes(runtime.Time.UnscaledDeltaTime);
    }

    internal void EndFrame() { }

    private void UpdateTouch()
    {
        int m = (int)KeyCode.Mouse0;
        touchEndedThisFrame = false;
        if (down[m])
        {
            touchActive = true;
            touch = new Touch { FingerId = 0, Position = Raw.Mouse, DeltaPosition = Vector2.Zero, Phase = TouchPhase.Began, TapCount = 1 };
        }
        else if (up[m] && touchActive)
        {
            touch.DeltaPosition = Raw.Mouse - touch.Position;
            touch.Position = Raw.Mouse;
            touch.Phase = TouchPhase.Ended;
            touchActive = false;
            touchEndedThisFrame = true;
        }
        else if (touchActive)
        {
            touch.DeltaPosition = Raw.Mouse - touch.Position;
            touch.Phase = touch.DeltaPosition.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            touch.Position = Raw.Mouse;
        }
    }

    private void UpdateAxes(float dt)
    {
        foreach (var a in axes.Values)
        {
            switch (a.Source)
            {
                case 1: a.raw = a.value = MouseDelta.X * a.Sensitivity; break;
                case 2: a.raw = a.value = MouseDelta.Y * a.Sensitivity; break;
                case 3: a.raw = a.value = ScrollDelta * a.Sensitivity; break;
                default:
                {
                    float target = 0f;
                    if (held[(int)a.Positive] || held[(int)a.AltPositive]) target += 1f;
                    if (held[(int)a.Negative] || held[(int)a.AltNegative]) target -= 1f;
                    float stick = a.StickX ? Stick.X : a.StickY ? Stick.Y : 0f;
                    if (MathF.Abs(stick) < 0.19f) stick = 0f;
                    if (target == 0f && stick != 0f)
                    {
                        // an analogue stick gives its value directly
                        a.raw = MathF.Sign(stick);
                        a.value = Math.Clamp(stick, -1f, 1f);
                        break;
                    }
                    a.raw = target;
                    if (target != 0f)
                    {
                        if (a.Snap && MathF.Sign(a.value) == -MathF.Sign(target) && a.value != 0f) a.value = 0f;
                        a.value = Mathf.MoveTowards(a.value, target, a.Sensitivity * dt);
                    }
                    else
                    {
                        a.value = Mathf.MoveTowards(a.value, 0f, a.Gravity * dt);
                    }
                    if (MathF.Abs(a.value) < a.Dead) a.value = 0f;
                    break;
                }
            }
            if (a.forced is { } f)
            {
                a.value = Math.Clamp(f, -1f, 1f);
                a.raw = f == 0 ? 0 : MathF.Sign(f);
            }
        }
    }

    // ---- reads ---------------------------------------------------------------------------------

    public bool GetKey(KeyCode k) => held[(int)k];
    public bool GetKeyDown(KeyCode k) => down[(int)k];
    public bool GetKeyUp(KeyCode k) => up[(int)k];

    public float GetAxis(string name)
    {
        if (axes.TryGetValue(name, out var a)) return a.value;
        Debug.LogError($"Input axis '{name}' is not set up.");
        return 0f;
    }

    public float GetAxisRaw(string name)
    {
        if (axes.TryGetValue(name, out var a)) return a.raw;
        Debug.LogError($"Input axis '{name}' is not set up.");
        return 0f;
    }

    public bool GetMouseButton(int b) => held[(int)KeyCode.Mouse0 + b];
    public bool GetMouseButtonDown(int b) => down[(int)KeyCode.Mouse0 + b];
    public bool GetMouseButtonUp(int b) => up[(int)KeyCode.Mouse0 + b];

    /// <summary>The mouse seen as the single touch: one while held and in the frame it lifts.</summary>
    public int TouchCount => touchActive || touchEndedThisFrame ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        return touch;
    }

    public bool AnyKey
    {
        get { foreach (var h in held) if (h) return true; return false; }
    }

    public bool AnyKeyDown
    {
        get { foreach (var d in down) if (d) return true; return false; }
    }
}

/// <summary>Static view of the running engine's input.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public static Vector3 MousePosition => new(S.MousePosition, 0f);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;
    /// <summary>Whether a key or pad button bound to the action is held.</summary>
    public static bool GetAction(string id) => S.GetAction(id);
    public static bool GetActionDown(string id) => S.GetActionDown(id);
    /// <summary>The action's last held key or button came up this frame.</summary>
    public static bool GetActionUp(string id) => S.GetActionUp(id);
    public static InputBindings Bindings => S.Bindings;
    public static InputDevice LastDevice => S.LastDevice;
    public static Vector2 MouseScrollDelta => new(0, S.ScrollDelta);
}
