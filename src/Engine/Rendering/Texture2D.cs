/*
 * Keeps RGBA images in CPU memory and paints procedural ones from colours, value noise and hashes.
 * A caller edits the byte array through the pixel methods or directly, then calls Apply, which
 * only raises Version; that counter is the sign that a GPU copy is stale. Each generator creates a
 * texture, fills it pixel by pixel, calls Apply and returns it. The noisy ones sample
 * TileableNoise.Fractal, which sums octaves of Value, whose lattice heights come from
 * Textures.Hash with wrapped indices. The seed arguments therefore fix the result, and no state is
 * shared between calls.
 */
namespace Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// An RGBA image kept on the CPU, 8 bits a channel. Row 0 is the bottom row, matching texture
/// coordinates whose v grows upwards. Change pixels, then call <see cref="Apply"/> so the window
/// backend uploads the new version.
/// </summary>
public sealed class Texture2D
{
    /// <summary>
    /// The new array is zeroed, so an image starts as transparent black with Version 0. Both sizes
    /// must be at least 1, which also keeps the remainder in Wrap from dividing by zero.
    /// </summary>
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}×{height}");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>R, G, B, A bytes per pixel, rows bottom to top.</summary>
    public byte[] Pixels { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Trilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>
    /// Only Apply raises this. Pixel writes, Name, FilterMode and WrapMode leave it unchanged.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>
    /// Coordinates outside the image are brought back in by WrapMode, unlike SetPixel, which
    /// ignores them.
    /// </summary>
    public Color GetPixel(int x, int y)
    {
        x = Wrap(x, Width);
        y = Wrap(y, Height);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        // A negative int cast to uint becomes a huge number, so one comparison per axis rejects
        // both ends. Writing outside the image does nothing.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Bilinear sample at texture coordinates (wrapping or clamping like the GPU would).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        // Texel centres sit at half steps, hence the 0.5 shift. With Width 4, u = 0.5 gives x =
        // 1.5, an even mix of columns 1 and 2; u = 0 gives x = -0.5, mixing column -1 with column
        // 0, where Wrap turns -1 into 3 when repeating or 0 when clamping.
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    /// <summary>
    /// Builds a new array on each call, so changing the result does not touch the texture.
    /// </summary>
    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (int i = 0; i < result.Length; i++)
            result[i] = Color.FromBytes(Pixels[i * 4], Pixels[i * 4 + 1], Pixels[i * 4 + 2], Pixels[i * 4 + 3]);
        return result;
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        // Checked before the first write, so a wrong length leaves the image untouched.
        if (colors.Length != Width * Height) throw new ArgumentException($"{colors.Length} colours for a {Width}×{Height} texture", nameof(colors));
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            Pixels[i * 4] = ToByte(c.R);
            Pixels[i * 4 + 1] = ToByte(c.G);
            Pixels[i * 4 + 2] = ToByte(c.B);
            Pixels[i * 4 + 3] = ToByte(c.A);
        }
    }

    public void Fill(Color c)
    {
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed.</summary>
    public void Apply() => Version++;

    /// <summary>True when any pixel is not fully opaque.</summary>
    public bool HasTransparency()
    {
        // Starts at byte 3 and steps by 4 to visit only the alpha bytes.
        for (int i = 3; i < Pixels.Length; i += 4) if (Pixels[i] != 255) return true;
        return false;
    }

    /// <summary>
    /// The C# remainder keeps the sign of i, so size is added before the second remainder: for size
    /// 4, -1 gives -1, then 3.
    /// </summary>
    private int Wrap(int i, int size) => WrapMode == TextureWrapMode.Repeat ? ((i % size) + size) % size : Math.Clamp(i, 0, size - 1);

    /// <summary>
    /// Clamped after scaling, so out-of-range channels saturate instead of wrapping: 1.2 becomes
    /// 306, then 255.
    /// </summary>
    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"{Name} ({Width}×{Height})";
}

/// <summary>Procedural textures for ground, roads and props; all of them tile seamlessly and are deterministic per seed.</summary>
public static class Textures
{
    public static Texture2D Solid(Color c, int size = 4)
    {
        var t = new Texture2D(size, size, "Solid");
        t.Fill(c);
        t.Apply();
        return t;
    }

