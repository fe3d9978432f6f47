/*
 * Turns a text script into timed input events and plays them back against the input state. Parse
 * checks each line and sorts the events by time; Load does the same for a file. The caller then
 * runs Apply once per frame, and a cursor moves through the sorted list, queuing key changes and
 * setting pointer, stick and axis values. Bad syntax stops parsing with an exception, whereas an
 * unknown axis or a click that hits nothing is only logged during playback.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// Scripted input: one event per line, "TIME VERB ARGS", TIME in unscaled game seconds. Events are fed
/// through the same input state as the devices, at the start of the first frame whose clock reached them.
/// Pointer coordinates are reference-resolution pixels from the top-left corner (as in a screenshot).
/// </summary>
public sealed class InputScript
{
    public enum Verb { KeyDown, KeyUp, Axis, Press, Move, Release, Tap, Click, PadDown, PadUp, PadAxis }

    /// <summary>
    /// Only the fields the verb needs are filled; the rest keep their defaults. Line is the 1-based
    /// source line, kept so that playback errors can point at it.
    /// </summary>
    public sealed record Event(int Line, double Time, Verb Verb, KeyCode Key = KeyCode.None, string Name = "", float X = 0, float Y = 0, float Value = 0,
        PadButton Button = PadButton.None, PadAxis PadAxis = PadAxis.LeftX);

    /// <summary>
    /// Sorted by time, which Apply relies on: it stops at the first event that is not due yet.
    /// </summary>
    private readonly List<Event> events;
    /// <summary>
    /// Index of the first event not yet applied. It only moves forward, so an instance plays once.
    /// </summary>
    private int next;
    private bool releaseTapNextFrame;

    private InputScript(List<Event> events) => this.events = events;

    public IReadOnlyList<Event> Events => events;
    /// <summary>
    /// A script ending in a tap is not finished when the tap is applied; one more Apply must queue
    /// its release.
    /// </summary>
    public bool Finished => next >= events.Count && !releaseTapNextFrame;

    /// <summary>Hook that clicks a UI element by name; returns false when nothing matches.</summary>
    public Func<string, bool>? ClickHandler { get; set; }

    public static InputScript Load(string path)
    {
        string text;
        // I/O and access failures become FormatException, so a caller can handle unreadable and
        // malformed scripts alike.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"input script {path}: cannot read it ({e.Message})");
        }
        return Parse(text, path);
    }

    /// <summary>Parses a script; a bad line raises <see cref="FormatException"/> naming the source and line.</summary>
    public static InputScript Parse(string text, string source = "input")
    {
        var list = new List<Event>();
        // Windows line endings leave a '\r' on each piece, which the Trim below removes. Blank and
        // comment lines still count towards line numbers.
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // A '#' starts a comment anywhere in the line, so a name containing one is cut there.
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var ev = ParseLine(line, i + 1, out var error);
            if (ev is null) throw new FormatException($"{source} line {i + 1}: {error} (in \"{lines[i].Trim()}\")");
            list.Add(ev);
        }
        // stable: events at the same time keep their file order
        var sorted = list.Select((e, idx) => (e, idx)).OrderBy(p => p.e.Time).ThenBy(p => p.idx).Select(p => p.e).ToList();
        return new InputScript(sorted);
    }

    /// <summary>
    /// Returns null with error set, or an event with error empty; the caller adds the source and
    /// line to the message.
    /// </summary>
    private static Event? ParseLine(string line, int n, out string error)
    {
        error = "";
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) { error = "expected TIME VERB ARGS"; return null; }
        // The invariant culture makes "1.5" read the same whatever the machine's locale.
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || double.IsNaN(t) || double.IsInfinity(t))
        {
            error = $"'{parts[0]}' is not a time in seconds"; return null;
        }
        string verb = parts[1].ToLowerInvariant();
        string[] args = parts[2..];
        switch (verb)
        {
            // The verb was lowercased but its arguments were not: "KEY down" is accepted, "key
            // Down" is refused.
            case "key":
                if (args.Length != 2 || (args[0] != "down" && args[0] != "up")) { error = "expected 'key down NAME' or 'key up NAME'"; return null; }
                if (!KeyNames.TryParse(args[1], out var key)) { error = $"unknown key '{args[1]}'"; return null; }
                return new Event(n, t, args[0] == "down" ? Verb.KeyDown : Verb.KeyUp, key);
            case "axis":
            {
                if (args.Length < 2) { error = "expected 'axis NAME VALUE'"; return null; }
                if (!float.TryParse(args[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || float.IsNaN(v)) { error = $"'{args[^1]}' is not a number"; return null; }
                // The last word is the value and all words before it form the name, so "axis Mouse
                // X 0.5" gives "Mouse X" and 0.5. Whether the axis exists is checked in Apply.
                // Values beyond 1 pass here and are clamped when InputState updates its axes.
                return new Event(n, t, Verb.Axis, Name: string.Join(' ', args[..^1]), Value: v);
            }
            case "press":
            case "move":
            case "tap":
            {
                if (args.Length != 2
                    || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    || !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                    || !float.IsFinite(x) || !float.IsFinite(y))
                {
                    error = $"expected '{verb} X Y' with numbers"; return null;
                }
                return new Event(n, t, verb == "press" ? Verb.Press : verb == "move" ? Verb.Move : Verb.Tap, X: x, Y: y);
            }
            case "pad":
                if (args.Length == 3 && args[0] == "button" && (args[1] == "down" || args[1] == "up"))
                {
                    // A button without a key code is refused here because SetPadButton would
                    // silently ignore it.
                    if (!PadNames.TryParseButton(args[2], out var b) || PadNames.Key(b) == KeyCode.None) { error = $"unknown pad button '{args[2]}'"; return null; }
                    return new Event(n, t, args[1] == "down" ? Verb.PadDown : Verb.PadUp, Button: b);
                }
                if (args.Length == 3 && args[0] == "axis")
                {
                    if (!PadNames.TryParseAxis(args[1], out var ax) || ax is not (PadAxis.LeftX or PadAxis.LeftY)) { error = $"unknown pad axis '{args[1]}' (LEFTX, LEFTY)"; return null; }
                    if (!float.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < -1f || v > 1f) { error = $"'{args[2]}' is not a number from -1 to 1"; return null; }
                    return new Event(n, t, Verb.PadAxis, PadAxis: ax, Value: v);
                }
                error = "expected 'pad button down|up NAME' or 'pad axis LEFTX|LEFTY VALUE'";
                return null;
            case "release":
                if (args.Length != 0) { error = "'release' takes no arguments"; return null; }
                return new Event(n, t, Verb.Release);
            case "click":
                if (args.Length < 1) { error = "expected 'click NAME'"; return null; }
                // Words are rejoined with single spaces, so a run of spaces inside a name
                // collapses to one.
                return new Event(n, t, Verb.Click, Name: string.Join(' ', args));
            default:
                error = $"unknown verb '{parts[1]}' (key, pad, axis, press, move, release, tap, click)";
                return null;
        }
    }

    /// <summary>Feeds the events that are due into the input state. Call at the start of every frame.</summary>
    public void Apply(InputState input, ScreenState screen, double unscaledTime)
    {
        // Queued ahead of this frame's events, so a press due now comes after the release and
        // registers as a new press.
        if (releaseTapNextFrame)
        {
            input.SetKey(KeyCode.Mouse0, false);
            releaseTapNextFrame = false;
        }
        // The small tolerance absorbs rounding in a summed clock: ten steps of 0.1 give
        // 0.9999999999999999, yet an event at 1.0 still fires. After a long frame, several due
        // events run in one call.
        while (next < events.Count && events[next].Time <= unscaledTime + 1e-9)
        {
            // The cursor advances before the event runs, so one that fails is not retried.
            var e = events[next++];
            switch (e.Verb)
            {
                case Verb.KeyDown: input.SetKey(e.Key, true); break;
                case Verb.KeyUp: input.SetKey(e.Key, false); break;
                case Verb.Axis:
                    // The value holds until another event changes it; 0 pins the axis at rest and
                    // does not return it to the devices.
                    if (input.HasAxis(e.Name)) input.ForceAxis(e.Name, e.Value);
                    else Debug.LogError($"Input script line {e.Line}: there is no input axis '{e.Name}'.");
                    break;
                case Verb.Press:
                    // The position is written at once while the key change waits in a queue, so a
                    // move later in the same frame also shifts where the press lands.
                    input.SetMouse(screen.FromReferenceTopLeft(e.X, e.Y));
                    input.SetKey(KeyCode.Mouse0, true);
                    break;
                case Verb.Move:
                    input.SetMouse(screen.FromReferenceTopLeft(e.X, e.Y));
                    break;
                case Verb.PadDown: input.SetPadButton(e.Button, true); break;
                case Verb.PadUp: input.SetPadButton(e.Button, false); break;
                case Verb.PadAxis:
                {
                    // the pad reports y down, as the mapping format has it; the engine's stick is y up
                    var s = input.Stick;
                    // Starts from the current stick, so changing one axis keeps the other. LEFTY 1
                    // becomes Y = -1.
                    s = e.PadAxis == PadAxis.LeftX ? s with { X = e.Value } : s with { Y = -e.Value };
                    // With both axes at zero the stick goes back to the device instead of being
                    // held centred.
                    input.SetScriptStick(s == Vector2.Zero ? null : s);
                    break;
                }
                case Verb.Release:
                    input.SetKey(KeyCode.Mouse0, false);
                    break;
                case Verb.Tap:
                    input.SetMouse(screen.FromReferenceTopLeft(e.X, e.Y));
                    input.SetKey(KeyCode.Mouse0, true);
                    // The touch view starts and ends a touch in separate frames, so the release
                    // has to wait. Two taps with the same time therefore land in successive
                    // frames.
                    releaseTapNextFrame = true;
                    return; // the release comes next frame; later events wait for it
                case Verb.Click:
                    // Clicks go straight to the hook without moving the pointer; a missing hook is
                    // logged like a missed element, and playback continues.
                    if (ClickHandler is null || !ClickHandler(e.Name))
                        Debug.LogError($"Input script line {e.Line}: click '{e.Name}' found no active interactable UI element.");
                    break;
            }
        }
    }
}
