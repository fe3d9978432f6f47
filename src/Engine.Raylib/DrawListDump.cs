using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// The visible draw list of one frame written to a file, so a plain raylib program can draw exactly
/// the same geometry and the two frame times can be compared. Little-endian binary:
/// <code>
/// "BGDL" int32 version(2) int32 width int32 height
/// int32 meshCount, per mesh: int32 vertexCount, vertexCount × (pos xyz, normal xyz, uv: float32; rgba: 4 bytes),
///                            int32 indexCount, indexCount × uint16   (16-bit pieces, as the renderer uploads them)
/// int32 textureCount, per texture: int32 width height, byte sampling (0 nearest, 1 bilinear,
///     2 mipmapped trilinear, 3 mipmapped and anisotropic), byte repeat, width × height × rgba bytes
/// int32 cameraCount, per camera: int32 x y w h (framebuffer pixels, origin bottom-left),
///     float32 × 16 view·projection (row-major, row vectors), rgb clear colour, rgb sky top, rgb horizon,
///     rgb light direction, rgb light colour, rgb ambient,
///     rgb eye, rgb ambient from below, rgb fog colour, float32 × 4 fog (start, end, density, mode 0..3),
///     byte sky drawn, and if so the sky program's inputs: float32 × 16 inverse view·projection
///     (column-major, as sent), rgb bottom, float32 exponent, float32 × 4 sun, rgb sun colour, float32 × 4 fog,
///     int32 drawCount, per draw: int32 meshIndex, float32 × 16 model matrix, rgba colour, byte flags
///     (1 double-sided, 2 transparent, 4 mirrored), int32 texture index (-1 none), int32 lit features,
///     float32 × 4 × 3 the uv transform, the added colour and the material parameters, as the lit program takes them
/// int32 uiCount, per command: byte kind, float32 x y w h (window pixels, y down), rgba colour,
///     float32 font size, uint16 text length + UTF-8 text
/// </code>
/// Version 1 had no uv, textures, fog, sky or material parameters.
/// A mesh the renderer cuts into several 16-bit pieces appears once per piece, and each draw of it
/// once per piece.
/// </summary>
public sealed class DrawListRecorder
{
    public const int Version = 2;

    private readonly Dictionary<Engine.Mesh, int[]> meshIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> meshes = new();
    private readonly List<CameraRecord> cameras = new();

    internal sealed class CameraRecord
    {
        public int X, Y, W, H;
        public Matrix4x4 ViewProj;
        public Vector3 Clear, SkyTop, Horizon, LightDir, LightColor, Ambient;
        public Vector3 Eye, AmbientGround, FogColor;
        public Vector4 Fog;
        public SkyUniforms? Sky;
        public readonly List<DrawRecord> Draws = new();
    }

    /// <summary>One draw: the piece, where, and the material's inputs to the lit program.</summary>
    internal readonly record struct DrawRecord(int Mesh, Matrix4x4 Model, Engine.Color Color, byte Flags, int Texture, int Features, Vector4 Uv, Vector4 Add, Vector4 Params);

