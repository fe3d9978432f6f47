using System.Reflection;

namespace Engine;

/// <summary>
/// The UI of one engine: lays out every active canvas, turns the pointer into events on the elements
/// under it, and fills <see cref="Runtime.UiDraw"/> each frame. Installed by the first canvas that
/// wakes, or by <see cref="Install"/>.
/// </summary>
/// <remarks>
/// Pointer events go to the nearest object, from the element hit up through its parents, that has a
/// component handling that event, and to every such component on that object. Enter and exit go to
/// every object whose branch the pointer entered or left. A press that moves the drag threshold or
/// more no longer clicks; if something above the pressed element takes drags (a scroll view), it gets
/// the drag and the pressed element gets its release at once.
/// World-space canvases are drawn after the 3D view like the overlay ones (not hidden behind scenery),
/// below every overlay canvas, each element as the rectangle that best matches its projected shape.
/// </remarks>
public sealed class UiSystem : EngineSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> ordered = new();
    private int registrationSeq;
    private bool refreshing;
    private long lastRefreshFrame = -1;
    private int lastVersion = int.MinValue;
    internal int version;
    private readonly PointerEventData pointer = new();
    private List<GameObject> hoverPath = new();
    private List<GameObject> scratchPath = new();
    private bool pressActive;
    private GameObject? pressObject, pressClickTarget, dragObject;
    private Vector3[] worldCorners = new Vector3[4];

    /// <summary>Runs after the other systems' late updates, so layout sees the frame's changes.</summary>
    public override int Order => 1000;

    /// <summary>The measurer layout uses for text; the window backend may put its font's here.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproxTextMeasurer.Instance;

    /// <summary>
    /// Projects world points for world-space canvases: screen pixels (origin bottom-left) in x, y and
    /// the distance in front of the camera in z. Unset, the main camera is used; with no camera, world
    /// canvases are neither drawn nor hit.
    /// </summary>
    public Func<Vector3, Vector3>? WorldToScreen { get; set; }

    /// <summary>Screen pixels a press must move before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Number of canvas layouts run so far (layouts are skipped while nothing changes).</summary>
    public int LayoutCount { get; private set; }

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The element under the pointer as of the last frame, if any.</summary>
    public GameObject? Hovered => hoverPath.Count > 0 && hoverPath[0] ? hoverPath[0] : null;

    public bool IsPointerOverUi => Hovered is not null;

    /// <summary>The object holding the current press, if any.</summary>
    public GameObject? Pressed => pressActive && pressObject ? pressObject : null;

    /// <summary>The object being dragged, if a drag is on.</summary>
    public GameObject? Dragged => pressActive && pointer.Dragging && dragObject ? dragObject : null;

    public static UiSystem Install(Runtime runtime) => runtime.GetSystem<UiSystem>() ?? runtime.AddSystem(new UiSystem());

    /// <summary>The running engine's UI system (installed on first use).</summary>
    public static UiSystem Current => Install(Runtime.Current);

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = ++registrationSeq;
        c.tree ??= new CanvasTree(c);
        c.tree.dirty = true;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    // ---- frame hooks ---------------------------------------------------------------------------

    public override void EarlyUpdate()
    {
        Refresh();
        var input = Runtime.Input;
        var pos = input.MousePosition;
        pointer.ClearUsed();
        pointer.Position = pos;
        pointer.Delta = input.MouseDelta;
        pointer.ScrollDelta = input.ScrollDelta;
        var hit = Raycast(pos);
        pointer.Hit = hit;
        UpdateHover(hit);

        if (input.GetMouseButtonDown(0)) Press(hit);
        if (pressActive) Move();
        if (input.GetMouseButtonUp(0) && pressActive) Release(hit);
        if (input.ScrollDelta != 0) Scroll(hit, input.ScrollDelta);
    }

    public override void LateUpdate()
    {
        Refresh();
        float dt = Runtime.Time.UnscaledDeltaTime;
        for (int c = 0; c < ordered.Count; c++)
        {
            var nodes = ordered[c].tree!.nodes;
            for (int i = 0; i < nodes.Count; i++)
            {
                var rt = nodes[i];
                rt.selectable?.RefreshVisual();
            }
            for (int i = 0; i < nodes.Count; i++) nodes[i].graphic?.AdvanceTint(dt);
        }
        Emit(Runtime.UiDraw);
    }

    // ---- layout --------------------------------------------------------------------------------

    /// <summary>
    /// Brings every canvas's layout up to date if anything may have changed since the last one. Within
    /// one frame this notices changes made through UI components; objects switched on or off or moved
    /// to another parent are noticed at the next frame or by <see cref="ForceLayout"/>.
    /// </summary>
    public void EnsureLayout()
    {
        if (refreshing) return;
        if (Runtime.Time.FrameCount == lastRefreshFrame && version == lastVersion && !AnyTreeDirty()) return;
        Refresh();
    }

    /// <summary>Lays out every canvas now, even when nothing seems changed (tests, benchmarks).</summary>
    public void ForceLayout()
    {
        foreach (var c in canvases) if (c.tree is not null) c.tree.dirty = true;
        Refresh();
    }

    /// <summary>Marks every canvas for a full layout at the next refresh.</summary>
    internal void InvalidateLayout()
    {
        foreach (var c in canvases) if (c.tree is not null) c.tree.dirty = true;
    }

    private bool AnyTreeDirty()
    {
        foreach (var c in canvases)
            if (c.tree is { dirty: true }) return true;
        return false;
    }

    /// <summary>Walks every canvas, lays out the changed ones and updates placement, clipping and group state.</summary>
    internal void Refresh()
    {
        if (refreshing) return;
        refreshing = true;
        try
        {
            int seen = version;
            bool versionChanged = seen != lastVersion;
            SortCanvases();
            var screen = Runtime.Screen;
            for (int c = 0; c < ordered.Count; c++)
            {
                var canvas = ordered[c];
                var t = canvas.tree!;
                if (versionChanged) t.dirty = true;
                if (Flatten(t)) t.dirty = true;
                if (t.nodes.Count == 0) continue;
                PlaceCanvas(t, screen);
                if (t.dirty)
                {
                    Layout(t);
                    t.dirty = false;
                    LayoutCount++;
                }
                UpdateTransforms(t);
            }
            lastVersion = seen;
            lastRefreshFrame = Runtime.Time.FrameCount;
        }
        finally
        {
            refreshing = false;
        }
    }

    private void SortCanvases()
    {
        ordered.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed || c.tree is null || IsNested(c)) continue;
            ordered.Add(c);
        }
        // stable insertion sort: world-space first, then sorting order, then registration
        for (int i = 1; i < ordered.Count; i++)
        {
            var x = ordered[i];
            int j = i - 1;
            while (j >= 0 && Before(x, ordered[j]))
            {
                ordered[j + 1] = ordered[j];
                j--;
            }
            ordered[j + 1] = x;
        }
    }

    private static bool Before(Canvas a, Canvas b)
    {
        int wa = a.RenderMode == RenderMode.WorldSpace ? 0 : 1, wb = b.RenderMode == RenderMode.WorldSpace ? 0 : 1;
        if (wa != wb) return wa < wb;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder < b.SortingOrder;
        return a.registration < b.registration;
    }

    private static bool IsNested(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas other && other.Enabled && !other.IsDestroyed) return true;
        }
        return false;
    }

    private const int FlagGroupH = 1, FlagGroupV = 2, FlagGroupGrid = 3, FlagFitter = 4, FlagElement = 8, FlagText = 16, FlagMask = 32;

    /// <summary>Rebuilds the draw-order list; true when its shape differs from the last walk.</summary>
    private static bool Flatten(CanvasTree t)
    {
        int before = t.nodes.Count;
        t.nodes.Clear();
        t.stamp++;
        bool changed = false;
        Visit(t, t.canvas.Transform, -1, ref changed);
        return changed || t.nodes.Count != before;
    }

    private static void Visit(CanvasTree t, Transform tr, int parentIndex, ref bool changed)
    {
        var go = tr.GameObject;
        if (!go.activeSelf || go.destroyed) return;
        RectTransform? rt = null;
        Graphic? g = null;
        LayoutGroup? lg = null;
        ContentSizeFitter? fit = null;
        LayoutElement? le = null;
        CanvasGroup? cg = null;
        Selectable? sel = null;
        bool masks = false, showMask = true;
        var comps = go.components;
        for (int k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (c.destroyed) continue;
            switch (c)
            {
                case RectTransform r: rt ??= r; break;
                case Graphic gr: g ??= gr; break;
                case LayoutGroup l: if (l.Enabled) lg ??= l; break;
                case ContentSizeFitter f: if (f.Enabled) fit ??= f; break;
                case LayoutElement e: if (e.Enabled) le ??= e; break;
                case CanvasGroup grp: if (grp.Enabled) cg ??= grp; break;
                case Selectable s: if (s.Enabled) sel ??= s; break;
                case Mask m: if (m.Enabled) { masks = true; showMask &= m.ShowMaskGraphic; } break;
                case RectMask2D rm: if (rm.Enabled) masks = true; break;
            }
        }
        if (rt is null) return; // not a UI element: nothing below it is drawn

        int flags = lg switch { HorizontalLayoutGroup => FlagGroupH, VerticalLayoutGroup => FlagGroupV, GridLayoutGroup => FlagGroupGrid, _ => 0 };
        if (fit is not null) flags |= FlagFitter;
        if (le is not null) flags |= FlagElement;
        if (g is Text && g.Enabled) flags |= FlagText;
        if (masks) flags |= FlagMask;

        int idx = t.nodes.Count;
        t.nodes.Add(rt);
        if (!ReferenceEquals(rt.tree, t) || rt.stamp != t.stamp - 1 || rt.index != idx || rt.parentIndex != parentIndex || rt.flags != flags)
            changed = true;
        rt.tree = t;
        rt.stamp = t.stamp;
        rt.index = idx;
        rt.parentIndex = parentIndex;
        rt.flags = flags;
        rt.graphic = g;
        rt.group = lg;
        rt.fitter = fit;
        rt.element = le;
        rt.canvasGroup = cg;
        rt.selectable = sel;
        rt.masks = masks;
        rt.showMaskGraphic = showMask;

        var kids = tr.children;
        for (int k = 0; k < kids.Count; k++) Visit(t, kids[k], idx, ref changed);
        rt.subtreeSize = t.nodes.Count - idx;
    }

    /// <summary>Finds the canvas size and its mapping to the screen.</summary>
    private void PlaceCanvas(CanvasTree t, ScreenState screen)
    {
        var canvas = t.canvas;
        var root = t.nodes[0];
        Vector2 size;
        if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay)
        {
            var reference = canvas.ReferenceResolution ?? screen.ReferenceResolution;
            float sf = canvas.ComputeScaleFactor(screen.Width, screen.Height, reference);
            canvas.ScaleFactor = sf;
            size = new Vector2(screen.Width / sf, screen.Height / sf);
            t.scale = sf;
            t.toScreen = Projective2D.Scale(sf);
            t.fromScreen = Projective2D.Scale(1f / sf);
            t.affine = true;
            t.visible = true;
        }
        else
        {
            canvas.ScaleFactor = 1f;
            size = Vector2.Max(root.SizeDeltaRaw, Vector2.Zero);
            var pivot = root.PivotRaw;
            t.canvasToWorld = Matrix4x4.CreateTranslation(-pivot.X * size.X, -pivot.Y * size.Y, 0) * root.Transform.LocalToWorldMatrix;
            t.visible = ProjectWorldCanvas(t, size);
            t.affine = false;
            t.scale = 1f;
        }
        if (size != t.size)
        {
            t.size = size;
            t.dirty = true;
        }
    }

    private bool ProjectWorldCanvas(CanvasTree t, Vector2 size)
    {
        var project = WorldToScreen;
        // the render world, if there is one: asking Camera.Main would install it in the middle of the frame
        var camera = project is null ? Runtime.GetSystem<RenderWorld>()?.MainCamera : null;
        if ((project is null && (camera is null || !camera)) || size.X <= 0 || size.Y <= 0) return false;
        worldCorners[0] = t.CanvasToWorld(Vector2.Zero);
        worldCorners[1] = t.CanvasToWorld(new Vector2(size.X, 0));
        worldCorners[2] = t.CanvasToWorld(size);
        worldCorners[3] = t.CanvasToWorld(new Vector2(0, size.Y));
        Span<Vector2> s = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var p = project is not null ? project(worldCorners[i]) : camera!.WorldToScreenPoint(worldCorners[i]);
            if (!(p.Z > 1e-4f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
            s[i] = new Vector2(p.X, p.Y);
        }
        t.toScreen = Projective2D.RectToQuad(size.X, size.Y, s[0], s[1], s[2], s[3]);
        return t.toScreen.TryInvert(out t.fromScreen);
    }

    private void Layout(CanvasTree t)
    {
        var n = t.nodes;
        int count = n.Count;
        var root = n[0];
        root.size = t.size;
        root.pivotPos = root.PivotRaw * t.size;
        var m = TextMeasurer;
        for (int axis = 0; axis < 2; axis++)
        {
            for (int i = count - 1; i >= 0; i--) CalcInput(n, i, axis, m);
            for (int i = 0; i < count; i++) SetAxis(n, i, axis);
        }
        for (int i = 0; i < count; i++)
        {
            var rt = n[i];
            rt.layoutAnchoredPos = rt.AnchoredRaw;
            rt.laidOut = true;
            rt.feedsLayout = rt.fitter is not null || (rt.parentIndex >= 0 && n[rt.parentIndex].group is not null);
        }
    }

    private static void CalcInput(List<RectTransform> n, int i, int axis, ITextMeasurer m)
    {
        var rt = n[i];
        float min = 0, pref = 0, flex = 0;
        if (rt.group is not null) rt.group.CalcInput(n, i, axis, out min, out pref, out flex);
        else if (rt.graphic is Text tx && tx.Enabled) pref = tx.Preferred(m, axis, rt.size.X);
        var le = rt.element;
        if (le is not null)
        {
            float lm = axis == 0 ? le.MinWidth : le.MinHeight;
            float lp = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            float lf = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            if (lm >= 0) min = lm;
            if (lp >= 0) pref = lp;
            if (lf >= 0) flex = lf;
        }
        if (pref < min) pref = min;
        if (axis == 0) { rt.lMin.X = min; rt.lPref.X = pref; rt.lFlex.X = flex; }
        else { rt.lMin.Y = min; rt.lPref.Y = pref; rt.lFlex.Y = flex; }
    }

    private static void SetAxis(List<RectTransform> n, int i, int axis)
    {
        var rt = n[i];
        if (i > 0)
        {
            var p = n[rt.parentIndex];
            float piv = axis == 0 ? rt.PivotRaw.X : rt.PivotRaw.Y;
            float size, pos;
            if (p.group is not null && LayoutGroup.IsLayoutChild(rt))
            {
                size = axis == 0 ? rt.slotSize.X : rt.slotSize.Y;
                pos = (axis == 0 ? rt.slotMin.X : rt.slotMin.Y) + piv * size;
            }
            else
            {
                float pSize = axis == 0 ? p.size.X : p.size.Y;
                float pMin = -(axis == 0 ? p.PivotRaw.X : p.PivotRaw.Y) * pSize;
                float aMin = axis == 0 ? rt.AnchorMinRaw.X : rt.AnchorMinRaw.Y;
                float aMax = axis == 0 ? rt.AnchorMaxRaw.X : rt.AnchorMaxRaw.Y;
                size = (aMax - aMin) * pSize + (axis == 0 ? rt.SizeDeltaRaw.X : rt.SizeDeltaRaw.Y);
                var fit = rt.fitter;
                var mode = fit is null ? FitMode.Unconstrained : axis == 0 ? fit.HorizontalFit : fit.VerticalFit;
                if (mode == FitMode.PreferredSize) size = axis == 0 ? rt.lPref.X : rt.lPref.Y;
                else if (mode == FitMode.MinSize) size = axis == 0 ? rt.lMin.X : rt.lMin.Y;
                pos = pMin + (aMin + (aMax - aMin) * piv) * pSize + (axis == 0 ? rt.AnchoredRaw.X : rt.AnchoredRaw.Y);
            }
            if (!(size > 0)) size = 0;
            if (axis == 0) { rt.size.X = size; rt.pivotPos.X = pos; }
            else { rt.size.Y = size; rt.pivotPos.Y = pos; }
        }
        rt.group?.SetChildren(n, i, axis);
    }

    /// <summary>Per frame: matrices (with each object's scale and z rotation), clip boxes and canvas-group state.</summary>
    private static void UpdateTransforms(CanvasTree t)
    {
        var n = t.nodes;
        for (int i = 0; i < n.Count; i++)
        {
            var rt = n[i];
            if (i == 0)
            {
                rt.toCanvas = Matrix3x2.CreateTranslation(rt.pivotPos);
                rt.axisAligned = true;
                rt.clipped = false;
                rt.groupAlpha = 1f;
                rt.groupInteractable = true;
                rt.groupBlocks = true;
            }
            else
            {
                var p = n[rt.parentIndex];
                var tr = rt.Transform;
                var s = tr.LocalScale;
                var q = tr.LocalRotation;
                if (q == Quaternion.Identity && s.X == 1f && s.Y == 1f)
                {
                    var m = p.toCanvas;
                    // translation only: fold the offset through the parent's axes
                    var off = Vector2.TransformNormal(rt.pivotPos, m);
                    m.M31 += off.X;
                    m.M32 += off.Y;
                    rt.toCanvas = m;
                    rt.axisAligned = p.axisAligned;
                }
                else
                {
                    var x = Vector3.Transform(Vector3.UnitX, q);
                    float angle = MathF.Atan2(x.Y, x.X);
                    var local = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(rt.pivotPos);
                    rt.toCanvas = local * p.toCanvas;
                    rt.axisAligned = p.axisAligned && MathF.Abs(MathF.Sin(angle)) < 1e-5f;
                }
                rt.clipped = p.childClipped;
                rt.clip = p.childClip;
                float alpha = p.groupAlpha;
                bool inter = p.groupInteractable, blocks = p.groupBlocks;
                var cg = rt.canvasGroup;
                if (cg is not null)
                {
                    if (cg.IgnoreParentGroups) { alpha = cg.Alpha; inter = cg.Interactable; blocks = cg.BlocksRaycasts; }
                    else { alpha *= cg.Alpha; inter &= cg.Interactable; blocks &= cg.BlocksRaycasts; }
                }
                rt.groupAlpha = alpha;
                rt.groupInteractable = inter;
                rt.groupBlocks = blocks;
            }
            if (i == 0 && rt.canvasGroup is { } rootGroup)
            {
                rt.groupAlpha = rootGroup.Alpha;
                rt.groupInteractable = rootGroup.Interactable;
                rt.groupBlocks = rootGroup.BlocksRaycasts;
            }

            var r = rt.LocalRect();
            if (rt.axisAligned)
            {
                var a = Vector2.Transform(r.Min, rt.toCanvas);
                var b = Vector2.Transform(r.Max, rt.toCanvas);
                rt.bounds = UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
            }
            else
            {
                var c0 = Vector2.Transform(r.Min, rt.toCanvas);
                var c1 = Vector2.Transform(new Vector2(r.X, r.YMax), rt.toCanvas);
                var c2 = Vector2.Transform(r.Max, rt.toCanvas);
                var c3 = Vector2.Transform(new Vector2(r.XMax, r.Y), rt.toCanvas);
                rt.bounds = UiRect.FromMinMax(Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3)), Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3)));
            }
            if (rt.masks)
            {
                rt.childClip = rt.clipped ? rt.clip.Intersect(rt.bounds) : rt.bounds;
                rt.childClipped = true;
            }
            else
            {
                rt.childClip = rt.clip;
                rt.childClipped = rt.clipped;
            }
        }
    }

    // ---- drawing -------------------------------------------------------------------------------

    private void Emit(UiDrawList list)
    {
        list.Clear();
        var e = new UiEmitter { list = list, screenHeight = Runtime.Screen.Height, measurer = TextMeasurer };
        for (int c = 0; c < ordered.Count; c++)
        {
            var t = ordered[c].tree!;
            if (!t.visible || t.nodes.Count == 0) continue;
            e.tree = t;
            list.BeginLayer(ordered[c]);
            var n = t.nodes;
            for (int i = 0; i < n.Count; i++)
            {
                var rt = n[i];
                var g = rt.graphic;
                if (g is null || !g.Enabled || g.destroyed) continue;
                if (rt.masks && !rt.showMaskGraphic) continue;
                if (rt.groupAlpha <= 0f) continue;
                g.Emit(ref e, rt);
            }
        }
    }

    // ---- raycasting ----------------------------------------------------------------------------

    /// <summary>The topmost element with a raycast-target graphic under a screen point (pixels, origin bottom-left).</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        for (int c = ordered.Count - 1; c >= 0; c--)
        {
            var t = ordered[c].tree!;
            if (!t.visible || t.nodes.Count == 0) continue;
            if (!t.fromScreen.TryMap(screen, out var cp) || t.toScreen.Weight(cp) <= 0) continue;
            var n = t.nodes;
            for (int i = n.Count - 1; i >= 0; i--)
            {
                var rt = n[i];
                var g = rt.graphic;
                if (g is null || !g.RaycastTarget || !g.Enabled || g.destroyed || !rt.groupBlocks) continue;
                if (rt.clipped && !rt.clip.Contains(cp)) continue;
                if (!rt.bounds.Contains(cp)) continue;
                if (!rt.axisAligned)
                {
                    if (!Matrix3x2.Invert(rt.toCanvas, out var inv)) continue;
                    if (!rt.LocalRect().Contains(Vector2.Transform(cp, inv))) continue;
                }
                return rt.GameObject;
            }
        }
        return null;
    }

    // ---- pointer events ------------------------------------------------------------------------

    private void UpdateHover(GameObject? hit)
    {
        scratchPath.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) scratchPath.Add(t.GameObject);
        if (SamePath(scratchPath, hoverPath)) return;
        pointer.PointerEnter = hit;
        for (int i = 0; i < hoverPath.Count; i++)
        {
            var go = hoverPath[i];
            if (!scratchPath.Contains(go)) Deliver(go, PointerHook.Exit);
        }
        for (int i = 0; i < scratchPath.Count; i++)
        {
            var go = scratchPath[i];
            if (!hoverPath.Contains(go)) Deliver(go, PointerHook.Enter);
        }
        (hoverPath, scratchPath) = (scratchPath, hoverPath);
    }

    private static bool SamePath(List<GameObject> a, List<GameObject> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    private void Press(GameObject? hit)
    {
        pointer.PressPosition = pointer.Position;
        pointer.EligibleForClick = true;
        pointer.Dragging = false;
        pointer.Button = 0;
        var down = FindHandler(hit, PointerHook.Down);
        pressClickTarget = FindHandler(hit, PointerHook.Click);
        pressObject = down ?? pressClickTarget;
        dragObject = FindHandler(hit, PointerHook.AnyDrag);
        pointer.PointerPress = pressObject;
        pointer.PointerDrag = dragObject;
        pressActive = true;
        if (down is not null) Deliver(down, PointerHook.Down);
    }

    private void Move()
    {
        var pos = pointer.Position;
        if (!pointer.Dragging)
        {
            if ((pos - pointer.PressPosition).LengthSquared() >= DragThreshold * DragThreshold)
            {
                pointer.EligibleForClick = false;
                if (dragObject is not null && dragObject)
                {
                    pointer.Dragging = true;
                    if (pressObject is not null && !ReferenceEquals(pressObject, dragObject))
                    {
                        // the drag takes over: the pressed control lets go now
                        Deliver(pressObject, PointerHook.Up);
                        pressObject = null;
                        pointer.PointerPress = null;
                    }
                    Deliver(dragObject, PointerHook.BeginDrag);
                    Deliver(dragObject, PointerHook.Drag);
                }
            }
            return;
        }
        if (pointer.Delta != Vector2.Zero && dragObject is not null) Deliver(dragObject, PointerHook.Drag);
    }

    private void Release(GameObject? hit)
    {
        if (pressObject is not null) Deliver(pressObject, PointerHook.Up);
        if (pointer.EligibleForClick && pressClickTarget is not null && pressClickTarget
            && ReferenceEquals(FindHandler(hit, PointerHook.Click), pressClickTarget))
            Deliver(pressClickTarget, PointerHook.Click);
        if (pointer.Dragging && dragObject is not null) Deliver(dragObject, PointerHook.EndDrag);
        pressActive = false;
        pressObject = pressClickTarget = dragObject = null;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pointer.Dragging = false;
        pointer.EligibleForClick = false;
    }

    private static void Scroll(GameObject? hit, float delta)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var sr = t.GameObject.GetComponent<ScrollRect>();
            if (sr is not null && sr.IsActiveAndEnabled)
            {
                sr.Scroll(delta);
                return;
            }
        }
    }

    private static GameObject? FindHandler(GameObject? leaf, PointerHook hooks)
    {
        for (var t = leaf?.Transform; t is not null; t = t.Parent)
            if (HasHandler(t.GameObject, hooks)) return t.GameObject;
        return null;
    }

    private static bool HasHandler(GameObject go, PointerHook hooks)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.Enabled) continue;
            if ((PointerHooks.Of(c.GetType()) & hooks) != 0) return true;
        }
        return false;
    }

    private void Deliver(GameObject? go, PointerHook hook)
    {
        if (go is null || go.destroyed || !go.ActiveInHierarchy) return;
        var comps = go.components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.Enabled) continue;
            if ((PointerHooks.Of(c.GetType()) & hook) == 0) continue;
            try
            {
                switch (hook)
                {
                    case PointerHook.Down: c.OnPointerDown(pointer); break;
                    case PointerHook.Up: c.OnPointerUp(pointer); break;
                    case PointerHook.Click: c.OnPointerClick(pointer); break;
                    case PointerHook.Enter: c.OnPointerEnter(pointer); break;
                    case PointerHook.Exit: c.OnPointerExit(pointer); break;
                    case PointerHook.BeginDrag: c.OnBeginDrag(pointer); break;
                    case PointerHook.Drag: c.OnDrag(pointer); break;
                    case PointerHook.EndDrag: c.OnEndDrag(pointer); break;
                }
            }
            catch (Exception e) when (!Runtime.RethrowComponentErrors)
            {
                Debug.LogException(e, c);
            }
        }
    }

    // ---- finding, scripted clicks and snapshots ------------------------------------------------

    /// <summary>
    /// The topmost active, interactable element whose object name is <paramref name="nameOrPathSuffix"/>
    /// or whose path ("Canvas/MainMenuPanel/Play") ends with "/" and it: a button, toggle, slider or
    /// scrollbar, or any element with a raycast-target graphic and a component handling the pointer.
    /// </summary>
    public GameObject? FindInteractable(string nameOrPathSuffix) => FindInteractableRect(nameOrPathSuffix)?.GameObject;

    private RectTransform? FindInteractableRect(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        Refresh();
        for (int c = ordered.Count - 1; c >= 0; c--)
        {
            var n = ordered[c].tree!.nodes;
            for (int i = n.Count - 1; i >= 0; i--)
            {
                var rt = n[i];
                var go = rt.GameObject;
                if (go.destroyed || !NameMatches(go, name)) continue;
                if (IsInteractable(rt)) return rt;
            }
        }
        return null;
    }

    private static bool IsInteractable(RectTransform rt)
    {
        if (!rt.groupBlocks) return false;
        var sel = rt.selectable;
        if (sel is not null) return sel.IsInteractable();
        var g = rt.graphic;
        return g is not null && g.RaycastTarget && g.Enabled && HasHandler(rt.GameObject, PointerHook.All);
    }

    /// <summary>Exact object name, or the tail of its path split at '/' (a leading '/' anchors at the root).</summary>
    internal static bool NameMatches(GameObject go, string s)
    {
        if (go.Name == s) return true;
        if (s.IndexOf('/') < 0) return false;
        int end = s.Length;
        Transform? t = go.Transform;
        while (true)
        {
            int slash = end == 0 ? -1 : s.LastIndexOf('/', end - 1);
            var seg = s.AsSpan(slash + 1, end - slash - 1);
            if (slash == 0 && seg.Length > 0)
            {
                // "/Root/...": this segment must be the root
                return t is not null && seg.SequenceEqual(t.Name) && t.Parent is null;
            }
            if (t is null || !seg.SequenceEqual(t.Name)) return false;
            if (slash < 0) return true;
            end = slash;
            t = t.Parent;
        }
    }

    /// <summary>
    /// Presses and releases the named element (see <see cref="FindInteractable"/>) through the usual
    /// event path, with the pointer moved to its centre; the element gets the events even if something
    /// else lies on top. False when nothing matches.
    /// </summary>
    public bool Click(string nameOrPathSuffix)
    {
        var rt = FindInteractableRect(nameOrPathSuffix);
        if (rt is null) return false;
        var go = rt.GameObject;
        var centre = rt.ScreenCenter;
        Runtime.Input.SetMouse(centre);
        pointer.ClearUsed();
        pointer.Position = centre;
        pointer.Delta = Vector2.Zero;
        pointer.Hit = go;
        if (pressActive) Release(null);
        UpdateHover(go);
        Press(go);
        Release(go);
        return true;
    }

    /// <summary>Paths of the active objects on canvases that are panels (name ending in "Panel", or a <see cref="UiPanel"/>).</summary>
    public IReadOnlyList<string> ActivePanels()
    {
        Refresh();
        var result = new List<string>();
        for (int c = 0; c < ordered.Count; c++)
        {
            var n = ordered[c].tree!.nodes;
            for (int i = 0; i < n.Count; i++)
            {
                var go = n[i].GameObject;
                if (go.destroyed) continue;
                if (go.Name.EndsWith("Panel", StringComparison.Ordinal) || go.GetComponent<UiPanel>() is not null) result.Add(go.Path);
            }
        }
        return result;
    }

    /// <summary>Path to shown text of every active, enabled text on the canvases (a repeated path gets "#2", "#3"...).</summary>
    public IReadOnlyDictionary<string, string> ActiveTexts()
    {
        Refresh();
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int c = 0; c < ordered.Count; c++)
        {
            var n = ordered[c].tree!.nodes;
            for (int i = 0; i < n.Count; i++)
            {
                if (n[i].graphic is not Text tx || !tx.Enabled || tx.IsDestroyed) continue;
                var path = tx.GameObject.Path;
                var key = path;
                for (int k = 2; result.ContainsKey(key); k++) key = path + "#" + k;
                result[key] = tx.Value;
            }
        }
        return result;
    }
}

