using System.Text.Json;
using Engine.RaylibBackend;

namespace App;

/// <summary>
/// Per-frame timings and counts gathered for --bench, summarised as one JSON line at quit. The
/// top-level figures cover every frame; "steady" leaves out the load frames (a frame that built or
/// activated a scene, and the frame after it, which draws the new scene for the first time), and
/// "load" holds just those. "gc" counts the collections of each generation within the group and
/// "physicsProxies" is the most objects the 3D broad phase tracked in one of its frames. "cpu" is the processor time of the whole process per frame: on a shared
/// machine it moves far less with other load than the wall-clock frame time does.
/// </summary>
public sealed class BenchStats
{
    private readonly List<double> update = new(), physics = new(), physicsStep = new(), render = new(), frame = new();
    private readonly Series steady = new(), load = new();
    private bool afterLoad;

    /// <summary>The figures of one group of frames.</summary>
    private sealed class Series
    {
        public readonly List<double> Frame = new(), Simulation = new(), Physics = new(), Steps = new(), Update = new(),
            Render = new(), Submit = new(), GpuWait = new(), DrawCalls = new(), Triangles = new(), Visible = new(),
            Culled = new(), Allocated = new(), Cpu = new();
        public readonly int[] Collections = new int[3];
        public int MaxProxies;

        public Dictionary<string, object> ToDictionary(bool window)
        {
            var d = new Dictionary<string, object>
            {
                ["count"] = Frame.Count,
                ["frame"] = Summary(Frame),
                ["simulation"] = Summary(Simulation),
                ["physics"] = Summary(Physics),
                ["physicsSteps"] = Summary(Steps),
                ["update"] = Summary(Update),
                ["render"] = Summary(Render),
                ["allocatedBytes"] = Summary(Allocated),
                ["cpu"] = Summary(Cpu),
                ["gc"] = new Dictionary<string, int> { ["gen0"] = Collections[0], ["gen1"] = Collections[1], ["gen2"] = Collections[2] },
                ["physicsProxies"] = MaxProxies,
            };
            if (window)
            {
                d["submit"] = Summary(Submit);
                d["gpuWait"] = Summary(GpuWait);
                d["drawCalls"] = Summary(DrawCalls);
                d["triangles"] = Summary(Triangles);
                d["drawn"] = Summary(Visible);
                d["culled"] = Summary(Culled);
            }
            return d;
        }
    }

    private bool sawWindow;
    private readonly int[] collectionsSeen = { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };

    public void Add(Engine.FrameTimings t, double wholeFrameMs) => Add(t, wholeFrameMs, 0, null, 0);

    /// <param name="allocatedBytes">Managed bytes the frame allocated on the main thread.</param>
    /// <param name="window">The window's counts of the frame just drawn; null headless.</param>
    /// <param name="cpuMs">Processor time the whole process (every thread, the software renderer's too) spent on the frame.</param>
    public void Add(Engine.FrameTimings t, double wholeFrameMs, long allocatedBytes, FrameStatistics? window, double cpuMs)
    {
        update.Add(t.Update);
        physics.Add(t.Physics);
        if (t.PhysicsSteps > 0) physicsStep.Add(t.Physics / t.PhysicsSteps);
        render.Add(t.Render);
        frame.Add(wholeFrameMs);

        bool isLoad = t.SceneLoad || afterLoad;
        afterLoad = t.SceneLoad;
        var s = isLoad ? load : steady;
        s.Frame.Add(wholeFrameMs);
        s.Simulation.Add(t.Physics + t.Update);
        s.Physics.Add(t.Physics);
        s.Steps.Add(t.PhysicsSteps);
        s.Update.Add(t.Update);
        s.Render.Add(t.Render);
        s.Allocated.Add(allocatedBytes);
        s.Cpu.Add(cpuMs);
        for (int g = 0; g < 3; g++)
        {
            int n = GC.CollectionCount(g);
            s.Collections[g] += n - collectionsSeen[g];
            collectionsSeen[g] = n;
        }
        s.MaxProxies = Math.Max(s.MaxProxies, Engine.Physics.BroadPhaseProxyCount);
        if (window is not null)
        {
            sawWindow = true;
            s.Submit.Add(window.LastSubmitMs);
            s.GpuWait.Add(window.LastGpuWaitMs);
            s.DrawCalls.Add(window.DrawCalls);
            s.Triangles.Add(window.Triangles);
            s.Visible.Add(window.VisibleRenderers);
            s.Culled.Add(window.CulledRenderers);
        }
    }

    public int Count => frame.Count;
    public int LoadFrames => load.Frame.Count;

    public static Dictionary<string, double> Summary(List<double> samples)
    {
        var s = samples.OrderBy(x => x).ToArray();
        double P(double q) => s.Length == 0 ? 0 : s[Math.Min(s.Length - 1, (int)Math.Floor(q * (s.Length - 1) + 0.5))];
        return new Dictionary<string, double>
        {
            ["count"] = s.Length,
            ["mean"] = Math.Round(s.Length == 0 ? 0 : s.Average(), 4),
            ["p50"] = Math.Round(P(0.50), 4),
            ["p95"] = Math.Round(P(0.95), 4),
            ["p99"] = Math.Round(P(0.99), 4),
            ["max"] = Math.Round(s.Length == 0 ? 0 : s[^1], 4),
        };
    }

    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["bench"] = new Dictionary<string, object>
        {
            ["count"] = frame.Count,
            ["update"] = Summary(update),
            ["physics"] = Summary(physics),
            ["physicsStep"] = Summary(physicsStep),
            ["render"] = Summary(render),
            ["frame"] = Summary(frame),
            ["steady"] = steady.ToDictionary(sawWindow),
            ["load"] = load.ToDictionary(sawWindow),
        },
    });
}
