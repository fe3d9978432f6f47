/*
 * Checks that systems and components can be added, disabled and removed from inside any listed
 * stage of a frame. HookSystem and HookComponent each hold an action and run it when the hook
 * named in Hook comes round; CountingSystem and Recorder then show which calls the newcomers and
 * the removed ones got. The theory runs one change through each stage, and the two facts pin down
 * the exact frame order for an added and a removed system.
 */
using System.Collections;
using Engine;
using Game.Tests.Testing;

namespace Engine.Tests.Core;

/// <summary>
/// Every stage of the frame may install systems and add or remove components while it runs; the stage
/// finishes and the newcomers join from the next stage, as docs/architecture.md ("One frame") says.
/// </summary>
public class FrameChangeTests
{
    /// <summary>Counts its hooks, to see when a system installed mid-frame starts taking part.</summary>
    private sealed class CountingSystem : EngineSystem
    {
        public readonly List<string> Calls = new();
        public override void EarlyUpdate() => Calls.Add("Early");
        public override void FixedStep(float dt) => Calls.Add("Fixed");
        public override void Update() => Calls.Add("Update");
        public override void LateUpdate() => Calls.Add("Late");
        public override void EndOfFrame() => Calls.Add("End");
    }

    /// <summary>Runs an action from one chosen system hook.</summary>
    private sealed class HookSystem : EngineSystem
    {
        public string Hook = "";
        public Action? Act;
        /// <summary>
        /// Act is cleared before it is invoked, so the action runs once even if it leads back into
        /// the same hook.
        /// </summary>
        private void Fire(string hook) { if (hook == Hook) { var a = Act; Act = null; a?.Invoke(); } }
        public override void EarlyUpdate() => Fire("system.EarlyUpdate");
        public override void FixedStep(float dt) => Fire("system.FixedStep");
        public override void Update() => Fire("system.Update");
        public override void LateUpdate() => Fire("system.LateUpdate");
        public override void EndOfFrame() => Fire("system.EndOfFrame");
        public override void OnObjectDestroyed(GameObject go) => Fire("system.OnObjectDestroyed");
    }

    /// <summary>Runs an action from one chosen component hook (once).</summary>
    private sealed class HookComponent : Component
    {
        public string Hook = "";
        public Action? Act;
        private void Fire(string hook) { if (hook == Hook) { var a = Act; Act = null; a?.Invoke(); } }
        protected internal override void Start() => Fire("Start");
        protected internal override void Update() => Fire("Update");
        protected internal override void FixedUpdate() => Fire("FixedUpdate");
        protected internal override void LateUpdate() => Fire("LateUpdate");
        protected internal override void OnDestroy() => Fire("OnDestroy");
        /// <summary>
        /// Called by name through Invoke, so the test can make a change from within a delayed call.
        /// </summary>
        public void Delayed() => Fire("Invoke");
        /// <summary>
        /// The first yield matters: a routine runs up to it inside StartCoroutine, and the change
        /// has to happen when the frame resumes the routine.
        /// </summary>
        public IEnumerator Routine() { yield return null; Fire("Routine"); }
    }