[Flags]
internal enum PointerHook
{
    None = 0,
    Down = 1, Up = 2, Click = 4, Enter = 8, Exit = 16, BeginDrag = 32, Drag = 64, EndDrag = 128,
    AnyDrag = BeginDrag | Drag | EndDrag,
    All = 255,
}

/// <summary>Which pointer hooks a component type overrides, found once per type.</summary>
internal static class PointerHooks
{
    private static readonly Dictionary<Type, PointerHook> cache = new();
    private static readonly (string Name, PointerHook Hook)[] names =
    {
        ("OnPointerDown", PointerHook.Down), ("OnPointerUp", PointerHook.Up), ("OnPointerClick", PointerHook.Click),
        ("OnPointerEnter", PointerHook.Enter), ("OnPointerExit", PointerHook.Exit), ("OnBeginDrag", PointerHook.BeginDrag),
        ("OnDrag", PointerHook.Drag), ("OnEndDrag", PointerHook.EndDrag),
    };

    public static PointerHook Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = PointerHook.None;
            foreach (var (name, hook) in names)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new[] { typeof(PointerEventData) }, null);
                if (m is not null && m.DeclaringType != typeof(Component)) h |= hook;
            }
            cache[t] = h;
            return h;
        }
    }
}

/// <summary>Turns element rectangles into draw commands in window pixels.</summary>
internal struct UiEmitter
{
    public UiDrawList list;
    public CanvasTree tree;
    public float screenHeight;
    public ITextMeasurer measurer;
    /// <summary>Pixels per canvas unit of the element last placed (for font sizes, radii, outlines).</summary>
    public float pixelsPerUnit;

