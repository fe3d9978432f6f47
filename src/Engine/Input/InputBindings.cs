namespace Engine;

/// <summary>
/// One thing a player can do, with the keys and pad button it starts with. <see cref="Group"/> says where
/// it applies: actions of one group (or of "general", which applies everywhere) may not share a key.
/// </summary>
public sealed record InputAction(string Id, string Label, string Group, KeyCode Key, KeyCode AltKey = KeyCode.None, PadButton Pad = PadButton.None)
{
    public const string General = "general";
}

/// <summary>What a rebind did: refused bindings say why in <see cref="Message"/>.</summary>
public readonly record struct BindResult(bool Ok, string Message);

/// <summary>
/// The player's keys and pad buttons for every action, kept in the preference store under
/// "settings.bind.ID" (keys, space separated) and "settings.bind.ID.pad" (a pad button name). Only
/// bindings that differ from the defaults are stored, so a reset simply removes them.
/// </summary>
public sealed class InputBindings
{
    public const string PrefPrefix = "settings.bind.";
    public const int Slots = 2;

    /// <summary>Riding, the cartoon ride, both puzzles, and the general actions, with their default keys and buttons.</summary>
    public static readonly IReadOnlyList<InputAction> Catalog = new InputAction[]
    {
        new("ride.forward", "Pedal", "ride", KeyCode.UpArrow, KeyCode.W),
        new("ride.back", "Back pedal", "ride", KeyCode.DownArrow, KeyCode.S),
        new("ride.left", "Steer left", "ride", KeyCode.LeftArrow, KeyCode.A),
        new("ride.right", "Steer right", "ride", KeyCode.RightArrow, KeyCode.D),
        new("ride.sprint", "Full pedal", "ride", KeyCode.Alpha2, Pad: PadButton.A),
        new("ride.brake", "Brake", "ride", KeyCode.Space, Pad: PadButton.B),
        new("ride.rearbrake", "Rear brake", "ride", KeyCode.X, Pad: PadButton.X),
        new("ride.restart", "Back on wheels", "ride", KeyCode.R, Pad: PadButton.Y),
        new("ride.fullrestart", "Restart (with R)", "ride", KeyCode.RightShift, Pad: PadButton.Back),
        new("ride.reverse", "Reverse", "ride", KeyCode.C, Pad: PadButton.LeftStick),
        new("ride.leanforward", "Lean forward", "ride", KeyCode.F),
        new("ride.leanback", "Lean back", "ride", KeyCode.V),
        new("ride.leanleft", "Lean left", "ride", KeyCode.Q, Pad: PadButton.LeftShoulder),
        new("ride.leanright", "Lean right", "ride", KeyCode.E, Pad: PadButton.RightShoulder),
        new("ride.getoff", "Get off / on", "ride", KeyCode.G, Pad: PadButton.RightStick),
        new("ride.quickrestart", "Restart run", "ride", KeyCode.Backspace, Pad: PadButton.LeftTrigger),
        new("toon.ride", "Ride", "toon", KeyCode.Space, KeyCode.UpArrow, PadButton.A),
        new("puzzle.hint", "Hint", "puzzle", KeyCode.H, Pad: PadButton.X),
        new("puzzle.restart", "Restart level", "puzzle", KeyCode.R, Pad: PadButton.Y),
        // undo and redo of both puzzles (the tile path and the parking lot), pressed with Ctrl
        new("puzzle.undo", "Undo (with Ctrl)", "puzzle", KeyCode.Z),
        new("puzzle.redo", "Redo (with Ctrl)", "puzzle", KeyCode.Y),
        new("parking.restart", "Restart level", "parking", KeyCode.R, Pad: PadButton.Y),
        new("pause", "Pause", InputAction.General, KeyCode.Escape, Pad: PadButton.Start),
        new("screenshot", "Screenshot", InputAction.General, KeyCode.F12),
    };

    /// <summary>Keys menus use for moving, pressing and going back; never given to an action.</summary>
    public static readonly IReadOnlySet<KeyCode> Reserved = new HashSet<KeyCode> { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Tab };

