using BenchmarkDotNet.Attributes;

namespace Engine.Bench.Rendering;

/// <summary>
/// A 10 000-object scene: 100 × 100 props on a 4 m grid in eight materials, seen from one edge.
/// Culls it per camera (frustum, then draw distance and detail levels) and merges it per material
/// and ground cell at build time.
/// </summary>
[MemoryDiagnoser]
public class CullingAndBatchingBenchmarks
{
    private Runtime runtime = null!;
    private Camera camera = null!;
    private GameObject root = null!;
    private readonly List<MeshRenderer> opaque = new(), transparent = new();
    private List<IReadOnlyList<MeshRenderer>> byMaterial = null!;

    [Params(false, true)]
    public bool DrawDistance;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { LogToStdout = false });
        var materials = Enumerable.Range(0, 8).Select(i => new Material(new Color(i / 8f, 0.5f, 0.5f), "m" + i)).ToArray();
        var cube = Meshes.Cube();
        var lowCube = Meshes.Cube();
        root = new GameObject("props");
        for (int i = 0; i < 10_000; i++)
        {
            var go = new GameObject("p" + i, root.Transform);
            go.Transform.Position = new Vector3(i % 100 * 4f - 200f, 0f, i / 100 * 4f);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = cube;
            r.SharedMaterial = materials[i % materials.Length];
            if (DrawDistance)
            {
                r.SetDetailLevels(new[] { lowCube }, new[] { 80f });
                r.MaxDrawDistance = 250f;
            }
        }
        byMaterial = root.GetComponentsInChildren<MeshRenderer>().GroupBy(r => r.SharedMaterial).Select(g => (IReadOnlyList<MeshRenderer>)g.ToList()).ToList();
        var cam = new GameObject("camera");
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 3f, -5f), Quaternion.Identity);
        camera = cam.AddComponent<Camera>();
        camera.FarClipPlane = 1000f;
    }

    [Benchmark]
    public int Cull() => RenderWorld.Of(runtime).Cull(camera, opaque, transparent);

    /// <summary>The merge itself, per material (what <see cref="StaticBatching.Combine"/> does per group).</summary>
    [Benchmark]
    public int MergePerMaterial()
    {
        int triangles = 0;
        foreach (var group in byMaterial) triangles += StaticBatching.Merge(group, Matrix4x4.Identity).TriangleCount;
        return triangles;
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}
