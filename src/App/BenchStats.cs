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
    private readonly TextWriter? trace;
    private long traced;

    /// <summary>Environment variable naming a CSV file that gets one line per frame (the spikes a percentile hides).</summary>
    public const string TraceVariable = "BIKEGAME_BENCH_TRACE";

    public BenchStats() : this(null) { }

    /// <param name="traceFile">CSV file for one line per frame; null writes none.</param>
    public BenchStats(string? traceFile)
    {
        if (string.IsNullOrEmpty(traceFile)) return;
        trace = new StreamWriter(traceFile);
        trace.WriteLine("frame,load,ms,update,physics,steps,render,submit,gpuWait,allocated,gen0,gen1,gen2,drawCalls,triangles,panelsRedrawn,uiDrawCalls,meshUploads,cpu");
    }

    /// <summary>Flushes and closes the per-frame trace.</summary>
    public void CloseTrace() => trace?.Dispose();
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
        if (trace is not null)
        {
            var ci = System.Globalization.CultureInfo.InvariantCulture;
            trace.WriteLine(string.Create(ci, $"{traced++},{(isLoad ? 1 : 0)},{wholeFrameMs:F3},{t.Update:F3},{t.Physics:F3},{t.PhysicsSteps},{t.Render:F3},{window?.LastSubmitMs ?? 0:F3},{window?.LastGpuWaitMs ?? 0:F3},{allocatedBytes},{GC.CollectionCount(0)},{GC.CollectionCount(1)},{GC.CollectionCount(2)},{window?.DrawCalls ?? 0},{window?.Triangles ?? 0},{window?.UiPanelsRedrawn ?? 0},{window?.UiDrawCalls ?? 0},{window?.MeshUploads ?? 0},{cpuMs:F3}"));
        }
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

    private readonly List<Dictionary<string, object>> loads = new();

    /// <summary>Records where a load frame's time went (call after the frame that built or activated a scene).</summary>
    public void AddLoad(Engine.SceneLoadTimings l, FrameStatistics? window, double wholeFrameMs, double jitMs = 0)
    {
        var d = new Dictionary<string, object>
        {
            ["scene"] = l.Scene,
            ["slice"] = l.Slice,
            ["frame"] = Math.Round(wholeFrameMs, 2),
            ["build"] = Math.Round(l.BuildMs, 2),
            ["unload"] = Math.Round(l.UnloadMs, 2),
            ["activate"] = Math.Round(l.ActivateMs, 2),
            ["loadedHandlers"] = Math.Round(l.LoadedHandlersMs, 2),
            ["loadWork"] = Math.Round(l.LoadWorkMs, 2),
            ["jit"] = Math.Round(jitMs, 2),
        };
        if (window is not null)
        {
            d["uploads"] = Math.Round(window.LastPrewarmMs, 2);
            d["warmUp"] = Math.Round(window.LastWarmUpMs, 2);
        }
        loads.Add(d);
    }

    private readonly List<double> jitted = new();

    /// <summary>Milliseconds the main thread spent compiling methods during the frame just added.</summary>
    public void AddJit(double ms) => jitted.Add(ms);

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
            ["loads"] = loads,
            ["jitMs"] = Math.Round(jitted.Sum(), 2),
        },
    });
}
