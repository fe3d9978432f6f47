namespace Engine;

/// <summary>
/// Triangle geometry kept on the CPU: positions, normals, texture coordinates, optional vertex colours
/// and triangle indices. A triangle's front face is the one from which its corners run clockwise, as
/// is usual for a left-handed world; its face normal is cross(b - a, c - a). Every change bumps
/// <see cref="Version"/>, which is how the window backend knows to upload the mesh again. After editing
/// the arrays in place, call <see cref="MarkModified"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[]? colors;
    private int[] triangles = Array.Empty<int>();
    private Bounds bounds;
    private bool boundsDirty = true;
    private bool boundsSetByHand;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped by every change; the GPU copy is refreshed when it differs from the uploaded one.</summary>
    public int Version { get; private set; }

    /// <summary>A hint that the mesh changes often (trails, deforming geometry).</summary>
    public bool Dynamic { get; set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? Array.Empty<Vector3>(); if (!boundsSetByHand) boundsDirty = true; Version++; }
    }

    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? Array.Empty<Vector3>(); Version++; }
    }

    public Vector2[] Uv
    {
        get => uv;
        set { uv = value ?? Array.Empty<Vector2>(); Version++; }
    }

    /// <summary>Per-vertex colours multiplied into the material colour; null for none.</summary>
    public Color[]? Colors
    {
        get => colors;
        set { colors = value; Version++; }
    }

    /// <summary>Three indices per triangle, clockwise seen from the front.</summary>
    public int[] Triangles
    {
        get => triangles;
        set { triangles = value ?? Array.Empty<int>(); Version++; }
    }

    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;

    /// <summary>Local-space bounds, computed from the vertices unless set by hand.</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsDirty) ComputeBounds();
            return bounds;
        }
        set
        {
            bounds = value;
            boundsDirty = false;
            boundsSetByHand = true;
        }
    }

    /// <summary>Call after changing array contents in place.</summary>
    public void MarkModified()
    {
        if (!boundsSetByHand) boundsDirty = true;
        Version++;
    }

    public void RecalculateBounds()
    {
        boundsSetByHand = false;
        ComputeBounds();
    }

    private void ComputeBounds()
    {
        boundsDirty = false;
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        Normals = n;
    }

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        colors = null;
        triangles = Array.Empty<int>();
        boundsSetByHand = false;
        boundsDirty = true;
        Version++;
    }

    /// <summary>A deep copy with its own arrays.</summary>
    public Mesh Clone() => new(Name)
    {
        vertices = (Vector3[])vertices.Clone(),
        normals = (Vector3[])normals.Clone(),
        uv = (Vector2[])uv.Clone(),
        colors = (Color[]?)colors?.Clone(),
        triangles = (int[])triangles.Clone(),
        Dynamic = Dynamic,
    };

    /// <summary>Throws when the arrays do not fit together (index out of range, attribute lengths that differ).</summary>
    public void Validate()
    {
        if (triangles.Length % 3 != 0) throw new InvalidOperationException($"mesh '{Name}': {triangles.Length} indices is not a whole number of triangles");
        if (normals.Length != 0 && normals.Length != vertices.Length) throw new InvalidOperationException($"mesh '{Name}': {normals.Length} normals for {vertices.Length} vertices");
        if (uv.Length != 0 && uv.Length != vertices.Length) throw new InvalidOperationException($"mesh '{Name}': {uv.Length} uvs for {vertices.Length} vertices");
        if (colors is not null && colors.Length != vertices.Length) throw new InvalidOperationException($"mesh '{Name}': {colors.Length} colours for {vertices.Length} vertices");
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new InvalidOperationException($"mesh '{Name}': index {i} outside {vertices.Length} vertices");
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>
/// A piece of a mesh small enough for 16-bit indices. The GPU path draws large meshes (terrain) as
/// several chunks; each chunk carries its own copy of the vertices its triangles use.
/// </summary>
internal readonly struct MeshChunk
{
    public readonly int[] SourceVertices;   // chunk vertex i = mesh vertex SourceVertices[i]
    public readonly ushort[] Indices;

    public MeshChunk(int[] sourceVertices, ushort[] indices)
    {
        SourceVertices = sourceVertices;
        Indices = indices;
    }
}

internal static class MeshSplitter
{
    public const int MaxChunkVertices = 65535;

    /// <summary>Cuts the triangle list into runs whose vertices fit <paramref name="maxVertices"/>, in the original triangle order.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = MaxChunkVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var tris = mesh.Triangles;
        int vcount = mesh.VertexCount;
        var chunks = new List<MeshChunk>();
        if (vcount <= maxVertices)
        {
            var all = new int[vcount];
            for (int i = 0; i < vcount; i++) all[i] = i;
            var idx = new ushort[tris.Length - tris.Length % 3];
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)tris[i];
            chunks.Add(new MeshChunk(all, idx));
            return chunks;
        }

        var remap = new int[vcount];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var indices = new List<ushort>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (remap[tris[t + k]] < 0) fresh++;
            if (used.Count + fresh > maxVertices)
            {
                chunks.Add(new MeshChunk(used.ToArray(), indices.ToArray()));
                foreach (int v in used) remap[v] = -1;
                used.Clear();
                indices.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                if (remap[v] < 0)
                {
                    remap[v] = used.Count;
                    used.Add(v);
                }
                indices.Add((ushort)remap[v]);
            }
        }
        if (indices.Count > 0) chunks.Add(new MeshChunk(used.ToArray(), indices.ToArray()));
        return chunks;
    }
}
