/*
 * Loads a binary draw list dump into raylib meshes, textures and plain records, then redraws that
 * list each frame. The constructor reads the file front to back in one pass, so the order of its
 * reads is the file format; ReadSize reads just enough of it to open the window first. Draw goes
 * through the cameras, sending each draw either through DrawLit and its cached programs or through
 * the small lambert shader, and paints the interface on top. Both paths share one material, and
 * the flag bits of a draw steer culling, depth writes and the place of the sky. Draw changes
 * global rlgl state directly and puts it back before the interface is drawn.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace RawRaylib;

/// <summary>
/// Draws a frame's visible draw list as the game dumped it (bikegame --dump-draws) with plain raylib:
/// one uploaded mesh per piece, DrawMesh per draw, the interface as rectangles, lines and text. No
/// culling, sorting or caching of its own: it draws exactly the list it was given, every frame.
/// With the engine's look (the default) each draw goes through the lit program the game compiles
/// for that material (the same source, linked into this program) with its texture, highlight and
/// fog, and the sky through the game's sky program after the opaque draws, every frame; the plain
/// look uses a small lambert shader without textures or fog and the sky as a gradient.
/// </summary>
internal sealed unsafe class Replay : IRawScene
{
    /// <summary>
    /// The attribute names and mvp, matModel and colDiffuse are raylib's default names, which is
    /// how DrawMesh finds and fills them. Renaming one here would leave it unset.
    /// </summary>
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

    /// <summary>
    /// lightDir points the way the light travels, hence the minus. A normal of (0, 1, 0) under
    /// light (0, -1, 0) gives d = 1; a face turned away is clamped to 0 and keeps just the ambient
    /// part. The normal is normalized here because interpolation and model scale change its length.
    /// </summary>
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

    /// <summary>
    /// Flags bit 1 turns culling off, bit 2 marks a draw that comes after the sky and writes no
    /// depth, and bit 4 swaps the culled side. Texture is an index into textures, negative for
    /// none. Features selects the lit program.
    /// </summary>
    private sealed record DrawItem(int Mesh, Matrix4x4 Model, Vector4 Color, byte Flags, int Texture, int Features, Vector4 Uv, Vector4 Add, Vector4 Params);

    /// <summary>
    /// One camera of the dump with its draws. X, Y, W and H are a pixel rectangle with Y counted
    /// from the bottom, as OpenGL does. The fields from Eye on are filled from version 2 dumps, and
    /// the sky fields after Sky only when Sky is set.
    /// </summary>
    private sealed class Cam
    {
        public int X, Y, W, H;
        public Matrix4x4 ViewProj;
        public Vector3 Clear, SkyTop, Horizon, LightDir, LightColor, Ambient;
        public Vector3 Eye, AmbientGround, FogColor;
        public Vector4 Fog;
        public bool Sky;
        public Matrix4x4 SkyInvViewProj;
        public Vector3 SkyBottom, SunColor;
        public float SkyExponent;
        public Vector4 Sun, SkyFog;
        public DrawItem[] Draws = Array.Empty<DrawItem>();
    }

    /// <summary>One of the game's lit programs and where its inputs are.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public int ViewProj, Model, Normal, UvTransform, Tint, Add, Params, Face, LightDir, LightColor, AmbientSky, AmbientGround, Eye, FogColor, Fog;
        /// <summary>
        /// The camera whose per-camera uniforms this program currently holds, compared by
        /// reference. Uniforms persist in a program, so DrawLit sends them again only when the
        /// camera changes.
        /// </summary>
        public Cam? FrameOf;
    }

    private readonly bool engineLook;
    private readonly Texture2D[] textures;
    /// <summary>
    /// Compiled programs by feature bits, so materials with the same features share one.
    /// </summary>
    private readonly Dictionary<int, LitProgram> programs = new();
    private readonly Shader skyShader;
    /// <summary>
    /// Uniform locations by position: DrawEngineSky's indices follow the order of the names array
    /// in the constructor, and both must change together.
    /// </summary>
    private readonly int[] skyLocs = new int[9];

    /// <summary>
    /// Kind 1 is a rounded rectangle, 3 is text, 4 is a line, and other values are a plain
    /// rectangle. For a line, W and H are the offset from the start to the end point.
    /// </summary>
    private readonly record struct Ui(byte Kind, float X, float Y, float W, float H, Color Color, float FontSize, string Text);

    private readonly Mesh[] meshes;
    private readonly Cam[] cameras;
    private readonly Ui[] ui;
    private readonly Shader shader;
    /// <summary>
    /// Not readonly, because DrawLit swaps its shader for each draw.
    /// </summary>
    private Material material;
    private readonly int locLight, locLightColor, locAmbient;
    private readonly Font font;

    public int Width { get; }
    public int Height { get; }
    public int DrawCount { get; }
    /// <summary>
    /// Counted per draw, not per mesh: a mesh of 100 triangles drawn three times adds 300.
    /// </summary>
    public long TriangleCount { get; }

    /// <summary>Reads the header only: the window must be open before the meshes can be uploaded.</summary>
    public static (int Width, int Height) ReadSize(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        // Leaves the reader just behind the version number, where width and height follow.
        CheckHeader(r, path);
        return (r.ReadInt32(), r.ReadInt32());
    }

    /// <summary>
    /// Consumes the first eight bytes, a four letter mark and the version. ReadBytes returns fewer
    /// bytes at the end of a file, so an empty or very short file fails the comparison and is
    /// reported as not being a dump.
    /// </summary>
    private static int CheckHeader(BinaryReader r, string path)
    {
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "BGDL") throw new InvalidDataException($"{path}: not a draw list dump");
        int version = r.ReadInt32();
        if (version is not (1 or 2)) throw new InvalidDataException($"{path}: draw list version {version}, this program reads versions 1 and 2");
        return version;
    }

    /// <summary>
    /// Needs an open window, since it uploads as it reads. Throws InvalidDataException for content
    /// it rejects and EndOfStreamException when the file stops short; Main catches both and closes
    /// the window.
    /// </summary>
    public Replay(string path, Font font, bool engineLook)
    {
        this.font = font;
        using var r = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
        int version = CheckHeader(r, path);
        if (version < 2 && engineLook) throw new InvalidDataException($"{path}: a version 1 dump holds no textures, fog or materials: replay it with --look plain");
        this.engineLook = engineLook;
        Width = r.ReadInt32();
        Height = r.ReadInt32();
        meshes = new Mesh[r.ReadInt32()];
        for (int m = 0; m < meshes.Length; m++)
        {
            int n = r.ReadInt32();
            var mesh = new Mesh { VertexCount = n };
            // The arrays come from raylib's allocator because UnloadMesh later frees them with its
            // counterpart; managed memory would not do here.
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            if (version >= 2) mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            // The file interleaves each vertex as position, normal, texture coordinates (version 2
            // only) and four colour bytes, while raylib wants one array per attribute.
            for (int i = 0; i < n; i++)
            {
                for (int k = 0; k < 3; k++) mesh.Vertices[i * 3 + k] = r.ReadSingle();
                for (int k = 0; k < 3; k++) mesh.Normals[i * 3 + k] = r.ReadSingle();
                if (version >= 2) for (int k = 0; k < 2; k++) mesh.TexCoords[i * 2 + k] = r.ReadSingle();
                for (int k = 0; k < 4; k++) mesh.Colors[i * 4 + k] = r.ReadByte();
            }
            int ic = r.ReadInt32();
            mesh.TriangleCount = ic / 3;
            // At least two bytes, so that a mesh without indices still has a non-null pointer.
            // raylib would otherwise draw it as a plain vertex list instead of drawing nothing.
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)Math.Max(2, ic * sizeof(ushort)));
            for (int i = 0; i < ic; i++) mesh.Indices[i] = r.ReadUInt16();
            // Writes the buffer handles into the struct, so the copy into meshes has to come after
            // it. The false asks for static buffers, as the vertices don't change again.
            Raylib.UploadMesh(ref mesh, false);
            meshes[m] = mesh;
        }
        // Version 1 files have no texture section, not even a count, so nothing may be read for
        // them.
        textures = new Texture2D[version >= 2 ? r.ReadInt32() : 0];
        for (int t = 0; t < textures.Length; t++)
        {
            int tw = r.ReadInt32(), th = r.ReadInt32();
            byte sampling = r.ReadByte(), repeat = r.ReadByte();
            var pixels = r.ReadBytes(tw * th * 4);
            // ReadBytes doesn't throw at the end of the file, and raylib would read past a short
            // array through the raw pointer. A 256 by 256 texture needs 262144 bytes.
            if (pixels.Length != tw * th * 4) throw new InvalidDataException($"{path}: texture {t} ends early");
            fixed (byte* px = pixels)
            {
                var img = new Image { Data = px, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                textures[t] = Raylib.LoadTextureFromImage(img);
            }
            // Sampling 0 is point, 1 bilinear, 2 trilinear with mipmaps, and 3 the same with 8x
            // anisotropy on top.
            if (sampling >= 2)
            {
                // A local copy can have its address taken without pinning the array. It is stored
                // back because generating mipmaps updates the level count in the struct, which
                // raylib checks when the trilinear filter is set.
                var tex = textures[t];
                Raylib.GenTextureMipmaps(&tex);
                textures[t] = tex;
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                if (sampling == 3) Rlgl.TextureParameters(tex.Id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, 8);
            }
            else Raylib.SetTextureFilter(textures[t], sampling == 0 ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(textures[t], repeat != 0 ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        cameras = new Cam[r.ReadInt32()];
        for (int c = 0; c < cameras.Length; c++)
        {
            // Object initializers run in written order, so reordering these fields would also
            // reorder the reads and garble the rest of the file.
            var cam = new Cam { X = r.ReadInt32(), Y = r.ReadInt32(), W = r.ReadInt32(), H = r.ReadInt32(), ViewProj = ReadMatrix(r) };
            cam.Clear = V3(r); cam.SkyTop = V3(r); cam.Horizon = V3(r); cam.LightDir = V3(r); cam.LightColor = V3(r); cam.Ambient = V3(r);
            if (version >= 2)
            {
                cam.Eye = V3(r); cam.AmbientGround = V3(r); cam.FogColor = V3(r); cam.Fog = V4(r);
                cam.Sky = r.ReadByte() != 0;
                if (cam.Sky)
                {
                    cam.SkyInvViewProj = ReadMatrix(r); cam.SkyBottom = V3(r); cam.SkyExponent = r.ReadSingle();
                    cam.Sun = V4(r); cam.SunColor = V3(r); cam.SkyFog = V4(r);
                }
            }
            cam.Draws = new DrawItem[r.ReadInt32()];
            for (int d = 0; d < cam.Draws.Length; d++)
            {
                int mesh = r.ReadInt32();
                // The unsigned comparison catches negative indices as well: -1 becomes 4294967295.
                if ((uint)mesh >= (uint)meshes.Length) throw new InvalidDataException($"{path}: draw of mesh {mesh}, the file has {meshes.Length}");
                var model = ReadMatrix(r);
                var color = V4(r);
                byte flags = r.ReadByte();
                DrawItem item;
                if (version >= 2)
                {
                    int texture = r.ReadInt32(), features = r.ReadInt32();
                    // Only the upper bound is checked, because a negative index is valid and means
                    // an untextured draw.
                    if (texture >= textures.Length) throw new InvalidDataException($"{path}: draw of texture {texture}, the file has {textures.Length}");
                    // The three V4 calls run left to right and read Uv, Add and Params in that
                    // order.
                    item = new DrawItem(mesh, model, color, flags, texture, features, V4(r), V4(r), V4(r));
                }
                else item = new DrawItem(mesh, model, color, flags, -1, 0, default, default, default);
                cam.Draws[d] = item;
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
            // The length prefix counts UTF-8 bytes, not characters.
            int len = r.ReadUInt16();
            ui[i] = new Ui(kind, x, y, w, h, col, size, Encoding.UTF8.GetString(r.ReadBytes(len)));
        }

        // Compiled for both looks, because Draw sets this shader's light uniforms whichever look
        // is chosen.
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        locLight = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        if (engineLook)
        {
            skyShader = Raylib.LoadShaderFromMemory(Engine.RaylibBackend.Shaders.SkyVertex, Engine.RaylibBackend.Shaders.SkyFragment);
            string[] names = { "uInvViewProj", "uViewport", "uTop", "uHorizon", "uBottom", "uExponent", "uSun", "uSunColor", "uFogColor" };
            for (int i = 0; i < names.Length; i++) skyLocs[i] = Raylib.GetShaderLocation(skyShader, names[i]);
        }
    }

    /// <summary>
    /// C# evaluates arguments left to right, so the components arrive as x, y, z.
    /// </summary>
    private static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Vector4 V4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>The game's lit program for these features, compiled the first time.</summary>
    private LitProgram Program(int features)
    {
        if (programs.TryGetValue(features, out var p)) return p;
        var f = (Engine.RaylibBackend.LitFeatures)features;
        var s = Raylib.LoadShaderFromMemory(Engine.RaylibBackend.Shaders.Lit(Engine.RaylibBackend.Shaders.LitVertex, f), Engine.RaylibBackend.Shaders.Lit(Engine.RaylibBackend.Shaders.LitFragment, f));
        int L(string n) => Raylib.GetShaderLocation(s, n);
        p = new LitProgram
        {
            Shader = s, ViewProj = L("uViewProj"), Model = L("uModel"), Normal = L("uNormal"), UvTransform = L("uUvTransform"), Tint = L("uTint"),
            Add = L("uAdd"), Params = L("uParams"), Face = L("uFace"), LightDir = L("uLightDir"), LightColor = L("uLightColor"),
            AmbientSky = L("uAmbientSky"), AmbientGround = L("uAmbientGround"), Eye = L("uEye"), FogColor = L("uFogColor"), Fog = L("uFog"),
        };
        programs[features] = p;
        return p;
    }

    private static void Set(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    private static void Set(Shader s, int loc, Vector4 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);

    /// <summary>A draw through the game's lit program, with its material's inputs.</summary>
    private void DrawLit(Cam cam, DrawItem d)
    {
        var p = Program(d.Features);
        var s = p.Shader;
        if (p.FrameOf != cam)
        {
            p.FrameOf = cam;
            // The dump's matrices use the row-vector layout of System.Numerics, with the
            // translation in the last row; raylib expects it in the last column, hence the
            // transpose.
            Raylib.SetShaderValueMatrix(s, p.ViewProj, Matrix4x4.Transpose(cam.ViewProj));
            Set(s, p.LightDir, cam.LightDir); Set(s, p.LightColor, cam.LightColor);
            Set(s, p.AmbientSky, cam.Ambient); Set(s, p.AmbientGround, cam.AmbientGround);
            Set(s, p.Eye, cam.Eye); Set(s, p.FogColor, cam.FogColor); Set(s, p.Fog, cam.Fog);
        }
        Raylib.SetShaderValueMatrix(s, p.Model, Matrix4x4.Transpose(d.Model));
        // Normals need the inverse transpose of the model matrix. The transpose into raylib's
        // layout would cancel that one, so the plain inverse goes up as it is. A scale of 2 along
        // x, for instance, gives normals a factor of 0.5 there.
        Matrix4x4.Invert(d.Model, out var inverse);
        Raylib.SetShaderValueMatrix(s, p.Normal, inverse);
        Set(s, p.Tint, d.Color); Set(s, p.Add, d.Add); Set(s, p.Params, d.Params); Set(s, p.UvTransform, d.Uv);
        Set(s, p.Face, new Vector4((d.Flags & 4) != 0 ? 1 : 0, 0, 0, 0));
        material.Shader = s;
        // White keeps raylib's own material colour neutral, since the draw's colour already goes
        // in through uTint. An untextured draw gets rlgl's default one pixel white texture, so
        // sampling it changes nothing.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture >= 0 ? textures[d.Texture] : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // the game's programs place the mesh themselves: raylib's own matrices stay unused
        Raylib.DrawMesh(meshes[d.Mesh], material, Matrix4x4.Identity);
    }

    /// <summary>The game's sky program over the camera's rectangle where nothing is drawn yet.</summary>
    private void DrawEngineSky(Cam cam)
    {
        Raylib.SetShaderValueMatrix(skyShader, skyLocs[0], cam.SkyInvViewProj);
        Set(skyShader, skyLocs[1], new Vector4(cam.X, cam.Y, cam.W, cam.H));
        Set(skyShader, skyLocs[2], cam.SkyTop); Set(skyShader, skyLocs[3], cam.Horizon); Set(skyShader, skyLocs[4], cam.SkyBottom);
        Raylib.SetShaderValue(skyShader, skyLocs[5], cam.SkyExponent, ShaderUniformDataType.Float);
        Set(skyShader, skyLocs[6], cam.Sun); Set(skyShader, skyLocs[7], cam.SunColor); Set(skyShader, skyLocs[8], cam.SkyFog);
        // Culling stays off afterwards; Draw sets it again for each draw and once more after the
        // camera's last one.
        Rlgl.DisableBackfaceCulling();
        // The sky must not write depth, or it could hide the transparent draws that follow it.
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(skyShader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // The corners run from -1 to 1, not in pixels; the rectangle in pixels goes in through
        // uViewport.
        Rlgl.Vertex2f(-1, -1); Rlgl.Vertex2f(1, -1); Rlgl.Vertex2f(1, 1); Rlgl.Vertex2f(-1, 1);
        Rlgl.End();
        // Switching the shader back flushes raylib's batch, so the quad is drawn here, while depth
        // writes are still off. Enabling them earlier would apply to the sky as well.
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Maps 0..1 to 0..255 and clamps what lies outside: 0.5 gives 127.5, rounded to 128, and 1.2
    /// gives 306, clamped to 255.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Color C(Vector3 v) => new(B(v.X), B(v.Y), B(v.Z), (byte)255);

    /// <summary>
    /// Read row by row, m[0,0] to m[0,3] first.
    /// </summary>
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
        // Kept so that the interface, drawn after the cameras, gets raylib's pixel projection
        // back.
        var prevProj = Rlgl.GetMatrixProjection();
        var prevView = Rlgl.GetMatrixModelview();
        foreach (var cam in cameras)
        {
            // the sky first, as a gradient over the camera's rectangle (raylib's y runs down); with the
            // engine's look a sky camera's sky comes after its opaque draws, from the game's program
            int top = fbh - (cam.Y + cam.H);
            bool engineSky = engineLook && cam.Sky;
            if (!engineSky)
            {
                Raylib.DrawRectangleGradientV(cam.X, top, cam.W, cam.H / 2, C(cam.SkyTop), C(cam.Horizon));
                // Subtracting H / 2 rather than using it twice covers odd heights: 721 splits into
                // 360 and 361.
                Raylib.DrawRectangle(cam.X, top + cam.H / 2, cam.W, cam.H - cam.H / 2, C(cam.Horizon));
            }
            // The batch is drawn with whatever viewport and matrices are set when it is flushed,
            // so the sky rectangles must go out before these change.
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(cam.X, cam.Y, cam.W, cam.H);
            // With colour writes masked, the clear below touches just the depth buffer. Each
            // camera starts with fresh depth while the sky and earlier cameras' pixels remain.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            // The camera's whole view-projection goes in as the projection, with an identity view,
            // so that raylib's mvp in the plain look comes out as model times ViewProj.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ViewProj));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.EnableDepthTest();
            Raylib.SetShaderValue(shader, locLight, cam.LightDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locLightColor, cam.LightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locAmbient, cam.Ambient, ShaderUniformDataType.Vec3);
            bool skyDone = !engineSky;
            foreach (var d in cam.Draws)
            {
                // The sky goes in before the first draw with bit 2: for flags 0, 0, 2, 2 it lands
                // between the second and the third. The opaque draws before it have already filled
                // the depth buffer, and the blended ones need the sky behind them.
                if (!skyDone && (d.Flags & 2) != 0) { DrawEngineSky(cam); skyDone = true; }
                // the game's space is left-handed: its front faces wind the other way round
                if ((d.Flags & 1) != 0) Rlgl.DisableBackfaceCulling();
                else
                {
                    Rlgl.EnableBackfaceCulling();
                    // 0 culls front faces and 1 back faces, so bit 4 reverses the choice for a
                    // draw.
                    Rlgl.SetCullFace((d.Flags & 4) != 0 ? 1 : 0);
                }
                if ((d.Flags & 2) != 0) Rlgl.DisableDepthMask();
                if (engineLook) DrawLit(cam, d);
                else
                {
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(B(d.Color.X), B(d.Color.Y), B(d.Color.Z), B(d.Color.W));
                    Raylib.DrawMesh(meshes[d.Mesh], material, Matrix4x4.Transpose(d.Model));
                }
                if ((d.Flags & 2) != 0) Rlgl.EnableDepthMask();
            }
            // Reached when no draw had bit 2 set, including an empty list.
            if (!skyDone) DrawEngineSky(cam);
            // Back to raylib's usual state, back faces culled and no depth test, which its 2D
            // drawing relies on.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
        }
        Rlgl.Viewport(0, 0, fbw, fbh);
        Rlgl.SetMatrixProjection(prevProj);
        Rlgl.SetMatrixModelView(prevView);

        // List order is paint order, so later entries cover earlier ones.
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
        foreach (var t in textures) Raylib.UnloadTexture(t);
        // The material just borrows its shader and texture, which are released through their own
        // fields, the texture array and the program cache; clearing it leaves no stale handles
        // behind.
        material.Shader = default;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        Raylib.UnloadShader(shader);
        foreach (var p in programs.Values) Raylib.UnloadShader(p.Shader);
        // Loaded only with the engine's look, so freed under the same condition.
        if (engineLook) Raylib.UnloadShader(skyShader);
    }
}

/// <summary>
/// What Main's loop needs from a workload: Draw runs once per frame between BeginDrawing and
/// EndDrawing, and Unload once after the loop while the window is still open.
/// </summary>
internal interface IRawScene
{
    void Draw();
    void Unload();
}
