using System.Diagnostics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// Scene changes spread over frames: what the game sees (lifecycle order, clocks, log lines, systems'
/// end of frame, scene-loaded work) must be the same as in a load done within one frame; only the
/// number of engine frames the load takes differs, and no game code runs in the frames in between.
/// </summary>
public class SpreadLoadTests
{
    /// <summary>Notes the end of each frame, with the game clock, so the journals show where frames end.</summary>
    private sealed class FrameEnds(List<string> journal) : EngineSystem
    {
        public override void EndOfFrame() => journal.Add($"end {Time.FrameCount} {Time.UnscaledTime:R} {SceneLoader.ActiveScene.Name}");
    }

    /// <summary>Work a scene-loaded listener adds, a few units long.</summary>
    private sealed class CountedWork(List<string> journal, int units) : ISceneLoadWork
    {
        private int done;
        public bool Step()
        {
            journal.Add($"work {done}");
            return ++done < units;
        }
        public float Progress => done / (float)units;
    }

    /// <summary>Destroys its own object in Awake, an awkward case for a load taken in steps.</summary>
    private sealed class Awkward : Recorder
    {
        protected internal override void Awake()
        {
            base.Awake();
            Destroy(GameObject);
        }
    }

    private static (List<string> Journal, int EngineFrames, List<float> Progress) Ride(bool spread)
    {
        var journal = new List<string>();
        var progress = new List<float>();
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false, Seed = 3 }) { RethrowComponentErrors = true };
        rt.Scenes.SpreadLoads = spread;
        rt.Scenes.LoadSliceMs = 0;   // one step a frame: the most a load can be cut up
        rt.AddSystem(new FrameEnds(journal));
        rt.Log.LineWritten += (_, line) => journal.Add("log " + line);
        rt.Scenes.SceneLoaded += s => rt.Scenes.AddLoadWork(new CountedWork(journal, 3));
        rt.Scenes.SceneUnloading += s => journal.Add("unloading " + s.Name);
        rt.Scenes.Register("Menu", _ =>
        {
            var m = new GameObject("menu").AddComponent<Recorder>();
            m.Journal = journal;
            m.Label = "menu";
        });
        rt.Scenes.Register("Ride", _ =>
        {
            for (int i = 0; i < 4; i++)
            {
                var go = new GameObject("root" + i);
                var r = go.AddComponent<Recorder>();
                r.Journal = journal;
                r.Label = "ride" + i;
                var kid = new GameObject("kid", go.Transform).AddComponent<Recorder>();
                kid.Journal = journal;
                kid.Label = $"ride{i}.kid";
            }
            var odd = new GameObject("odd").AddComponent<Awkward>();
            odd.Journal = journal;
            odd.Label = "odd";
        });
        rt.Scenes.LoadScene("Menu");
        int engineFrames = 0;
        void Step()
        {
            rt.Frame(1 / 60.0);
            engineFrames++;
            progress.Add(rt.Scenes.LoadProgress);
        }
        while (rt.Time.FrameCount < 3) Step();
        rt.Scenes.LoadScene("Ride");
        while (rt.Time.FrameCount < 6) Step();
        var op = rt.Scenes.LoadSceneAsync("Menu")!;
        op.AllowSceneActivation = false;
        op.Completed += _ => journal.Add("async completed");
        while (rt.Time.FrameCount < 8) Step();
        op.AllowSceneActivation = true;
        while (rt.Time.FrameCount < 11) Step();
        return (journal, engineFrames, progress);
    }

    [Fact]
    public void ASpreadLoadShowsTheGameTheSameFramesAsALoadAtOnce()
    {
        var atOnce = Ride(spread: false);
        var spread = Ride(spread: true);

        Assert.Equal(atOnce.Journal, spread.Journal);
        // the spread loads really took frames of their own: at least one for each root (5 + 1 + 1) and unit of work (3 × 3)
        Assert.True(spread.EngineFrames >= atOnce.EngineFrames + 16, $"{spread.EngineFrames} engine frames against {atOnce.EngineFrames}");
        Assert.Contains(spread.Progress, p => p is > 0f and < 1f);
        Assert.DoesNotContain(atOnce.Progress, p => p < 1f);
        // the odd object destroyed itself in Awake and is gone in both
        Assert.Contains("odd.Awake", spread.Journal);
        Assert.DoesNotContain("odd.Start", spread.Journal);
    }

    [Fact]
    public void NoGameTimeOrStepPassesWhileTheLoadTakesFramesAndTheNewSceneStartsWithOneStep()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        rt.Scenes.SpreadLoads = true;
        rt.Scenes.LoadSliceMs = 0;
        var journal = new List<string>();
        rt.Scenes.Register("Old", _ => new GameObject("old").AddComponent<Recorder>().Journal = journal);
        rt.Scenes.Register("New", _ =>
        {
            for (int i = 0; i < 5; i++) new GameObject("n" + i).AddComponent<Recorder>().Journal = journal;
        });
        rt.Scenes.LoadScene("Old");
        while (rt.Time.FrameCount < 2 || rt.Scenes.IsLoading) rt.Frame(1 / 60.0);
        rt.Scenes.LoadScene("New");
        rt.Frame(1 / 60.0);
        Assert.True(rt.Scenes.IsLoading);
        long frame = rt.Time.FrameCount, steps = rt.Time.FixedStepCount;
        double unscaled = rt.Time.UnscaledTimeExact, game = rt.Time.GameTimeExact;
        journal.Clear();
        int slices = 0;
        while (rt.Scenes.IsLoading)
        {
            rt.Frame(0.5);   // long real frames: none of it may reach the game
            slices++;
            Assert.True(rt.LastTimings.SceneLoad);
            Assert.Equal(0, rt.LastTimings.PhysicsSteps);
        }
        Assert.True(slices >= 5, $"{slices} frames");
        Assert.Equal((frame, steps, unscaled, game), (rt.Time.FrameCount, rt.Time.FixedStepCount, rt.Time.UnscaledTimeExact, rt.Time.GameTimeExact));
        Assert.DoesNotContain(journal, j => j.EndsWith("Update", StringComparison.Ordinal) || j.EndsWith("Start", StringComparison.Ordinal));
        // the frame after the load is an ordinary one, not a burst of catch-up steps
        rt.Frame(0.5);
        Assert.Equal(1, rt.LastTimings.PhysicsSteps);
    }

    /// <summary>Sleeps in Awake: a root that takes a known while to wake.</summary>
    private sealed class SlowWake : Component
    {
        public int Ms;
        public Action? Woke;
        protected internal override void Awake()
        {
            Thread.Sleep(Ms);
            Woke?.Invoke();
        }
    }

    [Fact]
    public void EachFrameOfASpreadLoadStopsOnceItsBudgetIsSpent()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        rt.Scenes.SpreadLoads = true;
        rt.Scenes.LoadSliceMs = 30;
        const int roots = 24, wake = 8;
        var wokenPerFrame = new List<int> { 0 };
        rt.Scenes.Register("Heavy", _ =>
        {
            for (int i = 0; i < roots; i++)
            {
                var slow = new GameObject("r" + i).AddComponent<SlowWake>();
                slow.Ms = wake;
                slow.Woke = () => wokenPerFrame[^1]++;
            }
        });
        rt.Scenes.LoadScene("Heavy");
        do
        {
            rt.Frame(1 / 60.0);
            wokenPerFrame.Add(0);
        }
        while (rt.Scenes.IsLoading);

        // a sleep never ends early, so a 30 ms budget holds at most four 8 ms wakes, plus the one step
        // that may start before the budget is seen to be spent; on a loaded machine sleeps overrun and
        // frames hold fewer, never more
        string seen = string.Join(", ", wokenPerFrame);
        Assert.Equal(roots, wokenPerFrame.Sum());
        Assert.True(wokenPerFrame.Max() <= 30 / wake + 1, $"roots woken per frame: {seen}");
        Assert.True(wokenPerFrame.Count(n => n > 0) >= roots / (30 / wake + 1), $"roots woken per frame: {seen}");
    }

    [Fact]
    public void ASceneBuiltInTheBackgroundActivatesOverFramesAndCompletesItsLoad()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        rt.Scenes.SpreadLoads = true;
        rt.Scenes.LoadSliceMs = 0;
        rt.Scenes.Register("A", _ => new GameObject("a"));
        rt.Scenes.Register("B", _ =>
        {
            for (int i = 0; i < 6; i++) new GameObject("b" + i).AddComponent<Recorder>();
        });
        rt.Scenes.LoadScene("A");
        while (rt.Time.FrameCount < 2 || rt.Scenes.IsLoading) rt.Frame(1 / 60.0);
        var op = rt.Scenes.LoadSceneAsync("B")!;
        var seen = new List<(bool Done, string Active)>();
        op.Completed += o => seen.Add((o.IsDone, SceneLoader.ActiveScene.Name));
        int frames = 0;
        do { rt.Frame(1 / 60.0); frames++; } while (rt.Scenes.IsLoading || !op.IsDone);
        Assert.Equal([(true, "B")], seen);
        Assert.True(frames >= 6, $"{frames} frames");
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", rt.Scenes.LastLoad.Scene);
        Assert.True(rt.Scenes.LastLoad.Slice > 1);
    }
}