    private readonly Dictionary<string, InputAction> byId = Catalog.ToDictionary(a => a.Id, StringComparer.Ordinal);
    private readonly Dictionary<string, KeyCode[]> keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PadButton> pads = new(StringComparer.Ordinal);
    private readonly PreferenceStore? store;

    /// <summary>Raised after any binding changed (the input state moves its axes to the new keys).</summary>
    public event Action? Changed;

    /// <param name="store">Where the player's bindings are kept; null keeps them in memory only.</param>
    /// <param name="warn">Told about stored bindings that could not be used.</param>
    public InputBindings(PreferenceStore? store = null, Action<string>? warn = null)
    {
        this.store = store;
        foreach (var a in Catalog) SetDefaults(a);
        if (store is not null) Load(warn);
    }

    public InputAction Action(string id)
        => byId.TryGetValue(id, out var a) ? a : throw new ArgumentException($"there is no input action '{id}'", nameof(id));

    public IReadOnlyList<KeyCode> KeysOf(string id) { Action(id); return keys[id]; }
    public PadButton PadOf(string id) { Action(id); return pads[id]; }

    /// <summary>The action's key slots (None for an empty slot) and its pad button's key (None without one), without copying.</summary>
    internal (KeyCode[] Keys, KeyCode Pad) TriggerKeys(string id) { Action(id); return (keys[id], PadNames.Key(pads[id])); }

    /// <summary>Every key code that triggers the action: its keys and the pad button's key.</summary>
    public IEnumerable<KeyCode> Triggers(string id)
    {
        foreach (var k in KeysOf(id)) if (k != KeyCode.None) yield return k;
        var p = PadNames.Key(pads[id]);
        if (p != KeyCode.None) yield return p;
    }

    /// <summary>"Space" or "Up / W", with the pad button after a bar when it has one: "Space | B".</summary>
    public string Describe(string id, bool withPad = true)
    {
        var ks = KeysOf(id).Where(k => k != KeyCode.None).Select(KeyLabel).ToList();
        var text = ks.Count == 0 ? "unbound" : string.Join(" / ", ks);
        if (withPad && pads[id] != PadButton.None) text += " | " + PadNames.Label(pads[id]);
        return text;
    }

    /// <summary>A key as a hint shows it: arrows as words, digits bare, "Esc".</summary>
    public static string KeyLabel(KeyCode k) => k switch
    {
        KeyCode.UpArrow => "Up", KeyCode.DownArrow => "Down", KeyCode.LeftArrow => "Left", KeyCode.RightArrow => "Right",
        KeyCode.Escape => "Esc", KeyCode.Return => "Enter", KeyCode.RightShift => "R-Shift", KeyCode.LeftShift => "Shift",
        KeyCode.LeftControl => "Ctrl", KeyCode.RightControl => "R-Ctrl",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(),
        _ => k.ToString(),
    };

    /// <summary>Puts <paramref name="key"/> in a key slot of the action; refused when another action that can be live at the same time has it.</summary>
    public BindResult TryBindKey(string id, int slot, KeyCode key)
    {
        var action = Action(id);
        if (slot < 0 || slot >= Slots) return new(false, $"an action has {Slots} key slots");
        if (PadNames.IsPadKey(key) || key is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2)
            return new(false, $"{key} is not a keyboard key");
        if (Reserved.Contains(key)) return new(false, $"{KeyLabel(key)} is kept for the menus");
        if (key != KeyCode.None)
        {
            foreach (var other in Catalog)
            {
                if (!Overlap(action, other)) continue;
                var ks = keys[other.Id];
                for (int s = 0; s < Slots; s++)
                {
                    if (ks[s] != key || (other.Id == id && s == slot)) continue;
                    return new(false, other.Id == id
                        ? $"{KeyLabel(key)} is already a key for {action.Label}"
                        : $"{KeyLabel(key)} is already bound to {other.Label}; change that first");
                }
            }
        }
        keys[id][slot] = key;
        Persist(action);
        return new(true, key == KeyCode.None ? $"{action.Label}: key cleared" : $"{action.Label}: {Describe(id, false)}");
    }

