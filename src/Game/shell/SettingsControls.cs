/*
 * Builds the key-binding page in code and runs the capture of a new key. Open returns the page
 * already there or makes a canvas with a fixed pool of rows; Refresh fills them from the current
 * group's actions, matching row and action by index. A press on a binding button calls Wait, which
 * records the action and slot and raises Capturing; Update takes the next key, tries the binding
 * and drops the wait whatever the result. Capturing and CaptureEndedFrame are static but kept per
 * running engine, so code outside the page can tell a captured key from a menu key.
 */
namespace Game;

/// <summary>
/// The controls page of the settings: one group of actions at a time (riding, cartoon ride, puzzle, parking
/// lot, general), each with its two keys and its pad button. Pressing one waits for the next key or pad
/// button and binds it; a clash is refused with the reason, Escape leaves the binding as it was.
/// </summary>
public sealed class SettingsControls : Component
{
    public static readonly (string group, string title)[] Groups =
    {
        ("ride", "Riding"), ("toon", "Cartoon ride"), ("puzzle", "Puzzle"), ("parking", "Parking lot"), (InputAction.General, "General"),
    };

    /// <summary>
    /// Open builds this many rows once and Actions cuts a group off at the same number, so a
    /// seventeenth action in a group would not be shown.
    /// </summary>
    private const int MaxRows = 16;

    public int group;
    public Text? groupLabel;
    public Text? message;
    private readonly List<(GameObject row, Text label, Text[] keys, Text pad)> rows = new();
    private (string id, int slot)? waiting;   // slot 0 and 1 are keys, 2 the pad button
    private long waitingSince;

    // kept per engine: a capture on one engine's controls page says nothing about another's keys
    private sealed class CaptureState
    {
        public bool Capturing;
        public long EndedFrame = -1;
    }

    /// <summary>
    /// The key is held weakly, so an entry does not keep a finished engine in memory.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, CaptureState> captures = new();

    /// <summary>
    /// Reads go through here and create nothing, so the getters answer false and -1 while no engine
    /// runs or no capture has been started.
    /// </summary>
    private static CaptureState? Known => Runtime.CurrentOrNull is { } rt && captures.TryGetValue(rt, out var c) ? c : null;

    /// <summary>
    /// Writes go through here and create the engine's entry on first use.
    /// </summary>
    private static CaptureState Capture => captures.GetValue(Runtime.Current, _ => new CaptureState());

    /// <summary>True while a binding waits for its key; menus leave the keys alone meanwhile.</summary>
    public static bool Capturing
    {
        get => Known?.Capturing ?? false;
        private set => Capture.Capturing = value;
    }

    /// <summary>The frame the last capture ended in: that key press was the binding, not a menu key.</summary>
    public static long CaptureEndedFrame
    {
        get => Known?.EndedFrame ?? -1;
        private set => Capture.EndedFrame = value;
    }

