using BenchmarkDotNet.Attributes;

namespace Engine.Bench.Physics;

/// <summary>
/// A 128 × 128-cell terrain (32 768 triangles, 2 m cells) as the engine's height field and as a
/// mesh collider of the very same triangles (one solver shape each): a physics step with a crate
/// resting on it, a step with a ball rolling across it (over cell and patch seams), and ray casts
/// straight down like a wheel's and long and low like a camera's.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TerrainColliderBenchmarks
{
    private const int Samples = 129;
    private const float Cell = 2f;
    private const float Dt = 0.02f;

    [Params("HeightField", "TriangleMesh")]
    public string Ground { get; set; } = "HeightField";

    private Runtime resting = null!, rolling = null!, queries = null!;
    private Rigidbody crate = null!, ball = null!;
    private int ray;

    private static float Height(int i, int j) => 2f * MathF.Sin(i * 0.11f) * MathF.Cos(j * 0.07f) + 0.2f * MathF.Sin(i * 0.9f + j * 0.4f);

    private Runtime Scene(Action build)
    {
        var rt = new Runtime(new RuntimeOptions { LogToStdout = false });
        rt.AddPhysics();
        rt.Scenes.Register("Bench", _ =>
        {
            var go = new GameObject("terrain");
            var heights = new float[Samples * Samples];
            for (int j = 0; j < Samples; j++)
                for (int i = 0; i < Samples; i++) heights[j * Samples + i] = Height(i, j);
            if (Ground == "HeightField") go.AddComponent<TerrainCollider>().SetHeights(heights, Samples, new Vector2(Cell, Cell));
            else
            {
                var v = new Vector3[heights.Length];
                for (int j = 0; j < Samples; j++)
                    for (int i = 0; i < Samples; i++) v[j * Samples + i] = new Vector3(i * Cell, heights[j * Samples + i], j * Cell);
                var idx = new List<int>();
                for (int j = 0; j < Samples - 1; j++)
                    for (int i = 0; i < Samples - 1; i++)
                    {
                        int a = j * Samples + i, b = a + 1, c = a + Samples, d = c + 1;
                        idx.AddRange(new[] { a, c, d, a, d, b });
                    }
                go.AddComponent<MeshCollider>().SetMesh(v, idx.ToArray());
            }
            build();
        });
        rt.Scenes.LoadScene("Bench");
        rt.Frame(0);
        return rt;
    }

    [GlobalSetup]
    public void Setup()
    {
        resting = Scene(() =>
        {
            var go = new GameObject("crate");
            go.Transform.Position = new Vector3(128f, Height(64, 64) + 1.5f, 128f);
            go.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.6f, 1.4f);
            crate = go.AddComponent<Rigidbody>();
            crate.Mass = 20f;
        });
        rolling = Scene(() =>
        {
            var go = new GameObject("ball");
            go.Transform.Position = new Vector3(40f, Height(20, 50) + 1f, 100f);
            go.AddComponent<SphereCollider>().Radius = 0.35f;
            ball = go.AddComponent<Rigidbody>();
            ball.Mass = 5f;
            ball.MaxAngularVelocity = 100f;
        });
        queries = Scene(() => { });
        for (int i = 0; i < 150; i++) { StepResting(); StepRolling(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        resting.Dispose();
        rolling.Dispose();
        queries.Dispose();
    }

    /// <summary>A crate that came to rest on the terrain, still awake (the step the solver does under a body at rest).</summary>
    [Benchmark]
    public void StepResting()
    {
        resting.MakeCurrent();
        crate.WakeUp();
        resting.Frame(Dt);
    }

    /// <summary>A ball pushed across the terrain at about 6 m/s, back to its start every 160 m.</summary>
    [Benchmark]
    public void StepRolling()
    {
        rolling.MakeCurrent();
        var p = ball.Transform.Position;
        if (p.X > 200f || p.X < 20f || p.Z < 20f || p.Z > 230f) ball.Position = new Vector3(40f, Height(20, 50) + 1f, 100f);
        var v = ball.Velocity;
        ball.Velocity = new Vector3(6f, v.Y, 1.5f);
        rolling.Frame(Dt);
    }

    /// <summary>A wheel's cast: 1.5 m straight down from just above the ground, at a new spot each time.</summary>
    [Benchmark]
    public bool RaycastDown()
    {
        queries.MakeCurrent();
        int k = ray++ & 1023;
        float x = 10f + (k * 37 % 230), z = 10f + (k * 53 % 230);
        var from = new Vector3(x, Height((int)(x / Cell), (int)(z / Cell)) + 1f, z);
        return Engine.Physics.Raycast(from, -Vector3.UnitY, 1.5f + 3f);
    }

    /// <summary>A camera's line of sight: 60 m low across the terrain.</summary>
    [Benchmark]
    public bool RaycastAcross()
    {
        queries.MakeCurrent();
        int k = ray++ & 1023;
        float a = k * 0.37f;
        var from = new Vector3(128f + 60f * MathF.Cos(a), 4f, 128f + 60f * MathF.Sin(a));
        var to = new Vector3(128f, 0f, 128f);
        return Engine.Physics.Raycast(from, Vector3.Normalize(to - from), Vector3.Distance(from, to));
    }
}
