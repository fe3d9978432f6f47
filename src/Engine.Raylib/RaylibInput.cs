using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Reads raylib's keyboard, mouse and first gamepad into the engine's raw input record each frame.
/// The mouse is reported in pixels from the bottom-left corner; the gamepad's left stick with y up.
/// Pads the window library does not know are taught through controller mapping lines kept under
/// "settings.pad.mappings" in the preference store (one per line; bad lines are reported and skipped).
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly (KeyCode key, KeyboardKey raylib)[] keyTable = KeyMap.Keys;
    private static readonly (KeyCode key, GamepadButton button)[] padTable = KeyMap.GamepadButtons;

    public const string MappingsKey = "settings.pad.mappings";

    private Vector2? lastDeviceMouse;
    private bool mappingsApplied;

    /// <summary>Hands the valid mapping lines of <paramref name="text"/> to the window library; returns how many it took.</summary>
    public static int ApplyMappings(string text, Action<string>? warn = null)
    {
        var errors = new List<string>();
        var good = GamepadMapping.ParseAll(text, errors);
        foreach (var e in errors) warn?.Invoke($"Pad mapping {e}; skipped.");
        if (good.Count == 0) return 0;
        int r = Raylib.SetGamepadMappings(string.Join("\n", good.Select(m => m.ToString())));
        return r > 0 ? good.Count : 0;
    }

    public void Poll(RawInput raw)
    {
        if (!mappingsApplied)
        {
            mappingsApplied = true;
            if (Runtime.CurrentOrNull is { } rt && rt.Prefs.GetString(MappingsKey, "") is { Length: > 0 } text)
                ApplyMappings(text, line => rt.Log.Write(LogLevel.Warning, line));
        }

        var keys = raw.Keys;
        foreach (var (key, rk) in keyTable) keys[(int)key] = Raylib.IsKeyDown(rk);
        keys[(int)KeyCode.Mouse0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        keys[(int)KeyCode.Mouse1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        keys[(int)KeyCode.Mouse2] = Raylib.IsMouseButtonDown(MouseButton.Middle);

        // Only a real cursor movement overrides the pointer, so scripted presses and moves stay put.
        var m = Raylib.GetMousePosition();
        var device = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        if (lastDeviceMouse != device) raw.Mouse = device;
        lastDeviceMouse = device;
        raw.Wheel += Raylib.GetMouseWheelMove();

        if (Raylib.IsGamepadAvailable(0))
        {
            raw.Stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            foreach (var (key, button) in padTable) keys[(int)key] = Raylib.IsGamepadButtonDown(0, button);
        }
        else
        {
            raw.Stick = Vector2.Zero;
            foreach (var (key, _) in padTable) keys[(int)key] = false;
        }

        raw.FocusLost = !Raylib.IsWindowFocused();
        raw.CloseRequested |= Raylib.WindowShouldClose();
    }
}

/// <summary>Which raylib key or gamepad button stands for each engine key code.</summary>
internal static class KeyMap
{
    public static readonly (KeyCode, KeyboardKey)[] Keys = Build();

    /// <summary>Face buttons first (south, east, west, north), then shoulders, back/start, sticks, triggers and the pad.</summary>
    public static readonly (KeyCode, GamepadButton)[] GamepadButtons =
    {
        (KeyCode.JoystickButton0, GamepadButton.RightFaceDown),
        (KeyCode.JoystickButton1, GamepadButton.RightFaceRight),
        (KeyCode.JoystickButton2, GamepadButton.RightFaceLeft),
        (KeyCode.JoystickButton3, GamepadButton.RightFaceUp),
        (KeyCode.JoystickButton4, GamepadButton.LeftTrigger1),
        (KeyCode.JoystickButton5, GamepadButton.RightTrigger1),
        (KeyCode.JoystickButton6, GamepadButton.MiddleLeft),
        (KeyCode.JoystickButton7, GamepadButton.MiddleRight),
        (KeyCode.JoystickButton8, GamepadButton.LeftThumb),
        (KeyCode.JoystickButton9, GamepadButton.RightThumb),
        (KeyCode.JoystickButton10, GamepadButton.LeftTrigger2),
        (KeyCode.JoystickButton11, GamepadButton.RightTrigger2),
        (KeyCode.JoystickButton12, GamepadButton.LeftFaceUp),
        (KeyCode.JoystickButton13, GamepadButton.LeftFaceRight),
        (KeyCode.JoystickButton14, GamepadButton.LeftFaceDown),
        (KeyCode.JoystickButton15, GamepadButton.LeftFaceLeft),
    };

    private static (KeyCode, KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.BackQuote, KeyboardKey.Grave),
        };
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
