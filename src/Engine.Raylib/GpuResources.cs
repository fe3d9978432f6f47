using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>A mesh uploaded to the GPU: one vertex array per chunk of at most 65535 vertices.</summary>
internal sealed class GpuMesh
{
    public required RlMesh[] Chunks;
    public int Version;
    public int Triangles;
    public long LastUsed;
}

internal sealed class GpuTexture
{
    public RlTexture Texture;
    public int Version;
    public long LastUsed;
}

/// <summary>
/// Keeps one GPU copy of every engine mesh and texture that is drawn, uploads again when the source's
/// version changes, and frees copies that have not been drawn for a while (scenes that went away).
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly Dictionary<Engine.Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> stale = new();
    private readonly HashSet<Engine.Mesh> pinned = new(ReferenceEqualityComparer.Instance);

    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }
    /// <summary>The game's meshes on the GPU (the renderer's own pinned ones are not counted, nor their uploads).</summary>
    public int MeshCount => meshes.Count - pinned.Count;
    public int TextureCount => textures.Count;

    public GpuMesh Get(Engine.Mesh mesh, long frame)
    {
        if (meshes.TryGetValue(mesh, out var gm))
        {
            if (gm.Version != mesh.Version)
            {
                Unload(gm);
                meshes[mesh] = gm = Upload(mesh);
            }
        }
        else
        {
            meshes[mesh] = gm = Upload(mesh);
        }
        gm.LastUsed = frame;
        return gm;
    }

    public uint TextureId(Engine.Texture2D texture, long frame)
    {
        if (textures.TryGetValue(texture, out var gt))
        {
            if (gt.Version != texture.Version)
            {
                Raylib.UnloadTexture(gt.Texture);
                textures[texture] = gt = Upload(texture);
            }
        }
        else
        {
            textures[texture] = gt = Upload(texture);
        }
        gt.LastUsed = frame;
        return gt.Texture.Id;
    }

    /// <summary>Uploads a mesh the renderer itself keeps drawing now and then (particles, warm-up) and keeps it whatever its age.</summary>
    public void Pin(Engine.Mesh mesh, long frame)
    {
        if (!pinned.Add(mesh)) return;
        bool fresh = !meshes.ContainsKey(mesh);
        Get(mesh, frame);
        if (fresh) MeshUploads--;
    }

    /// <summary>Frees GPU copies not drawn during the last <paramref name="maxAge"/> frames (pinned ones stay).</summary>
    public void Evict(long frame, long maxAge)
    {
        stale.Clear();
        foreach (var (k, v) in meshes) if (frame - v.LastUsed > maxAge && !pinned.Contains(k)) stale.Add(k);
        foreach (var k in stale)
        {
            var key = (Engine.Mesh)k;
            Unload(meshes[key]);
            meshes.Remove(key);
        }
        stale.Clear();
        foreach (var (k, v) in textures) if (frame - v.LastUsed > maxAge) stale.Add(k);
        foreach (var k in stale)
        {
            var key = (Engine.Texture2D)k;
            Raylib.UnloadTexture(textures[key].Texture);
            textures.Remove(key);
        }
    }

    // a scene load copies every vertex of every mesh through here: compiled optimised at once
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private GpuMesh Upload(Engine.Mesh mesh)
    {
        MeshUploads++;
        var verts = mesh.Vertices;
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : SmoothNormals(mesh);
        var uvs = mesh.Uv;
        var colors = mesh.Colors;
        var chunks = MeshSplitter.Split(mesh);
        var result = new RlMesh[chunks.Count];
        int tris = 0;
        for (int c = 0; c < chunks.Count; c++)
        {
            var chunk = chunks[c];
            int n = chunk.SourceVertices.Length;
            var rm = new RlMesh { VertexCount = n, TriangleCount = chunk.Indices.Length / 3 };
            rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)Math.Max(2, chunk.Indices.Length * sizeof(ushort)));
            for (int i = 0; i < n; i++)
            {
                int s = chunk.SourceVertices[i];
                var p = verts[s];
                rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
                var nn = normals[s];
                rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
                var uv = s < uvs.Length ? uvs[s] : Vector2.Zero;
                rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
                var col = colors is not null && s < colors.Length ? colors[s] : Engine.Color.White;
                rm.Colors[i * 4] = Engine.Texture2D.ToByte(col.R);
                rm.Colors[i * 4 + 1] = Engine.Texture2D.ToByte(col.G);
                rm.Colors[i * 4 + 2] = Engine.Texture2D.ToByte(col.B);
                rm.Colors[i * 4 + 3] = Engine.Texture2D.ToByte(col.A);
            }
            for (int i = 0; i < chunk.Indices.Length; i++) rm.Indices[i] = chunk.Indices[i];
            Raylib.UploadMesh(ref rm, false);
            // the GPU holds the data now; drop the CPU side so unloading frees only GPU buffers
            Raylib.MemFree(rm.Vertices); rm.Vertices = null;
            Raylib.MemFree(rm.Normals); rm.Normals = null;
            Raylib.MemFree(rm.TexCoords); rm.TexCoords = null;
            Raylib.MemFree(rm.Colors); rm.Colors = null;
            Raylib.MemFree(rm.Indices); rm.Indices = null;
            result[c] = rm;
            tris += rm.TriangleCount;
        }
        return new GpuMesh { Chunks = result, Version = mesh.Version, Triangles = tris };
    }

    internal static Vector3[] SmoothNormals(Engine.Mesh mesh)
    {
        var copy = mesh.Clone();
        copy.RecalculateNormals();
        return copy.Normals;
    }

    /// <summary>Anisotropic samples for tiled textures (the driver clamps it to what it supports).</summary>
    private const int MaxAnisotropy = 8;

    /// <summary>Tiled textures sample anisotropically (the default); off, trilinear only (benchmarks).</summary>
    public bool Anisotropy { get; set; } = true;

    private GpuTexture Upload(Engine.Texture2D texture)
    {
        TextureUploads++;
        RlTexture t;
        fixed (byte* p = texture.Pixels)
        {
            var img = new RlImage { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        // Tiled world textures (checkers, planks, bays) repeat many times across a surface, so from a
        // distance one pixel covers several texels: without mip levels they shimmer into moiré. They get
        // a full mip chain, trilinear minification and anisotropy for grazing angles; point-filtered ones
        // keep their crisp edges up close (nearest magnification). Clamped pictures (UI images, sprites)
        // keep the filter they ask for.
        bool tiled = texture.WrapMode == Engine.TextureWrapMode.Repeat;
        if (texture.FilterMode == Engine.FilterMode.Trilinear || tiled)
        {
            Raylib.GenTextureMipmaps(&t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            if (texture.FilterMode == Engine.FilterMode.Point)
                Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            if (tiled && Anisotropy) Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, MaxAnisotropy);
        }
        else
            Raylib.SetTextureFilter(t, texture.FilterMode == Engine.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, texture.WrapMode == Engine.TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return new GpuTexture { Texture = t, Version = texture.Version };
    }

    private static void Unload(GpuMesh gm)
    {
        foreach (var c in gm.Chunks) Raylib.UnloadMesh(c);
    }

    public void Dispose()
    {
        foreach (var gm in meshes.Values) Unload(gm);
        foreach (var gt in textures.Values) Raylib.UnloadTexture(gt.Texture);
        meshes.Clear();
        textures.Clear();
    }
}
