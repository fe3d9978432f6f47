namespace Engine;

/// <summary>
/// Something a canvas draws: a colour, whether it catches the pointer, and the tint and fade that
/// controls put on it. What the player sees is <see cref="Color"/> times the control tint times the
/// alpha of every <see cref="CanvasGroup"/> above.
/// </summary>
public abstract class Graphic : UiBehaviour, IColored
{
    private Color color = Color.White;

    // control tint with an optional cross-fade (unscaled time)
    internal Color tint = Color.White, tintFrom = Color.White, tintTo = Color.White;
    internal float tintElapsed, tintDuration;
    internal bool tintFading;
    // extra alpha set by controls (a toggle's checkmark)
    internal float shownAlpha = 1f;

    public Color Color { get => color; set => color = value; }

    /// <summary>Whether the pointer can hit this graphic (and so the element and its parents).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a control currently applies (white when none).</summary>
    public Color Tint => tint;

    /// <summary>Alpha after the control tint and the canvas groups above, as of the last frame's layout.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var rt = RectTransform;
            float groups = rt.tree is null ? 1f : rt.groupAlpha;
            return Math.Clamp(color.A * tint.A * shownAlpha * groups, 0f, 1f);
        }
    }

    /// <summary>The colour as drawn: <see cref="Color"/> times the tint, with <see cref="EffectiveAlpha"/>.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = color * tint;
            return c with { A = EffectiveAlpha };
        }
    }

    /// <summary>Moves the tint to <paramref name="target"/> over <paramref name="duration"/> unscaled seconds (0 = at once).</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        if (duration <= 0f)
        {
            tint = tintFrom = tintTo = target;
            tintFading = false;
            return;
        }
        if (tintFading && tintTo == target) return;
        if (!tintFading && tint == target) return;
        tintFrom = tint;
        tintTo = target;
        tintElapsed = 0f;
        tintDuration = duration;
        tintFading = true;
    }

    internal void AdvanceTint(float dt)
    {
        if (!tintFading) return;
        tintElapsed += dt;
        float t = tintDuration <= 0 ? 1f : tintElapsed / tintDuration;
        if (t >= 1f)
        {
            tint = tintTo;
            tintFading = false;
        }
        else
        {
            tint = Color.Lerp(tintFrom, tintTo, t);
        }
    }

    /// <summary>Adds this graphic's draw commands.</summary>
    internal abstract void Emit(ref UiEmitter e, RectTransform rt);
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>What an image shows: a procedural shape, or a texture object of the window backend.</summary>
public readonly record struct UiSprite(SpriteShape Shape, object? Texture = null, Vector2 TextureSize = default)
{
    public static readonly UiSprite None = default;

    public bool IsNone => Shape == SpriteShape.None && Texture is null;

    /// <summary>Width over height; shapes are square, textures of unknown size too.</summary>
    public float Aspect => Texture is not null && TextureSize.X > 0 && TextureSize.Y > 0 ? TextureSize.X / TextureSize.Y : 1f;

    /// <summary>A texture object the window backend knows how to draw, with its size when known.</summary>
    public static UiSprite FromTexture(object texture, float width = 0, float height = 0) => new(SpriteShape.None, texture, new Vector2(width, height));

    public static UiSprite FromTexture(Texture2D texture) => new(SpriteShape.None, texture, new Vector2(texture.Width, texture.Height));

    public static implicit operator UiSprite(SpriteShape shape) => new(shape);
}

/// <summary>
/// A filled rectangle (optionally with rounded corners and an outline), a procedural shape or a
/// texture; can be shown partly filled for bars and radial timers.
/// </summary>
public sealed class Image : Graphic
{
    private float fill = 1f;

