namespace Engine;

/// <summary>
/// Base of the UI components: makes sure the object has a <see cref="Engine.RectTransform"/>.
/// </summary>
public abstract class UiBehaviour : Component
{
    private RectTransform? rectTransform;

    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform is null || rectTransform.GameObject != GameObject || rectTransform.IsDestroyed)
                rectTransform = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return rectTransform;
        }
    }

    internal override void OnAttached()
    {
        if (this is not Engine.RectTransform) _ = RectTransform;
    }

    /// <summary>Tells the layout that something this component feeds into it changed.</summary>
    internal void SetLayoutDirty()
    {
        if (this is Engine.RectTransform rt) rt.MarkLayoutDirty();
        else GameObject.GetComponent<RectTransform>()?.MarkLayoutDirty();
    }
}

/// <summary>
/// The placement of a UI element inside its parent's rectangle. Anchors are fractions of the parent
/// rectangle (0,0 its bottom-left, 1,1 its top-right); the pivot is a fraction of this element's own
/// rectangle; <see cref="AnchoredPosition"/> places the pivot relative to the anchor point and
/// <see cref="SizeDelta"/> is the size beyond the span of the anchors. Canvas units have their origin
/// at the bottom-left of the canvas, y up, like screen pixels.
/// </summary>
/// <remarks>
/// The object's <see cref="Engine.Transform"/> adds scale and rotation (about z) around the pivot; its
/// local position is not used for UI placement. Layout groups and size fitters drive the computed
/// rectangle without writing back into <see cref="AnchoredPosition"/> or <see cref="SizeDelta"/>:
/// read <see cref="Rect"/> for the result.
/// </remarks>
public sealed class RectTransform : UiBehaviour
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    // ---- layout results (canvas units) ---------------------------------------------------------
    internal Vector2 size;              // computed rectangle size
    internal Vector2 pivotPos;          // pivot position in the parent's local space (canvas space for a root)
    internal Vector2 layoutAnchoredPos; // AnchoredPosition the last layout used
    internal bool laidOut;
    internal Matrix3x2 toCanvas = Matrix3x2.Identity; // local space (origin at the pivot) to canvas space
    internal bool axisAligned = true;   // toCanvas has no rotation or flip
    internal UiRect bounds;             // canvas-space box around the rectangle
    internal UiRect clip;               // canvas-space clip for this element
    internal bool clipped;
    internal UiRect childClip;
    internal bool childClipped;
    internal float groupAlpha = 1;
    internal bool groupInteractable = true, groupBlocks = true;

    // layout inputs per axis (x, y): minimum, preferred and flexible size, and the slot a parent group gives
    internal Vector2 lMin, lPref, lFlex, slotMin, slotSize;

    // ---- bookkeeping of the canvas tree walk ---------------------------------------------------
    internal CanvasTree? tree;
    internal int index = -1, parentIndex = -1, subtreeSize, stamp, flags;
    internal Graphic? graphic;
    internal LayoutGroup? group;
    internal ContentSizeFitter? fitter;
    internal LayoutElement? element;
    internal CanvasGroup? canvasGroup;
    internal Selectable? selectable;
    internal bool masks, showMaskGraphic = true;
    internal bool feedsLayout;          // its content size is read by a fitter or a parent layout group

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; MarkLayoutDirty(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; MarkLayoutDirty(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; MarkLayoutDirty(); } } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; MarkLayoutDirty(); } } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; MarkLayoutDirty(); } } }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            MarkLayoutDirty();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
            MarkLayoutDirty();
        }
    }

    /// <summary>The computed rectangle in local canvas units, relative to the pivot (x, y is its lower-left corner).</summary>
    public UiRect Rect
    {
        get
        {
            RefreshLayout();
            var s = laidOut ? size : sizeDelta;
            return new UiRect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The computed size in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Box around the rectangle in canvas space (origin at the canvas's lower-left corner).</summary>
    public UiRect CanvasRect
    {
        get
        {
            RefreshLayout();
            return bounds;
        }
    }

    /// <summary>The root canvas this element was last laid out under.</summary>
    public Canvas? Canvas
    {
        get
        {
            RefreshLayout();
            return tree?.canvas is { } c && c ? c : null;
        }
    }

    /// <summary>Box around the element on the screen, in pixels with the origin at the bottom-left.</summary>
    public UiRect ScreenRect
    {
        get
        {
            RefreshLayout();
            if (tree is null || !tree.visible) return default;
            Span<Vector2> s = stackalloc Vector2[4];
            ScreenCorners(s);
            float x0 = MathF.Min(MathF.Min(s[0].X, s[1].X), MathF.Min(s[2].X, s[3].X));
            float x1 = MathF.Max(MathF.Max(s[0].X, s[1].X), MathF.Max(s[2].X, s[3].X));
            float y0 = MathF.Min(MathF.Min(s[0].Y, s[1].Y), MathF.Min(s[2].Y, s[3].Y));
            float y1 = MathF.Max(MathF.Max(s[0].Y, s[1].Y), MathF.Max(s[2].Y, s[3].Y));
            return UiRect.FromMinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>The element's centre on the screen (pixels, origin bottom-left).</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            RefreshLayout();
            if (tree is null || !tree.visible) return default;
            var r = LocalRect();
            return tree.toScreen.Map(Vector2.Transform(r.Center, toCanvas));
        }
    }

    /// <summary>
    /// The four corners, clockwise from the bottom-left: screen pixels (z = 0) on an overlay canvas,
    /// world positions on a world-space canvas.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        RefreshLayout();
        var r = LocalRect();
        Span<Vector2> local = stackalloc Vector2[4] { r.Min, new(r.X, r.YMax), r.Max, new(r.XMax, r.Y) };
        var t = tree;
        for (int i = 0; i < 4; i++)
        {
            var cp = Vector2.Transform(local[i], toCanvas);
            if (t is null) corners[i] = new Vector3(cp, 0);
            else if (t.canvas.RenderMode == RenderMode.WorldSpace) corners[i] = t.CanvasToWorld(cp);
            else corners[i] = new Vector3(t.toScreen.Map(cp), 0);
        }
    }

    public Vector3[] GetWorldCorners()
    {
        var a = new Vector3[4];
        GetWorldCorners(a);
        return a;
    }

    /// <summary>Converts a screen point (pixels, origin bottom-left) into this element's local space (origin at the pivot).</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        RefreshLayout();
        local = default;
        var t = tree;
        if (t is null || !t.visible || !t.fromScreen.TryMap(screen, out var cp)) return false;
        if (t.toScreen.Weight(cp) <= 0) return false;
        if (!Matrix3x2.Invert(toCanvas, out var inv)) return false;
        local = Vector2.Transform(cp, inv);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rectangle (clipping by masks is not considered).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocalPoint(screen, out var p) && LocalRect().Contains(p);

    // ---- helpers for building ------------------------------------------------------------------

    /// <summary>Stretches over the parent with the given insets (canvas units).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        MarkLayoutDirty();
        return this;
    }

    /// <summary>Anchors and pivots at one of the nine points of the parent and sets position and size.</summary>
    public RectTransform Place(TextAnchor anchor, Vector2 position, Vector2 size)
    {
        var p = AnchorPoint(anchor);
        anchorMin = anchorMax = pivot = p;
        anchoredPosition = position;
        sizeDelta = size;
        MarkLayoutDirty();
        return this;
    }

    /// <summary>Sets the anchors, leaving position and size delta alone.</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
        MarkLayoutDirty();
        return this;
    }

    /// <summary>Spans a horizontal strip of the parent at a fixed height, anchored to the top, middle or bottom.</summary>
    public RectTransform StretchHorizontally(float anchorY, float height, float y = 0, float left = 0, float right = 0)
    {
        anchorMin = new Vector2(0, anchorY);
        anchorMax = new Vector2(1, anchorY);
        pivot = new Vector2(0.5f, anchorY);
        sizeDelta = new Vector2(-(left + right), height);
        anchoredPosition = new Vector2((left - right) * 0.5f, y);
        MarkLayoutDirty();
        return this;
    }

    /// <summary>Spans a vertical strip of the parent at a fixed width, anchored to the left, centre or right.</summary>
    public RectTransform StretchVertically(float anchorX, float width, float x = 0, float bottom = 0, float top = 0)
    {
        anchorMin = new Vector2(anchorX, 0);
        anchorMax = new Vector2(anchorX, 1);
        pivot = new Vector2(anchorX, 0.5f);
        sizeDelta = new Vector2(width, -(bottom + top));
        anchoredPosition = new Vector2(x, (bottom - top) * 0.5f);
        MarkLayoutDirty();
        return this;
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) keeping the anchors, as the usual editor handle does.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        RefreshLayout();
        float parentSize = ParentSize(axis);
        float span = (axis == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y) * parentSize;
        if (axis == 0) SizeDelta = new Vector2(value - span, sizeDelta.Y);
        else SizeDelta = new Vector2(sizeDelta.X, value - span);
    }

    public static Vector2 AnchorPoint(TextAnchor a) => new((int)a % 3 * 0.5f, 1f - (int)a / 3 * 0.5f);

    // ---- internals -----------------------------------------------------------------------------

    internal UiRect LocalRect()
    {
        var s = laidOut ? size : sizeDelta;
        return new UiRect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
    }

    internal void ScreenCorners(Span<Vector2> s)
    {
        var r = LocalRect();
        var t = tree!;
        s[0] = t.toScreen.Map(Vector2.Transform(r.Min, toCanvas));
        s[1] = t.toScreen.Map(Vector2.Transform(new Vector2(r.X, r.YMax), toCanvas));
        s[2] = t.toScreen.Map(Vector2.Transform(r.Max, toCanvas));
        s[3] = t.toScreen.Map(Vector2.Transform(new Vector2(r.XMax, r.Y), toCanvas));
    }

    private float ParentSize(int axis)
    {
        var p = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (p is null) return 0;
        var s = p.laidOut ? p.size : p.sizeDelta;
        return axis == 0 ? s.X : s.Y;
    }

    internal void MarkLayoutDirty()
    {
        var t = tree;
        if (t is not null) t.dirty = true;
        else UiVersion.Bump();
    }

    private static void RefreshLayout() => Runtime.CurrentOrNull?.GetSystem<UiSystem>()?.EnsureLayout();

    internal void EnsureLaidOut() => RefreshLayout();

    internal override void OnAttached() => UiVersion.Bump();

    internal override void OnCloned()
    {
        tree = null;
        index = parentIndex = -1;
        laidOut = false;
        graphic = null;
        group = null;
        fitter = null;
        element = null;
        canvasGroup = null;
        selectable = null;
    }

    internal Vector2 AnchorMinRaw => anchorMin;
    internal Vector2 AnchorMaxRaw => anchorMax;
    internal Vector2 PivotRaw => pivot;
    internal Vector2 AnchoredRaw => anchoredPosition;
    internal Vector2 SizeDeltaRaw => sizeDelta;
}

/// <summary>
/// Counts changes to UI elements that are not yet part of a laid-out canvas, so a layout asked for in
/// the same frame still sees them (per engine: engines on other threads do not disturb each other).
/// </summary>
internal static class UiVersion
{
    public static void Bump()
    {
        var s = Runtime.CurrentOrNull?.GetSystem<UiSystem>();
        if (s is not null) s.version++;
    }
}
