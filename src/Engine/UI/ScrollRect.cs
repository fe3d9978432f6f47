/*
 * Scrolls by writing the content's AnchoredPosition, which the drag handlers, the wheel, the
 * normalized setters and LateUpdate share as the one record of where the view stands. Bounds
 * measures content and view in the view's local space, and Offset turns those boxes into the
 * correction that brings the content back in range. LateUpdate runs in a fixed order: take input
 * from the scrollbars, spring or coast (or measure speed during a drag), write the scrollbars,
 * then raise OnValueChanged if the normalized position changed. Drags only set the position; the
 * speed sampled meanwhile in LateUpdate drives the coasting after release.
 */
namespace Engine;

/// <summary>
/// Unrestricted applies no range correction. Elastic lets a drag pull past an end with growing
/// resistance and springs back afterwards, while Clamped corrects the position within the same
/// step. Wheel scrolling stops at the ends in both of the latter.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: moves <see cref="Content"/> inside <see cref="Viewport"/> by dragging (with an
/// elastic pull past the ends and inertia after release) and by the mouse wheel, and keeps bound
/// scrollbars in step. Normalized positions run 0..1: x from left to right, y from bottom to top
/// (1 shows the top of the content).
/// </summary>
public sealed class ScrollRect : UiBehaviour
{
    private RectTransform? content, viewport;
    private UiEvent<Vector2> onValueChanged = new();
    private Vector2 velocity;
    private bool dragging;
    /// <summary>
    /// Start of the drag: pointer in the view's local space and content position. OnDrag adds the
    /// whole pointer move to this fixed start, so a correction made in one event does not build up
    /// in the next.
    /// </summary>
    private Vector2 dragStartPointer, dragStartContent;
    private Vector2 prevContentPos;
    /// <summary>
    /// NaN compares unequal to everything, so the first LateUpdate stores a baseline here and
    /// raises no event.
    /// </summary>
    private Vector2 lastNotified = new(float.NaN, float.NaN);
    private bool hadFrame;
    /// <summary>
    /// Bar values as left by the last WriteScrollbars. NaN means nothing was written yet, and
    /// ReadScrollbars then ignores the bar, so its initial value does not move the content.
    /// </summary>
    private float lastHBar = float.NaN, lastVBar = float.NaN;