    public UiSprite Sprite { get; set; }
    /// <summary>Corner radius in canvas units (plain rectangles only).</summary>
    public float Radius { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline width in canvas units; 0 draws none.</summary>
    public float OutlineThickness { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>For horizontal and vertical fills: false fills from the left/bottom, true from the right/top.</summary>
    public bool FillFromEnd { get; set; }
    public float FillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }
    /// <summary>Keeps the sprite's width to height ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Emit(ref UiEmitter e, RectTransform rt)
    {
        var col = EffectiveColor;
        bool outline = OutlineThickness > 0 && OutlineColor.A > 0;
        if (col.A <= 0f && !outline) return;
        var r = rt.LocalRect();
        var sprite = Sprite;
        if (PreserveAspect && !sprite.IsNone && r.Width > 0 && r.Height > 0)
        {
            float aspect = sprite.Aspect;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            r = new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }

        var cmd = new UiDrawCommand();
        if (sprite.Texture is not null)
        {
            cmd.Kind = UiDrawKind.Texture;
            cmd.Texture = sprite.Texture;
        }
        else if (sprite.Shape != SpriteShape.None)
        {
            cmd.Kind = UiDrawKind.Sprite;
            cmd.Sprite = sprite.Shape;
        }
        else
        {
            cmd.Kind = Radius > 0 ? UiDrawKind.RoundedRect : UiDrawKind.Rect;
        }

        bool hasFillClip = false;
        UiRect fillClip = default;
        if (Type == ImageType.Filled)
        {
            if (fill <= 0f) return;
            if (FillMethod == FillMethod.Radial360)
            {
                cmd.RadialFill = fill >= 1f ? 0f : fill;
            }
            else if (fill < 1f)
            {
                bool horizontal = FillMethod == FillMethod.Horizontal;
                var part = horizontal
                    ? new UiRect(FillFromEnd ? r.XMax - r.Width * fill : r.X, r.Y, r.Width * fill, r.Height)
                    : new UiRect(r.X, FillFromEnd ? r.YMax - r.Height * fill : r.Y, r.Width, r.Height * fill);
                // a clip shows the shape cut off as it fills; a turned element cannot be clipped square, so shrink it
                if (rt.axisAligned && e.tree.affine) { fillClip = part; hasFillClip = true; }
                else r = part;
            }
        }

        if (!e.Place(ref cmd, rt, r, hasFillClip, fillClip)) return;
        float px = e.pixelsPerUnit;
        if (col.A > 0f)
        {
            cmd.Color = col;
            cmd.Radius = Radius * px;
            e.list.Add(cmd);
        }
        if (outline && cmd.Kind is UiDrawKind.Rect or UiDrawKind.RoundedRect)
        {
            var o = cmd;
            // the frame of a partly filled bar stays whole: clip it by the masks only
            if (hasFillClip)
            {
                o.ClipX = o.ClipY = o.ClipW = o.ClipH = 0;
                if (!e.Place(ref o, rt, r, false, default)) return;
            }
            o.Outline = true;
            o.Thickness = OutlineThickness * px;
            o.Radius = Radius * px;
            var oc = OutlineColor * tint;
            o.Color = oc with { A = Math.Clamp(OutlineColor.A * tint.A * shownAlpha * rt.groupAlpha, 0f, 1f) };
            o.RadialFill = 0;
            if (o.Color.A > 0) e.list.Add(o);
        }
    }
}

/// <summary>A label. Sizes are in canvas units; the draw command carries the final pixel size.</summary>
public sealed class Text : Graphic
{
    private string str = "";
    private float fontSize = 24f;
    private bool bold, wrap = true, bestFit;
    private float minSize = 10f, maxSize = 40f;
    private TextAnchor alignment = TextAnchor.MiddleCenter;

    // measurement cache
    private string? mText;
    private float mSize, mWidthFor = float.NaN, mPrefWidth, mPrefHeight;
    private bool mBold, mWrap;
    private ITextMeasurer? mMeasurer;
    private string? fText;
    private Vector2 fRect;
    private float fResult;
    private bool fBold, fWrap;
    private float fMin, fMax;
    private ITextMeasurer? fMeasurer;