    /// <summary>
    /// These strings must match the ones passed to Fire, or the action would not run and the test
    /// would fail on a null added. SceneLoaded has no Fire; the test subscribes to the event for
    /// it.
    /// </summary>
    public static TheoryData<string> Stages => new()
    {
        "Start", "FixedUpdate", "Update", "LateUpdate", "Invoke", "Routine", "OnDestroy",
        "system.EarlyUpdate", "system.FixedStep", "system.Update", "system.LateUpdate", "system.EndOfFrame",
        "system.OnObjectDestroyed", "SceneLoaded",
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void AStageMayInstallSystemsAndAddOrRemoveComponents(string stage)
    {
        var journal = new List<string>();
        HookComponent? hook = null;
        Recorder? victim = null;
        // Errors thrown in component hooks come out of Frame and fail the test instead of only
        // being logged.
        var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        using var _ = rt;
        // Installed without an action, so its hooks do nothing during the load frame; Act is set
        // later.
        var hooks = rt.AddSystem(new HookSystem { Hook = stage });
        rt.Scenes.Register("A", _ =>
        {
            var host = new GameObject("host");
            hook = host.AddComponent<HookComponent>();
            hook.Hook = stage;
            // filler so the phase lists hold more than one entry and removal punches a hole mid-walk
            for (int i = 0; i < 3; i++) new GameObject("filler" + i).AddComponent<Recorder>();
            var v = new GameObject("victim");
            victim = v.AddComponent<Recorder>();
            victim.Journal = journal; victim.Label = "victim";
            new GameObject("doomed").AddComponent<Recorder>();
        });
        rt.Scenes.LoadScene("A");
        // The load takes place in this frame, and the builder fills in hook and victim, which the
        // code below needs.
        rt.Frame(0);

        CountingSystem? added = null;
        long addedAtFrame = -1;
        Recorder? newcomer = null;
        // Makes all the changes in one go from within the stage: two systems and an object are
        // added, a component is disabled and the hook system is removed, possibly while its own
        // hook is running.
        void Change()
        {
            addedAtFrame = rt.Time.FrameCount;
            added = rt.AddSystem(new CountingSystem());
            rt.AddSystem(new CountingSystem()); // a second one, to make the list grow twice in one stage
            var go = new GameObject("newcomer");
            newcomer = go.AddComponent<Recorder>();
            newcomer.Journal = journal; newcomer.Label = "new";
            victim!.Enabled = false;
            rt.RemoveSystem(hooks);
        }
        // Both get the action, but Fire compares names, so for a given stage at most one of them
        // runs it.
        hook!.Act = Change;
        hooks.Act = Change;
        // The check on added keeps the change to a single run if the event is raised again.
        if (stage == "SceneLoaded") rt.Scenes.SceneLoaded += _ => { if (added is null) Change(); };
        if (stage == "Invoke") hook.Invoke(nameof(HookComponent.Delayed), 0.05f);
        if (stage == "Routine") hook.StartCoroutine(hook.Routine());
        // Destroying the host serves both stages: its component gets OnDestroy and the systems get
        // OnObjectDestroyed.
        if (stage is "OnDestroy" or "system.OnObjectDestroyed") EngineObject.Destroy(hook.gameObject);
        if (stage == "SceneLoaded") rt.Scenes.LoadScene("A");
        // Cleared last, so the journal holds just what the ten frames below bring about.
        journal.Clear();

        // A frame of 0.02 s is one physics step, so a full frame gives exactly the five calls
        // compared below. Ten of them also leave room for the 0.05 s delayed call and for the
        // scene load.
        rt.Frames(10, 0.02);

        Assert.NotNull(added);
        Assert.True(addedAtFrame > 0);
        // the new system runs every hook of the following frames, and the newcomer gets its calls
        Assert.Equal(new[] { "Early", "Fixed", "Update", "Late", "End" }, added!.Calls.TakeLast(5));
        Assert.Contains("new.Start", journal);
        Assert.Contains("new.Update", journal);
        Assert.Contains("new.LateUpdate", journal);
        // the disabled one gets nothing after OnDisable
        int off = journal.LastIndexOf("victim.OnDisable");
        Assert.True(off >= 0, string.Join(", ", journal));
        // After being disabled the component may still see its OnDestroy, but no other call.
        Assert.DoesNotContain(journal.Skip(off + 1), l => l.StartsWith("victim.", StringComparison.Ordinal) && l != "victim.OnDestroy");
        Assert.DoesNotContain(hooks, rt.Systems);
    }

    [Fact]
    public void ASystemInstalledDuringUpdateFirstRunsInLateUpdateOfTheSameFrame()
    {
        using var e = new TestEngine();
        var rt = e.Runtime;
        var hooks = rt.AddSystem(new HookSystem { Hook = "system.Update" });
        CountingSystem? added = null;
        hooks.Act = () => added = rt.AddSystem(new CountingSystem());
        rt.Frame(0.02);
        // Early, Fixed and Update are missing: the Update pass was already under way when the
        // system was added, so it joins at the next stage.
        Assert.Equal(new[] { "Late", "End" }, added!.Calls);
    }

    [Fact]
    public void ASystemRemovedByAnEarlierOneInTheSameHookIsSkipped()
    {
        using var e = new TestEngine();
        var rt = e.Runtime;
        var first = rt.AddSystem(new HookSystem { Hook = "system.Update" });
        // Added after first, so its turn in a hook comes later and it can be removed before that
        // turn.
        var second = rt.AddSystem(new CountingSystem());
        first.Act = () => rt.RemoveSystem(second);
        rt.Frame(0.02);
        // It had its first two hooks of this frame; the removal during Update costs it that Update
        // and the rest.
        Assert.Equal(new[] { "Early", "Fixed" }, second.Calls);
    }
}
