namespace Engine;

/// <summary>
/// A smooth path through control points: the positions of this object's children in order, or, when
/// <see cref="Points"/> is given, those points in this object's local space. The curve is a
/// centripetal Catmull-Rom spline through every point (no loops or cusps on uneven spacing), open or
/// <see cref="Closed"/>, and it is measured by arc length: <see cref="Evaluate"/> takes a distance
/// along the path. Moving the object or its children is picked up on the next query. An enabled path
/// registers itself in <see cref="SplinePaths"/> under its object's name.
/// </summary>
public sealed class SplinePath : Component
{
    private List<Vector3>? points;
    private bool closed;
    private int samplesPerSegment = 24;

    // control points in world space, the lookup table and what it was built from
    private readonly List<Vector3> controls = new();
    private readonly List<Transform> pointSources = new();
    private readonly List<int> sourceVersions = new();
    private Vector3[] samplePos = Array.Empty<Vector3>();
    private float[] sampleDist = Array.Empty<float>();
    private float[] pointDist = Array.Empty<float>();
    private int sampleCount;
    private int ownVersion = -1;
    private bool dirty = true;
    private string? registeredName;

    /// <summary>
    /// Control points in this object's local space. Null (the default) takes the children's positions.
    /// Changing the list's contents later needs <see cref="Rebuild"/>; assigning a list rebuilds by itself.
    /// </summary>
    public List<Vector3>? Points
    {
        get => points;
        set { points = value; dirty = true; }
    }

    /// <summary>Whether the path runs on from its last point back to its first.</summary>
    public bool Closed
    {
        get => closed;
        set { if (closed != value) { closed = value; dirty = true; } }
    }

    /// <summary>Lookup-table samples per segment between two control points (at least 2).</summary>
    public int SamplesPerSegment
    {
        get => samplesPerSegment;
        set { samplesPerSegment = Math.Max(2, value); dirty = true; }
    }

    /// <summary>Length of the path along the curve.</summary>
    public float Length { get { Refresh(); return sampleCount == 0 ? 0f : sampleDist[sampleCount - 1]; } }

    /// <summary>Number of control points.</summary>
    public int PointCount { get { Refresh(); return controls.Count; } }

    /// <summary>World position of control point <paramref name="index"/>.</summary>
    public Vector3 GetPoint(int index) { Refresh(); return controls[index]; }

    /// <summary>Distance along the path at which control point <paramref name="index"/> lies (clamped to the valid range).</summary>
    public float DistanceAtPoint(int index)
    {
        Refresh();
        if (pointDist.Length == 0) return 0f;
        return pointDist[Math.Clamp(index, 0, pointDist.Length - 1)];
    }

    /// <summary>Sets the control points (local space) and rebuilds.</summary>
    public void SetPoints(IEnumerable<Vector3> localPoints)
    {
        Points = new List<Vector3>(localPoints);
    }

    /// <summary>Forces the lookup table to be built again on the next query.</summary>
    public void Rebuild() => dirty = true;

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>
    /// World position at <paramref name="distance"/> along the path. Open paths clamp the distance to
    /// 0..<see cref="Length"/>; closed paths wrap it.
    /// </summary>
    public Vector3 Evaluate(float distance)
    {
        Refresh();
        if (sampleCount == 0) return Transform.Position;
        if (controls.Count == 1) return controls[0];
        Locate(distance, out int seg, out float u);
        return Curve(seg, u);
    }

    /// <summary>Unit direction of travel at <paramref name="distance"/> (forward for a one-point path).</summary>
    public Vector3 Tangent(float distance)
    {
        Refresh();
        if (controls.Count < 2) return Vector3.UnitZ;
        Locate(distance, out int seg, out float u);
        const float h = 1e-3f;
        float u0 = Math.Max(0f, u - h), u1 = Math.Min(1f, u + h);
        var d = Curve(seg, u1) - Curve(seg, u0);
        if (d.LengthSquared() < 1e-14f)
        {
            // a resting point of the curve: fall back on the chord of the segment
            d = controls[(seg + 1) % controls.Count] - controls[seg];
            if (d.LengthSquared() < 1e-14f) return Vector3.UnitZ;
        }
        return Vector3.Normalize(d);
    }

