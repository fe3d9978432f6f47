namespace Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform. <see cref="SharedMaterial"/> is the material
/// as assigned, possibly shared with other renderers; reading <see cref="Material"/> gives this
/// renderer its own copy the first time, so changing it touches no other object.
/// </summary>
public sealed class MeshRenderer : Component, IRenderSlot
{
    private Mesh? mesh;
    private Material? material;
    private bool ownsMaterial;
    private RenderWorld? world;
    private int slot = -1;

    // world bounds cache
    private Bounds worldBounds;
    private int boundsTransformVersion = -1;
    private int boundsMeshVersion = -1;
    private Mesh? boundsMesh;

    internal float sortKey;
    internal long lastRenderedFrame = -1;

    int IRenderSlot.RenderSlot { get => slot; set => slot = value; }

    public Mesh? Mesh { get => mesh; set { mesh = value; boundsTransformVersion = -1; } }

    /// <summary>The material as assigned; setting it drops any copy this renderer made.</summary>
    public Material? SharedMaterial
    {
        get => material;
        set { material = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material? Material
    {
        get
        {
            if (!ownsMaterial && material is not null)
            {
                var copy = material.Clone();
                copy.Name = material.Name + " (Instance)";
                material = copy;
                ownsMaterial = true;
            }
            return material;
        }
        set { material = value; ownsMaterial = value is not null; }
    }

    /// <summary>
    /// Coarser stand-ins for <see cref="Mesh"/>: level i is drawn when the camera is farther than
    /// <see cref="DetailDistances"/>[i] from the renderer's bounds (ascending distances, one per level).
    /// Bounds and culling always use <see cref="Mesh"/>, so the stand-ins must cover the same space.
    /// </summary>
    public void SetDetailLevels(Mesh[] levels, float[] distances)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(distances);
        if (levels.Length != distances.Length) throw new ArgumentException("one distance per detail level", nameof(distances));
        for (int i = 0; i < distances.Length; i++)
            if (!(distances[i] > 0f) || (i > 0 && distances[i] < distances[i - 1]))
                throw new ArgumentOutOfRangeException(nameof(distances), "distances must be positive and ascending");
        detailMeshes = levels.Length == 0 ? null : (Mesh[])levels.Clone();
        detailDistances = levels.Length == 0 ? null : (float[])distances.Clone();
    }

    /// <summary>The coarser stand-ins, finest first (empty without detail levels).</summary>
    public IReadOnlyList<Mesh> DetailLevels => detailMeshes ?? (IReadOnlyList<Mesh>)Array.Empty<Mesh>();

    private Mesh[]? detailMeshes;
    private float[]? detailDistances;
    internal Mesh? drawMesh;

    /// <summary>Beyond this distance from the camera to its bounds the renderer is not drawn; 0 draws it at any distance.</summary>
    public float MaxDrawDistance { get; set; }

    /// <summary>The mesh drawn with the camera <paramref name="distance"/> away from the bounds.</summary>
    public Mesh? MeshAtDistance(float distance)
    {
        var m = mesh;
        if (detailMeshes is null) return m;
        for (int i = 0; i < detailMeshes.Length; i++)
            if (distance > detailDistances![i]) m = detailMeshes[i];
        return m;
    }

    /// <summary>Kept for scene data; there are no shadows.</summary>
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether a camera drew this renderer in the last rendered frame.</summary>
    public bool IsVisible => world is not null && lastRenderedFrame >= 0 && lastRenderedFrame == world.FramesRendered;

    /// <summary>World-space bounds of the mesh as placed by the transform.</summary>
    public Bounds Bounds
    {
        get
        {
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            var t = Transform;
            if (t.Version != boundsTransformVersion || mesh.Version != boundsMeshVersion || !ReferenceEquals(mesh, boundsMesh))
            {
                worldBounds = mesh.Bounds.Transformed(t.LocalToWorldMatrix);
                boundsTransformVersion = t.Version;
                boundsMeshVersion = mesh.Version;
                boundsMesh = mesh;
            }
            return worldBounds;
        }
    }

    protected internal override void OnEnable()
    {
        world = RenderWorld.Of(Runtime.Current);
        world.Add(this);
    }

    protected internal override void OnDisable() => world?.Remove(this);

    internal override void OnCloned()
    {
        world = null;
        slot = -1;
        ownsMaterial = false;    // the copy shares the template's material until it asks for its own
        boundsTransformVersion = -1;
        lastRenderedFrame = -1;
        drawMesh = null;
    }
}

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. The lit shader uses one directional light: it shines along its transform's forward axis.
/// Point and spot lights are kept for scene data but give no light.
/// </summary>
public sealed class Light : Component
{
    private RenderWorld? world;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>Kept for scene data; there are no shadows.</summary>
    public bool Shadows { get; set; }

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable()
    {
        world = RenderWorld.Of(Runtime.Current);
        world.Add(this);
    }

    protected internal override void OnDisable() => world?.Remove(this);

    internal override void OnCloned() => world = null;
}
