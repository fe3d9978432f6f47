/*
 * Slider and Scrollbar turn pointer presses and drags into a number, and that number into anchors
 * on child rectangles. In both, OnPointerDown records where the handle was gripped in grabOffset,
 * and OnDrag passes each new position to DragTo, which converts it to a 0..1 fraction along the
 * track. The result goes through Set, which limits it, stops if nothing changed, stores it,
 * redraws and only then notifies listeners. Slider maps the fraction onto its own value range and
 * places the handle at a point, while Scrollbar keeps 0..1 and gives part of the track to the
 * handle's length.
 */
namespace Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill and a handle
/// and set by pressing or dragging along it. The fill and handle are placed through their anchors
/// inside their parents (the fill area and the handle slide area).
/// </summary>
public sealed class Slider : Selectable
{
    private RectTransform? fillRect, handleRect;
    private SliderDirection direction;
    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;
    private UiEvent<float> onValueChanged = new();
    /// <summary>
    /// Pointer position relative to the handle's centre, taken at press time and subtracted in
    /// DragTo for the whole drag; zero when the press missed the handle.
    /// </summary>
    private Vector2 grabOffset;

    public UiEvent<float> OnValueChanged => onValueChanged;

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Set returns early when the stored value still fits the new range, yet its fraction of that
    /// range has moved, so UpdateVisuals is called again here. Listeners hear of a range change
    /// only if it alters the value.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); UpdateVisuals(); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } }

    public float Value { get => Clamp(value); set => Set(value, true); }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. An inverted range works because both
        // differences change sign: min 10, max 0, value 7.5 gives -2.5 / -10 = 0.25.
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, which happens midway when the
        // limits are set one by one: raising MinValue to 5 while MaxValue is still 1 gives the
        // bounds 1..5.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        // Compared after clamping and rounding, so dragging within one whole-number step, or past
        // an end, raises no event.
        if (value == v) return;
        value = v;
        UpdateVisuals();
        // Runs last, so a listener that reads Value or the anchors sees the new state.
        if (notify) onValueChanged.Invoke(v);
    }

    internal void UpdateVisuals()
    {
        float nv = NormalizedValue;
        int axis = Axis;
        if (fillRect is not null && fillRect)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Reversed directions move the low anchor instead of the high one: at 0.25,
            // RightToLeft gives X anchors 0.75..1, so the fill grows from the right edge.
            if (Reversed) { if (axis == 0) min.X = 1 - nv; else min.Y = 1 - nv; }
            else { if (axis == 0) max.X = nv; else max.Y = nv; }
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect is not null && handleRect)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - nv : nv;
            // Both anchors meet at one point along the track, so the handle's length there comes
            // from its own size; across the track it stays anchored to both edges.
            if (axis == 0) min.X = max.X = at; else min.Y = max.Y = at;
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    protected internal override void OnEnable() => UpdateVisuals();

    /// <summary>
    /// Anchors are fractions of the parent, so the pointer must be measured in that same parent for
    /// the handle to follow it. The handle's parent comes first, then the fill's, then the slider's
    /// own rectangle.
    /// </summary>
    private RectTransform DragArea()
    {
        var p = handleRect is not null && handleRect ? handleRect.Transform.Parent : null;
        p ??= fillRect is not null && fillRect ? fillRect.Transform.Parent : null;
        return p?.GameObject.GetComponent<RectTransform>() ?? RectTransform;
    }

    protected internal override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        grabOffset = Vector2.Zero;
        // pressing on the handle keeps the grip point, so the handle does not jump under the finger
        if (handleRect is not null && handleRect && handleRect.ScreenPointToLocalPoint(e.Position, out var local) && handleRect.Rect.Contains(local))
            grabOffset = local - handleRect.Rect.Center;
        DragTo(e.Position);
    }

    protected internal override void OnBeginDrag(PointerEventData e) { }

    protected internal override void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) DragTo(e.Position);
    }

    private void DragTo(Vector2 screen)
    {
        var area = DragArea();
        if (!area.ScreenPointToLocalPoint(screen, out var p)) return;
        var r = area.Rect;
        p -= grabOffset;
        int axis = Axis;
        float len = axis == 0 ? r.Width : r.Height;
        if (len <= 0) return;
        // Distance from the low edge over the length: with r.X = -200, width 400 and p.X = 100, t
        // is 300 / 400 = 0.75, or 0.25 when reversed.
        float t = Math.Clamp(((axis == 0 ? p.X - r.X : p.Y - r.Y)) / len, 0f, 1f);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        onValueChanged = onValueChanged.Copy();
    }
}

