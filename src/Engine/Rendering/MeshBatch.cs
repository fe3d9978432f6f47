namespace Engine;

/// <summary>
/// Gathers placed meshes into one mesh, so that many small parts of one material (a wheel's spokes, a patch
/// of trees, a course's scenery) draw at once. Each part is placed by a matrix: positions go through it,
/// normals through its inverse transpose (so a box stretched or squashed keeps normals square to its faces),
/// and a mirroring placement turns its triangles round so they still face outwards. A part may be painted one
/// colour; otherwise it keeps its mesh's own vertex colours (white where it has none). This is how
/// <see cref="StaticBatching"/> merges scenery, too.
/// </summary>
public sealed class MeshBatch
{
    private readonly List<Vector3> vertices = new(), normals = new();
    private readonly List<Vector2> uv = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();
    private bool anyColors;

    public bool IsEmpty => vertices.Count == 0;
    public int VertexCount => vertices.Count;
    public int TriangleCount => triangles.Count / 3;

    /// <summary>Adds <paramref name="mesh"/> scaled, then rotated, then moved.</summary>
    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? color = null)
        => Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    /// <summary>Adds <paramref name="mesh"/> placed by <paramref name="pose"/> (row vectors, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>).</summary>
    /// <remarks>Scene loads run it for every prop, long before the runtime would optimise it by itself.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Add(Mesh mesh, in Matrix4x4 pose, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Matrix4x4.Invert(pose, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int first = vertices.Count;
        var mv = mesh.Vertices;
        var mn = mesh.Normals.Length == mv.Length ? mesh.Normals : SmoothNormals(mesh);
        var mu = mesh.Uv;
        var mc = mesh.Colors;
        anyColors |= color is not null || mc is not null;
        for (int i = 0; i < mv.Length; i++)
        {
            vertices.Add(Vector3.Transform(mv[i], pose));
            var n = Vec.Normalized(Vector3.TransformNormal(mn[i], normalMatrix));
            normals.Add(n == Vector3.Zero ? Vector3.UnitY : n);
            uv.Add(i < mu.Length ? mu[i] : Vector2.Zero);
            colors.Add(color ?? (mc is not null && i < mc.Length ? mc[i] : Color.White));
        }
        bool mirrored = pose.GetDeterminant() < 0f;
        var mt = mesh.Triangles;
        for (int i = 0; i + 2 < mt.Length; i += 3)
        {
            triangles.Add(first + mt[i]);
            triangles.Add(first + mt[mirrored ? i + 2 : i + 1]);
            triangles.Add(first + mt[mirrored ? i + 1 : i + 2]);
        }
    }

    /// <summary>The gathered mesh (vertex colours only when some part had a colour).</summary>
    public Mesh Build(string name) => new(name)
    {
        Vertices = vertices.ToArray(),
        Normals = normals.ToArray(),
        Uv = uv.ToArray(),
        Colors = anyColors ? colors.ToArray() : null,
        Triangles = triangles.ToArray(),
    };

    private static Vector3[] SmoothNormals(Mesh mesh)
    {
        var copy = mesh.Clone();
        copy.RecalculateNormals();
        return copy.Normals;
    }
}
