/*
 * Covers the data side of materials and textures, with no window or runtime. Values set by shader
 * property name must arrive in the typed properties the renderer reads, such as UvTransform and
 * IsTransparent, and unknown names are stored as well. Version numbers on materials and textures
 * change with edits, which lets a holder of derived data notice that it is stale. The generated
 * textures are checked for repeatable output and for noise that tiles.
 */
namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void NamedPropertiesReachWhatTheShaderReads()
    {
        var m = new Material();
        m.SetFloat("_GrayscaleIntensity", 0.75f);
        m.SetFloat("_BlendCoef", 0f);
        m.SetVector("_Tiling", new Vector4(4, 1, 0, 0));
        m.SetColor("_Albedo", new Color(0.4f, 0.4f, 0.4f, 0.4f));
        m.SetColor("_SwappableColor", Color.Green);
        m.SetColor("_Color", new Color(1, 1, 1, 0.5f));
        m.MainTextureScale = new Vector2(2, 3);
        m.SetTextureOffset("_MainTex", new Vector2(-0.5f, 0));

        Assert.Equal(0.75f, m.Grayscale);
        Assert.Equal(0f, m.BlendCoef);
        // The first two parts multiply tiling by texture scale, 4 × 2 and 1 × 3; the last two are
        // the offset.
        Assert.Equal(new Vector4(8, 3, -0.5f, 0), m.UvTransform);
        Assert.Equal(new Vector4(0.4f, 0.4f, 0.4f, 0.4f), m.AddColor);
        Assert.Equal(new Vector4(0, 1, 0, 1), m.SwapColor);
        Assert.True(m.IsTransparent);
        Assert.Equal(new Color(1, 1, 1, 0.5f), m.Color);
        Assert.Equal(0.75f, m.GetFloat("_GrayscaleIntensity"));
        Assert.Equal(Color.Green, m.GetColor("_SwappableColor"));
        Assert.Equal(new Vector2(-0.5f, 0), m.MainTextureOffset);

        // A single float given to the two-part tiling sets both axes.
        m.SetFloat("_Tiling", 2f);
        Assert.Equal(new Vector2(2, 2), m.Tiling);
        m.SetFloat("_Unknown", 3f);
        Assert.True(m.HasProperty("_Unknown"));
        Assert.Equal(3f, m.GetFloat("_Unknown"));
        Assert.False(m.HasProperty("_Nothing"));
        // Reading a name that was never set gives 0 instead of throwing, whereas a known property
        // such as the blend coefficient reports its own default.
        Assert.Equal(0f, m.GetFloat("_Nothing"));
        Assert.Equal(1f, new Material().GetFloat("_BlendCoef"));
    }

    [Fact]
    public void TransparencyFollowsAlphaUnlessTheQueueIsSet()
    {
        var m = new Material(Color.White);
        Assert.False(m.IsTransparent);
        m.Color = Color.White.WithAlpha(0.99f);
        Assert.True(m.IsTransparent);
        // An explicit queue wins over alpha in both directions: opaque at alpha 0.99 here,
        // transparent at full alpha below.
        m.Queue = RenderQueue.Opaque;
        Assert.False(m.IsTransparent);
        m.Queue = RenderQueue.Transparent;
        m.Color = Color.White;
        Assert.True(m.IsTransparent);
    }

    [Fact]
    public void CopiesAreIndependentAndKeepTheirKind()
    {
        var tex = Textures.Checker();
        var m = new Material(Color.Red) { MainTexture = tex, Unlit = true };
        m.SetFloat("_GrayscaleIntensity", 1f);
        // Values are copied, so changing the clone leaves the source alone, but the texture is the
        // same object in both.
        var c = m.Clone();
        c.SetFloat("_GrayscaleIntensity", 0f);
        c.Color = Color.Blue;
        Assert.Equal(1f, m.GetFloat("_GrayscaleIntensity"));
        Assert.Equal(Color.Red, m.Color);
        Assert.Same(tex, c.MainTexture);
        Assert.True(c.Unlit);

        var sky = new SkyMaterial { TopColor = Color.Black, SunSize = 5 };
        // Cloning through the base method must keep the derived type, or the sky's own fields
        // would be lost.
        var skyCopy = Assert.IsType<SkyMaterial>(sky.Clone());
        Assert.Equal(Color.Black, skyCopy.TopColor);
        Assert.Equal(5f, skyCopy.SunSize);
    }

    [Fact]
    public void EveryChangeBumpsTheVersion()
    {
        var m = new Material();
        var versions = new List<int> { m.Version };
        m.Color = Color.Red; versions.Add(m.Version);
        m.SetFloat("_BlendCoef", 0.5f); versions.Add(m.Version);
        m.SetColor("_Albedo", Color.White); versions.Add(m.Version);
        m.MainTextureOffset = Vector2.One; versions.Add(m.Version);
        // Asks that all five recorded versions differ, so setting a property by name must count as
        // a change just like assigning the colour.
        Assert.Equal(versions.Distinct().Count(), versions.Count);
    }

    [Fact]
    public void SkyGradientRunsFromHorizonToZenithAndNadir()
    {
        var sky = new SkyMaterial { TopColor = Color.Blue, HorizonColor = Color.White, BottomColor = Color.Black, Exponent = 1 };
        Assert.Equal(Color.Blue, sky.Evaluate(Vector3.UnitY));
        Assert.Equal(Color.White, sky.Evaluate(Vector3.UnitX));
        Assert.Equal(Color.Black, sky.Evaluate(-Vector3.UnitY));
        // The direction is normalised first, giving a height of 0.707; with exponent 1, red falls
        // from white's 1 to about 0.29. Without normalising, the height would be 1 and red 0.
        var halfway = sky.Evaluate(new Vector3(1, 1, 0));
        Assert.InRange(halfway.R, 0.2f, 0.4f);
    }
}

