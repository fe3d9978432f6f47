using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>Gamepad buttons by position on a standard pad (south face button = A).</summary>
public enum PadButton
{
    None = 0,
    A, B, X, Y, LeftShoulder, RightShoulder, Back, Start, LeftStick, RightStick,
    LeftTrigger, RightTrigger, DpadUp, DpadRight, DpadDown, DpadLeft, Guide,
}

/// <summary>Gamepad axes by position; sticks are −1..1 (y down as the pad reports it), triggers 0..1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Names of pad buttons and axes in the common controller-mapping format, and their engine key codes.</summary>
public static class PadNames
{
    private static readonly (PadButton button, string name)[] buttons =
    {
        (PadButton.A, "a"), (PadButton.B, "b"), (PadButton.X, "x"), (PadButton.Y, "y"),
        (PadButton.LeftShoulder, "leftshoulder"), (PadButton.RightShoulder, "rightshoulder"),
        (PadButton.Back, "back"), (PadButton.Start, "start"),
        (PadButton.LeftStick, "leftstick"), (PadButton.RightStick, "rightstick"),
        (PadButton.LeftTrigger, "lefttrigger"), (PadButton.RightTrigger, "righttrigger"),
        (PadButton.DpadUp, "dpup"), (PadButton.DpadRight, "dpright"), (PadButton.DpadDown, "dpdown"), (PadButton.DpadLeft, "dpleft"),
        (PadButton.Guide, "guide"),
    };

    private static readonly (PadAxis axis, string name)[] axes =
    {
        (PadAxis.LeftX, "leftx"), (PadAxis.LeftY, "lefty"), (PadAxis.RightX, "rightx"), (PadAxis.RightY, "righty"),
        (PadAxis.LeftTrigger, "lefttrigger"), (PadAxis.RightTrigger, "righttrigger"),
    };

    /// <summary>The mapping-format name of a button ("a", "leftshoulder", "dpup").</summary>
    public static string Name(PadButton b) => Array.Find(buttons, p => p.button == b).name ?? "";

    /// <summary>A short name for on-screen hints: "A", "LB", "RT", "D-pad up".</summary>
    public static string Label(PadButton b) => b switch
    {
        PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT", PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "L3", PadButton.RightStick => "R3",
        PadButton.DpadUp => "D-pad up", PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left", PadButton.DpadRight => "D-pad right",
        PadButton.None => "",
        _ => b.ToString(),
    };

    /// <summary>Parses a button as scripts and the settings write it: "A", "a", "leftshoulder", "LB", "DpadUp", "dpup".</summary>
    public static bool TryParseButton(string text, out PadButton button)
    {
        button = PadButton.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim().ToLowerInvariant();
        foreach (var (b, n) in buttons) if (n == t) { button = b; return true; }
        switch (t)
        {
            case "lb": button = PadButton.LeftShoulder; return true;
            case "rb": button = PadButton.RightShoulder; return true;
            case "lt": button = PadButton.LeftTrigger; return true;
            case "rt": button = PadButton.RightTrigger; return true;
            case "l3": button = PadButton.LeftStick; return true;
            case "r3": button = PadButton.RightStick; return true;
            case "select": button = PadButton.Back; return true;
        }
        return Enum.TryParse(text.Trim(), ignoreCase: true, out button) && button != PadButton.None && Enum.IsDefined(button);
    }

    /// <summary>Parses an axis: "LEFTX", "leftx", "LeftX", "lefttrigger".</summary>
    public static bool TryParseAxis(string text, out PadAxis axis)
    {
        axis = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim().ToLowerInvariant();
        foreach (var (a, n) in axes) if (n == t) { axis = a; return true; }
        return false;
    }

    /// <summary>The key code the first pad's button arrives as (JoystickButton0 = A, 1 = B, 2 = X, 3 = Y ...).</summary>
    public static KeyCode Key(PadButton b) => b switch
    {
        PadButton.A => KeyCode.JoystickButton0,
        PadButton.B => KeyCode.JoystickButton1,
        PadButton.X => KeyCode.JoystickButton2,
        PadButton.Y => KeyCode.JoystickButton3,
        PadButton.LeftShoulder => KeyCode.JoystickButton4,
        PadButton.RightShoulder => KeyCode.JoystickButton5,
        PadButton.Back => KeyCode.JoystickButton6,
        PadButton.Start => KeyCode.JoystickButton7,
        PadButton.LeftStick => KeyCode.JoystickButton8,
        PadButton.RightStick => KeyCode.JoystickButton9,
        PadButton.LeftTrigger => KeyCode.JoystickButton10,
        PadButton.RightTrigger => KeyCode.JoystickButton11,
        PadButton.DpadUp => KeyCode.JoystickButton12,
        PadButton.DpadRight => KeyCode.JoystickButton13,
        PadButton.DpadDown => KeyCode.JoystickButton14,
        PadButton.DpadLeft => KeyCode.JoystickButton15,
        _ => KeyCode.None,
    };

    /// <summary>The button a pad key code stands for (None for any other key).</summary>
    public static PadButton FromKey(KeyCode k)
    {
        foreach (var b in Enum.GetValues<PadButton>()) if (b != PadButton.None && Key(b) == k) return b;
        return PadButton.None;
    }