    /// <summary>
    /// Fills the geometry and clip of a command for a rectangle in the element's local space, with an
    /// optional extra clip in the same space; false when nothing of it would show.
    /// </summary>
    public bool Place(ref UiDrawCommand cmd, RectTransform rt, in UiRect local, bool hasExtraClip, in UiRect extraClip)
    {
        if (local.Width <= 0 || local.Height <= 0) return false;
        var t = tree;
        if (rt.axisAligned && t.affine && t.toScreen.M12 == 0 && t.toScreen.M21 == 0)
        {
            // the common case: no turn anywhere, a plain scale to the screen
            ref readonly var m = ref rt.toCanvas;
            float ax = local.X * m.M11 + m.M31, bx = local.XMax * m.M11 + m.M31;
            float ay = local.Y * m.M22 + m.M32, by = local.YMax * m.M22 + m.M32;
            float cx0 = MathF.Min(ax, bx), cx1 = MathF.Max(ax, bx), cy0 = MathF.Min(ay, by), cy1 = MathF.Max(ay, by);
            if (rt.clipped)
            {
                ref readonly var c = ref rt.clip;
                if (c.X >= cx1 || c.XMax <= cx0 || c.Y >= cy1 || c.YMax <= cy0) return false;
            }
            float sx = t.toScreen.M11, sy = t.toScreen.M22, ox = t.toScreen.M31, oy = t.toScreen.M32;
            float x0 = cx0 * sx + ox, x1 = cx1 * sx + ox;
            float y0 = cy0 * sy + oy, y1 = cy1 * sy + oy;
            cmd.X = MathF.Min(x0, x1);
            cmd.Width = MathF.Abs(x1 - x0);
            cmd.Y = screenHeight - MathF.Max(y0, y1);
            cmd.Height = MathF.Abs(y1 - y0);
            pixelsPerUnit = MathF.Abs(m.M22) * MathF.Abs(sy);
        }
        else if (!PlaceProjected(ref cmd, rt, local)) return false;
        if (rt.clipped || hasExtraClip) return Clip(ref cmd, rt, hasExtraClip, extraClip);
        return true;
    }

