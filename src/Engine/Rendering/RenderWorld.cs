namespace Engine;

/// <summary>Something the render registry keeps in a list; the slot makes leaving the list O(1).</summary>
internal interface IRenderSlot
{
    int RenderSlot { get; set; }
}

/// <summary>An unordered list with O(1) add and remove through the items' own slot numbers.</summary>
internal sealed class SlotList<T> where T : class, IRenderSlot
{
    private readonly List<T> items = new();
    public IReadOnlyList<T> Items => items;
    public int Count => items.Count;

    public void Add(T item)
    {
        if (item.RenderSlot >= 0 && item.RenderSlot < items.Count && ReferenceEquals(items[item.RenderSlot], item)) return;
        item.RenderSlot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.RenderSlot;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], item)) return;
        int last = items.Count - 1;
        if (i != last)
        {
            items[i] = items[last];
            items[i].RenderSlot = i;
        }
        items.RemoveAt(last);
        item.RenderSlot = -1;
    }
}

/// <summary>
/// The renderers, cameras, lights, lines and particle systems of one engine that are live right now.
/// Components join when enabled and leave when disabled or destroyed, so the window backend walks
/// only what can be seen. Installed on first use; it never touches the GPU.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    private readonly SlotList<MeshRenderer> renderers = new();
    private readonly SlotList<LineRenderer> lines = new();
    private readonly SlotList<TrailRenderer> trails = new();
    private readonly SlotList<ParticleSystem> particles = new();
    private readonly List<Camera> cameras = new();   // in the order they were enabled
    private readonly List<Light> lights = new();
    private readonly List<Camera> drawOrder = new();

    /// <summary>The registry of <paramref name="runtime"/>, created on first use.</summary>
    public static RenderWorld Of(Runtime runtime) => runtime.GetSystem<RenderWorld>() ?? runtime.AddSystem(new RenderWorld());

    public IReadOnlyList<MeshRenderer> Renderers => renderers.Items;
    public IReadOnlyList<LineRenderer> LineRenderers => lines.Items;
    public IReadOnlyList<TrailRenderer> TrailRenderers => trails.Items;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particles.Items;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Frames drawn so far by the window backend (0 headless).</summary>
    public long FramesRendered { get; internal set; }

    /// <summary>The lighting and sky of the active scene.</summary>
    public RenderSettings Settings => RenderSettings.For(Runtime.Scenes.ActiveScene);

    /// <summary>The light the lit shader uses: the settings' sun if set and live, else the brightest enabled directional light.</summary>
    public Light? MainLight
    {
        get
        {
            var sun = Settings.Sun;
            if (sun is not null && sun && sun.IsActiveAndEnabled) return sun;
            Light? best = null;
            foreach (var l in lights)
                if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    /// <summary>The main camera: the first enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras) if (c.CompareTag("MainCamera")) return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Enabled cameras by ascending depth (ties keep the order they were enabled in).</summary>
    public IReadOnlyList<Camera> CamerasInDrawOrder()
    {
        drawOrder.Clear();
        drawOrder.AddRange(cameras);
        // insertion sort: stable, and camera lists are tiny
        for (int i = 1; i < drawOrder.Count; i++)
        {
            var c = drawOrder[i];
            int j = i - 1;
            while (j >= 0 && drawOrder[j].Depth > c.Depth) { drawOrder[j + 1] = drawOrder[j]; j--; }
            drawOrder[j + 1] = c;
        }
        return drawOrder;
    }

    /// <summary>
    /// The renderers <paramref name="camera"/> can see: inside its view volume and on a layer in its
    /// culling mask, with a mesh and a material. Opaque ones come nearest first, transparent ones
    /// farthest first. Returns how many were culled.
    /// </summary>
    public int Cull(Camera camera, List<MeshRenderer> opaque, List<MeshRenderer> transparent)
    {
        opaque.Clear();
        transparent.Clear();
        var frustum = camera.Frustum;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        int mask = camera.CullingMask;
        int culled = 0;
        var items = renderers.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var r = items[i];
            var mesh = r.Mesh;
            var mat = r.SharedMaterial;
            if (mesh is null || mat is null || mesh.TriangleCount == 0) continue;
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var b = r.Bounds;
            if (!frustum.Intersects(b)) { culled++; continue; }
            float gap = DistanceToBounds(b, eye);
            if (r.MaxDrawDistance > 0f && gap > r.MaxDrawDistance) { culled++; continue; }
            r.drawMesh = r.MeshAtDistance(gap);
            if (r.drawMesh!.TriangleCount == 0) { culled++; continue; }   // an empty far level draws nothing
            r.sortKey = camera.Orthographic ? Vector3.Dot(b.Center - eye, forward) : Vector3.DistanceSquared(b.Center, eye);
            (mat.IsTransparent ? transparent : opaque).Add(r);
        }
        opaque.Sort(OpaqueOrder);
        transparent.Sort(static (a, b) => b.sortKey.CompareTo(a.sortKey));
        return culled;
    }

    /// <summary>
    /// Opaque draws near to far, so the depth test skips hidden pixels: the software renderer pays for
    /// every pixel it shades, and grouping by material instead (to save material switches) measured a
    /// quarter more processor time per frame in the parking scene. Equal distances go by material.
    /// </summary>
    private static readonly Comparison<MeshRenderer> OpaqueOrder = static (a, b) =>
    {
        int c = a.sortKey.CompareTo(b.sortKey);
        if (c != 0) return c;
        return a.SharedMaterial!.SortId.CompareTo(b.SharedMaterial!.SortId);
    };

    /// <summary>Distance from <paramref name="p"/> to the box, 0 inside it.</summary>
    public static float DistanceToBounds(in Bounds b, Vector3 p)
    {
        var d = Vector3.Max(Vector3.Zero, Vector3.Abs(p - b.Center) - b.Extents);
        return d.Length();
    }

    // ---- membership ----------------------------------------------------------------------------

    internal void Add(MeshRenderer r) => renderers.Add(r);
    internal void Remove(MeshRenderer r) => renderers.Remove(r);
    internal void Add(LineRenderer r) => lines.Add(r);
    internal void Remove(LineRenderer r) => lines.Remove(r);
    internal void Add(TrailRenderer r) => trails.Add(r);
    internal void Remove(TrailRenderer r) => trails.Remove(r);
    internal void Add(ParticleSystem p) => particles.Add(p);
    internal void Remove(ParticleSystem p) => particles.Remove(p);

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(Light l)
    {
        if (!lights.Contains(l)) lights.Add(l);
    }

    internal void Remove(Light l) => lights.Remove(l);
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// Lighting, fog and sky of one scene (each scene has its own; the active scene's is drawn).
/// Reach the current one through <see cref="Active"/>.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>Ambient light from above (the sky side of the hemisphere).</summary>
    public Color AmbientColor { get; set; } = new(0.46f, 0.5f, 0.58f);
    /// <summary>Ambient light from below; surfaces facing down get this.</summary>
    public Color AmbientGroundColor { get; set; } = new(0.3f, 0.28f, 0.25f);
    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.75f, 0.86f, 0.96f);
    public float FogStartDistance { get; set; } = 0f;
    public float FogEndDistance { get; set; } = 300f;
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>The sky of cameras that clear to the sky; null falls back to the camera's background colour.</summary>
    public SkyMaterial? Skybox { get; set; } = SkyMaterial.CreateDefault();

    /// <summary>The light the sky's sun and the lit shader follow; null picks the brightest directional light.</summary>
    public Light? Sun { get; set; }

    public static RenderSettings For(Scene scene) => scene.GetService(static () => new RenderSettings());

    /// <summary>
    /// The settings of the scene being built while a scene builder runs (so builders can set up their
    /// own sky and fog), else of the active scene.
    /// </summary>
    public static RenderSettings Active => For(Runtime.Current.Scenes.CreationTarget);

    /// <summary>How much of the fog colour covers a surface at <paramref name="distance"/>, 0..1, as the shader computes it.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 0f;
        return FogMode switch
        {
            FogMode.Linear => FogEndDistance <= FogStartDistance ? (distance >= FogEndDistance ? 1f : 0f)
                : Math.Clamp((distance - FogStartDistance) / (FogEndDistance - FogStartDistance), 0f, 1f),
            FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
            _ => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
    }
}