    public static bool IsPadKey(KeyCode k) => k >= KeyCode.JoystickButton0 && k <= KeyCode.JoystickButton15;
}

/// <summary>
/// One controller mapping in the common one-line format: "GUID,name,target:source,...", where the GUID
/// is 32 hex digits, a target is a pad button or axis name ("a", "leftx", "dpup"), and a source is a raw
/// button ("b3"), axis ("a1", "+a2", "-a2", "a5~") or hat ("h0.4"). "platform:..." and "crc:..." are kept as
/// they stand. A mapping teaches the window backend how an unknown pad's raw buttons line up with the
/// standard layout.
/// </summary>
public sealed class GamepadMapping
{
    private static readonly HashSet<string> AxisTargets = new(StringComparer.Ordinal) { "leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger" };
    private static readonly HashSet<string> ButtonTargets = new(StringComparer.Ordinal)
    {
        "a", "b", "x", "y", "back", "guide", "start", "leftstick", "rightstick", "leftshoulder", "rightshoulder",
        "dpup", "dpdown", "dpleft", "dpright", "misc1", "paddle1", "paddle2", "paddle3", "paddle4", "touchpad",
    };

    private GamepadMapping(string guid, string name, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        Guid = guid;
        Name = name;
        Fields = fields;
    }

    public string Guid { get; }
    public string Name { get; }
    /// <summary>Every "target:source" pair in file order (platform and crc included).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    /// <summary>The raw source a target is wired to ("b0"), or null.</summary>
    public string? SourceOf(string target)
    {
        foreach (var f in Fields) if (f.Key == target) return f.Value;
        return null;
    }

    /// <summary>Parses one mapping line; a bad one raises <see cref="FormatException"/> saying what is wrong.</summary>
    public static GamepadMapping Parse(string line)
    {
        if (!TryParse(line, out var m, out var error)) throw new FormatException(error);
        return m!;
    }

    public static bool TryParse(string line, out GamepadMapping? mapping, out string error)
    {
        mapping = null;
        error = "";
        if (line is null) { error = "the mapping is empty"; return false; }
        var parts = line.Trim().Split(',');
        if (parts.Length < 3) { error = "expected GUID,name,target:source,..."; return false; }
        var guid = parts[0].Trim();
        if (guid.Length != 32 || !guid.All(Uri.IsHexDigit)) { error = $"'{guid}' is not a 32-digit hex GUID"; return false; }
        var name = parts[1].Trim();
        if (name.Length == 0) { error = "the pad has no name"; return false; }
        var fields = new List<KeyValuePair<string, string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 2; i < parts.Length; i++)
        {
            var p = parts[i].Trim();
            if (p.Length == 0) continue; // lines usually end with a comma
            int colon = p.IndexOf(':');
            if (colon <= 0 || colon == p.Length - 1) { error = $"'{p}' is not target:source"; return false; }
            var target = p[..colon];
            var source = p[(colon + 1)..];
            if (target is "platform" or "crc" or "hint" or "sdk>=" or "sdk<=") { fields.Add(new(target, source)); continue; }
            // a half-axis target such as "+leftx" is allowed
            var bare = target.TrimStart('+', '-');
            if (!AxisTargets.Contains(bare) && !ButtonTargets.Contains(bare)) { error = $"unknown target '{target}'"; return false; }
            if (!ValidSource(source)) { error = $"'{source}' is not a button (b0), axis (a0, +a0, a0~) or hat (h0.1) for '{target}'"; return false; }
            if (!seen.Add(target)) { error = $"'{target}' is mapped twice"; return false; }
            fields.Add(new(target, source));
        }
        if (seen.Count == 0) { error = "the mapping maps nothing"; return false; }
        mapping = new GamepadMapping(guid, name, fields);
        return true;
    }

    private static bool ValidSource(string s)
    {
        if (s.Length < 2) return false;
        if (s[0] == 'b') return Digits(s[1..]);
        if (s[0] == 'h')
        {
            int dot = s.IndexOf('.');
            return dot > 1 && Digits(s[1..dot]) && s[(dot + 1)..] is "1" or "2" or "4" or "8";
        }
        var a = s.TrimStart('+', '-');
        if (a.EndsWith('~')) a = a[..^1];
        return a.Length >= 2 && a[0] == 'a' && Digits(a[1..]);
    }

    private static bool Digits(string s) => s.Length > 0 && s.Length <= 3 && s.All(char.IsAsciiDigit);

    /// <summary>The mapping line again, in canonical form (trailing comma, as mapping files write it).</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(Guid).Append(',').Append(Name).Append(',');
        foreach (var f in Fields) sb.Append(f.Key).Append(':').Append(f.Value).Append(',');
        return sb.ToString();
    }

    /// <summary>
    /// Parses a block of mapping lines ("#" comments and blank lines skipped). Good lines are returned;
    /// each bad one adds "line N: why" to <paramref name="errors"/>.
    /// </summary>
    public static List<GamepadMapping> ParseAll(string text, List<string> errors)
    {
        var list = new List<GamepadMapping>();
        var lines = (text ?? "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i].Trim();
            if (l.Length == 0 || l[0] == '#') continue;
            if (TryParse(l, out var m, out var e)) list.Add(m!);
            else errors.Add($"line {i + 1}: {e}");
        }
        return list;
    }

    internal static string Format(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
