namespace Engine;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

public enum CanvasScaleMode { ScaleWithScreenSize, ConstantPixelSize }

/// <summary>
/// The root of a UI tree. An overlay canvas covers the screen and is scaled from its reference
/// resolution; a world-space canvas is a flat rectangle (its own <see cref="RectTransform.SizeDelta"/>
/// in local units of its transform) placed in the world and seen through the main camera.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    private int sortingOrder;
    private Vector2? referenceResolution;
    private float match = 0.5f;
    private CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private float constantScale = 1f;
    internal CanvasTree? tree;
    internal UiSystem? system;
    internal int registration;

    public RenderMode RenderMode { get => renderMode; set { if (renderMode != value) { renderMode = value; Dirty(); } } }

    /// <summary>Canvases draw in ascending order; higher ones are drawn on top and hit first.</summary>
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>The layout size the canvas is designed for; null uses the screen's reference resolution for its orientation.</summary>
    public Vector2? ReferenceResolution { get => referenceResolution; set { referenceResolution = value; Dirty(); } }

    /// <summary>0 scales by width, 1 by height, in between blends the two logarithmically.</summary>
    public float MatchWidthOrHeight { get => match; set { match = Math.Clamp(value, 0f, 1f); Dirty(); } }

    public CanvasScaleMode ScaleMode { get => scaleMode; set { scaleMode = value; Dirty(); } }

    /// <summary>Pixels per canvas unit for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get => constantScale; set { constantScale = MathF.Max(1e-3f, value); Dirty(); } }

    /// <summary>Screen pixels per canvas unit, as found by the last layout (1 for world-space canvases).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas size in canvas units, as found by the last layout.</summary>
    public Vector2 Size => tree?.size ?? Vector2.Zero;

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight, Vector2 reference)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScale;
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    private void Dirty()
    {
        if (tree is not null) tree.dirty = true;
        else UiVersion.Bump();
    }

    protected internal override void Awake() => UiSystem.Install(Runtime.Current);

    protected internal override void OnEnable() => (system = UiSystem.Install(Runtime.Current)).Register(this);

    protected internal override void OnDisable()
    {
        system?.Unregister(this);
        system = null;
    }

    internal override void OnCloned()
    {
        tree = null;
        system = null;
    }
}

/// <summary>
/// Fades and switches a whole branch of UI: alpha multiplies into every graphic below, and nested
/// groups multiply together; non-interactable groups disable the controls below; groups that do not
/// block raycasts let the pointer through everything below.
/// </summary>
public sealed class CanvasGroup : UiBehaviour, IFadable
{
    private float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Start afresh instead of multiplying with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Marks an object as a panel for <see cref="UiSystem.ActivePanels"/> whatever its name.</summary>
public sealed class UiPanel : UiBehaviour { }

/// <summary>One canvas's elements, flattened in draw order (parents before children).</summary>
internal sealed class CanvasTree
{
    public readonly Canvas canvas;
    public readonly List<RectTransform> nodes = new(64);
    public int stamp;
    public bool dirty = true;
    public Vector2 size;
    public float scale = 1f;             // pixels per canvas unit (overlay)
    public Projective2D toScreen = Projective2D.Scale(1);
    public Projective2D fromScreen = Projective2D.Scale(1);
    public bool visible = true;
    public bool affine = true;
    public Matrix4x4 canvasToWorld = Matrix4x4.Identity;   // world-space canvases: canvas space to world

    public CanvasTree(Canvas canvas) => this.canvas = canvas;

    public Vector3 CanvasToWorld(Vector2 cp) => Vector3.Transform(new Vector3(cp, 0), canvasToWorld);
}
