using System.Numerics;
using System.Text;
using Raylib_cs;

namespace RawRaylib;

/// <summary>
/// Draws a frame's visible draw list as the game dumped it (bikegame --dump-draws) with plain raylib:
/// one uploaded mesh per piece, DrawMesh per draw with a small lambert shader, the sky as a gradient,
/// the interface as rectangles, lines and text. No culling, sorting or caching of its own: it draws
/// exactly the list it was given, every frame.
/// </summary>
internal sealed unsafe class Replay : IRawScene
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 colDiffuse;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = mat3(matModel) * vertexNormal;
            fragColor = vertexColor * colDiffuse;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(fragColor.rgb * (ambient + lightColor * d), fragColor.a);
        }
        """;

    private sealed record DrawItem(int Mesh, Matrix4x4 Model, Vector4 Color, byte Flags);

    private sealed class Cam
    {
        public int X, Y, W, H;
        public Matrix4x4 ViewProj;
        public Vector3 Clear, SkyTop, Horizon, LightDir, LightColor, Ambient;
        public DrawItem[] Draws = Array.Empty<DrawItem>();
    }

    private readonly record struct Ui(byte Kind, float X, float Y, float W, float H, Color Color, float FontSize, string Text);

    private readonly Mesh[] meshes;
    private readonly Cam[] cameras;
    private readonly Ui[] ui;
    private readonly Shader shader;
    private Material material;
    private readonly int locLight, locLightColor, locAmbient;
    private readonly Font font;

    public int Width { get; }
    public int Height { get; }
    public int DrawCount { get; }
    public long TriangleCount { get; }

    /// <summary>Reads the header only: the window must be open before the meshes can be uploaded.</summary>
    public static (int Width, int Height) ReadSize(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        CheckHeader(r, path);
        return (r.ReadInt32(), r.ReadInt32());
    }

    private static void CheckHeader(BinaryReader r, string path)
    {
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "BGDL") throw new InvalidDataException($"{path}: not a draw list dump");
        int version = r.ReadInt32();
        if (version != 1) throw new InvalidDataException($"{path}: draw list version {version}, this program reads version 1");
    }

    public Replay(string path, Font font)
    {
        this.font = font;
        using var r = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
        CheckHeader(r, path);
        Width = r.ReadInt32();
        Height = r.ReadInt32();
        meshes = new Mesh[r.ReadInt32()];
        for (int m = 0; m < meshes.Length; m++)
        {
            int n = r.ReadInt32();
            var mesh = new Mesh { VertexCount = n };
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                for (int k = 0; k < 3; k++) mesh.Vertices[i * 3 + k] = r.ReadSingle();
                for (int k = 0; k < 3; k++) mesh.Normals[i * 3 + k] = r.ReadSingle();
                for (int k = 0; k < 4; k++) mesh.Colors[i * 4 + k] = r.ReadByte();
            }
            int ic = r.ReadInt32();
            mesh.TriangleCount = ic / 3;
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)Math.Max(2, ic * sizeof(ushort)));
            for (int i = 0; i < ic; i++) mesh.Indices[i] = r.ReadUInt16();
            Raylib.UploadMesh(ref mesh, false);
            meshes[m] = mesh;
        }
        cameras = new Cam[r.ReadInt32()];
        for (int c = 0; c < cameras.Length; c++)
        {
            var cam = new Cam { X = r.ReadInt32(), Y = r.ReadInt32(), W = r.ReadInt32(), H = r.ReadInt32(), ViewProj = ReadMatrix(r) };
            cam.Clear = V3(r); cam.SkyTop = V3(r); cam.Horizon = V3(r); cam.LightDir = V3(r); cam.LightColor = V3(r); cam.Ambient = V3(r);
            cam.Draws = new DrawItem[r.ReadInt32()];
            for (int d = 0; d < cam.Draws.Length; d++)
            {
                int mesh = r.ReadInt32();
                if ((uint)mesh >= (uint)meshes.Length) throw new InvalidDataException($"{path}: draw of mesh {mesh}, the file has {meshes.Length}");
                cam.Draws[d] = new DrawItem(mesh, ReadMatrix(r), new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), r.ReadByte());
                TriangleCount += meshes[mesh].TriangleCount;
            }
            DrawCount += cam.Draws.Length;
            cameras[c] = cam;
        }
        ui = new Ui[r.ReadInt32()];
        for (int i = 0; i < ui.Length; i++)
        {
            byte kind = r.ReadByte();
            float x = r.ReadSingle(), y = r.ReadSingle(), w = r.ReadSingle(), h = r.ReadSingle();
            var col = new Color(B(r.ReadSingle()), B(r.ReadSingle()), B(r.ReadSingle()), B(r.ReadSingle()));
            float size = r.ReadSingle();
            int len = r.ReadUInt16();
            ui[i] = new Ui(kind, x, y, w, h, col, size, Encoding.UTF8.GetString(r.ReadBytes(len)));
        }

        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        locLight = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    private static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Color C(Vector3 v) => new(B(v.X), B(v.Y), B(v.Z), (byte)255);

    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                m[i, j] = r.ReadSingle();
        return m;
    }

    public void Draw()
    {
        int fbw = Raylib.GetRenderWidth(), fbh = Raylib.GetRenderHeight();
        Raylib.ClearBackground(Color.Black);
        var prevProj = Rlgl.GetMatrixProjection();
        var prevView = Rlgl.GetMatrixModelview();
        foreach (var cam in cameras)
        {
            // the sky first, as a gradient over the camera's rectangle (raylib's y runs down)
            int top = fbh - (cam.Y + cam.H);
            Raylib.DrawRectangleGradientV(cam.X, top, cam.W, cam.H / 2, C(cam.SkyTop), C(cam.Horizon));
            Raylib.DrawRectangle(cam.X, top + cam.H / 2, cam.W, cam.H - cam.H / 2, C(cam.Horizon));
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(cam.X, cam.Y, cam.W, cam.H);
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ViewProj));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.EnableDepthTest();
            Raylib.SetShaderValue(shader, locLight, cam.LightDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locLightColor, cam.LightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locAmbient, cam.Ambient, ShaderUniformDataType.Vec3);
            foreach (var d in cam.Draws)
            {
                // the game's space is left-handed: its front faces wind the other way round
                if ((d.Flags & 1) != 0) Rlgl.DisableBackfaceCulling();
                else
                {
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace((d.Flags & 4) != 0 ? 1 : 0);
                }
                if ((d.Flags & 2) != 0) Rlgl.DisableDepthMask();
                material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(B(d.Color.X), B(d.Color.Y), B(d.Color.Z), B(d.Color.W));
                Raylib.DrawMesh(meshes[d.Mesh], material, Matrix4x4.Transpose(d.Model));
                if ((d.Flags & 2) != 0) Rlgl.EnableDepthMask();
            }
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
        }
        Rlgl.Viewport(0, 0, fbw, fbh);
        Rlgl.SetMatrixProjection(prevProj);
        Rlgl.SetMatrixModelView(prevView);

        foreach (var c in ui)
        {
            switch (c.Kind)
            {
                case 1: Raylib.DrawRectangleRounded(new Rectangle(c.X, c.Y, c.W, c.H), 0.3f, 8, c.Color); break;
                case 3: if (c.Text.Length > 0) Raylib.DrawTextEx(font, c.Text, new Vector2(c.X, c.Y), c.FontSize, 0, c.Color); break;
                case 4: Raylib.DrawLineEx(new Vector2(c.X, c.Y), new Vector2(c.X + c.W, c.Y + c.H), 2, c.Color); break;
                default: Raylib.DrawRectangleRec(new Rectangle(c.X, c.Y, c.W, c.H), c.Color); break;
            }
        }
    }

    public void Unload()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        material.Shader = default;
        Raylib.UnloadShader(shader);
    }
}

internal interface IRawScene
{
    void Draw();
    void Unload();
}
