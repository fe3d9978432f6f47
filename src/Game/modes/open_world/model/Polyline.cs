namespace Game.Modes.OpenWorld;

/// <summary>Small helpers for routes drawn as polylines on the ground plane.</summary>
public static class Polyline
{
    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-9f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Distance from a point to the nearest segment of the polyline (infinity for fewer than one point).</summary>
    public static float DistanceTo(IReadOnlyList<Vector2> line, Vector2 p)
    {
        if (line.Count == 0) return float.PositiveInfinity;
        if (line.Count == 1) return Vector2.Distance(line[0], p);
        float best = float.PositiveInfinity;
        for (int i = 1; i < line.Count; i++)
            best = MathF.Min(best, Vector2.Distance(p, ClosestOnSegment(p, line[i - 1], line[i])));
        return best;
    }

    public static float Length(IReadOnlyList<Vector2> line)
    {
        float len = 0f;
        for (int i = 1; i < line.Count; i++) len += Vector2.Distance(line[i - 1], line[i]);
        return len;
    }

    public static List<Vector2> WithoutRepeats(List<Vector2> line)
    {
        var result = new List<Vector2>(line.Count);
        foreach (var p in line)
            if (result.Count == 0 || Vector2.DistanceSquared(result[^1], p) > 0.01f) result.Add(p);
        return result;
    }
}
