/*
 * Turns each sprite shape into a cell of signed distances by evaluating a formula at texel centres
 * on the CPU. BakeAtlas walks the enum and calls Distance for every texel of a cell, and Distance
 * builds the shape from the private helpers at the bottom. Parts are joined with Min, cut out with
 * Max against a negated distance, and thickened or rounded by subtracting a constant. Inner
 * details that only darken go through the shade output and leave the returned outline alone.
 * Nothing here holds mutable state, so Distance can be called for any point in any order.
 */
namespace Engine.RaylibBackend;

/// <summary>
/// The procedural sprite shapes as signed distance functions in a square from −1 to 1 (y up), with a
/// shade factor that darkens inner details. They are baked once into a distance atlas, which the
/// interface shader samples, so each shape costs the same on screen however intricate it is.
/// </summary>
internal static class SpriteField
{
    public const int Cell = 96;
    /// <summary>
    /// Serves as both the column and the row count, so the atlas has 25 cells. A shape valued 26
    /// would get row 5 and write past the end of the array.
    /// </summary>
    public const int Columns = 5;
    /// <summary>Half the span one atlas cell covers, in sprite units (a little past the shape's box).</summary>
    public const float Extent = 1.08f;

    /// <summary>Signed distance to the shape (negative inside) and the shade at <paramref name="p"/>.</summary>
    public static float Distance(SpriteShape shape, Vector2 p, out float shade)
    {
        // Shapes without inner details return with this full brightness; the others overwrite it.
        shade = 1f;
        // one pixel at a 96-pixel cell, for the soft edge of the inner details
        const float px = 2f * Extent / Cell;
        switch (shape)
        {
            case SpriteShape.Square: return RoundBox(p, new Vector2(0.9f), 0.14f);
            case SpriteShape.Circle: return Circle(p, 0.95f);
            // Distance to the circle of radius 0.78, less a half thickness of 0.16, fills radii
            // 0.62 to 0.94.
            case SpriteShape.Ring: return MathF.Abs(p.Length() - 0.78f) - 0.16f;
            // The centre sits 0.06 low because the top point reaches a full radius up while the
            // lower points reach only cos 36° ≈ 0.81 down. The final 0.02 rounds the points.
            case SpriteShape.Star: return Star(p - new Vector2(0, -0.06f), 1f, 0.46f) - 0.02f;
            case SpriteShape.Lock:
            {
                float body = RoundBox(p - new Vector2(0, -0.32f), new Vector2(0.66f, 0.5f), 0.14f);
                var c = new Vector2(0, 0.2f);
                // Half a ring above c.Y and two straight legs below it. At c.Y both branches give
                // the same distance, so there is no seam, and the legs end at y = −0.2, hidden in
                // the body whose top is at 0.18.
                float shackle = p.Y > c.Y ? MathF.Abs((p - c).Length() - 0.4f) - 0.12f
                    : MathF.Min(Segment(p, new(-0.4f, c.Y), new(-0.4f, -0.2f)), Segment(p, new(0.4f, c.Y), new(0.4f, -0.2f))) - 0.12f;
                float hole = MathF.Min(Circle(p - new Vector2(0, -0.24f), 0.13f), RoundBox(p - new Vector2(0, -0.46f), new Vector2(0.05f, 0.16f), 0.04f));
                // Dividing by px turns sprite units into texels, so the blend is about one texel
                // wide. On the edge of the hole coverage is 0.5 and the shade 0.775.
                shade = Mix(1f, 0.55f, Coverage(hole / px));
                return MathF.Min(body, shackle);
            }
            case SpriteShape.Coin:
            {
                float rim = MathF.Abs(p.Length() - 0.72f) - 0.065f;
                float mark = RoundBox(p, new Vector2(0.13f, 0.38f), 0.1f);
                shade = Mix(1f, 0.74f, Coverage(MathF.Min(rim, mark) / px));
                return Circle(p, 0.95f);
            }
            case SpriteShape.ArrowRight: return Arrow(p);
            case SpriteShape.ArrowLeft: return Arrow(new Vector2(-p.X, p.Y));
            // The sample point is turned, not the shape: (0, 0.85) becomes (0.85, 0), the tip of
            // the right-pointing arrow.
            case SpriteShape.ArrowUp: return Arrow(new Vector2(p.Y, -p.X));
            case SpriteShape.ArrowDown: return Arrow(new Vector2(-p.Y, p.X));
            case SpriteShape.Check:
                return MathF.Min(Segment(p, new(-0.62f, 0.02f), new(-0.2f, -0.42f)), Segment(p, new(-0.2f, -0.42f), new(0.68f, 0.5f))) - 0.16f;
            case SpriteShape.Cross:
                return MathF.Min(Segment(p, new(-0.6f, -0.6f), new(0.6f, 0.6f)), Segment(p, new(-0.6f, 0.6f), new(0.6f, -0.6f))) - 0.16f;
            case SpriteShape.Play:
                return Triangle(p, new(-0.42f, 0.66f), new(0.72f, 0f), new(-0.42f, -0.66f)) - 0.08f;
            case SpriteShape.Pause:
                return MathF.Min(RoundBox(p - new Vector2(-0.33f, 0), new Vector2(0.18f, 0.72f), 0.08f), RoundBox(p - new Vector2(0.33f, 0), new Vector2(0.18f, 0.72f), 0.08f));
            case SpriteShape.Home:
            {
                float roof = Triangle(p, new(-0.92f, 0.05f), new(0f, 0.86f), new(0.92f, 0.05f)) - 0.04f;
                float body = Box(p - new Vector2(0, -0.42f), new Vector2(0.6f, 0.5f));
                float door = RoundBox(p - new Vector2(0, -0.62f), new Vector2(0.17f, 0.32f), 0.05f);
                // The door is really cut out, not darkened. It reaches down to −0.94, below the
                // body's −0.92, so no sliver remains under it.
                return MathF.Max(MathF.Min(roof, body), -door);
            }
            case SpriteShape.Restart:
            {
                // The arc runs clockwise from 75° through the bottom and past the top to 380°,
                // leaving a gap between 20° and 75° for the arrow head.
                float arc = Arc(p, 0.62f, 0.13f, 75f * Quat.Deg2Rad, 380f * Quat.Deg2Rad);
                // The arc's end, 380° less a full turn; change both together or the head leaves
                // the stroke.
                float ae = 20f * Quat.Deg2Rad;
                var radial = new Vector2(MathF.Sin(ae), MathF.Cos(ae));
                var tangent = new Vector2(MathF.Cos(ae), -MathF.Sin(ae));
                var e = 0.62f * radial;
                float head = Triangle(p, e + radial * 0.32f, e + tangent * 0.36f, e - radial * 0.32f);
                return MathF.Min(arc, head);
            }
            case SpriteShape.Gear:
            {
                float a = MathF.Atan2(p.Y, p.X);
                // The cosine repeats eight times per turn, giving eight teeth. Scaling by 2.5
                // before clamping flattens tips and roots and leaves short slopes between; the
                // result runs from 0 to 1.
                float teeth = Math.Clamp(MathF.Cos(a * 8f) * 2.5f, -1f, 1f) * 0.5f + 0.5f;
                // With a radius that varies by angle this difference is not a true distance and
                // grows too fast on the tooth flanks. The factor 0.8 tempers that without moving
                // the outline, where the value is zero.
                float d = (p.Length() - (0.7f + 0.2f * teeth)) * 0.8f;
                return MathF.Max(d, -Circle(p, 0.3f));
            }
            case SpriteShape.SpeakerOn:
            case SpriteShape.SpeakerOff:
            {
                float box = RoundBox(p - new Vector2(-0.6f, 0), new Vector2(0.18f, 0.24f), 0.04f);
                float cone = MathF.Min(Triangle(p, new(-0.5f, 0.24f), new(-0.08f, 0.64f), new(-0.08f, -0.64f)), Box(p - new Vector2(-0.29f, 0), new Vector2(0.21f, 0.24f)));
                float d = MathF.Min(box, cone);
                if (shape == SpriteShape.SpeakerOn)
                {
                    var q = p - new Vector2(-0.08f, 0);
                    // Arc angles start at +y and run clockwise, so mid points to the right and the
                    // waves span 42° to 138°.
                    float lim = 48f * Quat.Deg2Rad, mid = MathF.PI / 2;
                    d = MathF.Min(d, MathF.Min(Arc(q, 0.36f, 0.075f, mid - lim, mid + lim), Arc(q, 0.66f, 0.075f, mid - lim, mid + lim)));
                }
                else
                {
                    d = MathF.Min(d, MathF.Min(Segment(p, new(0.2f, 0.32f), new(0.78f, -0.32f)), Segment(p, new(0.2f, -0.32f), new(0.78f, 0.32f))) - 0.1f);
                }
                return d;
            }
            case SpriteShape.Heart:
            {
                var c = new Vector2(0, -0.05f);
                const float h = 0.45f;
                var q = Rotate(p - c, MathF.PI / 4);
                // h / √2 places the disc centres at distance h from c, on the midpoints of the
                // turned square's upper edges. Each disc's diameter equals the edge length, so the
                // lobes meet the sides smoothly.
                float o = h * 0.70710678f;
                return MathF.Min(Box(q, new Vector2(h)), MathF.Min(Circle(p - c - new Vector2(-o, o), h), Circle(p - c - new Vector2(o, o), h)));
            }
            case SpriteShape.Hand:
            {
                float finger = RoundBox(p - new Vector2(-0.12f, 0.38f), new Vector2(0.15f, 0.48f), 0.15f);
                float palm = RoundBox(p - new Vector2(0.08f, -0.36f), new Vector2(0.46f, 0.42f), 0.22f);
                float thumb = Segment(p, new(-0.3f, -0.26f), new(-0.62f, 0.06f)) - 0.13f;
                float knuckles = MathF.Min(Segment(p, new(0.14f, -0.02f), new(0.14f, -0.3f)), Segment(p, new(0.34f, -0.02f), new(0.34f, -0.3f))) - 0.02f;
                shade = Mix(1f, 0.7f, Coverage(knuckles / px));
                return MathF.Min(MathF.Min(finger, palm), thumb);
            }
            case SpriteShape.Joystick:
            {
                float b = RoundBox(p - new Vector2(0, -0.68f), new Vector2(0.72f, 0.2f), 0.2f);
                float stick = Segment(p, new(0, -0.6f), new(0, 0.2f)) - 0.09f;
                float ball = Circle(p - new Vector2(0, 0.42f), 0.32f);
                // The test uses the base alone, so the foot of the stick inside it darkens too.
                shade = Mix(1f, 0.72f, Coverage(b / px));
                return MathF.Min(MathF.Min(b, stick), ball);
            }
            case SpriteShape.Gift:
            {
                float box = RoundBox(p - new Vector2(0, -0.32f), new Vector2(0.74f, 0.52f), 0.06f);
                float lid = RoundBox(p - new Vector2(0, 0.3f), new Vector2(0.86f, 0.15f), 0.05f);
                // Taking the absolute x folds the plane, so one loop centred at x = 0.24 draws
                // both halves of the bow.
                var q = new Vector2(MathF.Abs(p.X), p.Y) - new Vector2(0.24f, 0.62f);
                float bow = MathF.Abs((q * new Vector2(0.9f, 1.3f)).Length() - 0.17f) - 0.07f;
                // Used only for shading: it is left out of the returned distance, so its part
                // above the lid adds nothing to the outline.
                float ribbon = Box(p - new Vector2(0, -0.08f), new Vector2(0.12f, 0.8f));
                shade = Mix(1f, 0.68f, Coverage(MathF.Min(ribbon, bow) / px));
                return MathF.Min(MathF.Min(box, lid), bow);
            }
            case SpriteShape.Video:
            {
                float body = RoundBox(p - new Vector2(-0.2f, 0), new Vector2(0.56f, 0.42f), 0.14f);
                float lens = Triangle(p, new(0.3f, 0f), new(0.88f, 0.4f), new(0.88f, -0.4f)) - 0.03f;
                float play = Triangle(p, new(-0.36f, 0.2f), new(-0.02f, 0f), new(-0.36f, -0.2f));
                shade = Mix(1f, 0.62f, Coverage(play / px));
                return MathF.Min(body, lens);
            }
            default:
                // A value without a case of its own draws as a sharp-cornered square instead of
                // throwing.
                return Box(p, new Vector2(0.9f));
        }
    }

