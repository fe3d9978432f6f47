namespace Engine;

/// <summary>
/// A strip through a list of points that always faces the camera, its width and colour running from
/// the start values to the end values along its length. Points are in world space, or in the object's
/// space with <see cref="UseWorldSpace"/> off.
/// </summary>
public sealed class LineRenderer : Component, IRenderSlot
{
    private Vector3[] positions = Array.Empty<Vector3>();
    private int count;
    private RenderWorld? world;
    private int slot = -1;

    int IRenderSlot.RenderSlot { get => slot; set => slot = value; }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }
    /// <summary>Optional; its colour multiplies the line colours. Lines are drawn unlit.</summary>
    public Material? Material { get; set; }

    /// <summary>Sets both colours.</summary>
    public Color Color { get => StartColor; set { StartColor = value; EndColor = value; } }

    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            for (int i = count; i < value; i++) positions[i] = Vector3.Zero;
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} outside {count} positions");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} outside {count} positions");
        return positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    public void SetPositions(Vector3[] points) => SetPositions(points.AsSpan());

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);

    /// <summary>The points in world space, written into <paramref name="into"/>.</summary>
    public void GetWorldPositions(List<Vector3> into)
    {
        into.Clear();
        if (UseWorldSpace)
        {
            for (int i = 0; i < count; i++) into.Add(positions[i]);
            return;
        }
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count; i++) into.Add(Vector3.Transform(positions[i], m));
    }

    protected internal override void OnEnable()
    {
        world = RenderWorld.Of(Runtime.Current);
        world.Add(this);
    }

    protected internal override void OnDisable() => world?.Remove(this);

    internal override void OnCloned()
    {
        world = null;
        slot = -1;
    }
}

/// <summary>A ribbon left behind a moving object: points older than <see cref="Time"/> seconds fade away.</summary>
public sealed class TrailRenderer : Component, IRenderSlot
{
    private readonly List<(Vector3 p, float t)> points = new();
    private RenderWorld? world;
    private int slot = -1;

    int IRenderSlot.RenderSlot { get => slot; set => slot = value; }

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 1f;
    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public bool Emitting { get; set; } = true;
    public Material? Material { get; set; }

    public int PositionCount => points.Count;

    public void Clear() => points.Clear();

    /// <summary>Points from the newest (at the object) to the oldest.</summary>
    public void GetWorldPositions(List<Vector3> into)
    {
        into.Clear();
        if (points.Count == 0) return;
        into.Add(Transform.Position);
        for (int i = points.Count - 1; i >= 0; i--)
            if (Vector3.DistanceSquared(points[i].p, into[^1]) > 1e-10f || i == 0) into.Add(points[i].p);
    }

    protected internal override void LateUpdate()
    {
        float now = Engine.Time.GameTime;
        while (points.Count > 0 && now - points[0].t > Time) points.RemoveAt(0);
        if (!Emitting) return;
        var p = Transform.Position;
        if (points.Count == 0 || Vector3.Distance(points[^1].p, p) >= MinVertexDistance) points.Add((p, now));
    }

    protected internal override void OnEnable()
    {
        world = RenderWorld.Of(Runtime.Current);
        world.Add(this);
    }

    protected internal override void OnDisable() => world?.Remove(this);

    internal override void OnCloned()
    {
        world = null;
        slot = -1;
        points.Clear();
    }
}

/// <summary>Camera-facing strips for lines and trails, as plain triangles the backend can draw.</summary>
internal static class LineGeometry
{
    /// <summary>
    /// Appends two triangles per segment to <paramref name="positions"/> and <paramref name="colors"/>.
    /// Width and colour run from start to end by distance along the line. Corners are mitred, with the
    /// mitre held to twice the width so sharp turns do not spike.
    /// </summary>
    public static void Ribbon(IReadOnlyList<Vector3> points, bool loop, float startWidth, float endWidth, Color startColor, Color endColor,
        Vector3 eye, Vector3? viewDirection, List<Vector3> positions, List<Color> colors)
    {
        int n = points.Count;
        if (n < 2) return;
        int segs = loop ? n : n - 1;
        var along = new float[n + 1];
        for (int i = 1; i <= n; i++) along[i] = along[i - 1] + Vector3.Distance(points[i - 1], points[i % n]);
        float total = loop ? along[n] : along[n - 1];
        if (total <= 1e-9f) return;

        int corners = loop ? n + 1 : n;
        var left = new Vector3[corners];
        var right = new Vector3[corners];
        var cols = new Color[corners];
        for (int i = 0; i < corners; i++)
        {
            int k = i % n;
            var p = points[k];
            Vector3 dirIn = Vector3.Zero, dirOut = Vector3.Zero;
            if (loop || i > 0) dirIn = Vec.Normalized(p - points[(k - 1 + n) % n]);
            if (loop || i < n - 1) dirOut = Vec.Normalized(points[(k + 1) % n] - p);
            var tangent = Vec.Normalized(dirIn + dirOut);
            if (tangent == Vector3.Zero) tangent = dirOut != Vector3.Zero ? dirOut : dirIn;
            var toEye = viewDirection is { } vd ? -vd : Vec.Normalized(eye - p);
            var side = Vec.Normalized(Vector3.Cross(tangent, toEye));
            if (side == Vector3.Zero) side = Vec.Normalized(Vector3.Cross(tangent, MathF.Abs(tangent.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            // mitre: widen where the line bends, up to twice the width
            float cos = dirIn != Vector3.Zero && dirOut != Vector3.Zero ? Vector3.Dot(tangent, dirOut) : 1f;
            float mitre = 1f / MathF.Max(0.5f, cos);
            float t = along[i] / total;
            float half = (startWidth + (endWidth - startWidth) * t) * 0.5f * mitre;
            left[i] = p - side * half;
            right[i] = p + side * half;
            cols[i] = Color.Lerp(startColor, endColor, t);
        }
        for (int s = 0; s < segs; s++)
        {
            int a = s, b = s + 1;
            positions.Add(left[a]); positions.Add(right[a]); positions.Add(right[b]);
            positions.Add(left[a]); positions.Add(right[b]); positions.Add(left[b]);
            colors.Add(cols[a]); colors.Add(cols[a]); colors.Add(cols[b]);
            colors.Add(cols[a]); colors.Add(cols[b]); colors.Add(cols[b]);
        }
    }
}
