namespace Engine;

/// <summary>Which pass a material draws in.</summary>
public enum RenderQueue
{
    /// <summary>Transparent when the colour's alpha is below 1, opaque otherwise.</summary>
    Auto,
    Opaque,
    Transparent,
}

/// <summary>
/// How a surface looks: a colour (its alpha below 1 puts the surface in the transparent pass), an
/// optional texture with offset and tiling, lit or unlit, and named properties. The lit shader honours
/// these names:
/// <list type="bullet">
/// <item>"_Color" — the main colour (same as <see cref="Color"/>); "_MainTex" — the main texture.</item>
/// <item>"_SwappableColor" — a body colour multiplied into the main colour (white when unset).</item>
/// <item>"_Albedo", "_EmissionColor" — colours added on top of the lit result (flashes, glows).</item>
/// <item>"_GrayscaleIntensity" — 0 keeps full colour, 1 turns the surface grey.</item>
/// <item>"_Tiling" — a vector (x, y) or a float scaling the texture coordinates, on top of the main texture scale.</item>
/// <item>"_BlendCoef" — 0 shows the plain colour, 1 the colour times the texture (the default).</item>
/// <item>"_Glossiness" — strength of the specular highlight, 0..1.</item>
/// </list>
/// Other names are stored and read back but change nothing on screen.
/// </summary>
public class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 offset, Vector2 scale)> textureTransforms = new(StringComparer.Ordinal);
    private Color color = Color.White;
    private Texture2D? mainTexture;
    private Vector2 mainOffset;
    private Vector2 mainScale = Vector2.One;
    private bool unlit;
    private bool doubleSided;
    private RenderQueue queue;

    // cached values of the names the shader reads, so drawing never looks anything up
    internal Vector4 SwapColor = Vector4.One;
    internal Vector4 AddColor;
    internal Vector4 EmissionColor;
    internal float Grayscale;
    internal Vector2 Tiling = Vector2.One;
    internal float BlendCoef = 1f;
    internal float Glossiness = 0.25f;

    private static int nextSortId;

    /// <summary>Creation order: opaque draws at the same distance go by it, so a material stays bound across them.</summary>
    internal readonly int SortId = Interlocked.Increment(ref nextSortId);

    public Material(string name = "Material") => Name = name;

    public Material(Color color, string name = "Material") : this(name) => this.color = color;

    /// <summary>A copy with its own property set (per-renderer instances start this way).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public string Name { get; set; }

    /// <summary>Bumped by every change.</summary>
    public int Version { get; private set; }

    public Color Color { get => color; set { color = value; Version++; } }
    public Texture2D? MainTexture { get => mainTexture; set { mainTexture = value; Version++; } }
    public Vector2 MainTextureOffset { get => mainOffset; set { mainOffset = value; Version++; } }
    public Vector2 MainTextureScale { get => mainScale; set { mainScale = value; Version++; } }
    /// <summary>Drawn with its colour only, no light or shade.</summary>
    public bool Unlit { get => unlit; set { unlit = value; Version++; } }
    /// <summary>Both sides of each triangle are drawn.</summary>
    public bool DoubleSided { get => doubleSided; set { doubleSided = value; Version++; } }
    public RenderQueue Queue { get => queue; set { queue = value; Version++; } }

    public bool IsTransparent => queue == RenderQueue.Transparent || (queue == RenderQueue.Auto && color.A < 0.999f);

    // ---- named properties ----------------------------------------------------------------------

    public bool HasProperty(string name) => name is "_Color" or "_MainTex" || floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        if (name == "_Tiling") { SetVector(name, new Vector4(value, value, 0, 0)); return; }
        floats[name] = value;
        switch (name)
        {
            case "_GrayscaleIntensity": Grayscale = value; break;
            case "_BlendCoef": BlendCoef = value; break;
            case "_Glossiness": case "_Smoothness": Glossiness = value; break;
        }
        Version++;
    }

    public float GetFloat(string name)
    {
        if (floats.TryGetValue(name, out var f)) return f;
        if (vectors.TryGetValue(name, out var v)) return v.X;
        return name switch
        {
            "_BlendCoef" => 1f,
            "_Glossiness" or "_Smoothness" => Glossiness,
            _ => 0f,
        };
    }

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value)
    {
        if (name == "_Color") { Color = new Color(value.X, value.Y, value.Z, value.W); return; }
        vectors[name] = value;
        switch (name)
        {
            case "_SwappableColor": SwapColor = value; break;
            case "_Albedo": AddColor = value; break;
            case "_EmissionColor": EmissionColor = value; break;
            case "_Tiling": Tiling = new Vector2(value.X, value.Y); break;
        }
        Version++;
    }

    public Vector4 GetVector(string name)
    {
        if (name == "_Color") return color.ToVector4();
        if (vectors.TryGetValue(name, out var v)) return v;
        if (floats.TryGetValue(name, out var f)) return new Vector4(f, f, f, f);
        return name is "_SwappableColor" or "_Tiling" ? (name == "_Tiling" ? new Vector4(1, 1, 0, 0) : Vector4.One) : Vector4.Zero;
    }

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetTexture(string name, Texture2D? texture)
    {
        if (name == "_MainTex") { MainTexture = texture; return; }
        textures[name] = texture;
        Version++;
    }

    public Texture2D? GetTexture(string name) => name == "_MainTex" ? mainTexture : textures.GetValueOrDefault(name);

    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == "_MainTex") { MainTextureOffset = offset; return; }
        textureTransforms[name] = (offset, GetTextureScale(name));
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => name == "_MainTex" ? mainOffset : textureTransforms.TryGetValue(name, out var t) ? t.offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        if (name == "_MainTex") { MainTextureScale = scale; return; }
        textureTransforms[name] = (GetTextureOffset(name), scale);
        Version++;
    }

    public Vector2 GetTextureScale(string name) => name == "_MainTex" ? mainScale : textureTransforms.TryGetValue(name, out var t) ? t.scale : Vector2.One;

    /// <summary>An independent copy of the same kind (a sky stays a sky).</summary>
    public Material Clone()
    {
        var m = this is SkyMaterial ? new SkyMaterial(Name) : new Material(Name);
        m.CopyPropertiesFrom(this);
        return m;
    }

    /// <summary>Takes every value of <paramref name="source"/>, named properties included.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        floats.Clear();
        vectors.Clear();
        textures.Clear();
        textureTransforms.Clear();
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.textureTransforms) textureTransforms[kv.Key] = kv.Value;
        color = source.color;
        mainTexture = source.mainTexture;
        mainOffset = source.mainOffset;
        mainScale = source.mainScale;
        unlit = source.unlit;
        doubleSided = source.doubleSided;
        queue = source.queue;
        SwapColor = source.SwapColor;
        AddColor = source.AddColor;
        EmissionColor = source.EmissionColor;
        Grayscale = source.Grayscale;
        Tiling = source.Tiling;
        BlendCoef = source.BlendCoef;
        Glossiness = source.Glossiness;
        CopyExtra(source);
        Version++;
    }

    private protected virtual void CopyExtra(Material source) { }

    /// <summary>The texture transform the shader applies: uv × scale + offset, as (scale.x, scale.y, offset.x, offset.y).</summary>
    internal Vector4 UvTransform => new(mainScale.X * Tiling.X, mainScale.Y * Tiling.Y, mainOffset.X, mainOffset.Y);

    public override string ToString() => $"{Name} (Material)";
}