    /// <summary>The text shown; null is treated as empty.</summary>
    public string Value
    {
        get => str;
        set
        {
            value ??= "";
            if (str == value) return;
            str = value;
            ContentChanged();
        }
    }

    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = MathF.Max(0, value); ContentChanged(); } } }
    public TextAnchor Alignment { get => alignment; set => alignment = value; }
    public bool Wrap { get => wrap; set { if (wrap != value) { wrap = value; ContentChanged(); } } }
    public bool Bold { get => bold; set { if (bold != value) { bold = value; ContentChanged(); } } }

    /// <summary>Only texts whose size feeds a layout (a size fitter, or a parent layout group) need a new layout.</summary>
    private void ContentChanged()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is null) return;
        if (rt.tree is null || rt.feedsLayout) rt.MarkLayoutDirty();
    }

    /// <summary>Shrinks or grows the font between <see cref="MinSize"/> and <see cref="MaxSize"/> to fill the rectangle.</summary>
    public bool BestFit { get => bestFit; set { if (bestFit != value) { bestFit = value; SetLayoutDirty(); } } }
    public float MinSize { get => minSize; set { minSize = MathF.Max(1, value); SetLayoutDirty(); } }
    public float MaxSize { get => maxSize; set { maxSize = MathF.Max(1, value); SetLayoutDirty(); } }

    /// <summary>The font size in canvas units as shown (after best fit).</summary>
    public float ShownFontSize
    {
        get
        {
            var r = RectTransform.Rect;
            return ShownSize(CurrentMeasurer, r.Size);
        }
    }

    public float PreferredWidth => Preferred(CurrentMeasurer, 0, 0);

    public float PreferredHeight => Preferred(CurrentMeasurer, 1, RectTransform.Rect.Width);

    private static ITextMeasurer CurrentMeasurer => Runtime.CurrentOrNull?.GetSystem<UiSystem>()?.TextMeasurer ?? ApproxTextMeasurer.Instance;

    /// <summary>Preferred size along an axis; the height wraps to <paramref name="width"/>.</summary>
    internal float Preferred(ITextMeasurer m, int axis, float width)
    {
        bool sameText = ReferenceEquals(mText, str) && mSize == fontSize && mBold == bold && ReferenceEquals(mMeasurer, m);
        if (!sameText)
        {
            mText = str;
            mSize = fontSize;
            mBold = bold;
            mMeasurer = m;
            mPrefWidth = TextLayout.MaxLineWidth(m, str, fontSize, bold);
            mWidthFor = float.NaN;
        }
        if (axis == 0) return mPrefWidth;
        if (!(mWidthFor == width) || mWrap != wrap)
        {
            mWidthFor = width;
            mWrap = wrap;
            int lines = TextLayout.CountLines(m, str, fontSize, bold, wrap, width, out _);
            mPrefHeight = lines * m.LineHeight(fontSize);
        }
        return mPrefHeight;
    }

    internal float ShownSize(ITextMeasurer m, Vector2 rect)
    {
        if (!bestFit) return fontSize;
        if (ReferenceEquals(fText, str) && fRect == rect && fBold == bold && fWrap == wrap && fMin == minSize && fMax == maxSize && ReferenceEquals(fMeasurer, m))
            return fResult;
        fText = str; fRect = rect; fBold = bold; fWrap = wrap; fMin = minSize; fMax = maxSize; fMeasurer = m;
        int lo = (int)MathF.Ceiling(MathF.Min(minSize, maxSize)), hi = (int)MathF.Floor(MathF.Max(minSize, maxSize));
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Fits(m, mid, rect)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        fResult = best;
        return best;
    }

    private bool Fits(ITextMeasurer m, float size, Vector2 rect)
    {
        int lines = TextLayout.CountLines(m, str, size, bold, wrap, rect.X, out float widest);
        if (widest > rect.X + 1e-3f) return false;
        return lines * m.LineHeight(size) <= rect.Y + 1e-3f;
    }

    internal override void Emit(ref UiEmitter e, RectTransform rt)
    {
        if (str.Length == 0) return;
        var col = EffectiveColor;
        if (col.A <= 0f) return;
        var r = rt.LocalRect();
        var cmd = new UiDrawCommand { Kind = UiDrawKind.Text };
        if (!e.Place(ref cmd, rt, r, false, default)) return;
        cmd.Color = col;
        cmd.Text = str;
        cmd.FontSize = ShownSize(e.measurer, r.Size) * e.pixelsPerUnit;
        cmd.Align = alignment;
        cmd.Wrap = wrap;
        cmd.Bold = bold;
        e.list.Add(cmd);
    }

    internal override void OnCloned()
    {
        mText = null;
        fText = null;
        mMeasurer = fMeasurer = null;
    }
}
