namespace Game.Modes.Offroad;

/// <summary>
/// The centre line of a level's track seen from above: a centripetal Catmull-Rom curve through the
/// route points, resampled at equal steps of about a metre. Distances are metres from the start gate.
/// </summary>
public sealed class OffroadTrack
{
    private readonly Vector2[] points;
    private readonly Vector2[] tangents;

    /// <summary>Metres between two samples (about 1).</summary>
    public float Step { get; }

    /// <summary>Length of the centre line in metres.</summary>
    public float Length { get; }

    public int Count => points.Length;

    public OffroadTrack(IReadOnlyList<Vector2> route, float step = 1f)
    {
        if (route.Count < 2) throw new ArgumentException("a track needs at least two route points", nameof(route));
        var dense = Dense(route);
        // arc length along the dense polyline
        var along = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) along[i] = along[i - 1] + Vector2.Distance(dense[i - 1], dense[i]);
        Length = along[^1];
        int n = Math.Max(2, (int)MathF.Ceiling(Length / step) + 1);
        Step = Length / (n - 1);
        points = new Vector2[n];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            float s = i * Step;
            while (k < dense.Count - 2 && along[k + 1] < s) k++;
            float span = along[k + 1] - along[k];
            float t = span > 1e-6f ? Math.Clamp((s - along[k]) / span, 0f, 1f) : 0f;
            points[i] = Vector2.Lerp(dense[k], dense[k + 1], t);
        }
        tangents = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var d = points[Math.Min(n - 1, i + 1)] - points[Math.Max(0, i - 1)];
            tangents[i] = d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.UnitY;
        }
    }

    public Vector2 Point(int i) => points[i];

    /// <summary>Unit direction of travel at sample <paramref name="i"/>.</summary>
    public Vector2 Tangent(int i) => tangents[i];

    /// <summary>Unit vector to the rider's left at sample <paramref name="i"/> (seen from above, +x right, +z ahead).</summary>
    public Vector2 Left(int i) => new(-tangents[i].Y, tangents[i].X);

    /// <summary>The sample nearest to <paramref name="distance"/> metres along the track.</summary>
    public int IndexAt(float distance) => Math.Clamp((int)MathF.Round(distance / Step), 0, points.Length - 1);

    public float DistanceOf(int i) => i * Step;

    /// <summary>The centre line <paramref name="distance"/> metres from the start (clamped to the track).</summary>
    public Vector2 PointAt(float distance)
    {
        float f = Math.Clamp(distance / Step, 0f, points.Length - 1);
        int i = Math.Min((int)f, points.Length - 2);
        return Vector2.Lerp(points[i], points[i + 1], f - i);
    }

    public Vector2 TangentAt(float distance) => tangents[IndexAt(distance)];

    /// <summary>Heading of the direction of travel in degrees (0 along +z, 90 along +x).</summary>
    public float HeadingAt(float distance)
    {
        var t = TangentAt(distance);
        return MathF.Atan2(t.X, t.Y) * Quat.Rad2Deg;
    }

    /// <summary>Curvature (1 / turning radius, metres) at sample <paramref name="i"/>, measured over a few metres.</summary>
    public float Curvature(int i)
    {
        int span = Math.Max(1, (int)MathF.Round(3f / Step));
        int a = Math.Max(0, i - span), b = Math.Min(points.Length - 1, i + span);
        if (b - a < 2) return 0f;
        float turn = MathF.Abs(SignedAngle(tangents[a], tangents[b]));
        return turn / ((b - a) * Step);
    }

    /// <summary>Angle in radians from <paramref name="from"/> to <paramref name="to"/>, positive turning left.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
        => MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to));

    /// <summary>How far the centre line strays from the straight chord over [<paramref name="from"/>, <paramref name="to"/>] metres.</summary>
    public float Deviation(float from, float to)
    {
        var a = PointAt(from);
        var b = PointAt(to);
        var dir = b - a;
        float len = dir.Length();
        if (len < 1e-4f) return 0f;
        dir /= len;
        float worst = 0f;
        for (int i = IndexAt(from); i <= IndexAt(to); i++)
        {
            var p = points[i] - a;
            worst = MathF.Max(worst, MathF.Abs(p.X * dir.Y - p.Y * dir.X));
        }
        return worst;
    }

    /// <summary>The curve through the route points, sampled densely (centripetal, so it neither loops nor overshoots).</summary>
    private static List<Vector2> Dense(IReadOnlyList<Vector2> route)
    {
        var list = new List<Vector2>(route.Count * 24);
        int n = route.Count;
        for (int seg = 0; seg < n - 1; seg++)
        {
            var p1 = route[seg];
            var p2 = route[seg + 1];
            // mirrored end points keep the first and last segments straight out of their ends
            var p0 = seg > 0 ? route[seg - 1] : p1 - (p2 - p1);
            var p3 = seg + 2 < n ? route[seg + 2] : p2 + (p2 - p1);
            float segLength = Vector2.Distance(p1, p2);
            int steps = Math.Clamp((int)MathF.Ceiling(segLength / 0.5f), 4, 4000);
            for (int k = 0; k < steps; k++) list.Add(CatmullRom(p0, p1, p2, p3, k / (float)steps));
        }
        list.Add(route[n - 1]);
        return list;
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float u)
    {
        static float Knot(float t, Vector2 a, Vector2 b) => t + MathF.Max(MathF.Sqrt(Vector2.Distance(a, b)), 1e-3f);
        float t0 = 0f, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float t = t1 + (t2 - t1) * u;
        var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
        var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
        var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
        var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
        var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
        return (t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2;
    }
}