    /// <summary>
    /// Bakes every shape into a float RGBA atlas of <see cref="Columns"/> × <see cref="Columns"/> cells:
    /// red holds the distance in sprite units, green the shade. Row 0 of a cell is its bottom (y = −Extent).
    /// </summary>
    public static float[] BakeAtlas(out int width, out int height)
    {
        width = height = Cell * Columns;
        var data = new float[width * height * 4];
        foreach (var shape in Enum.GetValues<SpriteShape>())
        {
            if (shape == SpriteShape.None) continue;
            // The enum value fixes the cell, so code that samples the atlas must use the same
            // mapping. Value 7 gives index 6: column 1, row 1, starting at texel (96, 96).
            int index = (int)shape - 1;
            int cx = index % Columns * Cell, cy = index / Columns * Cell;
            for (int j = 0; j < Cell; j++)
            {
                for (int i = 0; i < Cell; i++)
                {
                    // The half texel samples at centres: i = 0 gives x = −1.06875 and i = 95 gives
                    // +1.06875, in steps of 0.0225.
                    var p = new Vector2((i + 0.5f) / Cell * 2f - 1f, (j + 0.5f) / Cell * 2f - 1f) * Extent;
                    float d = Distance(shape, p, out float shade);
                    int o = ((cy + j) * width + cx + i) * 4;
                    data[o] = d;
                    data[o + 1] = shade;
                    data[o + 2] = 0f;
                    data[o + 3] = 1f;
                }
            }
        }
        return data;
    }

