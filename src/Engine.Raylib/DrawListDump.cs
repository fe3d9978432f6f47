using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// The visible draw list of one frame written to a file, so a plain raylib program can draw exactly
/// the same geometry and the two frame times can be compared. Little-endian binary:
/// <code>
/// "BGDL" int32 version(1) int32 width int32 height
/// int32 meshCount, per mesh: int32 vertexCount, vertexCount × (pos xyz, normal xyz: float32; rgba: 4 bytes),
///                            int32 indexCount, indexCount × uint16   (16-bit pieces, as the renderer uploads them)
/// int32 cameraCount, per camera: int32 x y w h (framebuffer pixels, origin bottom-left),
///     float32 × 16 view·projection (row-major, row vectors), rgb clear colour, rgb sky top, rgb horizon,
///     rgb light direction, rgb light colour, rgb ambient,
///     int32 drawCount, per draw: int32 meshIndex, float32 × 16 model matrix, rgba colour, byte flags
///     (1 double-sided, 2 transparent, 4 mirrored)
/// int32 uiCount, per command: byte kind, float32 x y w h (window pixels, y down), rgba colour,
///     float32 font size, uint16 text length + UTF-8 text
/// </code>
/// A mesh the renderer cuts into several 16-bit pieces appears once per piece, and each draw of it
/// once per piece.
/// </summary>
public sealed class DrawListRecorder
{
    public const int Version = 1;

    private readonly Dictionary<Engine.Mesh, int[]> meshIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> meshes = new();
    private readonly List<CameraRecord> cameras = new();

    internal sealed class CameraRecord
    {
        public int X, Y, W, H;
        public Matrix4x4 ViewProj;
        public Vector3 Clear, SkyTop, Horizon, LightDir, LightColor, Ambient;
        public readonly List<(int Mesh, Matrix4x4 Model, Engine.Color Color, byte Flags)> Draws = new();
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
    {
        if (!meshIndex.TryGetValue(mesh, out var ids))
        {
            var parts = MeshSplitter.Split(mesh);
            chunks[mesh] = parts;
            ids = new int[parts.Count];
            for (int i = 0; i < parts.Count; i++) { ids[i] = meshes.Count; meshes.Add(mesh); }
            meshIndex[mesh] = ids;
        }
        foreach (var id in ids) cam.Draws.Add((id, model, color, flags));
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
                foreach (var part in chunks[mesh])
                {
                    w.Write(part.SourceVertices.Length);
                    foreach (int s in part.SourceVertices)
                    {
                        var p = verts[s];
                        var n = normals[s];
                        w.Write(p.X); w.Write(p.Y); w.Write(p.Z);
                        w.Write(n.X); w.Write(n.Y); w.Write(n.Z);
                        var c = colors is not null && s < colors.Length ? colors[s] : Engine.Color.White;
                        w.Write(Texture2D.ToByte(c.R)); w.Write(Texture2D.ToByte(c.G)); w.Write(Texture2D.ToByte(c.B)); w.Write(Texture2D.ToByte(c.A));
                    }
                    w.Write(part.Indices.Length);
                    foreach (var i in part.Indices) w.Write(i);
                }
            }
            w.Write(cameras.Count);
            foreach (var c in cameras)
            {
                w.Write(c.X); w.Write(c.Y); w.Write(c.W); w.Write(c.H);
                WriteMatrix(w, c.ViewProj);
                foreach (var v in new[] { c.Clear, c.SkyTop, c.Horizon, c.LightDir, c.LightColor, c.Ambient }) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
                w.Write(c.Draws.Count);
                foreach (var (m, model, color, flags) in c.Draws)
                {
                    w.Write(m);
                    WriteMatrix(w, model);
                    w.Write(color.R); w.Write(color.G); w.Write(color.B); w.Write(color.A);
                    w.Write(flags);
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

    private static void WriteMatrix(BinaryWriter w, in Matrix4x4 m)
    {
        w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
        w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
        w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
        w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
    }
}