/// <summary>
/// A sky drawn behind everything as a gradient from the horizon up to the zenith and down to the nadir,
/// with an optional sun disc. With fog on, the horizon band melts into the fog colour.
/// </summary>
public sealed class SkyMaterial : Material
{
    public SkyMaterial(string name = "Sky") : base(name) { }

    public Color TopColor { get; set; } = new(0.25f, 0.5f, 0.9f);
    public Color HorizonColor { get; set; } = new(0.75f, 0.86f, 0.96f);
    public Color BottomColor { get; set; } = new(0.42f, 0.45f, 0.48f);
    /// <summary>Shapes the gradient: above 1 keeps the horizon colour higher up the sky.</summary>
    public float Exponent { get; set; } = 0.6f;
    public bool Sun { get; set; } = true;
    public Color SunColor { get; set; } = new(1f, 0.95f, 0.8f);
    /// <summary>Angular radius of the sun disc in degrees.</summary>
    public float SunSize { get; set; } = 2.2f;
    /// <summary>Direction towards the sun; null takes it from the main directional light.</summary>
    public Vector3? SunDirection { get; set; }

    /// <summary>The clear daytime sky scenes get when they set none.</summary>
    public static SkyMaterial CreateDefault() => new("Default Sky");

    private protected override void CopyExtra(Material source)
    {
        if (source is not SkyMaterial s) return;
        TopColor = s.TopColor;
        HorizonColor = s.HorizonColor;
        BottomColor = s.BottomColor;
        Exponent = s.Exponent;
        Sun = s.Sun;
        SunColor = s.SunColor;
        SunSize = s.SunSize;
        SunDirection = s.SunDirection;
    }

    /// <summary>The sky colour seen along a world direction (no sun, no fog); the shader computes the same.</summary>
    public Color Evaluate(Vector3 direction)
    {
        var d = Vec.Normalized(direction);
        if (d.Y >= 0) return Color.Lerp(HorizonColor, TopColor, MathF.Pow(d.Y, Exponent));
        return Color.Lerp(HorizonColor, BottomColor, MathF.Pow(-d.Y, Exponent));
    }
}
