/*
 * Supplies the colours and the surroundings of each level theme. Of is the source of the palettes:
 * GroundTexture paints its two ground colours into a tile, and Apply copies sky, light and fog
 * colours into a scene's render settings. Tiles are kept per theme behind a lock, while palettes
 * and sky materials are made anew on each call.
 */
namespace Game.Modes.Toonish;

/// <summary>The colours of one level look.</summary>
internal sealed record ToonLook(
    Color Ground, Color GroundStripe, Color Path, Color PathEdge, Color SkyTop, Color Horizon, Color Ambient,
    Color[] Canopies, PropKind TreeKind, Color[] Walls, Color[] Roofs);

internal static class ToonThemes
{
    /// <summary>
    /// Each call builds a new record with new arrays, so fetch a look once and pass it on when
    /// placing many props. The arguments are positional and mostly share the type Color, so two
    /// swapped colours still compile. Meadow has no arm of its own and is served by the default, as
    /// is an undefined value.
    /// </summary>
    public static ToonLook Of(ToonTheme theme) => theme switch
    {
        ToonTheme.Town => new(Color.FromHex("#9ED56B"), Color.FromHex("#92CB5E"), Color.FromHex("#E76F51"), ToonArt.White,
            Color.FromHex("#3FA7F5"), Color.FromHex("#D6F1FF"), new Color(0.5f, 0.52f, 0.58f),
            new[] { ToonArt.Leaf, ToonArt.LeafDark, Color.FromHex("#95D5B2") }, PropKind.Tree,
            new[] { ToonArt.Cream, Color.FromHex("#FFE5EC"), Color.FromHex("#E9F5DB"), Color.FromHex("#FFF1C1"), Color.FromHex("#DDEBFF") },
            new[] { ToonArt.Coral, ToonArt.Sky, ToonArt.Tangerine, ToonArt.Grape }),
        ToonTheme.Beach => new(Color.FromHex("#F6E3B4"), Color.FromHex("#F0D99E"), Color.FromHex("#C68B59"), Color.FromHex("#FFF8E7"),
            Color.FromHex("#2BB3F0"), Color.FromHex("#C9F6FF"), new Color(0.46f, 0.47f, 0.5f),
            new[] { ToonArt.Leaf, Color.FromHex("#52B788") }, PropKind.Palm,
            new[] { ToonArt.White, Color.FromHex("#CFF4FC"), Color.FromHex("#FFE3E3") },
            new[] { ToonArt.Sky, ToonArt.Mint, ToonArt.Coral }),
        ToonTheme.Autumn => new(Color.FromHex("#C5D86D"), Color.FromHex("#B9CC5F"), Color.FromHex("#A26769"), ToonArt.Cream,
            Color.FromHex("#5DA9E9"), Color.FromHex("#FFE8C2"), new Color(0.48f, 0.46f, 0.46f),
            new[] { ToonArt.Tangerine, ToonArt.Coral, ToonArt.Sun, Color.FromHex("#E76F51") }, PropKind.Tree,
            new[] { ToonArt.Cream, Color.FromHex("#FFE5D9"), Color.FromHex("#F8EDEB") },
            new[] { Color.FromHex("#9C6644"), ToonArt.Coral, Color.FromHex("#6D597A") }),
        ToonTheme.Snow => new(Color.FromHex("#EAF2FB"), Color.FromHex("#DCE8F7"), Color.FromHex("#7D8FA8"), ToonArt.White,
            Color.FromHex("#7FB8F0"), Color.FromHex("#EEF6FF"), new Color(0.44f, 0.47f, 0.53f),
            new[] { Color.FromHex("#2D6A4F"), Color.FromHex("#40916C") }, PropKind.Pine,
            new[] { Color.FromHex("#FFDDD2"), ToonArt.Cream, Color.FromHex("#D8F3DC") },
            new[] { ToonArt.Coral, Color.FromHex("#457B9D"), ToonArt.Grape }),
        ToonTheme.Sunset => new(Color.FromHex("#86C06C"), Color.FromHex("#7AB560"), Color.FromHex("#F4A261"), ToonArt.Cream,
            Color.FromHex("#6A4C93"), Color.FromHex("#FFB38A"), new Color(0.52f, 0.45f, 0.5f),
            new[] { ToonArt.LeafDark, Color.FromHex("#2A9D8F"), ToonArt.Leaf }, PropKind.Tree,
            new[] { ToonArt.Cream, Color.FromHex("#FFE5EC"), Color.FromHex("#FFF1C1") },
            new[] { Color.FromHex("#E63946"), ToonArt.Grape, Color.FromHex("#264653") }),
        _ => new(Color.FromHex("#8BD450"), Color.FromHex("#7EC944"), Color.FromHex("#F4A261"), ToonArt.Cream,
            Color.FromHex("#4CC9F0"), Color.FromHex("#DDF8FF"), new Color(0.5f, 0.53f, 0.57f),
            new[] { ToonArt.Leaf, ToonArt.LeafDark, Color.FromHex("#A7D676") }, PropKind.Tree,
            new[] { ToonArt.Cream, Color.FromHex("#FFE5EC"), Color.FromHex("#E9F5DB"), Color.FromHex("#FFF1C1") },
            new[] { ToonArt.Coral, ToonArt.Sky, ToonArt.Tangerine }),
    };