    private readonly Dictionary<Engine.Texture2D, int> textureIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Engine.Texture2D Texture, bool Anisotropic)> textures = new();

    /// <summary>The dump's index of <paramref name="texture"/> (-1 for none), added the first time.</summary>
    internal int Texture(Engine.Texture2D? texture, bool anisotropic)
    {
        if (texture is null) return -1;
        if (textureIndex.TryGetValue(texture, out int i)) return i;
        textureIndex[texture] = i = textures.Count;
        textures.Add((texture, anisotropic));
        return i;
    }

    private readonly Dictionary<Engine.Mesh, List<MeshChunk>> chunks = new(ReferenceEqualityComparer.Instance);

    public int DrawCount { get; private set; }
    public int TriangleCount { get; private set; }

    internal CameraRecord BeginCamera(int x, int y, int w, int h)
    {
        var c = new CameraRecord { X = x, Y = y, W = w, H = h };
        cameras.Add(c);
        return c;
    }

    internal void Draw(CameraRecord cam, Engine.Mesh mesh, in Matrix4x4 model, Engine.Color color, byte flags)
        => Draw(cam, mesh, new DrawRecord(0, model, color, flags, -1, (int)LitFeatures.Lighting, new Vector4(1, 1, 0, 0), Vector4.Zero, Vector4.Zero));

    internal void Draw(CameraRecord cam, Engine.Mesh mesh, DrawRecord draw)
    {
        if (!meshIndex.TryGetValue(mesh, out var ids))
        {
            var parts = MeshSplitter.Split(mesh);
            chunks[mesh] = parts;
            ids = new int[parts.Count];
            for (int i = 0; i < parts.Count; i++) { ids[i] = meshes.Count; meshes.Add(mesh); }
            meshIndex[mesh] = ids;
        }
        foreach (var id in ids) cam.Draws.Add(draw with { Mesh = id });
        DrawCount += ids.Length;
        TriangleCount += mesh.TriangleCount;
    }

    /// <summary>Writes the recorded frame with the interface commands drawn over it.</summary>
    public void Write(string path, int width, int height, UiDrawList ui)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        using (var w = new BinaryWriter(fs, Encoding.UTF8))
        {
            w.Write("BGDL"u8);
            w.Write(Version);
            w.Write(width);
            w.Write(height);
            w.Write(meshes.Count);
            // meshes in id order: each mesh's pieces were numbered consecutively
            var written = new HashSet<Engine.Mesh>(ReferenceEqualityComparer.Instance);
            foreach (var mesh in meshes)
            {
                if (!written.Add(mesh)) continue;
                var verts = mesh.Vertices;
                var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : GpuCache.SmoothNormals(mesh);
                var colors = mesh.Colors;
                var uvs = mesh.Uv;
                foreach (var part in chunks[mesh])
                {
                    w.Write(part.SourceVertices.Length);
                    foreach (int s in part.SourceVertices)
                    {
                        var p = verts[s];
                        var n = normals[s];
                        w.Write(p.X); w.Write(p.Y); w.Write(p.Z);
                        w.Write(n.X); w.Write(n.Y); w.Write(n.Z);
                        var uv = uvs is not null && s < uvs.Length ? uvs[s] : Vector2.Zero;
                        w.Write(uv.X); w.Write(uv.Y);
                        var c = colors is not null && s < colors.Length ? colors[s] : Engine.Color.White;
                        w.Write(Texture2D.ToByte(c.R)); w.Write(Texture2D.ToByte(c.G)); w.Write(Texture2D.ToByte(c.B)); w.Write(Texture2D.ToByte(c.A));
                    }
                    w.Write(part.Indices.Length);
                    foreach (var i in part.Indices) w.Write(i);
                }
            }
            w.Write(textures.Count);
            foreach (var (tex, anisotropic) in textures)
            {
                w.Write(tex.Width); w.Write(tex.Height);
                bool tiled = tex.WrapMode == Engine.TextureWrapMode.Repeat;
                // as the renderer samples it: tiled textures mipmapped, the rest filtered or nearest
                byte sampling = tiled ? (byte)(anisotropic ? 3 : 2) : tex.FilterMode == Engine.FilterMode.Point ? (byte)0 : (byte)1;
                w.Write(sampling);
                w.Write((byte)(tiled ? 1 : 0));
                w.Write(tex.Pixels, 0, tex.Width * tex.Height * 4);
            }
            w.Write(cameras.Count);
            foreach (var c in cameras)
            {
                w.Write(c.X); w.Write(c.Y); w.Write(c.W); w.Write(c.H);
                WriteMatrix(w, c.ViewProj);
                foreach (var v in new[] { c.Clear, c.SkyTop, c.Horizon, c.LightDir, c.LightColor, c.Ambient, c.Eye, c.AmbientGround, c.FogColor }) V3(w, v);
                V4(w, c.Fog);
                w.Write((byte)(c.Sky is null ? 0 : 1));
                if (c.Sky is { } sky)
                {
                    WriteMatrix(w, sky.InvViewProj);
                    V3(w, sky.Bottom);
                    w.Write(sky.Exponent);
                    V4(w, sky.Sun);
                    V3(w, sky.SunColor);
                    V4(w, sky.Fog);
                }
                w.Write(c.Draws.Count);
                foreach (var d in c.Draws)
                {
                    w.Write(d.Mesh);
                    WriteMatrix(w, d.Model);
                    w.Write(d.Color.R); w.Write(d.Color.G); w.Write(d.Color.B); w.Write(d.Color.A);
                    w.Write(d.Flags);
                    w.Write(d.Texture);
                    w.Write(d.Features);
                    V4(w, d.Uv); V4(w, d.Add); V4(w, d.Params);
                }
            }
            var list = ui.AsSpan();
            w.Write(list.Length);
            foreach (ref readonly var cmd in list)
            {
                w.Write((byte)cmd.Kind);
                w.Write(cmd.X); w.Write(cmd.Y); w.Write(cmd.Width); w.Write(cmd.Height);
                w.Write(cmd.Color.R); w.Write(cmd.Color.G); w.Write(cmd.Color.B); w.Write(cmd.Color.A);
                w.Write(cmd.FontSize);
                var text = cmd.Kind == UiDrawKind.Text ? Encoding.UTF8.GetBytes(cmd.Text ?? "") : Array.Empty<byte>();
                int len = Math.Min(text.Length, ushort.MaxValue);
                w.Write((ushort)len);
                w.Write(text, 0, len);
            }
        }
        File.Move(tmp, full, overwrite: true);
    }

    private static void V3(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    private static void V4(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }

    private static void WriteMatrix(BinaryWriter w, in Matrix4x4 m)
    {
        w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
        w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
        w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
        w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
    }
}