    public static Texture2D Checker(int size = 64, int cells = 8, Color? a = null, Color? b = null)
    {
        var ca = a ?? Color.White;
        var cb = b ?? new Color(0.6f, 0.6f, 0.6f);
        var t = new Texture2D(size, size, "Checker") { FilterMode = FilterMode.Point };
        // The inner Max prevents division by zero and the outer one keeps cells at least a pixel
        // wide when more cells than pixels are asked for. The defaults give 64 / 8 = 8 pixels.
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? ca : cb);
        t.Apply();
        return t;
    }

    /// <summary>Fractal value noise between two colours; <paramref name="frequency"/> is the number of cells across at the first octave.</summary>
    public static Texture2D Noise(int size, Color low, Color high, int frequency = 8, int octaves = 4, int seed = 1, string name = "Noise")
    {
        var t = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, Color.Lerp(low, high, TileableNoise.Fractal(x / (float)size, y / (float)size, frequency, octaves, seed)));
        t.Apply();
        return t;
    }

    public static Texture2D Grass(int size = 128, int seed = 7)
    {
        var t = new Texture2D(size, size, "Grass");
        var dark = new Color(0.22f, 0.42f, 0.14f);
        var light = new Color(0.42f, 0.66f, 0.25f);
        // One number is drawn per pixel in row order, so changing the loop order or the number of
        // draws changes the picture for a given seed.
        var rng = new Random(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = TileableNoise.Fractal(x / (float)size, y / (float)size, 6, 4, seed);
                float blade = (float)rng.NextDouble() * 0.18f;
                // The sum can reach about 0.85 + 0.18 = 1.03, hence the clamp.
                t.SetPixel(x, y, Color.Lerp(dark, light, Math.Clamp(n * 0.85f + blade, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    public static Texture2D Dirt(int size = 128, int seed = 11)
    {
        var t = new Texture2D(size, size, "Dirt");
        var dark = new Color(0.36f, 0.25f, 0.16f);
        var light = new Color(0.62f, 0.47f, 0.31f);
        var rng = new Random(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = TileableNoise.Fractal(x / (float)size, y / (float)size, 5, 5, seed);
                // Roughly one pixel in fifty is lightened by 0.25.
                float pebble = rng.NextDouble() < 0.02 ? 0.25f : 0f;
                t.SetPixel(x, y, Color.Lerp(dark, light, Math.Clamp(n + pebble, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    public static Texture2D Asphalt(int size = 128, int seed = 23)
    {
        var t = new Texture2D(size, size, "Asphalt");
        var rng = new Random(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = TileableNoise.Fractal(x / (float)size, y / (float)size, 4, 3, seed);
                float grain = (float)rng.NextDouble();
                // Stays between 0.2 and 0.38, so even the slightly raised blue needs no clamp.
                float v = 0.2f + n * 0.1f + grain * 0.08f;
                t.SetPixel(x, y, new Color(v, v, v * 1.05f));
            }
        t.Apply();
        return t;
    }

    /// <summary>Planks along u with grain rings and seams.</summary>
    public static Texture2D Wood(int size = 128, int planks = 4, int seed = 5)
    {
        var t = new Texture2D(size, size, "Wood");
        var dark = new Color(0.42f, 0.26f, 0.13f);
        var light = new Color(0.7f, 0.5f, 0.3f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                // With 128 rows and 4 planks, row 40 has v * planks = 1.25: plank 1, a quarter of
                // the way across it.
                int plank = (int)(v * planks);
                // Adding the plank number to the seed gives each plank its own grain distortion.
                float warp = TileableNoise.Fractal(u, v, 4, 3, seed + plank) * 6f;
                float rings = 0.5f + 0.5f * MathF.Sin((v * planks * 9f + warp) * MathF.PI);
                // The low hash byte gives each plank one constant brightness between 0.85 and 1.
                float shade = 0.85f + 0.15f * (Hash(plank, 0, seed) & 0xFF) / 255f;
                var c = Color.Lerp(dark, light, rings * 0.7f + 0.15f) * shade;
                float inPlank = v * planks - plank;
                // At the default size a plank is 32 rows, and its rows 0, 1 and 31 are darkened as
                // the seam.
                if (inPlank < 0.04f || inPlank > 0.96f) c *= 0.55f;
                // Alpha is set back to 1 whatever the brightness multiplications did to it.
                t.SetPixel(x, y, c with { A = 1f });
            }
        t.Apply();
        return t;
    }

    /// <summary>Vertical gradient, bottom colour at row 0.</summary>
    public static Texture2D Gradient(Color bottom, Color top, int height = 64)
    {
        var t = new Texture2D(1, height, "Gradient") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        // Dividing by height - 1 makes the last row exactly the top colour.
        for (int y = 0; y < height; y++) t.SetPixel(0, y, Color.Lerp(bottom, top, y / (float)(height - 1)));
        t.Apply();
        return t;
    }

    /// <summary>A white disc that fades to transparent at its rim (particles, glows).</summary>
    public static Texture2D SoftCircle(int size = 64)
    {
        var t = new Texture2D(size, size, "SoftCircle") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep flattens the fade at centre and rim: a = 0.25 gives about 0.156,
                // while 0.5 stays 0.5. Corners lie beyond distance 1 and were clamped to zero.
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Overflow is part of the mixing, so unchecked must stay. The last shift folds high bits into
    /// the low ones, which are the bits callers mask out.
    /// </summary>
    internal static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }
}

/// <summary>Value noise on a lattice that wraps, so textures built from it tile.</summary>
internal static class TileableNoise
{
    /// <summary>Noise in 0..1 at (u, v) in 0..1 with <paramref name="period"/> lattice cells across.</summary>
    public static float Value(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Eases the blend so its slope is zero at lattice lines, hiding creases between cells; 0.6
        // becomes 0.648.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // Wrapping the corner index joins the edges: with period 8, u = 0.95 lies between corners
        // 7 and 8, and 8 reads corner 0.
        float L(int i, int j) => (Textures.Hash(Mod(i, period), Mod(j, period), seed) & 0xFFFF) / 65535f;
        float a = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * fx;
        float b = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }

    /// <summary>
    /// Each octave doubles the period, which stays whole so the sum still tiles, and halves the
    /// weight. Dividing by the summed weights (0.9375 for four octaves) keeps the result in 0..1.
    /// Expects at least one octave.
    /// </summary>
    public static float Fractal(float u, float v, int period, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(u, v, period << o, seed + o * 131) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
