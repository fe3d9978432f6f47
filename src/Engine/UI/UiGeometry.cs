namespace Engine;

/// <summary>An axis-aligned rectangle: X/Y is the minimum corner (bottom-left in y-up spaces).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public static readonly UiRect Zero = default;

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    public static UiRect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>Inclusive of the minimum edges, exclusive of the maximum ones, so neighbours never both contain a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public bool Overlaps(in UiRect o) => o.X < X + Width && o.X + o.Width > X && o.Y < Y + Height && o.Y + o.Height > Y;

    /// <summary>The common part of two rectangles; an empty rectangle (zero size) when they do not meet.</summary>
    public UiRect Intersect(in UiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        if (x1 <= x0 || y1 <= y0) return new UiRect(x0, y0, 0, 0);
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    public override string ToString() => $"(x:{X:0.##}, y:{Y:0.##}, w:{Width:0.##}, h:{Height:0.##})";
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public static RectOffset All(float v) => new(v, v, v, v);
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// A plane-to-plane projective map (3×3, row vector convention: [x y 1]·M). Canvas space reaches the
/// screen through one of these: a plain scale for overlay canvases, the camera's view of the canvas
/// plane for world-space ones (a flat rectangle seen through a pinhole camera maps exactly like this).
/// </summary>
internal struct Projective2D
{
    public float M11, M12, M13, M21, M22, M23, M31, M32, M33;

    public static Projective2D Scale(float s) => new() { M11 = s, M22 = s, M33 = 1 };

    public readonly bool IsAffine => M13 == 0 && M23 == 0;

    /// <summary>Maps a point; false when it lands on or behind the horizon.</summary>
    public readonly bool TryMap(Vector2 p, out Vector2 result)
    {
        float w = p.X * M13 + p.Y * M23 + M33;
        if (w <= 1e-9f)
        {
            result = default;
            return false;
        }
        result = new Vector2((p.X * M11 + p.Y * M21 + M31) / w, (p.X * M12 + p.Y * M22 + M32) / w);
        return true;
    }

    public readonly Vector2 Map(Vector2 p)
    {
        TryMap(p, out var r);
        return r;
    }

    /// <summary>Homogeneous weight of a point (positive in front of the camera).</summary>
    public readonly float Weight(Vector2 p) => p.X * M13 + p.Y * M23 + M33;

    /// <summary>
    /// The map that sends the rectangle (0,0)-(w,h) onto the quad p0 (for (0,0)), p1 (w,0), p2 (w,h), p3 (0,h).
    /// </summary>
    public static Projective2D RectToQuad(float w, float h, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        // unit square to quad, then a prescale by 1/w, 1/h
        float sx = p0.X - p1.X + p2.X - p3.X;
        float sy = p0.Y - p1.Y + p2.Y - p3.Y;
        float a, b, c, d, e, f, g, hh;
        if (MathF.Abs(sx) < 1e-6f && MathF.Abs(sy) < 1e-6f)
        {
            a = p1.X - p0.X; b = p2.X - p1.X; c = p0.X;
            d = p1.Y - p0.Y; e = p2.Y - p1.Y; f = p0.Y;
            g = 0; hh = 0;
        }
        else
        {
            float dx1 = p1.X - p2.X, dx2 = p3.X - p2.X, dy1 = p1.Y - p2.Y, dy2 = p3.Y - p2.Y;
            float den = dx1 * dy2 - dx2 * dy1;
            if (MathF.Abs(den) < 1e-12f) den = 1e-12f;
            g = (sx * dy2 - dx2 * sy) / den;
            hh = (dx1 * sy - sx * dy1) / den;
            a = p1.X - p0.X + g * p1.X; b = p3.X - p0.X + hh * p3.X; c = p0.X;
            d = p1.Y - p0.Y + g * p1.Y; e = p3.Y - p0.Y + hh * p3.Y; f = p0.Y;
        }
        // column form: x' = (a u + b v + c) / (g u + hh v + 1), y' = (d u + e v + f) / (...)
        float iw = 1f / MathF.Max(w, 1e-6f), ih = 1f / MathF.Max(h, 1e-6f);
        return new Projective2D
        {
            M11 = a * iw, M21 = b * ih, M31 = c,
            M12 = d * iw, M22 = e * ih, M32 = f,
            M13 = g * iw, M23 = hh * ih, M33 = 1,
        };
    }

    public readonly bool TryInvert(out Projective2D inv)
    {
        // adjugate of the 3×3 matrix
        float c11 = M22 * M33 - M23 * M32, c12 = M13 * M32 - M12 * M33, c13 = M12 * M23 - M13 * M22;
        float c21 = M23 * M31 - M21 * M33, c22 = M11 * M33 - M13 * M31, c23 = M13 * M21 - M11 * M23;
        float c31 = M21 * M32 - M22 * M31, c32 = M12 * M31 - M11 * M32, c33 = M11 * M22 - M12 * M21;
        float det = M11 * c11 + M12 * c21 + M13 * c31;
        if (MathF.Abs(det) < 1e-20f)
        {
            inv = default;
            return false;
        }
        float k = 1f / det;
        inv = new Projective2D
        {
            M11 = c11 * k, M12 = c12 * k, M13 = c13 * k,
            M21 = c21 * k, M22 = c22 * k, M23 = c23 * k,
            M31 = c31 * k, M32 = c32 * k, M33 = c33 * k,
        };
        return true;
    }
}
