using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Instanced drawing: renderers that show the same mesh with materials differing only in colour
/// (<see cref="InstanceGrouping"/>) go to the GPU in one call. Each instance's model matrix, normal
/// matrix and tint sit in one per-frame instance buffer, written once per camera before its draws (so
/// the software renderer never waits on a buffer it is still reading), and each run points the mesh's
/// vertex arrays at its slice. Without GL 3.3 or when the instanced program does not compile, every
/// renderer is drawn on its own as before.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private const int InstanceFloats = Shaders.InstanceVec4s * 4;
    private const int InstanceStride = InstanceFloats * sizeof(float);

    private LitProgram litInstanced = null!;
    private bool instancingAvailable;
    private uint instanceVbo;
    private int instanceCapacity;            // instances the GPU buffer holds
    private float[] staging = new float[256 * InstanceFloats];
    private int frameInstances;              // instances written so far this frame (all cameras)
    private long stagingFrame = -1;
    private readonly InstanceGrouping opaqueRuns = new();
    private readonly InstanceGrouping transparentRuns = new();
    private readonly List<int> opaqueOffsets = new();
    private readonly List<int> transparentOffsets = new();

    /// <summary>Instanced drawing is on (the default); off, every renderer is its own draw.</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Whether this GL runs the instanced program (GL 3.3 or later, and it compiled).</summary>
    public bool InstancingAvailable => instancingAvailable;

    private bool InstancingActive => Instancing && instancingAvailable;

    private void LoadInstancing()
    {
        int gl = Native.GetGlVersion();
        if (gl < 3 || gl > 4) return;   // ES and 2.1 contexts draw one by one
        var shader = Raylib.LoadShaderFromMemory(Shaders.Lit(Shaders.LitInstancedVertex, LitFeatures.Full), Shaders.Lit(Shaders.LitFragment, LitFeatures.Full));
        if (!Compiled(shader))
        {
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
            return;
        }
        litInstanced = LitProgram.Of(shader, LitFeatures.Full, instanced: true);
        instancingAvailable = true;
    }

    /// <summary>Groups this camera's lists into runs and writes every instanced run's data into the frame's instance buffer.</summary>
    private void PrepareInstances(long frame)
    {
        if (stagingFrame != frame) { stagingFrame = frame; frameInstances = 0; }
        opaqueRuns.Group(opaque, keepOrder: false);
        transparentRuns.Group(transparent, keepOrder: true);
        int first = frameInstances;
        Stage(opaqueRuns, opaqueOffsets);
        Stage(transparentRuns, transparentOffsets);
        int count = frameInstances - first;
        if (count == 0) return;
        EnsureCapacity(frameInstances);
        fixed (float* p = staging)
            Rlgl.UpdateVertexBuffer(instanceVbo, p + first * InstanceFloats, count * InstanceStride, first * InstanceStride);
    }

    private void Stage(InstanceGrouping g, List<int> offsets)
    {
        offsets.Clear();
        var members = g.Members;
        foreach (var run in g.Runs)
        {
            if (run.Count < 2) { offsets.Add(-1); continue; }
            offsets.Add(frameInstances);
            int need = (frameInstances + run.Count) * InstanceFloats;
            if (need > staging.Length) Array.Resize(ref staging, Math.Max(need, staging.Length * 2));
            for (int k = 0; k < run.Count; k++)
            {
                var r = members[run.Start + k];
                var model = r.Transform.LocalToWorldMatrix;
                Matrix4x4.Invert(model, out var inverse);
                var normal = Matrix4x4.Transpose(inverse);
                var tint = InstanceGrouping.InstanceTint(r.SharedMaterial!);
                // row-major rows are the shader's columns: the model matrix as is, the normal matrix as
                // the inverse's columns (the same matrix the single draw sends as uNormal)
                var span = staging.AsSpan((frameInstances + k) * InstanceFloats, InstanceFloats);
                System.Runtime.InteropServices.MemoryMarshal.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(span), in model);
                span[16] = normal.M11; span[17] = normal.M12; span[18] = normal.M13; span[19] = 0f;
                span[20] = normal.M21; span[21] = normal.M22; span[22] = normal.M23; span[23] = 0f;
                span[24] = normal.M31; span[25] = normal.M32; span[26] = normal.M33; span[27] = 0f;
                span[28] = tint.X; span[29] = tint.Y; span[30] = tint.Z; span[31] = tint.W;
            }
            frameInstances += run.Count;
        }
    }

    private void EnsureCapacity(int instances)
    {
        if (instances <= instanceCapacity && instanceVbo != 0) return;
        int capacity = Math.Max(512, instanceCapacity);
        while (capacity < instances) capacity *= 2;
        // a larger buffer; the vertex arrays are pointed at it again by every instanced draw
        var fresh = Rlgl.LoadVertexBuffer(null, capacity * InstanceStride, true);
        if (instanceVbo != 0)
        {
            // keep what this frame's earlier cameras wrote
            fixed (float* p = staging) Rlgl.UpdateVertexBuffer(fresh, p, Math.Min(frameInstances, instances) * InstanceStride, 0);
            Native.UnloadVertexBuffer(instanceVbo);
        }
        instanceVbo = fresh;
        instanceCapacity = capacity;
    }

    private void DrawRuns(InstanceGrouping g, long frame)
    {
        var offsets = ReferenceEquals(g, opaqueRuns) ? opaqueOffsets : transparentOffsets;
        var runs = g.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.Count < 2) DrawRenderer(g.Members[run.Start], frame);
            else DrawInstanced(g.Members, run, offsets[i], frame);
        }
    }

    private void DrawInstanced(List<MeshRenderer> members, DrawRun run, int firstInstance, long frame)
    {
        var head = members[run.Start];
        var mesh = head.drawMesh ?? head.Mesh!;
        var mat = head.SharedMaterial!;
        var gm = cache.Get(mesh, frame);
        Use(litInstanced);
        BindMaterial(mat, frame);
        SetFaces(mat, head.Transform.LocalToWorldMatrix.GetDeterminant() < 0);
        Rlgl.EnableVertexBuffer(instanceVbo);
        foreach (var chunk in gm.Chunks)
        {
            Rlgl.EnableVertexArray(chunk.VaoId);
            Rlgl.EnableVertexBuffer(instanceVbo);
            for (int a = 0; a < Shaders.InstanceVec4s; a++)
            {
                uint loc = (uint)(Shaders.InstanceAttributeBase + a);
                Rlgl.SetVertexAttribute(loc, 4, Native.GlFloat, false, InstanceStride, firstInstance * InstanceStride + a * 16);
                Rlgl.EnableVertexAttribute(loc);
                Native.SetVertexAttributeDivisor(loc, 1);
            }
            Native.DrawVertexArrayElementsInstanced(0, chunk.TriangleCount * 3, null, run.Count);
            // the mesh's array goes back to plain drawing: no per-instance inputs left switched on
            for (int a = 0; a < Shaders.InstanceVec4s; a++) Rlgl.DisableVertexAttribute((uint)(Shaders.InstanceAttributeBase + a));
            Counters.DrawCalls++;
        }
        Rlgl.DisableVertexBuffer();
        Counters.Triangles += gm.Triangles * run.Count;
        Counters.Instanced += run.Count;
        for (int k = 0; k < run.Count; k++)
        {
            var r = members[run.Start + k];
            r.lastRenderedFrame = frame;
            RecordDraw(mesh, r.SharedMaterial!, r.Transform.LocalToWorldMatrix);
        }
    }

    private void DisposeInstancing()
    {
        if (instanceVbo != 0) Native.UnloadVertexBuffer(instanceVbo);
        instanceVbo = 0;
        if (instancingAvailable) Raylib.UnloadShader(litInstanced.Shader);
        instancingAvailable = false;
    }
}
