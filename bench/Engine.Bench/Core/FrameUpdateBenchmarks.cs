/*
 * Times runtime.Frame on a scene that Setup registers, loads and steps twice, so the benchmark
 * sees only later frames; the benchmark and Cleanup share that one runtime.
 */
using BenchmarkDotNet.Attributes;

namespace Engine.Bench.Core;

/// <summary>One frame of a scene with 1000 objects, a third of them running a small Update.</summary>
[MemoryDiagnoser]
public class FrameUpdateBenchmarks
{
    private sealed class Spinner : Component
    {
        public float Speed = 30f;
        protected internal override void Update() => Transform.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
    }

    private sealed class Idle : Component { }

    private Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { LogToStdout = false });
        runtime.Scenes.Register("Bench", _ =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var go = new GameObject("o" + i);
                go.Transform.Position = new Vector3(i % 32, 0, i / 32);
                // Multiples of 3 from 0 to 999 give 334 spinners; the other 666 objects get a
                // component without an Update override.
                if (i % 3 == 0) go.AddComponent<Spinner>();
                else go.AddComponent<Idle>();
                // Adds 100 children, making 1100 objects and 434 spinners in all.
                if (i % 10 == 0) new GameObject("child", go.Transform).AddComponent<Spinner>();
            }
        });
        runtime.Scenes.LoadScene("Bench");
        runtime.Frame(0);
        runtime.Frame(1 / 60.0);
    }

    [Benchmark]
    public void Frame() => runtime.Frame(1 / 60.0);

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}