    /// <summary>Distance along the path of the point of the path nearest to <paramref name="point"/>.</summary>
    public float ClosestDistance(Vector3 point)
    {
        Refresh();
        if (sampleCount < 2) return 0f;
        float best = float.PositiveInfinity, bestDist = 0f;
        for (int i = 0; i + 1 < sampleCount; i++)
        {
            var a = samplePos[i];
            var ab = samplePos[i + 1] - a;
            float len2 = ab.LengthSquared();
            float f = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0f, 1f);
            float d2 = Vector3.DistanceSquared(point, a + ab * f);
            if (d2 < best)
            {
                best = d2;
                bestDist = sampleDist[i] + (sampleDist[i + 1] - sampleDist[i]) * f;
            }
        }
        return bestDist;
    }

    /// <summary>World position of the point of the path nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPoint(Vector3 point) => Evaluate(ClosestDistance(point));

    // ---- registration --------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        registeredName = Name;
        SplinePaths.Register(registeredName, this);
    }

    protected internal override void OnDisable()
    {
        if (registeredName is not null) SplinePaths.Unregister(registeredName, this);
        registeredName = null;
    }

    internal override void OnCloned()
    {
        // the copy gets its own table, built from its own children
        dirty = true;
        registeredName = null;
    }

    // ---- the curve -----------------------------------------------------------------------------

    private int SegmentCount => controls.Count < 2 ? 0 : closed ? controls.Count : controls.Count - 1;

    /// <summary>Segment and curve parameter at a distance, from the lookup table.</summary>
    private void Locate(float distance, out int seg, out float u)
    {
        float length = sampleDist[sampleCount - 1];
        if (closed && length > 0f)
        {
            distance %= length;
            if (distance < 0f) distance += length;
        }
        else distance = Math.Clamp(distance, 0f, length);

        // binary search for the last sample at or before the distance
        int lo = 0, hi = sampleCount - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (sampleDist[mid] <= distance) lo = mid;
            else hi = mid;
        }
        float span = sampleDist[hi] - sampleDist[lo];
        float f = span > 1e-9f ? (distance - sampleDist[lo]) / span : 0f;
        float p = (lo + f) / samplesPerSegment; // samples are evenly spaced in the curve parameter
        int segments = SegmentCount;
        seg = Math.Min((int)p, segments - 1);
        u = Math.Clamp(p - seg, 0f, 1f);
    }

    private Vector3 Control(int i)
    {
        int n = controls.Count;
        if (closed) return controls[((i % n) + n) % n];
        if (i < 0) return 2f * controls[0] - controls[1];
        if (i >= n) return 2f * controls[n - 1] - controls[n - 2];
        return controls[i];
    }

    /// <summary>The point at parameter <paramref name="u"/> (0..1) of segment <paramref name="seg"/>, which runs from control point seg to seg + 1.</summary>
    private Vector3 Curve(int seg, float u)
    {
        Vector3 p0 = Control(seg - 1), p1 = Control(seg), p2 = Control(seg + 1), p3 = Control(seg + 2);
        // knot spacing by the square root of the chord length (centripetal)
        float d01 = Knot(p0, p1), d12 = Knot(p1, p2), d23 = Knot(p2, p3);
        float t0 = 0f, t1 = d01, t2 = t1 + d12, t3 = t2 + d23;
        float t = t1 + (t2 - t1) * u;
        var a1 = Mix(p0, p1, t0, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, t0, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t)
        => a * ((tb - t) / (tb - ta)) + b * ((t - ta) / (tb - ta));

    // ---- the lookup table ----------------------------------------------------------------------

    private void Refresh()
    {
        if (!dirty && !SourcesMoved()) return;
        dirty = false;
        GatherControls();
        BuildTable();
    }

    private bool SourcesMoved()
    {
        if (points is not null) return Transform.Version != ownVersion;
        if (pointSources.Count != Transform.ChildCount) return true;
        for (int i = 0; i < pointSources.Count; i++)
        {
            var t = pointSources[i];
            if (!ReferenceEquals(Transform.GetChild(i), t) || t.Version != sourceVersions[i]) return true;
        }
        return false;
    }

    private void GatherControls()
    {
        controls.Clear();
        pointSources.Clear();
        sourceVersions.Clear();
        if (points is not null)
        {
            var m = Transform.LocalToWorldMatrix;
            foreach (var p in points) controls.Add(Vector3.Transform(p, m));
            ownVersion = Transform.Version;
            return;
        }
        foreach (var child in Transform.Children)
        {
            controls.Add(child.Position); // reading the position brings the version up to date
            pointSources.Add(child);
            sourceVersions.Add(child.Version);
        }
    }

    private void BuildTable()
    {
        int segments = SegmentCount;
        pointDist = new float[controls.Count];
        if (controls.Count == 0) { sampleCount = 0; return; }
        if (segments == 0)
        {
            sampleCount = 1;
            samplePos = new[] { controls[0] };
            sampleDist = new[] { 0f };
            return;
        }
        sampleCount = segments * samplesPerSegment + 1;
        if (samplePos.Length != sampleCount)
        {
            samplePos = new Vector3[sampleCount];
            sampleDist = new float[sampleCount];
        }
        float total = 0f;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < samplesPerSegment; k++)
            {
                int i = s * samplesPerSegment + k;
                var p = Curve(s, (float)k / samplesPerSegment);
                if (i > 0) total += Vector3.Distance(samplePos[i - 1], p);
                samplePos[i] = p;
                sampleDist[i] = total;
            }
            pointDist[s] = sampleDist[s * samplesPerSegment];
        }
        var last = Curve(segments - 1, 1f);
        total += Vector3.Distance(samplePos[sampleCount - 2], last);
        samplePos[sampleCount - 1] = last;
        sampleDist[sampleCount - 1] = total;
        if (!closed) pointDist[controls.Count - 1] = total;
    }
}

