namespace Engine;

/// <summary>
/// Short helpers for building UI in code. Every helper creates one named object (with the children
/// it needs) under the given parent and returns its main component; the names given are kept as
/// they are, since scripts and tests find elements by them. Elements are centred in their parent
/// unless said otherwise; place them with <see cref="At{T}(T, TextAnchor, float, float, float, float)"/>
/// or <see cref="Fill{T}(T, float)"/>.
/// </summary>
public static class UiBuilder
{
    public static readonly Color DefaultText = Color.White;
    public static readonly Color DefaultTrack = new(0.15f, 0.17f, 0.2f, 0.9f);
    public static readonly Color DefaultFill = new(0.2f, 0.7f, 0.35f);
    public static readonly Color DefaultHandle = Color.White;

    // ---- roots ---------------------------------------------------------------------------------

    /// <summary>A screen overlay canvas scaled from the screen's reference resolution.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>
    /// A canvas placed in the world: <paramref name="size"/> canvas units, each
    /// <paramref name="worldUnitsPerCanvasUnit"/> world units, facing along its rotation's forward axis.
    /// </summary>
    public static Canvas WorldCanvas(string name, Vector2 size, Vector3 position, Quaternion rotation, float worldUnitsPerCanvasUnit = 0.01f, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = new Vector3(worldUnitsPerCanvasUnit, worldUnitsPerCanvasUnit, worldUnitsPerCanvasUnit);
        var c = go.AddComponent<Canvas>();
        c.RenderMode = RenderMode.WorldSpace;
        return c;
    }

    // ---- plain elements ------------------------------------------------------------------------

    /// <summary>An empty element with explicit anchors, pivot, position and size.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = Element(parent, name);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>An empty element anchored and pivoted at one of the parent's nine points.</summary>
    public static RectTransform Rect(Transform parent, string name, TextAnchor anchor, Vector2 position, Vector2 size)
        => Element(parent, name).Place(anchor, position, size);

    /// <summary>An empty element stretched over its parent with an even inset.</summary>
    public static RectTransform Container(Transform parent, string name, float inset = 0)
        => Element(parent, name).Stretch(inset, inset, inset, inset);

    /// <summary>A coloured (optionally rounded) rectangle stretched over its parent. It catches the pointer, so it blocks what lies below.</summary>
    public static Image Panel(Transform parent, string name, Color color, float radius = 0)
    {
        var rt = Element(parent, name).Stretch();
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Radius = radius;
        return img;
    }

