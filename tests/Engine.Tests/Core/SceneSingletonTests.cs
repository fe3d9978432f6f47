/*
 * Drives SceneSingleton through a small component whose static property forwards to Get and Set
 * and whose Awake calls Claim. The tests build scenes of labelled managers, then replace, destroy
 * or persist them and read the property again. What it returns depends on the current Runtime, so
 * the test with two engines calls MakeCurrent before it reads from the other one.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>One published instance per engine, only while it is live in the running scene or the persistent one.</summary>
public class SceneSingletonTests
{
    private sealed class Manager : Component
    {
        public static Manager? Instance { get => SceneSingleton.Get<Manager>(); set => SceneSingleton.Set(value); }
        public string Label = "";
        protected internal override void Awake() => SceneSingleton.Claim(this);
    }

    private static SceneBuilder With(params string[] labels) => _ =>
    {
        foreach (var l in labels) new GameObject("Manager " + l).AddComponent<Manager>().Label = l;
    };

    [Fact]
    public void TwoEnginesSideBySideEachSeeTheirOwnAndTheFirstAwakeKeepsIt()
    {
        using var a = new TestEngine(With("a1", "a2"));
        using var b = new TestEngine(With("b"));
        b.Runtime.MakeCurrent();
        Assert.Equal("b", Manager.Instance!.Label);
        a.Runtime.MakeCurrent();
        // Both managers claimed in Awake, a1 first; a claim does not displace an instance that is
        // already live.
        Assert.Equal("a1", Manager.Instance!.Label);

        // a later publish wins over a claim; null clears
        var a2 = EngineObject.FindObjectsOfType<Manager>().Single(m => m.Label == "a2");
        Manager.Instance = a2;
        Assert.Same(a2, Manager.Instance);
        Manager.Instance = null;
        Assert.Null(Manager.Instance);
        b.Runtime.MakeCurrent();
        Assert.Equal("b", Manager.Instance!.Label);
    }

    [Fact]
    public void ADestroyedOrUnloadedInstanceIsGoneAndAPersistentOneStays()
    {
        using var e = new TestEngine(With("first"));
        var first = Manager.Instance!;
        EngineObject.Destroy(first.GameObject);
        // The destroy is given a frame to take effect before the slot is read.
        e.Frames(1);
        Assert.Null(Manager.Instance);

        e.Runtime.Scenes.Register("Next", With("kept"));
        e.Runtime.Scenes.LoadScene("Next");
        e.Frames(1);
        var kept = Manager.Instance!;
        Assert.Equal("kept", kept.Label);
        // Must come before the next load, which would otherwise take the manager away with its
        // scene.
        EngineObject.DontDestroyOnLoad(kept.GameObject);

        e.Runtime.Scenes.Register("Empty", _ => { });
        e.Runtime.Scenes.LoadScene("Empty");
        e.Frames(1);
        Assert.Same(kept, Manager.Instance);
        Assert.True(SceneSingleton.IsLive(kept));
    }

    [Fact]
    public void AnInstanceOfAnotherSceneOrNoEngineIsNotLive()
    {
        Assert.False(SceneSingleton.IsLive(null));
        using var e = new TestEngine(With("a"));
        var a = Manager.Instance!;
        e.Runtime.Scenes.Register("Other", _ => { });
        e.Runtime.Scenes.LoadScene("Other");
        e.Frames(1);
        // The reference itself is still non-null here; it is the scene change that ends its life
        // as an instance.
        Assert.False(SceneSingleton.IsLive(a));
        Assert.Null(Manager.Instance);
    }
}