/// <summary>
/// The paths of the current engine by name. Paths add themselves under their object's name when
/// enabled and leave when disabled; with two paths of one name the one enabled last is found.
/// </summary>
public static class SplinePaths
{
    private sealed class Registry : EngineSystem
    {
        public readonly Dictionary<string, SplinePath> Paths = new(StringComparer.Ordinal);
    }

    private static Registry Current
    {
        get
        {
            var rt = Runtime.Current;
            return rt.GetSystem<Registry>() ?? rt.AddSystem(new Registry());
        }
    }

    public static void Register(string name, SplinePath path)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(path);
        Current.Paths[name] = path;
    }

    /// <summary>Removes a name; with <paramref name="path"/> given, only while the name still means that path.</summary>
    public static void Unregister(string name, SplinePath? path = null)
    {
        var reg = Runtime.CurrentOrNull?.GetSystem<Registry>();
        if (reg is null) return;
        if (path is null || (reg.Paths.TryGetValue(name, out var p) && ReferenceEquals(p, path))) reg.Paths.Remove(name);
    }

    /// <summary>The path registered under <paramref name="name"/>, or null (also when it has been destroyed).</summary>
    public static SplinePath? Get(string name)
    {
        var reg = Runtime.CurrentOrNull?.GetSystem<Registry>();
        if (reg is null || name is null) return null;
        if (!reg.Paths.TryGetValue(name, out var p)) return null;
        if (p.IsDestroyed) { reg.Paths.Remove(name); return null; }
        return p;
    }

    /// <summary>Names currently registered, in no particular order.</summary>
    public static IReadOnlyCollection<string> Names
        => (IReadOnlyCollection<string>?)Runtime.CurrentOrNull?.GetSystem<Registry>()?.Paths.Keys ?? Array.Empty<string>();
}