    /// <summary>An image: a plain rectangle, a procedural shape or a texture (100×100 units unless sized).</summary>
    public static Image Image(Transform parent, string name, Color color, UiSprite sprite = default, float radius = 0, Vector2? size = null, bool raycastTarget = false)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = size ?? new Vector2(100, 100);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Radius = radius;
        img.RaycastTarget = raycastTarget;
        return img;
    }

    /// <summary>A label stretched over its parent; it lets the pointer through to what is below.</summary>
    public static Text Text(Transform parent, string name, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var rt = Element(parent, name).Stretch();
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        t.RaycastTarget = false;
        return t;
    }

    // ---- controls ------------------------------------------------------------------------------

    /// <summary>A rounded button with a centred label child named "Text" (240×72 units unless sized).</summary>
    public static Button Button(Transform parent, string name, string label, Action? onClick, Color background,
        Color? labelColor = null, float fontSize = 28, float radius = 12, Vector2? size = null, bool bold = true)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = size ?? new Vector2(240, 72);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = background;
        img.Radius = radius;
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        if (onClick is not null) b.OnClick.AddListener(onClick);
        if (label.Length > 0) Text(rt.Transform, "Text", label, fontSize, labelColor ?? DefaultText, TextAnchor.MiddleCenter, bold);
        return b;
    }

    /// <summary>
    /// A square button showing a shape. With a background the button is a disc with the icon (child
    /// "Icon") on it; without one the shape itself is the button.
    /// </summary>
    public static Button IconButton(Transform parent, string name, SpriteShape icon, Action? onClick,
        Color? background = null, Color? iconColor = null, float size = 80)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(size, size);
        var img = rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        if (background is { } bg)
        {
            img.Sprite = SpriteShape.Circle;
            img.Color = bg;
            var ic = Image(rt.Transform, "Icon", iconColor ?? Color.White, icon, size: new Vector2(size * 0.6f, size * 0.6f));
            ic.PreserveAspect = true;
        }
        else
        {
            img.Sprite = icon;
            img.Color = iconColor ?? Color.White;
            img.PreserveAspect = true;
        }
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A check box (child "Background" with "Checkmark") and a label ("Label") to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool isOn, Action<bool>? onChanged,
        Color? boxColor = null, Color? checkColor = null, float fontSize = 26, Vector2? size = null, ToggleGroup? group = null,
        Color? labelColor = null)
    {
        var sz = size ?? new Vector2(260, 56);
        var rt = Element(parent, name);
        rt.SizeDelta = sz;
        // the whole row catches the pointer, drawn clear
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var t = rt.GameObject.AddComponent<Toggle>();
        float box = sz.Y;
        var bg = Image(rt.Transform, "Background", boxColor ?? DefaultTrack, radius: box * 0.2f, size: new Vector2(box, box));
        bg.RectTransform.Place(TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(box, box));
        var check = Image(bg.Transform, "Checkmark", checkColor ?? DefaultFill, SpriteShape.Check, size: new Vector2(box * 0.7f, box * 0.7f));
        t.TargetGraphic = bg;
        t.Graphic = check;
        if (label.Length > 0)
        {
            var l = Text(rt.Transform, "Label", label, fontSize, labelColor ?? DefaultText, TextAnchor.MiddleLeft);
            l.RectTransform.Stretch(left: box + 12);
        }
        t.Group = group;
        t.SetIsOnWithoutNotify(isOn);
        if (onChanged is not null) t.OnValueChanged.AddListener(onChanged);
        return t;
    }

    /// <summary>
    /// A slider: the element's own image is the track ("Background" look), with children
    /// "Fill Area"/"Fill" and "Handle Slide Area"/"Handle" (horizontal, 400×40 units unless sized).
    /// </summary>
    public static Slider Slider(Transform parent, string name, float min, float max, float value, Action<float>? onChanged,
        Vector2? size = null, Color? track = null, Color? fill = null, Color? handle = null, bool wholeNumbers = false,
        SliderDirection direction = SliderDirection.LeftToRight)
    {
        var sz = size ?? new Vector2(400, 40);
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float thick = vertical ? sz.X : sz.Y;
        var rt = Element(parent, name);
        rt.SizeDelta = sz;
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = track ?? DefaultTrack;
        bg.Radius = thick * 0.5f;
        var s = rt.GameObject.AddComponent<Slider>();

        var fillArea = Element(rt.Transform, "Fill Area").Stretch();
        var fillImg = Image(fillArea.Transform, "Fill", fill ?? DefaultFill, radius: thick * 0.5f);
        fillImg.RectTransform.Stretch();

        float inset = thick * 0.5f;
        var slide = vertical ? Element(rt.Transform, "Handle Slide Area").Stretch(0, inset, 0, inset)
                             : Element(rt.Transform, "Handle Slide Area").Stretch(inset, 0, inset, 0);
        var handleImg = Image(slide.Transform, "Handle", handle ?? DefaultHandle, SpriteShape.Circle, raycastTarget: true);
        var hr = handleImg.RectTransform;
        // the handle spans the slide area across the track; these add its width and its overhang
        hr.SizeDelta = vertical ? new Vector2(thick * 0.4f, thick * 1.4f) : new Vector2(thick * 1.4f, thick * 0.4f);

        s.TargetGraphic = handleImg;
        s.Direction = direction;
        s.FillRect = fillImg.RectTransform;
        s.HandleRect = hr;
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        if (onChanged is not null) s.OnValueChanged.AddListener(onChanged);
        return s;
    }

    /// <summary>A scrollbar with a "Sliding Area"/"Handle" child; vertical bars run bottom to top.</summary>
    public static Scrollbar Scrollbar(Transform parent, string name, SliderDirection direction, Vector2? size = null,
        Color? track = null, Color? handle = null)
    {
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var sz = size ?? (vertical ? new Vector2(20, 300) : new Vector2(300, 20));
        var rt = Element(parent, name);
        rt.SizeDelta = sz;
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = track ?? DefaultTrack;
        bg.Radius = MathF.Min(sz.X, sz.Y) * 0.5f;
        var sb = rt.GameObject.AddComponent<Scrollbar>();
        var area = Element(rt.Transform, "Sliding Area").Stretch();
        var h = Image(area.Transform, "Handle", handle ?? DefaultHandle, radius: MathF.Min(sz.X, sz.Y) * 0.5f, raycastTarget: true);
        h.RectTransform.SizeDelta = Vector2.Zero;
        sb.TargetGraphic = h;
        sb.Direction = direction;
        sb.HandleRect = h.RectTransform;
        return sb;
    }

    /// <summary>
    /// A scroll view: the element (with a background image that takes drags), a "Viewport" child that
    /// clips, and a "Content" child inside it that grows with its children (add a layout group to it,
    /// for instance with <see cref="VerticalLayout"/> or <see cref="Grid"/>). Vertical views get a
    /// "Scrollbar Vertical" on the right when <paramref name="scrollbar"/> is set.
    /// </summary>
    public static ScrollRect ScrollView(Transform parent, string name, bool vertical = true, bool horizontal = false,
        Color? background = null, bool scrollbar = true, Vector2? size = null)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = size ?? new Vector2(600, 400);
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = background ?? Color.Clear;
        var sr = rt.GameObject.AddComponent<ScrollRect>();
        sr.Vertical = vertical;
        sr.Horizontal = horizontal;

        float barWidth = 16;
        bool bar = scrollbar && vertical;
        var viewport = Element(rt.Transform, "Viewport").Stretch(0, 0, bar ? barWidth + 4 : 0, 0);
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = Element(viewport.Transform, "Content");
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        if (vertical && !horizontal)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = Vector2.Zero;
            fitter.VerticalFit = FitMode.PreferredSize;
        }
        else if (horizontal && !vertical)
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = Vector2.Zero;
            fitter.HorizontalFit = FitMode.PreferredSize;
        }
        else
        {
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
            fitter.HorizontalFit = FitMode.PreferredSize;
            fitter.VerticalFit = FitMode.PreferredSize;
        }
        content.AnchoredPosition = Vector2.Zero;
        sr.Viewport = viewport;
        sr.Content = content;
        if (bar)
        {
            var sb = Scrollbar(rt.Transform, "Scrollbar Vertical", SliderDirection.BottomToTop);
            sb.RectTransform.StretchVertically(1f, barWidth);
            sb.Value = 1f;
            sr.VerticalScrollbar = sb;
        }
        return sr;
    }

    // ---- layouts -------------------------------------------------------------------------------

    /// <summary>Stacks the element's children top to bottom, each as wide as the element by default.</summary>
    public static VerticalLayoutGroup VerticalLayout(Component target, float spacing = 8, RectOffset padding = default,
        TextAnchor alignment = TextAnchor.UpperCenter, bool controlWidth = true, bool expandWidth = true)
    {
        var g = target.GameObject.GetComponent<VerticalLayoutGroup>() ?? target.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = spacing;
        g.Padding = padding;
        g.ChildAlignment = alignment;
        g.ChildControlWidth = controlWidth;
        g.ChildForceExpandWidth = expandWidth;
        return g;
    }

    /// <summary>Lines the element's children up left to right.</summary>
    public static HorizontalLayoutGroup HorizontalLayout(Component target, float spacing = 8, RectOffset padding = default,
        TextAnchor alignment = TextAnchor.MiddleLeft, bool controlHeight = false, bool expandHeight = false)
    {
        var g = target.GameObject.GetComponent<HorizontalLayoutGroup>() ?? target.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = spacing;
        g.Padding = padding;
        g.ChildAlignment = alignment;
        g.ChildControlHeight = controlHeight;
        g.ChildForceExpandHeight = expandHeight;
        return g;
    }

    /// <summary>Puts the element's children in equal cells; <paramref name="columns"/> &gt; 0 fixes the column count.</summary>
    public static GridLayoutGroup Grid(Component target, Vector2 cellSize, Vector2 spacing, int columns = 0,
        RectOffset padding = default, TextAnchor alignment = TextAnchor.UpperCenter)
    {
        var g = target.GameObject.GetComponent<GridLayoutGroup>() ?? target.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = cellSize;
        g.Spacing = spacing;
        g.Padding = padding;
        g.ChildAlignment = alignment;
        if (columns > 0)
        {
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = columns;
        }
        return g;
    }

    // ---- placing (chainable) -------------------------------------------------------------------

    /// <summary>Anchors and pivots at one of the parent's nine points, offset by (x, y), sized w × h.</summary>
    public static T At<T>(this T c, TextAnchor anchor, float x, float y, float w, float h) where T : Component
    {
        Rt(c).Place(anchor, new Vector2(x, y), new Vector2(w, h));
        return c;
    }

    /// <summary>Stretches over the parent with an even inset.</summary>
    public static T Fill<T>(this T c, float inset = 0) where T : Component
    {
        Rt(c).Stretch(inset, inset, inset, inset);
        return c;
    }

    /// <summary>Sets the size delta (the size, for elements with collapsed anchors).</summary>
    public static T Sized<T>(this T c, float w, float h) where T : Component
    {
        Rt(c).SizeDelta = new Vector2(w, h);
        return c;
    }

    /// <summary>Fixes the size a layout group gives this element.</summary>
    public static T LayoutSize<T>(this T c, float preferredWidth = -1, float preferredHeight = -1, float flexibleWidth = -1, float flexibleHeight = -1) where T : Component
    {
        var le = c.GameObject.GetComponent<LayoutElement>() ?? c.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = preferredWidth;
        le.PreferredHeight = preferredHeight;
        le.FlexibleWidth = flexibleWidth;
        le.FlexibleHeight = flexibleHeight;
        return c;
    }

    /// <summary>Lists the object in <see cref="UiSystem.ActivePanels"/> whatever its name.</summary>
    public static T AsPanel<T>(this T c) where T : Component
    {
        if (c.GameObject.GetComponent<UiPanel>() is null) c.GameObject.AddComponent<UiPanel>();
        return c;
    }

    private static RectTransform Rt(Component c) => c as RectTransform ?? c.GameObject.GetComponent<RectTransform>() ?? c.GameObject.AddComponent<RectTransform>();

    private static RectTransform Element(Transform parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }
}
