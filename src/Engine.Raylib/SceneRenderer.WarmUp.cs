using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Shader warm-up. The software renderer compiles a program's machine code per pipeline state (blend,
/// depth writes, face culling, the texture's sampler state) the first time a draw uses it, which costs
/// milliseconds on the drawing thread. While a scene loads, every state its renderers can need is drawn
/// once with a tiny cube into a single scissored pixel of the back buffer (the next frame clears it):
/// both lit programs, each material's texture, opaque and transparent, both windings and double-sided,
/// the sky, and the immediate-mode lines and particles. Its first steady frames then find everything
/// compiled, also for props that come into view only later.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private readonly HashSet<(Engine.Texture2D? Texture, int Flags)> warmed = new();
    private readonly List<Material> warmMaterials = new();

    /// <summary>
    /// Draws once, off sight, every pipeline state that the live renderers, the renderers of
    /// <paramref name="scenes"/> (switched off ones too: pop-ups, pick-ups shown later) and their
    /// templates use. Returns how many states it drew.
    /// </summary>
    public int WarmUp(RenderWorld world, long frame, params Scene[] scenes)
    {
        warmMaterials.Clear();
        foreach (var r in world.Renderers) if (r.SharedMaterial is { } m && r.Mesh is not null) warmMaterials.Add(m);
        foreach (var scene in scenes)
            foreach (var go in scene.AllObjects())
                foreach (var r in go.GetComponents<MeshRenderer>())
                    if (r.SharedMaterial is { } m && r.Mesh is not null) warmMaterials.Add(m);
        int fbw = Raylib.GetRenderWidth(), fbh = Raylib.GetRenderHeight();
        if (fbw <= 0 || fbh <= 0) return 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, fbw, fbh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ActiveTextureSlot(0);
        var settings = world.Settings;
        var light = world.MainLight;
        // with no camera transform the flattened cube's faces cover all of clip space, the scissored pixel too
        var model = Matrix4x4.CreateScale(4f, 4f, 1f);
        var mirrored = Matrix4x4.CreateScale(-4f, 4f, 1f);
        int states = 0;

        warmed.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            bool instanced = pass == 1;
            if (instanced && !instancingAvailable) break;
            var program = instanced ? litInstanced : lit;
            Rlgl.EnableShader(program.Id);
            current = program;
            SetFrameUniforms(program, settings, light, Matrix4x4.Identity, new Vector3(0, 0, -10));
            boundMaterial = null;
            boundTexture = uint.MaxValue;
            boundMirror = -1;
            cullMode = -1;
            Rlgl.EnableBackfaceCulling();
            foreach (var mat in warmMaterials)
            {
                int flags = (mat.DoubleSided ? 1 : 0) | (mat.IsTransparent ? 2 : 0) | (instanced ? 4 : 0) | ((int)FeaturesOf(mat, settings) << 3);
                if (!warmed.Add((mat.MainTexture, flags))) continue;
                if (mat.IsTransparent) Rlgl.DisableDepthMask();
                WarmDraw(mat, model, instanced, frame);
                if (!mat.DoubleSided) WarmDraw(mat, mirrored, instanced, frame);
                Rlgl.EnableDepthMask();
                states++;
            }
        }
        Rlgl.DisableVertexArray();
        Use(lit);

        if (settings.Skybox is { } skyMat)
        {
            Rlgl.DisableBackfaceCulling();
            DrawSky(skyMat, settings, light, Matrix4x4.Identity, 0, 0, fbw, fbh);
            states++;
        }

        // lines and particles: rlgl's own program, alpha and additive blending, plain and the soft dot
        Rlgl.DisableShader();
        Rlgl.DisableBackfaceCulling();
        var prevProj = Rlgl.GetMatrixProjection();
        var prevView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        ImmediateQuad(0);
        Rlgl.DisableDepthMask();
        uint dot = cache.TextureId(softDot, frame);
        ImmediateQuad(dot);
        Raylib.BeginBlendMode(BlendMode.Additive);
        ImmediateQuad(dot);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(prevProj);
        Rlgl.SetMatrixModelView(prevView);
        states += 3;

        // leave the pixel as a clear would
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(Native.CullBack);
        Counters.Reset();   // none of this was a frame's drawing
        return states;
    }

    private void WarmDraw(Material mat, in Matrix4x4 model, bool instanced, long frame)
    {
        if (!instanced)
        {
            DrawMesh(particleCube, mat, model, frame);
            return;
        }
        // one instance at the end of this frame's instance data
        if (stagingFrame != frame) { stagingFrame = frame; frameInstances = 0; }
        int at = frameInstances;
        if ((at + 1) * InstanceFloats > staging.Length) Array.Resize(ref staging, staging.Length * 2);
        var span = staging.AsSpan(at * InstanceFloats, InstanceFloats);
        span.Clear();
        System.Runtime.InteropServices.MemoryMarshal.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(span), in model);
        span[16] = 1f; span[21] = 1f; span[26] = 1f;
        var tint = InstanceGrouping.InstanceTint(mat);
        span[28] = tint.X; span[29] = tint.Y; span[30] = tint.Z; span[31] = tint.W;
        frameInstances++;
        EnsureCapacity(frameInstances);
        fixed (float* p = staging) Rlgl.UpdateVertexBuffer(instanceVbo, p + at * InstanceFloats, InstanceStride, at * InstanceStride);
        var gm = cache.Get(particleCube, frame);
        BindMaterial(mat, frame);
        SetFaces(mat, model.GetDeterminant() < 0);
        foreach (var chunk in gm.Chunks)
        {
            Rlgl.EnableVertexArray(chunk.VaoId);
            Rlgl.EnableVertexBuffer(instanceVbo);
            for (int a = 0; a < Shaders.InstanceVec4s; a++)
            {
                uint loc = (uint)(Shaders.InstanceAttributeBase + a);
                Rlgl.SetVertexAttribute(loc, 4, Native.GlFloat, false, InstanceStride, at * InstanceStride + a * 16);
                Rlgl.EnableVertexAttribute(loc);
                Native.SetVertexAttributeDivisor(loc, 1);
            }
            Native.DrawVertexArrayElementsInstanced(0, chunk.TriangleCount * 3, null, 1);
            for (int a = 0; a < Shaders.InstanceVec4s; a++) Rlgl.DisableVertexAttribute((uint)(Shaders.InstanceAttributeBase + a));
        }
        Rlgl.DisableVertexBuffer();
    }

    private static void ImmediateQuad(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 128);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }
}