    public static SettingsControls Open()
    {
        var existing = FindObjectOfType<SettingsControls>();
        if (existing is not null) return existing;
        var canvas = Theme.Canvas("ControlsCanvas", 20010);
        var card = Theme.Dialog(canvas.Transform, "ControlsPanel", "CONTROLS", new Vector2(700f, 700f), out var panel);
        panel.AddComponent<UiPanel>();
        // The component is added before the buttons because their handlers capture it.
        var c = canvas.GameObject.AddComponent<SettingsControls>();

        var step = Theme.Button(card.Transform, "StepControlsGroup", "", () => c.StepGroup(1), ButtonStyle.Card, textSize: 24f);
        step.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -82f), new Vector2(320f, 40f));
        step.GameObject.AddComponent<ValueStepper>().step = c.StepGroup;
        c.groupLabel = Theme.Label(step.Transform, "Value", "", 22f, Theme.TextLight, bold: true);
        c.groupLabel.RectTransform.Stretch(8f, 2f, 8f, 2f);

        for (int i = 0; i < MaxRows; i++)
        {
            // Rows are 28 high and step down by 29: row 0 sits at -126, row 15 at -561.
            float y = -126f - i * 29f;
            var row = Theme.Node(card.Transform, "ControlRow:" + i);
            row.Place(TextAnchor.UpperCenter, new Vector2(0f, y), new Vector2(640f, 28f));
            var label = Theme.Label(row.Transform, "Action", "", 19f, Theme.TextLight, TextAnchor.MiddleLeft);
            label.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(0f, 0f), new Vector2(200f, 28f));
            var keys = new Text[2];
            for (int k = 0; k < 2; k++)
            {
                // Copies for the handler: a for loop has one variable for all its passes, so
                // without them a press would call Wait(16, 2).
                int slot = k, index = i;
                var b = Theme.Button(row.Transform, $"BindKey:{i}:{k}", "", () => c.Wait(index, slot), ButtonStyle.Card, textSize: 18f);
                b.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(210f + k * 150f, 0f), new Vector2(140f, 28f));
                keys[k] = Theme.Label(b.Transform, "Value", "", 18f, Theme.TextLight, bold: true);
                keys[k].RectTransform.Stretch(4f, 0f, 4f, 0f);
            }
            int rowIndex = i;
            var pb = Theme.Button(row.Transform, $"BindPad:{i}", "", () => c.Wait(rowIndex, 2), ButtonStyle.Card, textSize: 18f);
            pb.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(510f, 0f), new Vector2(130f, 28f));
            var pad = Theme.Label(pb.Transform, "Value", "", 18f, Theme.TextLight, bold: true);
            pad.RectTransform.Stretch(4f, 0f, 4f, 0f);
            c.rows.Add((row.GameObject, label, keys, pad));
        }

        c.message = Theme.Label(card.Transform, "ControlsMessage", "Choose a key to change it.", 18f, Theme.TextMuted);
        c.message.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 82f), new Vector2(640f, 26f));
        var back = Theme.Button(card.Transform, "CloseControls", "BACK", Close, ButtonStyle.Primary, SpriteShape.ArrowLeft);
        back.RectTransform.Place(TextAnchor.LowerRight, new Vector2(-30f, 20f), new Vector2(220f, 56f));
        var reset = Theme.Button(card.Transform, "ResetBindings", "RESET KEYS", () =>
        {
            Input.Bindings.ResetToDefaults();
            c.Say("Every key and pad button is back to its default.");
            c.Refresh();
        }, ButtonStyle.Ghost, textSize: 22f);
        reset.RectTransform.Place(TextAnchor.LowerLeft, new Vector2(30f, 20f), new Vector2(220f, 56f));
        c.Refresh();
        return c;
    }

    public static void Close()
    {
        if (FindObjectOfType<SettingsControls>() is { } open)
        {
            Capturing = false;
            Destroy(open.GameObject);
        }
    }

    // a scene change takes the page away mid-wait: the menus get their keys back
    protected override void OnDestroy()
    {
        if (waiting is not null) Capturing = false;
    }

    private List<InputAction> Actions()
        => InputBindings.Catalog.Where(a => a.Group == Groups[group].group).Take(MaxRows).ToList();

    public void StepGroup(int d)
    {
        // Adding the length before the second remainder keeps the index in range for negative
        // steps: from group 0 with d = -1, -1 % 5 is -1, which becomes 4, the General group.
        group = ((group + d) % Groups.Length + Groups.Length) % Groups.Length;
        // A pending wait belongs to a row of the old group, so it is dropped before the rows
        // change.
        waiting = null;
        Capturing = false;
        Refresh();
    }

    /// <summary>Starts waiting for the key (slot 0, 1) or pad button (slot 2) of the row's action.</summary>
    public void Wait(int row, int slot)
    {
        var list = Actions();
        // Spare rows are hidden by Refresh; this keeps the index in range if one is asked for all
        // the same.
        if (row >= list.Count) return;
        waiting = (list[row].Id, slot);
        // Update skips this frame, so the key press that pushed the button is not taken as the new
        // binding.
        waitingSince = Time.FrameCount;
        Capturing = true;
        Say(slot == 2 ? $"Press a pad button for {list[row].Label} (Esc keeps it)." : $"Press a key for {list[row].Label} (Esc keeps it, Delete clears it).");
    }

    protected override void Update()
    {
        if (waiting is not { } w || Time.FrameCount == waitingSince) return;
        foreach (var k in Enum.GetValues<KeyCode>())
        {
            // Mouse buttons are passed over so that a click cannot become a binding. Pad buttons
            // also arrive as KeyCode values, which is why one loop serves both columns.
            if (k is KeyCode.None or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2 || !Input.GetKeyDown(k)) continue;
            // The wait ends before the key is judged, so a refused key ends it too and the player
            // has to press the row's button again.
            waiting = null;
            Capturing = false;
            CaptureEndedFrame = Time.FrameCount;
            if (k == KeyCode.Escape) { Say("Nothing changed."); Refresh(); return; }
            var b = Input.Bindings;
            BindResult r;
            // The pad column takes a pad button, or Delete to clear it; the key columns refuse pad
            // buttons and turn Delete into None. Escape has already returned above.
            if (w.slot == 2)
                r = PadNames.IsPadKey(k) ? b.TryBindPad(w.id, PadNames.FromKey(k)) : k == KeyCode.Delete ? b.TryBindPad(w.id, PadButton.None) : new(false, "that is not a pad button");
            else
                r = PadNames.IsPadKey(k) ? new(false, "that is a pad button; choose the pad column") : b.TryBindKey(w.id, w.slot, k == KeyCode.Delete ? KeyCode.None : k);
            Say(r.Ok ? r.Message : "Not changed: " + r.Message + ".");
            Refresh();
            return;
        }
    }

    private void Say(string text)
    {
        if (message is not null) message.Value = text;
        Runtime.Current.Log.Write(LogLevel.Info, "Controls: " + text);
    }

    private void Refresh()
    {
        if (groupLabel is not null) groupLabel.Value = Groups[group].title;
        var list = Actions();
        var b = Input.Bindings;
        for (int i = 0; i < rows.Count; i++)
        {
            var (row, label, keys, pad) = rows[i];
            bool used = i < list.Count;
            if (row.ActiveSelf != used) row.SetActive(used);
            if (!used) continue;
            var a = list[i];
            label.Value = a.Label;
            var ks = b.KeysOf(a.Id);
            // A waiting slot shows three dots and an unbound one a dash. With no wait pending the
            // comparison is simply false.
            for (int k = 0; k < 2; k++)
                keys[k].Value = waiting == (a.Id, k) ? "..." : ks[k] == KeyCode.None ? "-" : InputBindings.KeyLabel(ks[k]);
            pad.Value = waiting == (a.Id, 2) ? "..." : b.PadOf(a.Id) == PadButton.None ? "-" : PadNames.Label(b.PadOf(a.Id));
        }
    }
}
