/*
 * Checks the order and timing of what happens to objects over frames: waking, starting, updating,
 * delayed calls, coroutines, destruction, copying of templates, scene loads and physics steps.
 * Most tests build a TestEngine, whose active scene is called "Test", add objects and step time by
 * hand; e.Frames(n) advances by sixtieths of a second, while Runtime.Frame takes any length.
 * Recorder components write their hooks to a journal, which is compared with the expected order
 * and cleared between phases.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void SceneLoadRunsAwakeEnableThenStartBeforeFirstUpdateInFrameOrder()
    {
        var journal = new List<string>();
        using var e = new TestEngine(_ =>
        {
            var go = new GameObject("a");
            var r = go.AddComponent<Recorder>();
            r.Journal = journal; r.Label = "a";
        });
        // Waking comes after the builder has returned, which is why a journal assigned after
        // AddComponent still catches Awake. Start waits for the first frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);
        journal.Clear();
        e.Runtime.Frame(0.02); // exactly one physics step
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, journal);
    }

    [Fact]
    public void InactiveObjectsAndDisabledComponentsGetNoCalls()
    {
        var journal = new List<string>();
        Recorder? r = null;
        GameObject? go = null;
        using var e = new TestEngine(_ =>
        {
            go = new GameObject("a");
            // Deactivated before the component is added, so adding it wakes nothing.
            go.SetActive(false);
            r = go.AddComponent<Recorder>();
            r.Journal = journal; r.Label = "a";
        });
        e.Frames(3);
        Assert.Empty(journal);

        go!.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);
        journal.Clear();
        // Disabled before any frame has run while active, so Start is still owed and comes once it
        // is enabled again.
        r!.Enabled = false;
        Assert.Equal(new[] { "a.OnDisable" }, journal);
        journal.Clear();
        e.Frames(3);
        Assert.Empty(journal); // never started, never updated while disabled
        r.Enabled = true;
        e.Runtime.Frame(1.0 / 60);
        // FixedUpdate is filtered out because a sixtieth of a second is shorter than the 0.02 s
        // step, so whether this frame holds one depends on time left over.
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, journal.Where(j => !j.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void DestroyTakesEffectAtEndOfFrame()
    {
        var journal = new List<string>();
        using var e = new TestEngine();
        var go = new GameObject("victim");
        var r = go.AddComponent<Recorder>();
        r.Journal = journal; r.Label = "v";
        e.Frames(1);
        EngineObject.Destroy(go);
        // The variable keeps its reference throughout. Comparing with == null turns true once the
        // object is destroyed, so this must stay an == and not become a pattern match.
        Assert.False(go == null);             // still there until the frame ends
        Assert.NotNull(GameObject.Find("victim"));
        e.Frames(1);
        Assert.True(go == null);
        Assert.Null(GameObject.Find("victim"));
        // Read from the end of the journal because the victim still gets its normal calls in the
        // frame that destroys it.
        Assert.Equal("v.OnDestroy", journal[^1]);
        Assert.Equal("v.OnDisable", journal[^2]);
    }

    [Fact]
    public void DelayedDestroyWaitsGameTime()
    {
        using var e = new TestEngine();
        var go = new GameObject("later");
        EngineObject.Destroy(go, 0.5f);
        // 20 frames are 0.33 s, before the 0.5 s are up; the next 15 bring it to 0.58 s.
        e.Frames(20);
        Assert.False(go == null);
        e.Frames(15);
        Assert.True(go == null);
    }

    private sealed class Invoker : Component
    {
        public int Calls;
        public int Ticks;
        /// <summary>
        /// Found by its name in a string, so renaming it means changing the strings in the test
        /// too.
        /// </summary>
        private void Ping() => Calls++;
        private void Tick() => Ticks++;
    }

    [Fact]
    public void DelayedCallsRunOnTimeAndCancelByName()
    {
        using var e = new TestEngine();
        var inv = new GameObject("i").AddComponent<Invoker>();
        e.Frames(1);
        inv.Invoke("Ping", 0.5f);
        inv.InvokeRepeating("Tick", 0.1f, 0.1f);
        Assert.True(inv.IsInvoking("Ping"));
        e.Frames(29); // 0.483 s
        Assert.Equal(0, inv.Calls);
        // 31 frames are 0.517 s, past the 0.5 s delay.
        e.Frames(2);
        Assert.Equal(1, inv.Calls);
        Assert.False(inv.IsInvoking("Ping"));
        // Ticks fall due at 0.1, 0.2, 0.3, 0.4 and 0.5 s; the last is so close that rounding of
        // the summed frame times may push it out, hence 4 or 5.
        Assert.InRange(inv.Ticks, 4, 5);

        inv.Invoke("Ping", 0.2f);
        inv.CancelInvoke("Ping");
        Assert.False(inv.IsInvoking("Ping"));
        Assert.True(inv.IsInvoking("Tick"));
        // A full second, well beyond the cancelled 0.2 s, so a Ping that had survived would show
        // as a second call.
        e.Frames(60);
        Assert.Equal(1, inv.Calls);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator Game() { Log.Add("game-start"); yield return new WaitForSeconds(1f); Log.Add("game-end"); }
        public IEnumerator Real() { Log.Add("real-start"); yield return new WaitForSecondsRealtime(1f); Log.Add("real-end"); }
        public IEnumerator Nested()
        {
            // Yielding the started routine holds this one until the inner one has finished.
            yield return StartCoroutine(Game());
            Log.Add("after-nested");
        }
    }

    [Fact]
    public void GameTimeWaitsFreezeAtTimeScaleZeroWhileRealTimeWaitsRun()
    {
        using var e = new TestEngine();
        var w = new GameObject("w").AddComponent<Waiter>();
        e.Frames(1);
        w.StartCoroutine(w.Game());
        w.StartCoroutine(w.Real());
        Assert.Equal(new[] { "game-start", "real-start" }, w.Log); // synchronous to the first yield
        e.Runtime.Time.TimeScale = 0f;
        // Two seconds of real time: enough for the one-second real wait, while the game-time wait
        // gets nothing.
        e.Frames(120);
        Assert.DoesNotContain("game-end", w.Log);
        Assert.Contains("real-end", w.Log);
        e.Runtime.Time.TimeScale = 1f;
        // One frame more than a second, so that rounding cannot leave the wait just short.
        e.Frames(61);
        Assert.Contains("game-end", w.Log);
    }

    [Fact]
    public void RoutinesStopWithTheirObjectAndCanNest()
    {
        using var e = new TestEngine();
        var w = new GameObject("w").AddComponent<Waiter>();
        e.Frames(1);
        w.StartCoroutine(w.Nested());
        e.Frames(70);
        Assert.Equal(new[] { "game-start", "game-end", "after-nested" }, w.Log);

        w.Log.Clear();
        w.StartCoroutine(w.Game());
        // Deactivating the object ends its routines, and activating it again does not resume them,
        // so game-end must not appear.
        w.GameObject.SetActive(false);
        w.GameObject.SetActive(true);
        e.Frames(70);
        Assert.Equal(new[] { "game-start" }, w.Log);
    }

    /// <summary>
    /// Each field stands for one kind of state a copy has to handle: a plain value, a reference
    /// inside the tree, one to itself, a list, and an object outside the tree.
    /// </summary>
    private sealed class Holder : Component
    {
        public int Counter;
        public GameObject? Child;
        public Holder? Self;
        public List<int> Values = new();
        public GameObject? Outside;
    }

    [Fact]
    public void TemplateCopiesHaveIndependentStateAndRemappedReferences()
    {
        using var e = new TestEngine();
        var outside = new GameObject("outside");
        var template = e.Runtime.Scenes.BuildTemplate(() =>
        {
            var root = new GameObject("tpl");
            var child = new GameObject("kid", root.Transform);
            var h = root.AddComponent<Holder>();
            h.Counter = 5; h.Child = child; h.Self = h; h.Values.Add(1); h.Outside = outside;
            return root;
        });
        var copy = EngineObject.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        var th = template.GetComponent<Holder>()!;
        Assert.Equal("tpl(Clone)", copy.Name);
        Assert.Equal(5, ch.Counter);
        // References into the template's own tree must point at the matching objects of the copy,
        // while the one to an outside object is kept as it is.
        Assert.Same(copy.Transform.Find("kid")!.GameObject, ch.Child);
        Assert.Same(ch, ch.Self);
        Assert.Same(outside, ch.Outside);
        // Changing the copy shows that the list was duplicated too; a shared list would give the
        // template two values.
        ch.Counter = 9; ch.Values.Add(2);
        Assert.Equal(5, th.Counter);
        Assert.Single(th.Values);
        Assert.False(th.awakened); // templates never get lifecycle calls
        Assert.True(ch.awakened);
    }

    [Fact]
    public void BackgroundLoadKeepsCurrentSceneRunningUntilActivation()
    {
        using var e = new TestEngine();
        var journal = new List<string>();
        e.Runtime.Scenes.Register("Next", _ =>
        {
            var r = new GameObject("n").AddComponent<Recorder>();
            r.Journal = journal; r.Label = "n";
        });
        var old = new GameObject("old").AddComponent<Recorder>();
        var oldJournal = new List<string>();
        old.Journal = oldJournal; old.Label = "o";
        var op = e.Runtime.Scenes.LoadSceneAsync("Next")!;
        // Holds the switch back, so the old scene goes on updating and progress stops at 0.9 until
        // this is set to true.
        op.AllowSceneActivation = false;
        e.Frames(10);
        Assert.Equal("Test", e.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(0.9f, op.Progress);
        // The new scene's objects must not wake before activation, even if they have been built.
        Assert.Empty(journal);
        Assert.Contains("o.Update", oldJournal);
        op.AllowSceneActivation = true;
        e.Frames(1);
        Assert.Equal("Next", e.Runtime.Scenes.ActiveScene.Name);
        Assert.True(op.IsDone);
        // Activation destroys the objects of the old scene.
        Assert.True(old == null);
        Assert.Equal(new[] { "n.Awake", "n.OnEnable" }, journal);
    }

    [Fact]
    public void UnknownSceneIsAClearErrorAndTheSceneKeepsRunning()
    {
        using var e = new TestEngine();
        // An unknown name or index gives false and leaves the active scene in place.
        Assert.False(e.Runtime.Scenes.LoadScene("Nowhere"));
        Assert.False(e.Runtime.Scenes.LoadScene(42));
        e.Frames(1);
        Assert.Equal("Test", e.Runtime.Scenes.ActiveScene.Name);
        Assert.Contains(e.Runtime.Log.Lines, l => l.Contains("'Nowhere'") && l.Contains("not in the build list"));
    }

    [Fact]
    public void SurvivorsOutliveSceneLoads()
    {
        using var e = new TestEngine();
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var gone = new GameObject("gone");
        // Loading the scene that is already active still replaces its objects; the change comes
        // with the next frame.
        e.Runtime.Scenes.LoadScene("Test");
        e.Frames(1);
        Assert.False(keeper == null);
        Assert.True(gone == null);
        Assert.Same(keeper, GameObject.Find("keeper"));
    }

    [Fact]
    public void FixedStepsFollowGameTimeWithCappedCatchUp()
    {
        using var e = new TestEngine();
        long before = e.Runtime.Time.FixedStepCount;
        e.Frames(60); // one second
        // 60 frames of 1/60 s at 0.02 s a step make 50 steps.
        Assert.Equal(50, e.Runtime.Time.FixedStepCount - before);
        before = e.Runtime.Time.FixedStepCount;
        e.Runtime.Frame(5.0); // a long stall is not replayed in full
        // Five seconds would be 250 steps; the cap keeps one slow frame from causing a run of
        // physics work that makes the next one slow as well.
        Assert.InRange(e.Runtime.Time.FixedStepCount - before, 1, 17);
        e.Runtime.Time.TimeScale = 0;
        before = e.Runtime.Time.FixedStepCount;
        // At time scale zero no game time passes, so no step falls due.
        e.Frames(30);
        Assert.Equal(before, e.Runtime.Time.FixedStepCount);
    }

    [Fact]
    public void TheFrameAfterASceneLoadRunsNoCatchUpSteps()
    {
        using var e = new TestEngine();
        e.Runtime.Scenes.Register("Slow", _ => new GameObject("built"));
        e.Frames(5);
        e.Runtime.Scenes.LoadScene("Slow");
        e.Frames(1);
        Assert.True(e.Runtime.LastTimings.SceneLoad);

        // the load took a second of real time: the new scene's first frame is an ordinary one
        long before = e.Runtime.Time.FixedStepCount;
        // Uncapped, a second would be 50 steps. After a load the frame's time is held to one fixed
        // step, so there is at most one.
        e.Runtime.Frame(1.0);
        Assert.InRange(e.Runtime.Time.FixedStepCount - before, 0, 1);
        Assert.True(e.Runtime.Time.UnscaledDeltaTime <= e.Runtime.Time.FixedDeltaTime + 1e-6f);
        Assert.False(e.Runtime.LastTimings.SceneLoad);
        // so is the next one, which drew the new scene for the first time
        before = e.Runtime.Time.FixedStepCount;
        e.Runtime.Frame(1.0);
        Assert.InRange(e.Runtime.Time.FixedStepCount - before, 0, 1);

        // a stall later on is caught up as before, up to the cap
        before = e.Runtime.Time.FixedStepCount;
        e.Runtime.Frame(1.0);
        // The ordinary cap applies again: 16 steps, not the 50 that a second would ask for.
        Assert.Equal(16, e.Runtime.Time.FixedStepCount - before);

        // a background scene built at the end of a frame counts as a load too
        var op = e.Runtime.Scenes.LoadSceneAsync("Slow")!;
        // Activation is held back, which shows that building the scene is enough to mark the frame
        // as a load.
        op.AllowSceneActivation = false;
        e.Frames(1);
        Assert.True(e.Runtime.LastTimings.SceneLoad);
        before = e.Runtime.Time.FixedStepCount;
        e.Runtime.Frame(1.0);
        e.Runtime.Frame(1.0);
        // Covers both frames after the build, each allowed at most one step.
        Assert.InRange(e.Runtime.Time.FixedStepCount - before, 0, 2);
    }
}
