/*
 * Gives keys, mouse buttons and gamepad buttons one shared enum and turns text into its values.
 * TryParse tries a lone digit first, then a few aliases, and last the enum's own member names. It
 * keeps no state and returns false for text it can't match.
 */
namespace Engine;

/// <summary>Keyboard keys, mouse buttons and gamepad buttons as game code names them.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    /// <summary>
    /// Keep these ten consecutive and ascending: TryParse adds the digit to Alpha0, so "7" gives
    /// Alpha7.
    /// </summary>
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
    Mouse0, Mouse1, Mouse2,
    JoystickButton0, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4, JoystickButton5,
    JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9, JoystickButton10, JoystickButton11,
    JoystickButton12, JoystickButton13, JoystickButton14, JoystickButton15,
}

public static class KeyNames
{
    /// <summary>Parses a key name as scripts write it: "Space", "W", "w", "2", "UpArrow", "Up", "Shift".</summary>
    public static bool TryParse(string text, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        // Must run before Enum.TryParse, which reads numeric text as an underlying value: "2"
        // would give Tab instead of Alpha2.
        if (text.Length == 1 && char.IsDigit(text[0])) { key = KeyCode.Alpha0 + (text[0] - '0'); return true; }
        switch (text.ToLowerInvariant())
        {
            case "up": key = KeyCode.UpArrow; return true;
            case "down": key = KeyCode.DownArrow; return true;
            case "left": key = KeyCode.LeftArrow; return true;
            case "right": key = KeyCode.RightArrow; return true;
            // A name without a side means the left key only; the right one needs its full name,
            // "RightShift".
            case "shift": key = KeyCode.LeftShift; return true;
            case "ctrl": case "control": key = KeyCode.LeftControl; return true;
            case "enter": key = KeyCode.Return; return true;
            case "esc": key = KeyCode.Escape; return true;
        }
        // IsDefined rejects numbers that Enum.TryParse accepts without a matching member, such as
        // "999"; "None" also returns false.
        return Enum.TryParse(text, ignoreCase: true, out key) && key != KeyCode.None && Enum.IsDefined(key);
    }
}