    /// <summary>
    /// Held for the whole of GroundTexture, so a tile is painted once per theme even when threads
    /// ask together.
    /// </summary>
    private static readonly Lock gate = new();
    /// <summary>
    /// Callers receive the cached texture itself, so a change made to one shows wherever that
    /// theme's ground is used. Entries are not removed here.
    /// </summary>
    private static readonly Dictionary<ToonTheme, Texture2D> stripes = new();

    /// <summary>Soft mown-lawn bands in the theme's two ground colours (tiles).</summary>
    public static Texture2D GroundTexture(ToonTheme theme)
    {
        lock (gate)
        {
            if (stripes.TryGetValue(theme, out var t)) return t;
            var look = Of(theme);
            t = new Texture2D(64, 64, "ToonGround") { FilterMode = FilterMode.Bilinear };
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    // One full sine wave spans the 64 pixels, so the right edge runs on into the
                    // left edge when tiled. The band is 0.5 at x = 0, 1 at x = 16 and 0 at x = 48.
                    float band = 0.5f + 0.5f * MathF.Sin(x / 64f * MathF.Tau);
                    // Stretches the wave and cuts it off, giving flat bands with soft borders. A
                    // band of 0.35 or less is pure stripe colour, one of about 0.68 or more is
                    // pure ground, and x = 0 gives k = 0.45.
                    float k = Math.Clamp((band - 0.35f) * 3f, 0f, 1f);
                    t.SetPixel(x, y, Color.Lerp(look.GroundStripe, look.Ground, k));
                }
            t.Apply();
            // Stored only after painting and Apply, so a failure on the way leaves no half-made
            // tile in the cache.
            stripes[theme] = t;
            return t;
        }
    }

    /// <summary>Puts the theme's sky, light and haze on the scene.</summary>
    public static void Apply(ToonTheme theme, Scene scene)
    {
        var look = Of(theme);
        var settings = RenderSettings.For(scene);
        settings.AmbientColor = look.Ambient;
        // Light from below takes the ground's hue, first moved 30% towards white and then dimmed
        // to 0.6, so a ground channel of 0.5 becomes 0.39.
        settings.AmbientGroundColor = Color.Lerp(look.Ground, Color.White, 0.3f) * 0.6f;
        settings.AmbientIntensity = 1f;
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        // The fog has the same colour as the sky's horizon and bottom, so distant ground melts
        // into the sky. Giving one of them another colour would show an edge.
        settings.FogColor = look.Horizon;
        // Linear fog starts at 45 and is complete at 150; halfway, at 97.5, it hides half of the
        // colour.
        settings.FogStartDistance = 45f;
        settings.FogEndDistance = 150f;
        settings.Skybox = new SkyMaterial("ToonSky")
        {
            TopColor = look.SkyTop,
            HorizonColor = look.Horizon,
            BottomColor = look.Horizon,
            Exponent = 0.7f,
            SunColor = theme == ToonTheme.Sunset ? Color.FromHex("#FFD6A5") : new Color(1f, 0.98f, 0.85f),
            SunSize = 4f,
        };
    }
}
