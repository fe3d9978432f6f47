namespace Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

public enum Transition { None, ColorTint }

/// <summary>The tints a control puts on its target graphic in each state.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Disabled;
    public float ColorMultiplier;
    /// <summary>Seconds of unscaled time a change of tint takes.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState s)
    {
        var c = s switch
        {
            SelectionState.Highlighted => Highlighted,
            SelectionState.Pressed => Pressed,
            SelectionState.Disabled => Disabled,
            _ => Normal,
        };
        return c * ColorMultiplier;
    }
}

/// <summary>
/// Base of the controls the player presses: tracks hover and press, and tints its target graphic by
/// state. A control is interactable when <see cref="Interactable"/> is set and no canvas group above
/// switches interaction off.
/// </summary>
public abstract class Selectable : UiBehaviour
{
    private bool interactable = true;
    internal bool pointerInside, pointerDown;
    private bool visualApplied;
    private SelectionState shownState;
    private Graphic? shownTarget;

    public bool Interactable { get => interactable; set => interactable = value; }
    public Transition Transition { get; set; } = Transition.ColorTint;
    /// <summary>The graphic that takes the state tint; by default the graphic on this object.</summary>
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsPointerInside => pointerInside;

    /// <summary>Held down by the pointer, with the pointer still over it.</summary>
    public bool IsPressed => CurrentState == SelectionState.Pressed;

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown && pointerInside) return SelectionState.Pressed;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) stop = true;
                }
            }
            if (stop) break;
        }
        return true;
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        pointerInside = false;
        pointerDown = false;
        visualApplied = false;
    }

    protected internal override void OnPointerEnter(PointerEventData e) => pointerInside = true;
    protected internal override void OnPointerExit(PointerEventData e) => pointerInside = false;

    protected internal override void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) pointerDown = true;
    }

    protected internal override void OnPointerUp(PointerEventData e) => pointerDown = false;

    /// <summary>Brings the target's tint in line with the state; the first time (and after re-enabling) at once.</summary>
    internal void RefreshVisual()
    {
        var target = TargetGraphic;
        if (target is null || target.IsDestroyed) return;
        var state = CurrentState;
        if (visualApplied && state == shownState && ReferenceEquals(target, shownTarget)) return;
        var colors = Colors;
        var tint = Transition == Transition.ColorTint ? colors.For(state) : Color.White;
        target.CrossFadeColor(tint, visualApplied ? colors.FadeDuration : 0f);
        visualApplied = true;
        shownState = state;
        shownTarget = target;
    }

    internal override void OnCloned()
    {
        pointerInside = pointerDown = false;
        visualApplied = false;
        shownTarget = null;
    }
}

/// <summary>A push button: raises <see cref="OnClick"/> when pressed and released over it.</summary>
public sealed class Button : Selectable
{
    private UiEvent onClick = new();

    public UiEvent OnClick => onClick;

    protected internal override void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Raises the click as the pointer would (nothing when not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        onClick = onClick.Copy();
    }
}

/// <summary>An on/off switch with an optional checkmark graphic shown while on.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;
    private Graphic? graphic;
    private ToggleGroup? group;
    private UiEvent<bool> onValueChanged = new();

    public UiEvent<bool> OnValueChanged => onValueChanged;

    public bool IsOn { get => isOn; set => Set(value, true); }

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Graphic { get => graphic; set { graphic = value; UpdateGraphic(); } }

    /// <summary>Toggles of one group are exclusive: turning one on turns the others off.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            group?.Unregister(this);
            group = value;
            if (group is not null && IsActiveAndEnabled) group.Register(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group is not null && !group.AllowSwitchOff && group.registered.Contains(this) && !group.AnyOtherOn(this)) return;
        isOn = value;
        if (value && group is not null) group.TurnOthersOff(this, notify);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(isOn);
    }

    protected internal override void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        if (group is not null)
        {
            group.Register(this);
            if (isOn) group.TurnOthersOff(this, true);
        }
        UpdateGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    private void UpdateGraphic()
    {
        if (graphic is not null) graphic.shownAlpha = isOn ? 1f : 0f;
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        onValueChanged = onValueChanged.Copy();
    }
}

/// <summary>Makes its toggles exclusive.</summary>
public sealed class ToggleGroup : UiBehaviour
{
    internal List<Toggle> registered = new();

    /// <summary>Whether the on toggle may be turned off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => registered;

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in registered) if (t.IsOn) return t;
            return null;
        }
    }

    public bool AnyTogglesOn() => ActiveToggle is not null;

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in registered.ToArray())
        {
            if (!t.IsOn) continue;
            bool keep = AllowSwitchOff;
            AllowSwitchOff = true;
            t.Set(false, notify);
            AllowSwitchOff = keep;
        }
    }

    internal void Register(Toggle t)
    {
        if (!registered.Contains(t)) registered.Add(t);
    }

    internal void Unregister(Toggle t) => registered.Remove(t);

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in registered) if (!ReferenceEquals(t, except) && t.IsOn) return true;
        return false;
    }

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var t in registered.ToArray())
            if (!ReferenceEquals(t, on) && t.IsOn) t.Set(false, notify);
    }

    internal override void OnCloned() => registered = new List<Toggle>();
}