public class TextureTests
{
    [Fact]
    public void PixelsRoundTripAndApplyBumpsTheVersion()
    {
        var t = new Texture2D(4, 2);
        t.SetPixel(3, 1, new Color(1, 0.5f, 0, 1));
        Assert.Equal(Color.FromBytes(255, 128, 0), t.GetPixel(3, 1));
        // On a 4 by 2 texture, x = -1 wraps to 3 and y = 3 wraps to 1.
        Assert.Equal(t.GetPixel(3, 1), t.GetPixel(-1, 3));            // repeat wraps
        t.WrapMode = TextureWrapMode.Clamp;
        // Clamping pulls (9, 9) back to the last pixel, which is again (3, 1).
        Assert.Equal(t.GetPixel(3, 1), t.GetPixel(9, 9));
        int v = t.Version;
        t.Apply();
        Assert.True(t.Version > v);
        // The array must hold width times height colours, 8 here, and a texture needs a positive
        // size.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    public static readonly TheoryData<string> Generated = new() { "grass", "dirt", "asphalt", "wood", "noise", "checker" };

    /// <summary>
    /// The last arm serves "checker" and any name not listed above it, so a new entry in Generated
    /// needs its own arm or it will test the checker again.
    /// </summary>
    private static Texture2D Make(string name, int seed = 3) => name switch
    {
        "grass" => Textures.Grass(64, seed),
        "dirt" => Textures.Dirt(64, seed),
        "asphalt" => Textures.Asphalt(64, seed),
        "wood" => Textures.Wood(64, 4, seed),
        "noise" => Textures.Noise(64, Color.Black, Color.White, 4, 3, seed),
        _ => Textures.Checker(64, 8),
    };

    [Theory]
    [MemberData(nameof(Generated))]
    public void GeneratedTexturesAreDeterministicOpaqueAndVaried(string name)
    {
        var a = Make(name);
        // A second texture made with the same seed must match pixel for pixel.
        Assert.Equal(a.Pixels, Make(name).Pixels);
        Assert.False(a.HasTransparency());
        var distinct = a.GetPixels().Distinct().Count();
        Assert.True(distinct > 1, $"{name} is a single colour");
    }

    [Fact]
    public void NoiseTilesWithoutASeam()
    {
        // the lattice wraps, so the noise just past the right edge equals the left edge
        for (float v = 0; v < 1; v += 0.1f)
            Assert.Equal(TileableNoise.Fractal(0f, v, 4, 3, 9), TileableNoise.Fractal(1f, v, 4, 3, 9), 4);
        // A different seed has to change the picture, otherwise the repeatability check would also
        // pass for a generator that ignores its seed.
        Assert.NotEqual(Textures.Grass(32, 1).Pixels, Textures.Grass(32, 2).Pixels);
    }
}