/// <summary>
/// A bar with a handle whose length is <see cref="Size"/> of the track and whose place is
/// <see cref="Value"/> (0..1); scroll views drive and follow it.
/// </summary>
public sealed class Scrollbar : Selectable
{
    private RectTransform? handleRect;
    private SliderDirection direction;
    private float value, size = 0.2f;
    private int steps;
    private UiEvent<float> onValueChanged = new();
    private Vector2 grabOffset;

    public UiEvent<float> OnValueChanged => onValueChanged;

    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    public float Value
    {
        // With 5 steps the positions are 0, 0.25, 0.5, 0.75 and 1, so 0.6 becomes Round(2.4) / 4 =
        // 0.5. The steps > 1 test also keeps the divisor above zero.
        get => steps > 1 ? MathF.Round(value * (steps - 1)) / (steps - 1) : value;
        set => Set(value, true);
    }

    /// <summary>Handle length as a fraction of the track.</summary>
    public float Size { get => size; set { size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    /// <summary>Positions the handle snaps to; 0 or 1 means free.</summary>
    public int NumberOfSteps { get => steps; set { steps = Math.Max(0, value); Set(this.value, true); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0f, 1f);
        if (steps > 1) v = MathF.Round(v * (steps - 1)) / (steps - 1);
        if (value == v) return;
        value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    internal void UpdateVisuals()
    {
        if (handleRect is null || !handleRect) return;
        // The handle's low edge can travel only over what its length leaves free. With value 0.25
        // and size 0.2 it spans 0.2..0.4, or 0.6..0.8 when reversed; at size 1 it fills the track
        // whatever the value.
        float start = Value * (1 - size);
        float a0 = Reversed ? 1 - start - size : start, a1 = a0 + size;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Axis == 0) { min.X = a0; max.X = a1; }
        else { min.Y = a0; max.Y = a1; }
        handleRect.AnchorMin = min;
        handleRect.AnchorMax = max;
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    protected internal override void OnEnable() => UpdateVisuals();

    protected internal override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || handleRect is null || !handleRect) return;
        grabOffset = Vector2.Zero;
        if (handleRect.ScreenPointToLocalPoint(e.Position, out var local) && handleRect.Rect.Contains(local))
        {
            grabOffset = local - handleRect.Rect.Center;
            // A press on the handle only records the grip; the value stays put until a drag
            // arrives.
            return;
        }
        // a press on the track brings the handle's centre under the pointer
        DragTo(e.Position);
    }

    protected internal override void OnBeginDrag(PointerEventData e) { }

    protected internal override void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) DragTo(e.Position);
    }

    private void DragTo(Vector2 screen)
    {
        if (handleRect is null || !handleRect) return;
        var area = handleRect.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? RectTransform;
        if (!area.ScreenPointToLocalPoint(screen, out var p)) return;
        var r = area.Rect;
        p -= grabOffset;
        int axis = Axis;
        float track = axis == 0 ? r.Width : r.Height;
        float handle = track * size;
        float room = track - handle;
        // A full-length handle or a track without length leaves nowhere to move, and the division
        // below needs a positive room.
        if (room <= 0) return;
        // The pointer marks the handle's centre, so half its length is taken off to get the low
        // edge. On a 300 track with size 0.2 the handle is 60 and room 240; a pointer 150 along
        // gives 120 / 240 = 0.5.
        float pos = (axis == 0 ? p.X - r.X : p.Y - r.Y) - handle * 0.5f;
        float t = Math.Clamp(pos / room, 0f, 1f);
        if (Reversed) t = 1 - t;
        Set(t, true);
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        onValueChanged = onValueChanged.Copy();
    }
}
