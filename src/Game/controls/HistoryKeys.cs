namespace Game;

/// <summary>
/// Undo and redo in the puzzles, read from the player's bindings: the undo key with Ctrl undoes, the redo
/// key with Ctrl (or the undo key with Ctrl and Shift) redoes. A pad button bound to either works alone.
/// </summary>
public static class HistoryKeys
{
    public const string Undo = "puzzle.undo";
    public const string Redo = "puzzle.redo";

    /// <summary>-1 for an undo pressed this frame, +1 for a redo, 0 for neither.</summary>
    public static int Pressed()
    {
        var b = Input.Bindings;
        if (PadDown(b, Undo)) return -1;
        if (PadDown(b, Redo)) return 1;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (!ctrl) return 0;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        foreach (var k in b.KeysOf(Undo))
            if (k != KeyCode.None && Input.GetKeyDown(k)) return shift ? 1 : -1;
        foreach (var k in b.KeysOf(Redo))
            if (k != KeyCode.None && Input.GetKeyDown(k)) return 1;
        return 0;
    }

    private static bool PadDown(InputBindings b, string id)
    {
        var key = PadNames.Key(b.PadOf(id));
        return key != KeyCode.None && Input.GetKeyDown(key);
    }

    /// <summary>"Undo Ctrl+Z" as the key hints show it (the first key; the pad button after a bar).</summary>
    public static string Describe(InputBindings b, string id)
    {
        var label = id == Undo ? "Undo" : "Redo";
        var keys = b.KeysOf(id).Where(k => k != KeyCode.None).Select(k => "Ctrl+" + InputBindings.KeyLabel(k)).ToList();
        var text = keys.Count == 0 ? "unbound" : string.Join(" / ", keys);
        if (b.PadOf(id) != PadButton.None) text += " | " + PadNames.Label(b.PadOf(id));
        return $"{label} {text}";
    }
}