    /// <summary>Gives the action a pad button; refused when another action that can be live at the same time has it.</summary>
    public BindResult TryBindPad(string id, PadButton button)
    {
        var action = Action(id);
        if (button != PadButton.None)
        {
            foreach (var other in Catalog)
            {
                if (other.Id == id || !Overlap(action, other) || pads[other.Id] != button) continue;
                return new(false, $"{PadNames.Label(button)} is already bound to {other.Label}; change that first");
            }
        }
        pads[id] = button;
        Persist(action);
        return new(true, $"{action.Label}: {(button == PadButton.None ? "no pad button" : PadNames.Label(button))}");
    }

    /// <summary>Every action back to its default keys and button; the stored bindings are removed.</summary>
    public void ResetToDefaults()
    {
        foreach (var a in Catalog)
        {
            SetDefaults(a);
            if (store is not null)
            {
                store.DeleteKey(PrefPrefix + a.Id);
                store.DeleteKey(PrefPrefix + a.Id + ".pad");
            }
        }
        Changed?.Invoke();
    }

    private static bool Overlap(InputAction a, InputAction b)
        => a.Group == b.Group || a.Group == InputAction.General || b.Group == InputAction.General;

    private void SetDefaults(InputAction a)
    {
        keys[a.Id] = new[] { a.Key, a.AltKey };
        pads[a.Id] = a.Pad;
    }

    private void Persist(InputAction a)
    {
        if (store is not null)
        {
            var k = keys[a.Id];
            if (k[0] == a.Key && k[1] == a.AltKey) store.DeleteKey(PrefPrefix + a.Id);
            else store.SetString(PrefPrefix + a.Id, string.Join(' ', k.Select(x => x.ToString())));
            if (pads[a.Id] == a.Pad) store.DeleteKey(PrefPrefix + a.Id + ".pad");
            else store.SetString(PrefPrefix + a.Id + ".pad", pads[a.Id] == PadButton.None ? "none" : PadNames.Name(pads[a.Id]));
        }
        Changed?.Invoke();
    }

    private void Load(Action<string>? warn)
    {
        foreach (var a in Catalog)
        {
            if (store!.HasKey(PrefPrefix + a.Id))
            {
                var text = store.GetString(PrefPrefix + a.Id, "");
                var names = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var parsed = new KeyCode[Slots];
                bool ok = names.Length is >= 1 and <= Slots;
                for (int i = 0; ok && i < names.Length; i++)
                    ok = names[i] == "None" || (KeyNames.TryParse(names[i], out parsed[i]) && !PadNames.IsPadKey(parsed[i]) && !Reserved.Contains(parsed[i]));
                if (ok) keys[a.Id] = parsed;
                else warn?.Invoke($"Binding '{PrefPrefix + a.Id}' = \"{text}\" is not a list of keys; {a.Label} keeps its default keys.");
            }
            if (store.HasKey(PrefPrefix + a.Id + ".pad"))
            {
                var text = store.GetString(PrefPrefix + a.Id + ".pad", "");
                if (text == "none") pads[a.Id] = PadButton.None;
                else if (PadNames.TryParseButton(text, out var b)) pads[a.Id] = b;
                else warn?.Invoke($"Binding '{PrefPrefix + a.Id}.pad' = \"{text}\" is not a pad button; {a.Label} keeps {PadNames.Label(a.Pad)}.");
            }
        }
        // a hand-edited file can bind one key twice; then the whole set goes back to the defaults
        if (FindClash() is { } clash)
        {
            warn?.Invoke($"Stored bindings clash ({clash}); every action is back on its default keys and buttons.");
            foreach (var a in Catalog) SetDefaults(a);
        }
    }

    /// <summary>The first pair of live-together actions sharing a key or a pad button, described; null when there is none.</summary>
    public string? FindClash()
    {
        for (int i = 0; i < Catalog.Count; i++)
        for (int j = i + 1; j < Catalog.Count; j++)
        {
            var a = Catalog[i];
            var b = Catalog[j];
            if (!Overlap(a, b)) continue;
            foreach (var k in keys[a.Id])
                if (k != KeyCode.None && keys[b.Id].Contains(k)) return $"{KeyLabel(k)} for {a.Label} and {b.Label}";
            if (pads[a.Id] != PadButton.None && pads[a.Id] == pads[b.Id]) return $"{PadNames.Label(pads[a.Id])} for {a.Label} and {b.Label}";
        }
        return null;
    }
}