    /// <summary>An element that is turned, or on a world-space canvas: the rectangle that best matches its projected shape.</summary>
    private bool PlaceProjected(ref UiDrawCommand cmd, RectTransform rt, in UiRect local)
    {
        var m = rt.toCanvas;
        var ts = tree.toScreen;
        var c = Vector2.Transform(local.Center, m);
        var ex = Vector2.TransformNormal(new Vector2(local.Width * 0.5f, 0), m);
        var ey = Vector2.TransformNormal(new Vector2(0, local.Height * 0.5f), m);
        if (rt.clipped)
        {
            var c0 = c - ex - ey; var c1 = c - ex + ey; var c2 = c + ex + ey; var c3 = c + ex - ey;
            var box = UiRect.FromMinMax(Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3)), Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3)));
            if (!rt.clip.Overlaps(box)) return false;
        }
        if (!ts.TryMap(c, out var sc) || !ts.TryMap(c + ex, out var sr) || !ts.TryMap(c - ex, out var sl)
            || !ts.TryMap(c + ey, out var st) || !ts.TryMap(c - ey, out var sb)) return false;
        float w = Vector2.Distance(sr, sl), h = Vector2.Distance(st, sb);
        if (w <= 0 || h <= 0) return false;
        var across = sr - sl;
        float angle = MathF.Atan2(across.Y, across.X) * (180f / MathF.PI);
        cmd.X = sc.X - w * 0.5f;
        cmd.Y = screenHeight - sc.Y - h * 0.5f;
        cmd.Width = w;
        cmd.Height = h;
        cmd.Rotation = -angle;
        pixelsPerUnit = h / local.Height;
        return true;
    }

    /// <summary>The element's masks and the extra clip (fills), as a window-pixel box.</summary>
    private bool Clip(ref UiDrawCommand cmd, RectTransform rt, bool hasExtra, in UiRect extra)
    {
        var m = rt.toCanvas;
        var ts = tree.toScreen;
        bool hasClip = rt.clipped;
        var clip = rt.clip;
        if (hasExtra)
        {
            var a = Vector2.Transform(extra.Min, m);
            var b = Vector2.Transform(extra.Max, m);
            var box = UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
            clip = hasClip ? clip.Intersect(box) : box;
        }
        if (clip.Width <= 0 || clip.Height <= 0) return false;
        if (!ts.TryMap(clip.Min, out var s0) || !ts.TryMap(clip.Max, out var s1)
            || !ts.TryMap(new Vector2(clip.X, clip.YMax), out var s2) || !ts.TryMap(new Vector2(clip.XMax, clip.Y), out var s3)) return false;
        float x0 = MathF.Min(MathF.Min(s0.X, s1.X), MathF.Min(s2.X, s3.X));
        float x1 = MathF.Max(MathF.Max(s0.X, s1.X), MathF.Max(s2.X, s3.X));
        float y0 = MathF.Min(MathF.Min(s0.Y, s1.Y), MathF.Min(s2.Y, s3.Y));
        float y1 = MathF.Max(MathF.Max(s0.Y, s1.Y), MathF.Max(s2.Y, s3.Y));
        cmd.ClipX = x0;
        cmd.ClipY = screenHeight - y1;
        cmd.ClipW = x1 - x0;
        cmd.ClipH = y1 - y0;
        return true;
    }
}
