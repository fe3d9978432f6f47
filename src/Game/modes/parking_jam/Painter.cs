/*
 * Paints flat shapes into an in-memory grid of colours and hands the result over as a texture.
 * Disc, Ring, Line and the other basic shapes give Shape a function for the signed distance from a
 * point to their edge, negative inside; Shape turns it into a coverage per pixel and Blend mixes
 * the colour in. Star and Heart are put together from those shapes, while Digits calls Blend
 * directly. Coordinates are pixels with y growing upwards. Later calls paint over earlier ones, so
 * callers draw from back to front and call ToTexture last.
 */
namespace Game.Modes.ParkingJam;

/// <summary>A tiny rasteriser for the mode's painted textures (bubbles, signs), with soft edges.</summary>
internal sealed class Painter
{
    private readonly int w, h;
    private readonly Color[] px;

    public Painter(int width, int height)
    {
        w = width;
        h = height;
        px = new Color[w * h];
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        // The unsigned casts turn a negative coordinate into a huge one, so one comparison per
        // axis catches both sides and shapes may hang over the border.
        if ((uint)x >= (uint)w || (uint)y >= (uint)h || coverage <= 0f) return;
        float a = c.A * Math.Clamp(coverage, 0f, 1f);
        ref var d = ref px[y * w + x];
        // Source-over mixing with straight alpha: half-covered white on an empty pixel gives alpha
        // 0.5 and still pure white, because the sums are divided by outA. The test below keeps
        // that division away from zero.
        float outA = a + d.A * (1f - a);
        if (outA <= 1e-6f) return;
        d = new Color((c.R * a + d.R * d.A * (1f - a)) / outA, (c.G * a + d.G * d.A * (1f - a)) / outA, (c.B * a + d.B * d.A * (1f - a)) / outA, outA);
    }

    /// <summary>
    /// Samples at pixel centres. Coverage is 0.5 minus the distance, so an edge fades over one
    /// pixel: a distance of -0.5 paints fully, 0 paints half and 0.5 paints nothing.
    /// </summary>
    private void Shape(Func<float, float, float> distance, Color c)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Blend(x, y, c, 0.5f - distance(x + 0.5f, y + 0.5f));
    }

    public void Disc(float cx, float cy, float r, Color c) => Shape((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c);

    public void Ring(float cx, float cy, float r, float thickness, Color c)
        => Shape((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2f, c);

    /// <summary>
    /// Max intersects the disc with the half-plane below cy; y points up, so the lower half stays.
    /// </summary>
    public void HalfDisc(float cx, float cy, float r, Color c)
        => Shape((x, y) => MathF.Max(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, y - cy), c);

    public void Rect(float x0, float y0, float x1, float y1, Color c)
        => Shape((x, y) => MathF.Max(MathF.Max(x0 - x, x - x1), MathF.Max(y0 - y, y - y1)), c);

    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        var a = new Vector2(x0, y0);
        var ab = new Vector2(x1, y1) - a;
        // The floor avoids a division by zero, so a line of no length becomes a round dot.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        Shape((x, y) =>
        {
            var p = new Vector2(x, y) - a;
            float t = Math.Clamp(Vector2.Dot(p, ab) / len2, 0f, 1f);
            return (p - ab * t).Length() - width / 2f;
        }, c);
    }

    /// <summary>An arc of a circle from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (0 is +x, counter-clockwise).</summary>
    public void Arc(float cx, float cy, float r, float fromDeg, float toDeg, float width, Color c)
    {
        float a0 = fromDeg * Mathf.Deg2Rad, a1 = toDeg * Mathf.Deg2Rad;
        Shape((x, y) =>
        {
            float ang = MathF.Atan2(y - cy, x - cx);
            // Atan2 gives -π to π, moved here to 0 to 2π. Both angles must therefore lie in 0 to
            // 360 with fromDeg the smaller; beyond the sweep the nearer end point gives a round
            // cap.
            if (ang < 0) ang += MathF.Tau;
            if (ang >= a0 && ang <= a1) return MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - width / 2f;
            var e0 = new Vector2(cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r);
            var e1 = new Vector2(cx + MathF.Cos(a1) * r, cy + MathF.Sin(a1) * r);
            var p = new Vector2(x, y);
            return MathF.Min((p - e0).Length(), (p - e1).Length()) - width / 2f;
        }, c);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        static float Edge(Vector2 p, Vector2 q, Vector2 r) => (r.X - p.X) * (q.Y - p.Y) - (r.Y - p.Y) * (q.X - p.X);
        float area = Edge(a, b, c);
        Shape((x, y) =>
        {
            var p = new Vector2(x, y);
            // Dividing by the signed area makes the weights positive inside for either winding.
            // The result is just -1 or 1, so triangles get hard edges.
            float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
            return w0 >= 0 && w1 >= 0 && w2 >= 0 ? -1f : 1f;
        }, col);
    }

    public void Star(float cx, float cy, float r, Color c)
    {
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI / 2 + i * MathF.Tau / 5;
            // The valleys lie 36 degrees either side of the tip, at 0.45 of the radius.
            float b = a + MathF.Tau / 10, d = a - MathF.Tau / 10;
            Triangle(new(cx, cy), new(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r), new(cx + MathF.Cos(b) * r * 0.45f, cy + MathF.Sin(b) * r * 0.45f), c);
            Triangle(new(cx, cy), new(cx + MathF.Cos(d) * r * 0.45f, cy + MathF.Sin(d) * r * 0.45f), new(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r), c);
        }
    }

    public void Heart(float cx, float cy, float r, Color c)
    {
        Disc(cx - r * 0.5f, cy + r * 0.3f, r * 0.6f, c);
        Disc(cx + r * 0.5f, cy + r * 0.3f, r * 0.6f, c);
        Triangle(new(cx - r * 1.08f, cy + r * 0.1f), new(cx + r * 1.08f, cy + r * 0.1f), new(cx, cy - r * 1.1f), c);
    }

    private static readonly string[] DigitRows =
    {
        "01110", "10001", "10011", "10101", "11001", "10001", "01110", // 0
        "00100", "01100", "00100", "00100", "00100", "00100", "01110", // 1
        "01110", "10001", "00001", "00010", "00100", "01000", "11111", // 2
        "11110", "00001", "00001", "01110", "00001", "00001", "11110", // 3
        "00010", "00110", "01010", "10010", "11111", "00010", "00010", // 4
        "11111", "10000", "11110", "00001", "00001", "10001", "01110", // 5
        "00110", "01000", "10000", "11110", "10001", "10001", "01110", // 6
        "11111", "00001", "00010", "00100", "01000", "01000", "01000", // 7
        "01110", "10001", "10001", "01110", "10001", "10001", "01110", // 8
        "01110", "10001", "10001", "01111", "00001", "00010", "01100", // 9
    };

    /// <summary>Draws digits in a 5×7 block font, <paramref name="scale"/> pixels a dot, from the lower left corner.</summary>
    public void Digits(string text, int x0, int y0, int scale, Color c)
    {
        int x = x0;
        foreach (char ch in text)
        {
            // Any other character leaves a blank one digit wide: five dots and a gap.
            if (ch < '0' || ch > '9') { x += 6 * scale; continue; }
            int d = ch - '0';
            // Row 0 is the glyph's top, hence the 6 - row below.
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                    if (DigitRows[d * 7 + row][col] == '1')
                        for (int sy = 0; sy < scale; sy++)
                            for (int sx = 0; sx < scale; sx++)
                                Blend(x + col * scale + sx, y0 + (6 - row) * scale + sy, c, 1f);
            x += 6 * scale;
        }
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(w, h, name) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