    // ---- distance helpers ----------------------------------------------------------------------

    private static float Coverage(float dPixels) => Math.Clamp(0.5f - dPixels, 0f, 1f);
    private static float Mix(float a, float b, float t) => a + (b - a) * t;
    private static float Circle(Vector2 p, float r) => p.Length() - r;

    private static float Box(Vector2 p, Vector2 b)
    {
        var d = Vector2.Abs(p) - b;
        // The first term measures outside the box, the second inside, and one of them is always
        // zero. With b = (0.9, 0.9), the point (1.2, 1.3) gives 0.5 and (0.5, 0) gives −0.4.
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float RoundBox(Vector2 p, Vector2 b, float r)
    {
        // A radius above the smaller half size would make the inner box negative, so it is capped
        // there, which yields a pill.
        r = MathF.Min(r, MathF.Min(b.X, b.Y));
        // Shrinking the box by r before growing it by r keeps the outer size at b.
        return Box(p, b - new Vector2(r)) - r;
    }

    /// <summary>
    /// Unsigned distance to a line with round ends; callers subtract half the stroke width. The end
    /// points must differ, or the division is 0 / 0 and yields NaN.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Exact distance to a triangle, negative inside, whichever way its corners run.</summary>
    private static float Triangle(Vector2 p, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        Vector2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
        Vector2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
        var q0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        var q1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        var q2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        float dist = MathF.Min(MathF.Min(q0.LengthSquared(), q1.LengthSquared()), q2.LengthSquared());
        float c0 = Cross(e0, v0), c1 = Cross(e1, v1), c2 = Cross(e2, v2);
        // Inside, the point lies on the same side of all three edges; which sign that is depends
        // on the winding, so both are accepted.
        bool inside = (c0 >= 0 && c1 >= 0 && c2 >= 0) || (c0 <= 0 && c1 <= 0 && c2 <= 0);
        return inside ? -MathF.Sqrt(dist) : MathF.Sqrt(dist);
    }

    /// <summary>Five-pointed star, top point up, inner corners at <paramref name="innerRatio"/> × radius.</summary>
    private static float Star(Vector2 p, float r, float innerRatio)
    {
        const float an = MathF.PI / 5f;
        float a = MathF.Atan2(p.X, p.Y);
        float bn = Mod(a + an, 2f * an) - an;   // 0 on a point, ±an on a notch
        // Folds the plane onto half of one point, so a single edge from tip to notch stands for
        // all ten.
        var q = p.Length() * new Vector2(MathF.Cos(bn), MathF.Abs(MathF.Sin(bn)));
        var tip = new Vector2(r, 0);
        var inner = innerRatio * r * new Vector2(MathF.Cos(an), MathF.Sin(an));
        var e = inner - tip;
        var w = q - tip;
        float h = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
        float dist = (w - e * h).Length();
        // The centre gives w = (−r, 0) and a positive cross product, so positive means inside.
        return Cross(e, w) > 0 ? -dist : dist;
    }

    /// <summary>An arc of radius r, half thickness w, over angles a0..a1 measured clockwise from +y.</summary>
    private static float Arc(Vector2 p, float r, float w, float a0, float a1)
    {
        float a = MathF.Atan2(p.X, p.Y);
        // Atan2 ends at 180°, so smaller angles move up one turn to compare with a1. For 75° to
        // 380°, 10° becomes 370° and is on the arc, while 30° becomes 390° and falls in the gap.
        if (a < a0) a += MathF.Tau;
        if (a <= a1) return MathF.Abs(p.Length() - r) - w;
        var e0 = r * new Vector2(MathF.Sin(a0), MathF.Cos(a0));
        var e1 = r * new Vector2(MathF.Sin(a1), MathF.Cos(a1));
        // Beyond the sweep the nearest point is an end of the arc, which gives round caps.
        return MathF.Min((p - e0).Length(), (p - e1).Length()) - w;
    }

    private static float Arrow(Vector2 p)
    {
        float shaft = RoundBox(p - new Vector2(-0.33f, 0), new Vector2(0.47f, 0.16f), 0.06f);
        float head = Triangle(p, new(-0.05f, 0.62f), new(0.85f, 0f), new(-0.05f, -0.62f)) - 0.04f;
        return MathF.Min(shaft, head);
    }

    /// <summary>
    /// Turns the point counterclockwise for positive a, so a shape evaluated at the result appears
    /// turned clockwise.
    /// </summary>
    private static Vector2 Rotate(Vector2 p, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    /// <summary>
    /// Floored, so the result is not negative for positive m, unlike the % operator. Star relies on
    /// this for angles left of the top: in degrees, −10 modulo 72 is 62.
    /// </summary>
    private static float Mod(float x, float m) => x - m * MathF.Floor(x / m);
}
