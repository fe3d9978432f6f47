/*
 * Turns a RenderWorld into GPU draws, one camera at a time. Render scales a camera's rectangle to
 * framebuffer pixels and passes it to RenderCamera, which clears, culls into the opaque and
 * transparent lists, sends the per-camera uniforms and then draws meshes, sky, particles and
 * lines. Meshes are drawn directly from vertex arrays, while sky, lines and billboards go through
 * rlgl's batch, so the batch is flushed wherever GL state changes between the two. The bound*
 * fields, cullMode and current mirror GL state to skip repeated calls; code that alters that state
 * behind their back must reset them.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

namespace Engine.RaylibBackend;

/// <summary>What one frame drew, for the frame statistics.</summary>
public struct DrawCounters
{
    /// <summary>
    /// Counts cameras with a non-empty pixel rectangle; one that rounds to zero width or height is
    /// skipped before the count.
    /// </summary>
    public int Cameras;
    /// <summary>
    /// DrawMesh adds one per vertex-array chunk and DrawSky one per sky quad; lines and billboards,
    /// which go through rlgl's batch, add nothing.
    /// </summary>
    public int DrawCalls;
    public int Triangles;
    /// <summary>
    /// Summed over cameras, so a renderer seen by two cameras counts twice.
    /// </summary>
    public int Visible;
    public int Culled;
    /// <summary>
    /// Summed over cameras like Visible: 100 particles drawn by two cameras give 200.
    /// </summary>
    public int Particles;
    /// <summary>
    /// Counts ribbons that produced geometry, not their segments.
    /// </summary>
    public int Lines;
    /// <summary>Renderers drawn as instances of a shared draw call.</summary>
    public int Instanced;

    /// <summary>
    /// Assigning default zeroes the whole struct, so a new counter needs no change here.
    /// </summary>
    public void Reset() => this = default;
}

/// <summary>
/// Draws the 3D part of a frame: for each camera the sky or clear colour, opaque meshes near to far,
/// transparent ones far to near, particles and lines, all with the engine's own lit shader. Uniform
/// locations are looked up once; the shader stays bound across a camera's draws and a material's
/// values are sent only when the material changes.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly GpuCache cache = new();
    /// <summary>
    /// The full-feature program. Each camera pass starts from it, and non-instanced draws return to
    /// it through Use(lit) before BindMaterial picks the program for the material.
    /// </summary>
    private LitProgram lit;
    private RlShader sky;
    private readonly Engine.Mesh particleCube = Meshes.Cube();
    private readonly Engine.Texture2D softDot = Textures.SoftCircle(64);
    /// <summary>
    /// Cull fills this list and the transparent one for the current camera; the lists are kept
    /// between cameras and frames to avoid allocating.
    /// </summary>
    private readonly List<MeshRenderer> opaque = new();
    private readonly List<MeshRenderer> transparent = new();
    /// <summary>
    /// Scratch positions, overwritten by each line or trail; nothing may hold on to it past one
    /// EmitRibbon call.
    /// </summary>
    private readonly List<Vector3> points = new();
    /// <summary>
    /// Parallel to ribbonColors: vertex i takes colour i, and each three vertices make a triangle.
    /// </summary>
    private readonly List<Vector3> ribbon = new();
    private readonly List<Engine.Color> ribbonColors = new();

    /// <summary>The program bound now (a lit one or an instanced twin); material state is per program.</summary>
    private LitProgram current;
    // sky uniforms
    private readonly int sInvViewProj, sViewport, sTop, sHorizon, sBottom, sExponent, sSun, sSunColor, sFogColor;

    /// <summary>
    /// Null forces the next BindMaterial to send everything. It is compared together with the
    /// version, so editing the same material object is noticed as well.
    /// </summary>
    private Material? boundMaterial;
    private int boundMaterialVersion;
    /// <summary>
    /// Holds uint.MaxValue at the start of a camera, an id no texture is expected to have, so the
    /// first bind goes through.
    /// </summary>
    private uint boundTexture;
    /// <summary>
    /// The mirror flag last sent to the shader: 0 plain, 1 mirrored, -1 unknown, which forces a
    /// send.
    /// </summary>
    private int boundMirror = -1;
    /// <summary>
    /// The culling last set: 2 means off (double-sided), -1 unknown, otherwise one of the Native
    /// cull faces.
    /// </summary>
    private int cullMode = -1;

    /// <summary>
    /// A field and not a property, so that increments and Reset act on the struct itself instead of
    /// on a copy.
    /// </summary>
    public DrawCounters Counters;

    /// <summary>Measurement only: the camera's clear colour stands in for the sky shader.</summary>
    public bool PlainSky { get; set; }

    /// <summary>When set, the next frame's visible draws are also written into it (see <see cref="DrawListRecorder"/>).</summary>
    public DrawListRecorder? Recorder;
    /// <summary>
    /// Set only while a camera is being recorded; RecordDraw does nothing when it is null.
    /// </summary>
    private DrawListRecorder.CameraRecord? recording;

    /// <summary>
    /// Needs a live GL context, since it compiles shaders and looks up uniform locations. It throws
    /// if the lit or the sky program fails.
    /// </summary>
    public SceneRenderer()
    {
        var litShader = Raylib.LoadShaderFromMemory(Shaders.Lit(Shaders.LitVertex, LitFeatures.Full), Shaders.Lit(Shaders.LitFragment, LitFeatures.Full));
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Compiled(litShader) || !Compiled(sky))
            throw new InvalidOperationException("the engine's shaders did not compile (see the log above)");
        lit = LitProgram.Of(litShader, LitFeatures.Full, instanced: false);
        current = lit;
        LoadInstancing();
        cache.Pin(particleCube, 0);
        sInvViewProj = Loc(sky, "uInvViewProj"); sViewport = Loc(sky, "uViewport"); sTop = Loc(sky, "uTop");
        sHorizon = Loc(sky, "uHorizon"); sBottom = Loc(sky, "uBottom"); sExponent = Loc(sky, "uExponent");
        sSun = Loc(sky, "uSun"); sSunColor = Loc(sky, "uSunColor"); sFogColor = Loc(sky, "uFogColor");
        LoadSkyPicture();
    }

    public GpuCache Cache => cache;

    private static int Loc(RlShader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>
    /// raylib falls back to its default shader when compiling fails, so a non-zero id is not
    /// enough: the default shader's id counts as failure too.
    /// </summary>
    private static bool Compiled(RlShader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Draws every enabled camera by depth into the current framebuffer.</summary>
    public void Render(RenderWorld world, ScreenState screen, long frame)
    {
        // The counters are cleared at the start and not at the end, so they can be read until the
        // next Render.
        Counters.Reset();
        BeginSkies();
        var cameras = world.CamerasInDrawOrder();
        int fbw = Raylib.GetRenderWidth(), fbh = Raylib.GetRenderHeight();
        // Camera rectangles are in screen units, the viewport in framebuffer pixels. A 2560 wide
        // framebuffer on a 1280 wide screen gives sx = 2, so a rectangle at X 640 with width 640
        // becomes x 1280, w 1280. Max keeps a zero-sized screen from dividing by zero.
        float sx = fbw / (float)Math.Max(1, screen.Width), sy = fbh / (float)Math.Max(1, screen.Height);
        if (cameras.Count == 0)
        {
            // With no camera nothing below would clear the framebuffer, and the previous contents
            // would remain.
            Raylib.ClearBackground(new RlColor(24, 26, 30, 255));
            return;
        }
        foreach (var cam in cameras)
        {
            var r = cam.PixelRect;
            int x = (int)MathF.Round(r.X * sx), y = (int)MathF.Round(r.Y * sy);
            int w = (int)MathF.Round(r.Width * sx), h = (int)MathF.Round(r.Height * sy);
            // An empty rectangle has nothing to draw, and the sky shader divides by the viewport
            // size.
            if (w <= 0 || h <= 0) continue;
            Counters.Cameras++;
            RenderCamera(world, cam, x, y, w, h, frame);
        }
        // The last camera's viewport may cover only part of the framebuffer; whatever draws next
        // gets the whole of it.
        Rlgl.Viewport(0, 0, fbw, fbh);
    }

    /// <summary>
    /// The order of the passes matters: opaque meshes fill the depth buffer, the sky takes the
    /// pixels they leave, and blended parts then draw over both. On return the depth test is off,
    /// depth writes and culling are on, and the batch matrices are as they were found.
    /// </summary>
    private void RenderCamera(RenderWorld world, Camera cam, int x, int y, int w, int h, long frame)
    {
        var settings = world.Settings;
        var light = world.MainLight;
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        // System.Numerics multiplies row vectors, so the view comes first; the matrix is
        // transposed when sent to GL.
        var viewProj = view * proj;
        var eye = cam.Transform.Position;

        // Vertices still queued from earlier drawing would otherwise come out in this camera's
        // viewport.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        // the sky fills every pixel the opaque pass leaves (and those it covers at the far plane): its
        // camera's colour needs no clearing, only depth
        bool skyFills = cam.ClearFlags == CameraClearFlags.Skybox && settings.Skybox is not null && !PlainSky && Matrix4x4.Invert(viewProj, out _);
        // skyFills also requires an invertible matrix, because DrawSky draws nothing without one;
        // the colour clear must then happen after all, or old pixels would show.
        Clear(cam, x, y, w, h, skyFills);

        Counters.Culled += world.Cull(cam, opaque, transparent);
        Counters.Visible += opaque.Count + transparent.Count;
        if (Recorder is not null) recording = Record(Recorder, cam, settings, light, viewProj, x, y, w, h);

        bool instanced = InstancingActive;
        if (instanced) PrepareInstances(frame);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        if (instanced)
        {
            // Uniforms go to the program that is bound, so each program is enabled before its
            // SetFrameUniforms. The plain lit program comes second and is therefore the one left
            // bound.
            Rlgl.EnableShader(litInstanced.Id);
            SetFrameUniforms(litInstanced, settings, light, viewProj, eye);
        }
        Rlgl.EnableShader(lit.Id);
        current = lit;
        SetFrameUniforms(lit, settings, light, viewProj, eye);
        // BindTexture binds to the active slot, and the lit shader's sampler is set to unit 0.
        Rlgl.ActiveTextureSlot(0);
        // Other drawing may have changed GL state since the last camera, so the cached values are
        // forgotten and the first mesh sends its own.
        boundMaterial = null;
        boundTexture = uint.MaxValue;
        boundMirror = -1;
        cullMode = -1;

        Rlgl.EnableBackfaceCulling();
        if (instanced) DrawRuns(opaqueRuns, frame);
        else foreach (var r in opaque) DrawRenderer(r, frame);
        if (cam.ClearFlags == CameraClearFlags.Skybox && settings.Skybox is { } skyMat && !PlainSky)
        {
            // after the opaque pass, so the depth test skips every pixel the scene already covers
            Rlgl.DisableVertexArray();
            // Meshes usually leave front-face culling on, which would drop the sky's
            // counterclockwise quad.
            Rlgl.DisableBackfaceCulling();
            DrawSky(cam, skyMat, settings, light, viewProj, x, y, w, h);
            // The sky ran with its own shader and with culling off, so the lit program is bound
            // again and the cached material, mirror flag and cull mode are dropped.
            Rlgl.EnableShader(lit.Id);
            current = lit;
            boundMaterial = null;
            boundMirror = -1;
            cullMode = -1;
        }
        if (transparent.Count > 0)
        {
            // Transparent surfaces are tested against depth but do not write it, so one does not
            // hide another that is drawn after it.
            Rlgl.DisableDepthMask();
            if (instanced) DrawRuns(transparentRuns, frame);
            else foreach (var r in transparent) DrawRenderer(r, frame);
            Rlgl.EnableDepthMask();
        }
        // The transparent runs may have left an instanced program bound, while cube particles send
        // their matrix as a uniform.
        Use(lit);
        DrawCubeParticles(world, frame);

        // The batch brings its own vertex array and shader, so the mesh ones are released first.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(Native.CullBack);

        // immediate-mode parts (lines, billboards) through rlgl's batch with our camera's matrices
        var prevProj = Rlgl.GetMatrixProjection();
        var prevView = Rlgl.GetMatrixModelview();
        // Transposing turns the row-vector matrices (translation in the last row) into the
        // column-vector layout raylib uses.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Ribbons and billboards may wind either way on screen, so neither side is culled.
        Rlgl.DisableBackfaceCulling();
        DrawLines(world, cam, eye);
        DrawBillboardParticles(world, cam, frame);
        // The batch uses the matrices and depth state in force when it flushes, so this must come
        // before they are restored below.
        Rlgl.DrawRenderBatchActive();
        // Billboards may have left depth writes off. glClear honours the depth mask, so the next
        // camera's depth clear relies on this.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(prevProj);
        Rlgl.SetMatrixModelView(prevView);
        Rlgl.DisableDepthTest();
        // Ends this camera's record, so later draws cannot be added to it.
        recording = null;
    }

    // ---- clearing and sky ----------------------------------------------------------------------

    private void Clear(Camera cam, int x, int y, int w, int h, bool depthOnly)
    {
        var flags = cam.ClearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        // glClear ignores the viewport but honours the scissor rectangle, which keeps the clear
        // inside this camera's part of the framebuffer.
        Rlgl.Scissor(x, y, w, h);
        if (flags == CameraClearFlags.Depth || depthOnly)
        {
            // glClear honours the colour mask, so this clears depth alone
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var bg = cam.BackgroundColor;
            // Alpha is written as 255 whatever the background colour's own alpha is.
            Rlgl.ClearColor(B(bg.R), B(bg.G), B(bg.B), 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>The sky program's inputs for a camera, or null when its matrix cannot be inverted.</summary>
    private static SkyUniforms? SkyValues(SkyMaterial s, RenderSettings settings, Light? light, Matrix4x4 viewProj, int x, int y, int w, int h)
    {
        if (!Matrix4x4.Invert(viewProj, out var inv)) return null;
        // An explicit sun direction wins. Otherwise the sun stands opposite to the way the light
        // travels, and with no light there is no direction.
        var sunDir = s.SunDirection ?? (light is not null ? -light.Direction : (Vector3?)null);
        // A w of -2 is no possible cosine; the shader draws a sun only above -1.5, so this default
        // means none.
        var sun = new Vector4(0, 1, 0, -2f);
        // A direction close to zero length cannot be normalised, so it keeps the no-sun default.
        // The size is an angle in degrees held to 0.05..30; at 30 the cosine is about 0.866.
        if (s.Sun && sunDir is { } sd && sd.LengthSquared() > 1e-8f)
            sun = new Vector4(Vector3.Normalize(sd), MathF.Cos(Math.Clamp(s.SunSize, 0.05f, 30f) * Quat.Deg2Rad));
        var fog = settings.FogColor;
        // The exponent stays at 0.05 or more because GLSL leaves pow(0, y) undefined for y <= 0,
        // and the height is 0 at the horizon. The fog's w is a switch: 1 melts the horizon into
        // the fog colour, 0 leaves it.
        return new SkyUniforms(Matrix4x4.Transpose(inv), new Vector4(x, y, w, h), Rgb(s.TopColor), Rgb(s.HorizonColor), Rgb(s.BottomColor),
            MathF.Max(0.05f, s.Exponent), sun, Rgb(s.SunColor), new Vector4(fog.R, fog.G, fog.B, settings.Fog ? 1f : 0f));
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// The viewport is passed apart from the other values, so the same sky can be drawn into a
    /// rectangle other than the camera's. The shader subtracts its x and y from the pixel position.
    /// </summary>
    private void ApplySky(in SkyUniforms u, Vector4 viewport)
    {
        Raylib.SetShaderValueMatrix(sky, sInvViewProj, u.InvViewProj);
        SetVec4(sky, sViewport, viewport);
        Raylib.SetShaderValue(sky, sTop, u.Top, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, sHorizon, u.Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, sBottom, u.Bottom, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, sExponent, u.Exponent, ShaderUniformDataType.Float);
        SetVec4(sky, sSun, u.Sun);
        Raylib.SetShaderValue(sky, sSunColor, u.SunColor, ShaderUniformDataType.Vec3);
        SetVec4(sky, sFogColor, u.Fog);
    }

    private void DrawSky(SkyMaterial s, RenderSettings settings, Light? light, Matrix4x4 viewProj, int x, int y, int w, int h)
    {
        if (SkyValues(s, settings, light, viewProj, x, y, w, h) is not { } u) return;
        ApplySky(u, u.Viewport);
        Rlgl.EnableDepthTest();
        // The quad is tested against the scene's depth but leaves no depth of its own for later
        // passes to meet.
        Rlgl.DisableDepthMask();
        FarQuad(sky, 0);
        Rlgl.EnableDepthMask();
        Counters.DrawCalls++;
    }

    /// <summary>A quad over the whole viewport at the far plane (the program puts it there), drawn where nothing nearer is.</summary>
    private static void FarQuad(RlShader program, uint texture)
    {
        // Entering and leaving shader mode both flush the batch, so the quad is drawn before this
        // returns and the caller may change depth state straight afterwards.
        Raylib.BeginShaderMode(program);
        if (texture != 0) Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // These are clip-space corners: the sky's vertex shader passes x and y through without a
        // matrix.
        Rlgl.Vertex2f(-1, -1);
        Rlgl.Vertex2f(1, -1);
        Rlgl.Vertex2f(1, 1);
        Rlgl.Vertex2f(-1, 1);
        Rlgl.End();
        Raylib.EndShaderMode();
        if (texture != 0) Rlgl.SetTexture(0);
    }

    // ---- lit meshes ----------------------------------------------------------------------------

    /// <summary>Sends a camera's light, fog and matrices to <paramref name="p"/> (bound) and keeps them for the other lit programs.</summary>
    private void SetFrameUniforms(LitProgram p, RenderSettings settings, Light? light, Matrix4x4 viewProj, Vector3 eye)
    {
        frameSettings = settings;
        frameLight = light;
        frameViewProj = viewProj;
        frameEye = eye;
        // A program whose FrameStamp differs from this still holds an earlier camera's values;
        // ApplyFrameUniforms brings the two level.
        frameStamp++;
        ApplyFrameUniforms(p);
    }

    /// <summary>
    /// Expects SetFrameUniforms to have run before, as it reads the stored settings, light, matrix
    /// and eye, and expects p to be bound.
    /// </summary>
    private void ApplyFrameUniforms(LitProgram p)
    {
        p.FrameStamp = frameStamp;
        var settings = frameSettings!;
        var light = frameLight;
        var viewProj = frameViewProj;
        var eye = frameEye;
        Rlgl.SetUniformMatrix(p.ViewProj, Matrix4x4.Transpose(viewProj));
        // Without a light the direction is straight down and the colour black, which leaves
        // ambient light alone.
        var dir = light is not null ? Vec.Normalized(light.Direction) : new Vector3(0, -1, 0);
        var lc = light is not null ? light.Color * light.Intensity : Engine.Color.Black;
        Uniform3(p.LightDir, dir);
        Uniform3(p.LightColor, new Vector3(lc.R, lc.G, lc.B));
        float ai = settings.AmbientIntensity;
        Uniform3(p.AmbientSky, new Vector3(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B) * ai);
        Uniform3(p.AmbientGround, new Vector3(settings.AmbientGroundColor.R, settings.AmbientGroundColor.G, settings.AmbientGroundColor.B) * ai);
        Uniform3(p.Eye, eye);
        Uniform3(p.FogColor, new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B));
        // The numbers match the shader's tests on uFog.w: 0 off, 1 linear, 2 exponential, 3
        // squared exponential, which also takes any other mode.
        float mode = !settings.Fog ? 0 : settings.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        Uniform4(p.Fog, new Vector4(settings.FogStartDistance, settings.FogEndDistance, settings.FogDensity, mode));
        int unit = 0;
        Rlgl.SetUniform(p.Texture, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>
    /// Relies on Cull listing only renderers that have a mesh and a material, since neither is
    /// checked here. drawMesh, when set, takes the place of the renderer's own mesh.
    /// </summary>
    private void DrawRenderer(MeshRenderer r, long frame)
    {
        var mesh = r.drawMesh ?? r.Mesh!;
        var mat = r.SharedMaterial!;
        var model = r.Transform.LocalToWorldMatrix;
        Use(lit);
        DrawMesh(mesh, mat, model, frame);
        r.lastRenderedFrame = frame;
        RecordDraw(mesh, mat, model);
    }

    private void RecordDraw(Engine.Mesh mesh, Material mat, in Matrix4x4 model)
    {
        if (recording is null) return;
        // Bit 1 is double-sided, 2 transparent, 4 mirrored: a transparent material on an object
        // scaled by -1 along one axis gives 6.
        byte flags = (byte)((mat.DoubleSided ? 1 : 0) | (mat.IsTransparent ? 2 : 0) | (model.GetDeterminant() < 0 ? 4 : 0));
        bool textured = mat.MainTexture is not null;
        int texture = Recorder!.Texture(mat.MainTexture, cache.Anisotropy);
        var features = frameSettings is null ? LitFeatures.Full : FeaturesOf(mat, frameSettings);
        // the colour the lit program gets (the swappable colour too), as the instanced draw sends it
        var tint = InstanceGrouping.InstanceTint(mat);
        // The last two values are packed as BindMaterial packs uAdd and uParams; change both
        // places together, or the record no longer describes what was drawn.
        Recorder.Draw(recording, mesh, new DrawListRecorder.DrawRecord(0, model, new Engine.Color(tint.X, tint.Y, tint.Z, tint.W), flags, texture, (int)features,
            mat.UvTransform, mat.AddColor + mat.EmissionColor, new Vector4(mat.Grayscale, textured ? mat.BlendCoef : 0f, mat.Unlit ? 1f : 0f, mat.Glossiness)));
    }

    /// <summary>
    /// Light, ambient and fog are worked out as in ApplyFrameUniforms, including the fog mode
    /// numbers and the light used when there is none, so the two must be kept in step.
    /// </summary>
    private static DrawListRecorder.CameraRecord Record(DrawListRecorder rec, Camera cam, RenderSettings settings, Light? light, Matrix4x4 viewProj, int x, int y, int w, int h)
    {
        var c = rec.BeginCamera(x, y, w, h);
        c.ViewProj = viewProj;
        c.Eye = cam.Transform.Position;
        float gi = settings.AmbientIntensity;
        c.AmbientGround = new Vector3(settings.AmbientGroundColor.R, settings.AmbientGroundColor.G, settings.AmbientGroundColor.B) * gi;
        c.FogColor = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
        float mode = !settings.Fog ? 0 : settings.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        c.Fog = new Vector4(settings.FogStartDistance, settings.FogEndDistance, settings.FogDensity, mode);
        if (cam.ClearFlags == CameraClearFlags.Skybox && settings.Skybox is { } skyMat)
            c.Sky = SkyValues(skyMat, settings, light, viewProj, x, y, w, h);
        var bg = cam.BackgroundColor;
        c.Clear = new Vector3(bg.R, bg.G, bg.B);
        // Without a skybox both gradient colours fall back to the clear colour, so the record
        // reads as a flat background.
        if (cam.ClearFlags == CameraClearFlags.Skybox && settings.Skybox is { } sky)
        {
            c.SkyTop = new Vector3(sky.TopColor.R, sky.TopColor.G, sky.TopColor.B);
            c.Horizon = new Vector3(sky.HorizonColor.R, sky.HorizonColor.G, sky.HorizonColor.B);
        }
        else c.SkyTop = c.Horizon = c.Clear;
        c.LightDir = light is not null ? Vec.Normalized(light.Direction) : new Vector3(0, -1, 0);
        var lc = light is not null ? light.Color * light.Intensity : Engine.Color.Black;
        c.LightColor = new Vector3(lc.R, lc.G, lc.B);
        float ai = settings.AmbientIntensity;
        c.Ambient = new Vector3(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B) * ai;
        return c;
    }

    /// <summary>
    /// Uploads every mesh and texture the live renderers use, and those of the switched-off objects of
    /// <paramref name="scenes"/>, so a freshly loaded scene's first frame, and the one that first shows a
    /// hidden part, draw without uploads. Returns how many meshes were new to the GPU.
    /// </summary>
    public int Prewarm(RenderWorld world, long frame, params Scene[] scenes)
    {
        // The result is the growth of the cache's upload counter, so meshes already on the GPU add
        // nothing and textures are not counted.
        int before = cache.MeshUploads;
        foreach (var r in world.Renderers) Upload(r, frame);
        // switched-off parts of the new scene (shown later) go up now as well
        foreach (var scene in scenes)
            foreach (var go in scene.AllObjects())
                if (!go.ActiveInHierarchy)
                    foreach (var r in go.GetComponents<MeshRenderer>()) Upload(r, frame);
        return cache.MeshUploads - before;
    }

    private void Upload(MeshRenderer r, long frame)
    {
        // Empty meshes are passed over, here and among the detail levels. All levels go up, as any
        // of them may be picked later.
        if (r.Mesh is { TriangleCount: > 0 } mesh) cache.Get(mesh, frame);
        foreach (var level in r.DetailLevels) if (level.TriangleCount > 0) cache.Get(level, frame);
        if (r.SharedMaterial?.MainTexture is { } tex) cache.TextureId(tex, frame);
    }

    /// <summary>
    /// BindMaterial must come first, because it may switch programs and the face flag and matrices
    /// below are sent to whichever program is current.
    /// </summary>
    private void DrawMesh(Engine.Mesh mesh, Material mat, in Matrix4x4 model, long frame)
    {
        var gm = cache.Get(mesh, frame);
        BindMaterial(mat, frame);
        // A negative determinant means the transform mirrors, which reverses the winding of the
        // triangles: scale (-1, 1, 1) has determinant -1.
        SetFaces(mat, model.GetDeterminant() < 0);
        Rlgl.SetUniformMatrix(current.Model, Matrix4x4.Transpose(model));
        Matrix4x4.Invert(model, out var inverse);
        // Normals need the inverse transpose. The model is sent transposed, so the plain inverse
        // is already that matrix: a scale of 2 along x multiplies a normal's x by 0.5, and the
        // shader normalises the result.
        Rlgl.SetUniformMatrix(current.Normal, inverse);
        foreach (var chunk in gm.Chunks)
        {
            Rlgl.EnableVertexArray(chunk.VaoId);
            // Three indices per triangle; a mesh split into several chunks costs one draw call for
            // each.
            Native.DrawVertexArrayElements(0, chunk.TriangleCount * 3, null);
            Counters.DrawCalls++;
        }
        Counters.Triangles += gm.Triangles;
    }

    /// <summary>Face culling and the shader's mirror flag for a material drawn with a (possibly mirroring) transform.</summary>
    private void SetFaces(Material mat, bool mirror)
    {
        // The engine's front faces run clockwise, which GL calls back-facing, so a plain mesh
        // culls GL's front. Mirroring swaps the winding and with it the side to cull.
        int wantCull = mat.DoubleSided ? 2 : mirror ? Native.CullBack : Native.CullFront;
        if (wantCull != cullMode)
        {
            if (wantCull == 2) Rlgl.DisableBackfaceCulling();
            else
            {
                // Culling is off after a double-sided material and unknown after a reset; in the
                // other cases only the face changes.
                if (cullMode == 2 || cullMode == -1) Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(wantCull);
            }
            cullMode = wantCull;
        }
        // The shader reads this as uFace.x to tell front from back, and flips the normal on back
        // faces so that both sides are lit properly.
        if ((mirror ? 1 : 0) != boundMirror)
        {
            boundMirror = mirror ? 1 : 0;
            Uniform4(current.Face, new Vector4(boundMirror, 0, 0, 0));
        }
    }

    private void BindMaterial(Material mat, long frame)
    {
        // Uniform values belong to a program, so the right one is chosen and bound before any
        // value is compared or sent. An instanced draw stays with instanced programs.
        var program = ProgramFor(mat, current.Instanced);
        if (!ReferenceEquals(program, current)) Bind(program);
        if (ReferenceEquals(mat, boundMaterial) && mat.Version == boundMaterialVersion)
        {
            // a texture's pixels may have changed without the material changing
            if (mat.MainTexture is { } t0) BindTexture(cache.TextureId(t0, frame));
            return;
        }
        boundMaterial = mat;
        boundMaterialVersion = mat.Version;
        // The instanced vertex shader has no uTint, so its location is -1; there the tint comes
        // with each instance.
        if (current.Tint >= 0) Uniform4(current.Tint, InstanceGrouping.InstanceTint(mat));
        Uniform4(current.Add, mat.AddColor + mat.EmissionColor);
        bool textured = mat.MainTexture is not null;
        // A blend of 0 makes the full program ignore its texture sample, which is what an
        // untextured material needs.
        Uniform4(current.Params, new Vector4(mat.Grayscale, textured ? mat.BlendCoef : 0f, mat.Unlit ? 1f : 0f, mat.Glossiness));
        Uniform4(current.UvTransform, mat.UvTransform);
        // Without a texture raylib's default one is bound, so the sampler does not keep the
        // previous material's image.
        BindTexture(textured ? cache.TextureId(mat.MainTexture!, frame) : Rlgl.GetTextureIdDefault());
    }

    private void BindTexture(uint id)
    {
        if (id == boundTexture) return;
        Rlgl.EnableTexture(id);
        boundTexture = id;
    }

    // ---- particles -----------------------------------------------------------------------------

    private readonly Material particleMaterial = new("Particle");

    /// <summary>
    /// One shared material is rewritten for each particle. BindMaterial sees the same object every
    /// time, so the new colour reaches the shader through the change of its Version.
    /// </summary>
    private void DrawCubeParticles(RenderWorld world, long frame)
    {
        foreach (var ps in world.ParticleSystems)
        {
            if (ps.Renderer.RenderMode != ParticleRenderMode.Cube || ps.ParticleCount == 0) continue;
            var toWorld = ps.Main.SimulationSpace == ParticleSimulationSpace.Local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            var baseMat = ps.Renderer.Material;
            foreach (ref readonly var p in ps.Particles)
            {
                var (color, size) = ps.Evaluate(p);
                if (baseMat is not null) color *= baseMat.Color;
                particleMaterial.Color = color;
                particleMaterial.Unlit = baseMat?.Unlit ?? false;
                // With row vectors the steps apply left to right: scale, turn about Y, then move.
                // Only the position passes through toWorld, so a local system's own scale and
                // rotation do not affect its cubes' size or turn.
                var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(p.Rotation * Quat.Deg2Rad) * Matrix4x4.CreateTranslation(Vector3.Transform(p.Position, toWorld));
                // See-through cubes do not write depth; writing is switched back on after each
                // one, so a solid cube that follows still does.
                if (color.A < 0.999f) Rlgl.DisableDepthMask();
                DrawMesh(particleCube, particleMaterial, m, frame);
                Rlgl.EnableDepthMask();
                Counters.Particles++;
            }
        }
    }

    private void DrawBillboardParticles(RenderWorld world, Camera cam, long frame)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        // Stays 0 until the first billboard system to be drawn, so the flush and the change of
        // depth state happen at most once per camera.
        uint tex = 0;
        foreach (var ps in world.ParticleSystems)
        {
            if (ps.Renderer.RenderMode != ParticleRenderMode.Billboard || ps.ParticleCount == 0) continue;
            // Bit n of the mask admits layer n: layer 5 tests the value 32. The & 31 keeps the
            // shift within the mask's 32 bits.
            if ((cam.CullingMask & (1 << (ps.GameObject.Layer & 31))) == 0) continue;
            if (tex == 0)
            {
                // particles blend over each other: test depth but do not write it (state applies when the batch flushes)
                tex = cache.TextureId(softDot, frame);
                Rlgl.DrawRenderBatchActive();
                // Stays off for the remaining systems; RenderCamera turns it on again after its
                // final flush.
                Rlgl.DisableDepthMask();
            }
            var toWorld = ps.Main.SimulationSpace == ParticleSimulationSpace.Local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            var mat = ps.Renderer.Material;
            var sprite = mat?.MainTexture;
            uint id = sprite is not null ? cache.TextureId(sprite, frame) : tex;
            // Changing the blend mode flushes the batch, so additive quads do not mix with those
            // of other systems.
            if (ps.Renderer.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                var (color, size) = ps.Evaluate(p);
                if (mat is not null) color *= mat.Color;
                var c = Vector3.Transform(p.Position, toWorld);
                // Half the size along each camera axis: size 2 puts the edges 1 unit from the
                // centre, so the quad is 2 wide and faces the camera.
                var a = right * (size * 0.5f);
                var b = up * (size * 0.5f);
                Rlgl.Color4ub(B(color.R), B(color.G), B(color.B), B(color.A));
                // rlgl gives each vertex the colour and texture coordinate set last, so both must
                // precede V.
                Rlgl.TexCoord2f(0, 0); V(c - a - b);
                Rlgl.TexCoord2f(1, 0); V(c + a - b);
                Rlgl.TexCoord2f(1, 1); V(c + a + b);
                Rlgl.TexCoord2f(0, 1); V(c - a + b);
                Counters.Particles++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (ps.Renderer.Additive) Raylib.EndBlendMode();
        }
    }

    // ---- lines and trails ----------------------------------------------------------------------

    private void DrawLines(RenderWorld world, Camera cam, Vector3 eye)
    {
        // An orthographic camera looks along one direction everywhere, so ribbons turn to that;
        // with null they turn to the eye position.
        Vector3? viewDir = cam.Orthographic ? cam.Transform.Forward : null;
        foreach (var lr in world.LineRenderers)
        {
            if (lr.PositionCount < 2 || (cam.CullingMask & (1 << (lr.GameObject.Layer & 31))) == 0) continue;
            lr.GetWorldPositions(points);
            // A missing material tints with white, which leaves the line's own colours unchanged.
            var tint = lr.Material?.Color ?? Engine.Color.White;
            float k = lr.WidthMultiplier;
            EmitRibbon(points, lr.Loop, lr.StartWidth * k, lr.EndWidth * k, lr.StartColor * tint, lr.EndColor * tint, eye, viewDir);
        }
        foreach (var tr in world.TrailRenderers)
        {
            if (tr.PositionCount < 1 || (cam.CullingMask & (1 << (tr.GameObject.Layer & 31))) == 0) continue;
            tr.GetWorldPositions(points);
            // The returned list decides, not PositionCount: a ribbon needs two points.
            if (points.Count < 2) continue;
            var tint = tr.Material?.Color ?? Engine.Color.White;
            EmitRibbon(points, false, tr.StartWidth, tr.EndWidth, tr.StartColor * tint, tr.EndColor * tint, eye, viewDir);
        }
    }

    private void EmitRibbon(List<Vector3> pts, bool loop, float w0, float w1, Engine.Color c0, Engine.Color c1, Vector3 eye, Vector3? viewDir)
    {
        ribbon.Clear();
        ribbonColors.Clear();
        LineGeometry.Ribbon(pts, loop, w0, w1, c0, c1, eye, viewDir, ribbon, ribbonColors);
        if (ribbon.Count == 0) return;
        // One see-through end is enough, because the colours blend along the ribbon. Depth state
        // applies at the flush, so earlier geometry is flushed before writing stops and this
        // ribbon before it resumes.
        bool blended = c0.A < 0.999f || c1.A < 0.999f;
        if (blended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
        }
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < ribbon.Count; i++)
        {
            var c = ribbonColors[i];
            Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
            V(ribbon[i]);
        }
        Rlgl.End();
        if (blended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Counters.Lines++;
    }

    // ---- helpers -------------------------------------------------------------------------------

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    internal static byte B(float v) => Engine.Texture2D.ToByte(v);

    /// <summary>
    /// v is a by-value parameter on the stack, so its address can be taken without pinning and
    /// stays valid for the call.
    /// </summary>
    private static void Uniform3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static void Uniform4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);

    private static void SetVec3(RlShader s, int loc, Engine.Color c) => Raylib.SetShaderValue(s, loc, new Vector3(c.R, c.G, c.B), ShaderUniformDataType.Vec3);

    private static void SetVec4(RlShader s, int loc, Vector4 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);

    /// <summary>
    /// Must run while the GL context is alive, since unloading a shader deletes its GL program.
    /// </summary>
    public void Dispose()
    {
        cache.Dispose();
        DisposeInstancing();
        Raylib.UnloadShader(lit.Shader);
        DisposeVariants();
        DisposeSkyPictures();
        Raylib.UnloadShader(sky);
    }
}
