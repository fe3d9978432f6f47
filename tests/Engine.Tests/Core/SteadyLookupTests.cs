/*
 * Compares the single-result look-up FindObjectOfType with the first entry of FindObjectsOfType,
 * which serves as the reference answer, on a hand-built scene and then after each of many random
 * changes. Two further tests cover action reads and switching objects on and off. The allocation
 * checks share one pattern: run the operation once outside the measurement, then repeat it under
 * Allocations.LeastOf and expect zero. The objects live in the scene of the engine held by the
 * class.
 */
namespace Engine.Tests.Core;

/// <summary>Look-ups game code makes every frame or step: same answers as before, and nothing allocated.</summary>
public sealed class SteadyLookupTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own engine and scene, and
    /// Dispose ends it.
    /// </summary>
    private readonly TestEngine engine = new();
    public void Dispose() => engine.Dispose();

    private interface IFlow { }
    private sealed class Flow : Component, IFlow { }
    private sealed class Marker : Component { }
    private sealed class Hidden : Component { }

    [Fact]
    public void FindingTheFirstComponentFollowsTheListOrderAndAllocatesNothing()
    {
        var a = new GameObject("a");
        // The match sits two levels below the first root, so finding it takes a walk down the
        // hierarchy and not just a look at the roots.
        var deep = new GameObject("deep", new GameObject("mid", a.Transform).Transform);
        var off = new GameObject("off");
        off.AddComponent<Flow>();
        var hidden = off.AddComponent<Hidden>();
        off.SetActive(false);
        var disabled = new GameObject("disabled").AddComponent<Flow>();
        disabled.Enabled = false;
        var live = deep.AddComponent<Flow>();
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var keptMarker = kept.AddComponent<Marker>();
        // Fillers make the scene large enough that a look-up which builds a list would show up in
        // the allocation count.
        for (int i = 0; i < 200; i++) new GameObject($"filler{i}", a.Transform);
        engine.Frames(1);

        // The list version defines the right answer, with and without inactive objects; both may
        // be null, which Assert.Same accepts.
        foreach (var inactive in new[] { false, true })
        {
            Assert.Same(EngineObject.FindObjectsOfType<IFlow>(inactive).FirstOrDefault(), EngineObject.FindObjectOfType<IFlow>(inactive));
            Assert.Same(EngineObject.FindObjectsOfType<Marker>(inactive).FirstOrDefault(), EngineObject.FindObjectOfType<Marker>(inactive));
            Assert.Same(EngineObject.FindObjectsOfType<Flow>(inactive).FirstOrDefault(), EngineObject.FindObjectOfType<Flow>(inactive));
        }
        Assert.Same(live, EngineObject.FindObjectOfType<IFlow>());                 // deep in the first root, the others are off
        Assert.Null(EngineObject.FindObjectOfType<Hidden>());
        Assert.Same(hidden, EngineObject.FindObjectOfType<Hidden>(includeInactive: true));
        Assert.Same(keptMarker, EngineObject.FindObjectOfType<Marker>());          // the persistent scene comes after the active one
        Assert.Null(EngineObject.FindObjectOfType<Camera>());

        // One call ahead of the measurement keeps first-use costs out of it.
        EngineObject.FindObjectOfType<IFlow>(true);
        long least = Allocations.LeastOf(3, () => { for (int i = 0; i < 100; i++) EngineObject.FindObjectOfType<IFlow>(true); });
        Assert.Equal(0, least);
    }

    [Fact]
    public void TheRememberedFirstComponentFollowsEveryChangeToTheScene()
    {
        // a warm look-up after each of many random changes must give what a fresh walk gives
        var rng = new Random(23);
        var objects = new List<GameObject>();
        var components = new List<Component>();
        Component Add(GameObject go)
        {
            Component c = rng.Next(3) switch { 0 => go.AddComponent<Flow>(), 1 => go.AddComponent<Marker>(), _ => go.AddComponent<Hidden>() };
            components.Add(c);
            return c;
        }
        GameObject Any() => objects[rng.Next(objects.Count)];
        // Asks for each type both ways. Besides checking, it leaves every look-up warm, so the
        // next change meets a remembered answer that it may have made wrong. Assert.True is used
        // in place of Assert.Same to carry the message.
        void Check(string after)
        {
            foreach (var inactive in new[] { false, true })
            {
                Assert.True(EngineObject.FindObjectsOfType<IFlow>(inactive).FirstOrDefault() == EngineObject.FindObjectOfType<IFlow>(inactive), after);
                Assert.True(EngineObject.FindObjectsOfType<Marker>(inactive).FirstOrDefault() == EngineObject.FindObjectOfType<Marker>(inactive), after);
                Assert.True(EngineObject.FindObjectsOfType<Hidden>(inactive).FirstOrDefault() == EngineObject.FindObjectOfType<Hidden>(inactive), after);
            }
        }

        int found = 0;
        for (int step = 0; step < 1500; step++)
        {
            // Destroying a parent or loading a scene can take tracked objects with it, so dead
            // entries are dropped before anything is picked.
            objects.RemoveAll(o => o.IsDestroyed);
            components.RemoveAll(c => c.IsDestroyed);
            // Adds one object a step while fewer than four are left. Even from zero this leaves
            // one, which Any needs, since it cannot pick from an empty list.
            if (objects.Count < 4) { var fresh = new GameObject($"o{step}"); objects.Add(fresh); Add(fresh); }
            Check($"before step {step}");
            string what;
            switch (rng.Next(11))
            {
                case 0:
                    var made = new GameObject($"o{step}", rng.Next(2) == 0 ? null : Any().Transform);
                    objects.Add(made);
                    if (rng.Next(2) == 0) Add(made);
                    what = "a new object"; break;
                case 1: Add(Any()); what = "a component added"; break;
                case 2: var t = Any(); t.SetActive(!t.ActiveSelf); what = "an object switched"; break;
                case 3:
                    // This break leaves the switch, so the step goes on to its check without a
                    // change.
                    if (components.Count == 0) { what = "nothing"; break; }
                    var c = components[rng.Next(components.Count)]; c.Enabled = !c.Enabled; what = "a component switched"; break;
                case 4:
                    if (components.Count > 0) EngineObject.Destroy(components[rng.Next(components.Count)]);
                    // The frame carries out the destroy, so the check sees the scene without the
                    // component.
                    engine.Frames(1); what = "a component destroyed"; break;
                case 5: EngineObject.Destroy(Any()); engine.Frames(1); what = "an object destroyed"; break;
                case 6:
                    var child = Any(); var parent = rng.Next(3) == 0 ? null : Any();
                    bool loop = false;
                    // Walks from the new parent up to its root and refuses the move if it meets
                    // the child. With B under A, moving A under B visits B, then A, and is
                    // skipped; picking the same object for both is caught at the first visit. A
                    // null parent skips the walk and makes the child a root.
                    for (var p = parent?.Transform; p is not null; p = p.Parent) loop |= p == child.Transform;
                    if (!loop) child.Transform.SetParent(parent?.Transform);
                    what = "an object moved"; break;
                case 7:
                    // Prefers an object with siblings, since re-ordering an only child changes
                    // nothing. The index is either the front or a value far beyond the end.
                    var sibling = objects.Find(o => o.Transform.Parent is { ChildCount: > 1 }) ?? Any();
                    sibling.Transform.SetSiblingIndex(rng.Next(2) == 0 ? 0 : int.MaxValue);
                    what = "an object re-ordered"; break;
                case 8:
                    var copy = EngineObject.Instantiate(Any());
                    objects.Add(copy);
                    // Only the copy and its own components are tracked; children copied along with
                    // it stay in the scene but are never picked directly.
                    components.AddRange(copy.Components);
                    what = "a copy spawned"; break;
                case 9: EngineObject.DontDestroyOnLoad(Any()); what = "an object kept"; break;
                default:
                    // One roll in eleven lands here and one in eight of those reloads, so about 17
                    // of the 1500 steps load the scene again. The others just let a frame pass.
                    if (rng.Next(8) == 0) { engine.Runtime.Scenes.LoadScene("Test"); engine.Frames(1); what = "the scene loaded again"; }
                    else { engine.Frames(1); what = "a frame"; }
                    break;
            }
            Check($"after {what} at step {step}");
            if (EngineObject.FindObjectOfType<Marker>() is not null) found++;
        }
        // Guards the test itself: if Marker were found at nearly every step or hardly ever, the
        // comparisons would prove little.
        Assert.InRange(found, 300, 1400); // the changes kept the answer moving between something and nothing
    }

    [Fact]
    public void ActionsReadTheirKeysAndPadButtonWithoutAllocating()
    {
        var input = engine.Runtime.Input;
        input.SetKey(KeyCode.Escape, true);
        // Key changes are read after a frame, so each one is followed by a frame before the action
        // is asked.
        engine.Frames(1);
        Assert.True(input.GetAction("pause"));
        Assert.True(input.GetActionDown("pause"));
        input.SetKey(KeyCode.Escape, false);
        engine.Frames(1);
        Assert.True(input.GetActionUp("pause"));
        Assert.False(input.GetAction("pause"));
        input.SetPadButton(PadButton.Start, true);                                 // the pad button counts as well
        engine.Frames(1);
        Assert.True(input.GetAction("pause"));

        long least = Allocations.LeastOf(3, () =>
        {
            // The pad button is still held, and the three calls have already run once above,
            // outside the measurement.
            for (int i = 0; i < 100; i++) { input.GetAction("pause"); input.GetActionDown("pause"); input.GetActionUp("pause"); }
        });
        Assert.Equal(0, least);
    }

    [Fact]
    public void SwitchingObjectsOnAndOffEveryFrameAllocatesNothing()
    {
        var blink = new GameObject("blink");
        blink.AddComponent<Marker>();
        for (int i = 0; i < 4; i++) new GameObject($"child{i}", blink.Transform).AddComponent<Marker>();
        // One switch off and on before measuring takes the first-use costs.
        blink.SetActive(false);
        blink.SetActive(true);
        long least = Allocations.LeastOf(3, () => { for (int i = 0; i < 50; i++) { blink.SetActive(false); blink.SetActive(true); } });
        Assert.Equal(0, least);
        // Each round ends with the object switched on, so the parent's marker and the four below
        // it must all be active again.
        Assert.True(blink.GetComponentsInChildren<Marker>().All(m => m.IsActiveAndEnabled));
    }
}
