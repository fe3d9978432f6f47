using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// A waking component's building taken as load steps: held while a spread load wakes its root, then
/// run in order right after that root's activation and before the next root, one unit per step; in
/// place in a load done within its frame, for an object made during play, and from inside a step.
/// </summary>
public class ActivationStepTests
{
    /// <summary>Builds a child per step in Awake; the second child asks for its own steps, the third step may fail.</summary>
    private sealed class StepBuilder : Component
    {
        public List<string> Journal = null!;
        public bool FailThird;

        protected internal override void Awake()
        {
            Journal.Add("builder.Awake");
            Runtime.Current.Scenes.ContinueActivation(new Units(Journal, "part", 3, n =>
            {
                if (FailThird && n == 2) throw new InvalidOperationException("bad part");
                var go = new GameObject("part" + n, Transform);
                go.SetActive(false);   // so that its recorder has its journal when it wakes
                var kid = go.AddComponent<Recorder>();
                kid.Journal = Journal;
                kid.Label = "part" + n;
                go.SetActive(true);
                if (n == 1) Runtime.Current.Scenes.ContinueActivation(new Units(Journal, "inner", 2, _ => { }));
            }));
        }
    }

    private sealed class Units(List<string> journal, string name, int count, Action<int> unit) : ISceneLoadWork
    {
        private int done;
        public bool Step()
        {
            journal.Add($"{name} step {done}");
            unit(done);
            return ++done < count;
        }
        public float Progress => done / (float)count;
    }

    private static (List<string> Journal, int Frames) Load(bool spread, bool failThird = false)
    {
        var journal = new List<string>();
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = !failThird };
        rt.Scenes.SpreadLoads = spread;
        rt.Scenes.LoadSliceMs = 0;   // one step a frame
        rt.Log.LineWritten += (_, line) => { if (line.Contains("bad part", StringComparison.Ordinal)) journal.Add("logged bad part"); };
        rt.Scenes.Register("S", _ =>
        {
            var first = new GameObject("first");
            first.AddComponent<StepBuilder>().Journal = journal;
            first.GetComponent<StepBuilder>()!.FailThird = failThird;
            var after = first.AddComponent<Recorder>();
            after.Journal = journal;
            after.Label = "first.after";
            var next = new GameObject("next").AddComponent<Recorder>();
            next.Journal = journal;
            next.Label = "next";
        });
        rt.Scenes.LoadScene("S");
        int frames = 0;
        do
        {
            rt.Frame(1 / 60.0);
            frames++;
        }
        while (rt.Scenes.IsLoading);
        return (journal, frames);
    }

    private static readonly string[] Parts =
    {
        "part step 0", "part0.Awake", "part0.OnEnable",
        "part step 1", "part1.Awake", "part1.OnEnable", "inner step 0", "inner step 1",
        "part step 2", "part2.Awake", "part2.OnEnable",
    };

    [Fact]
    public void ASpreadLoadRunsTheStepsAfterTheirRootAndBeforeTheNextOneFrameEach()
    {
        var (journal, frames) = Load(spread: true);
        var expected = new[] { "builder.Awake", "first.after.Awake", "first.after.OnEnable" }
            .Concat(Parts).Concat(new[] { "next.Awake", "next.OnEnable" });
        Assert.Equal(expected, journal.Where(j => !j.EndsWith("Start", StringComparison.Ordinal) && !j.EndsWith("Update", StringComparison.Ordinal)).Take(16));
        // build, teardown, two roots, three held steps (the nested one runs inside its step), the listeners
        Assert.True(frames >= 7, $"{frames} frames");
    }

    [Fact]
    public void ALoadAtOnceAndAnObjectMadeDuringPlayBuildInPlace()
    {
        var (journal, frames) = Load(spread: false);
        var expected = new[] { "builder.Awake" }.Concat(Parts)
            .Concat(new[] { "first.after.Awake", "first.after.OnEnable", "next.Awake", "next.OnEnable" });
        Assert.Equal(expected, journal.Take(16));
        Assert.Equal(1, frames);

        var played = new List<string>();
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        rt.Scenes.SpreadLoads = true;
        rt.Scenes.Register("Empty", _ => { });
        rt.Scenes.LoadScene("Empty");
        while (rt.Time.FrameCount < 2 || rt.Scenes.IsLoading) rt.Frame(1 / 60.0);
        var made = new GameObject("made");
        made.SetActive(false);
        made.AddComponent<StepBuilder>().Journal = played;
        made.SetActive(true);
        Assert.Equal(new[] { "builder.Awake" }.Concat(Parts), played);
    }

    [Fact]
    public void AFaultInAStepIsReportedAndOnlyThatBuildingStops()
    {
        var (journal, _) = Load(spread: true, failThird: true);
        Assert.Contains("logged bad part", journal);
        Assert.DoesNotContain("part2.Awake", journal);
        Assert.Contains("next.OnEnable", journal);
        Assert.True(journal.IndexOf("logged bad part") < journal.IndexOf("next.Awake"));
    }
}