    public RectTransform? Content { get => content; set => content = value; }
    /// <summary>The visible window; this element's own rectangle when unset.</summary>
    public RectTransform? Viewport { get => viewport; set => viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back inside after being pulled past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public Scrollbar? HorizontalScrollbar { get; set; }
    public Scrollbar? VerticalScrollbar { get; set; }
    public UiEvent<Vector2> OnValueChanged => onValueChanged;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    private RectTransform View => viewport is not null && viewport ? viewport : RectTransform;

    // ---- geometry ------------------------------------------------------------------------------

    /// <summary>Content and view boxes in the view's local space, with the content's latest position.</summary>
    private bool Bounds(out UiRect view, out UiRect contentBox)
    {
        // On false both boxes stay empty and callers must not use them: there is no content, one
        // of the two is not laid out, or the view's matrix cannot be inverted (a zero scale, for
        // example).
        view = default;
        contentBox = default;
        if (content is null || !content) return false;
        var v = View;
        v.EnsureLaidOut();
        if (!content.laidOut || !v.laidOut) return false;
        view = v.LocalRect();
        var cr = content.LocalRect();
        if (!Matrix3x2.Invert(v.toCanvas, out var inv)) return false;
        // Row-vector order: content local space to canvas space first, then canvas space to view
        // local space.
        var m = content.toCanvas * inv;
        var a = Vector2.Transform(cr.Min, m);
        var b = Vector2.Transform(cr.Max, m);
        var box = UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        // the content may have moved since the layout: shift by that move (seen through the content's parent)
        var moved = content.AnchoredRaw - content.layoutAnchoredPos;
        if (moved != Vector2.Zero)
        {
            var parent = content.Transform.Parent?.GameObject.GetComponent<RectTransform>();
            // AnchoredPosition is in the parent's units, so the move passes through the parent's
            // matrix, without translation because it is a difference. With no laid-out parent it
            // is taken as view units already.
            var pm = parent is not null && parent.laidOut ? parent.toCanvas * inv : Matrix3x2.Identity;
            var d = Vector2.TransformNormal(moved, pm);
            box = new UiRect(box.X + d.X, box.Y + d.Y, box.Width, box.Height);
        }
        contentBox = box;
        return true;
    }

    /// <summary>How far the content must move to sit inside the allowed range (content smaller than the view stays at its top/left).</summary>
    private static Vector2 Offset(in UiRect view, in UiRect c, Vector2 delta, bool h, bool v)
    {
        // Delta is a move not yet made, so callers can test a position before setting it. Example
        // in y: view 0..100, content -200..100, delta -50 puts the top at 50, and the result is
        // +50.
        var off = Vector2.Zero;
        float cxMin = c.X + delta.X, cxMax = c.XMax + delta.X;
        float cyMin = c.Y + delta.Y, cyMax = c.YMax + delta.Y;
        if (h)
        {
            // Narrow content is treated as if it were as wide as the view, extending from its left
            // edge, so the two tests below align the left edges.
            if (c.Width < view.Width) { cxMax = cxMin + view.Width; }
            if (cxMin > view.X) off.X = view.X - cxMin;
            else if (cxMax < view.XMax) off.X = view.XMax - cxMax;
        }
        if (v)
        {
            // Short content is extended downwards from its top edge, which makes it rest at the
            // top of the view.
            if (c.Height < view.Height) { cyMin = cyMax - view.Height; }
            if (cyMax < view.YMax) off.Y = view.YMax - cyMax;
            else if (cyMin > view.Y) off.Y = view.Y - cyMin;
        }
        return off;
    }

    /// <summary>
    /// Damped overshoot that keeps the sign of the input and approaches, but does not reach, the
    /// view size. With a view of 100, a pull of 100 gives (1 - 1/1.55) * 100, about 35.5.
    /// </summary>
    private static float Rubber(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    // ---- normalized position -------------------------------------------------------------------

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var view, out var c)) return 0;
        float vMin = axis == 0 ? view.X : view.Y, cMin = axis == 0 ? c.X : c.Y;
        float room = axis == 0 ? c.Width - view.Width : c.Height - view.Height;
        // Content no larger than the view has nothing to scroll, so the result is just 0 or 1 and
        // the division by a zero or negative room is avoided.
        if (room <= 1e-4f) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / room;
    }

    private void SetNormalized(int axis, float t)
    {
        if (!Bounds(out var view, out var c)) return;
        float vMin = axis == 0 ? view.X : view.Y, cMin = axis == 0 ? c.X : c.Y;
        float room = axis == 0 ? c.Width - view.Width : c.Height - view.Height;
        // Inverse of GetNormalized, with t not clamped. View minimum 0, view size 100 and content
        // size 300 give a room of 200, so t = 0.25 puts the content's minimum at -50.
        float target = vMin - t * room;
        float delta = target - cMin;
        if (MathF.Abs(delta) < 1e-5f) return;
        var p = content!.AnchoredPosition;
        content.AnchoredPosition = axis == 0 ? new Vector2(p.X + delta, p.Y) : new Vector2(p.X, p.Y + delta);
        // Ends coasting on this axis, which would otherwise carry the content away from the
        // position just set.
        if (axis == 0) velocity.X = 0; else velocity.Y = 0;
    }

    // ---- pointer -------------------------------------------------------------------------------

    protected internal override void OnBeginDrag(PointerEventData e)
    {
        if (content is null || !content) return;
        // measured from the press, so the content stays under the finger once the drag is recognised
        if (!View.ScreenPointToLocalPoint(e.PressPosition, out dragStartPointer)) return;
        dragStartContent = content.AnchoredPosition;
        velocity = Vector2.Zero;
        dragging = true;
    }

    protected internal override void OnDrag(PointerEventData e)
    {
        if (!dragging || content is null || !content) return;
        if (!View.ScreenPointToLocalPoint(e.Position, out var p)) return;
        var delta = p - dragStartPointer;
        var pos = dragStartContent + delta;
        if (!Horizontal) pos.X = content.AnchoredPosition.X;
        if (!Vertical) pos.Y = content.AnchoredPosition.Y;
        if (Bounds(out var view, out var c))
        {
            // Bounds reports the content where it is now, so the tested delta is measured from the
            // current position, not from the drag start.
            var off = Offset(view, c, pos - content.AnchoredPosition, Horizontal, Vertical);
            if (MovementType == MovementType.Elastic)
            {
                // Off points back inside, so adding it reaches the end and subtracting Rubber goes
                // past it by the damped amount. Pulled 100 too far in a view of 100, the content
                // ends up about 35.5 past the end.
                if (off.X != 0) pos.X -= Rubber(off.X, view.Width) - off.X;
                if (off.Y != 0) pos.Y -= Rubber(off.Y, view.Height) - off.Y;
            }
            else if (MovementType == MovementType.Clamped)
            {
                pos += off;
            }
        }
        content.AnchoredPosition = pos;
    }

    protected internal override void OnEndDrag(PointerEventData e) => dragging = false;

    /// <summary>Scrolls by wheel notches (positive = up).</summary>
    public void Scroll(float notches)
    {
        if (content is null || !content || notches == 0) return;
        var d = Vector2.Zero;
        // Wheel up moves the content down to reveal what lies above. The horizontal axis gets the
        // wheel only when Vertical is off.
        if (Vertical) d.Y = -notches * ScrollSensitivity;
        else if (Horizontal) d.X = notches * ScrollSensitivity;
        var pos = content.AnchoredPosition + d;
        if (MovementType != MovementType.Unrestricted && Bounds(out var view, out var c))
            pos += Offset(view, c, d, Horizontal, Vertical);
        velocity = Vector2.Zero;
        content.AnchoredPosition = pos;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    // ---- per frame -----------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        // Makes the speed measurement skip a frame, since prevContentPos may date from before the
        // component was disabled.
        hadFrame = false;
        dragging = false;
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (content is null || !content) return;
        float dt = Runtime.Current.Time.UnscaledDeltaTime;
        // Must come before WriteScrollbars, which overwrites the bars' values and would lose the
        // player's move.
        ReadScrollbars();
        var pos = content.AnchoredPosition;
        if (Bounds(out var view, out var c))
        {
            var off = Offset(view, c, Vector2.Zero, Horizontal, Vertical);
            if (!dragging && dt > 0)
            {
                var next = pos;
                for (int axis = 0; axis < 2; axis++)
                {
                    bool enabled = axis == 0 ? Horizontal : Vertical;
                    float o = axis == 0 ? off.X : off.Y;
                    float p = axis == 0 ? pos.X : pos.Y;
                    float v = axis == 0 ? velocity.X : velocity.Y;
                    if (!enabled) v = 0;
                    else if (MovementType == MovementType.Elastic && o != 0)
                    {
                        float target = p + o;
                        p = Mathf.SmoothDamp(p, target, ref v, Elasticity, float.PositiveInfinity, dt);
                        // Snaps over the last hundredth of a unit so the spring comes to rest.
                        if (MathF.Abs(target - p) < 0.01f) { p = target; v = 0; }
                    }
                    else if (Inertia)
                    {
                        // The power of dt makes the slowdown independent of frame rate: two steps
                        // of 0.5 s leave the same fraction as one of 1 s. Speeds below 1 unit per
                        // second are cut to zero.
                        v *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    if (axis == 0) { next.X = p; velocity.X = v; } else { next.Y = p; velocity.Y = v; }
                }
                if (MovementType == MovementType.Clamped)
                    next += Offset(view, c, next - pos, Horizontal, Vertical);
                if (next != pos) content.AnchoredPosition = next;
            }
            else if (dragging && dt > 0 && hadFrame)
            {
                var moved = (pos - prevContentPos) / dt;
                // Smooths the release speed, so one uneven frame does not decide it. At dt = 1/60
                // the new sample weighs about 0.17; from 0.1 s upwards it replaces the old speed.
                velocity = Vector2.Lerp(velocity, moved, Math.Clamp(dt * 10, 0f, 1f));
            }
        }
        prevContentPos = content.AnchoredPosition;
        hadFrame = true;
        WriteScrollbars();
        var np = NormalizedPosition;
        if (np != lastNotified)
        {
            bool first = float.IsNaN(lastNotified.X);
            lastNotified = np;
            if (!first) onValueChanged.Invoke(np);
        }
    }

    private void ReadScrollbars()
    {
        // a bar the player moved since the last frame drives the content
        var hb = HorizontalScrollbar;
        if (hb is not null && hb && Horizontal && !float.IsNaN(lastHBar) && hb.Value != lastHBar) SetNormalized(0, hb.Value);
        var vb = VerticalScrollbar;
        if (vb is not null && vb && Vertical && !float.IsNaN(lastVBar) && vb.Value != lastVBar) SetNormalized(1, vb.Value);
    }

    private void WriteScrollbars()
    {
        if (!Bounds(out var view, out var c)) return;
        var hb = HorizontalScrollbar;
        if (hb is not null && hb)
        {
            // The handle shows the visible share and shrinks while the content is pulled past an
            // end: view 100 and content 300 give 0.33, and 30 units of overshoot give 70/300,
            // about 0.23.
            hb.Size = c.Width > 0 ? Math.Clamp((view.Width - MathF.Abs(Offset(view, c, Vector2.Zero, true, false).X)) / c.Width, 0f, 1f) : 1f;
            hb.SetValueWithoutNotify(Math.Clamp(GetNormalized(0), 0f, 1f));
            // Reads the value back from the bar, so the next comparison uses what the bar really
            // holds.
            lastHBar = hb.Value;
        }
        var vb = VerticalScrollbar;
        if (vb is not null && vb)
        {
            vb.Size = c.Height > 0 ? Math.Clamp((view.Height - MathF.Abs(Offset(view, c, Vector2.Zero, false, true).Y)) / c.Height, 0f, 1f) : 1f;
            vb.SetValueWithoutNotify(Math.Clamp(GetNormalized(1), 0f, 1f));
            lastVBar = vb.Value;
        }
    }

    internal override void OnCloned()
    {
        // Gives the clone an event object of its own; the resets below make its first frame set
        // new baselines.
        onValueChanged = onValueChanged.Copy();
        dragging = false;
        hadFrame = false;
        lastNotified = new Vector2(float.NaN, float.NaN);
        lastHBar = lastVBar = float.NaN;
    }
}
