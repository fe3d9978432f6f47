/*
 * Checks two pools: ObjectPool for plain objects and GameObjectPool for copies of a template. The
 * first is driven through callbacks that record what happens to each Part. The second needs a
 * Runtime, and a Counter component on the template shows when copies wake, switch on and switch
 * off. The two differ in reuse order and in how they answer a repeated release, so expectations
 * cannot be carried from one to the other.
 */
using static Engine.Tests.Motion.Headless;

namespace Engine.Tests.Motion;

public class PoolTests
{
    private sealed class Part
    {
        public int Id;
        public bool Out;
    }

    private sealed class Counter : Component
    {
        public int Awakes, Enables, Disables;
        protected internal override void Awake() => Awakes++;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
    }

    [Fact]
    public void ObjectPoolReusesReleasedObjectsAndDiscardsBeyondItsSize()
    {
        // Numbers the parts as they are made, so the tests can tell a reused part from a new one.
        int made = 0;
        var destroyed = new List<int>();
        var pool = new ObjectPool<Part>(
            () => new Part { Id = ++made },
            onGet: p => p.Out = true,
            onRelease: p => p.Out = false,
            onDestroy: p => destroyed.Add(p.Id),
            maxSize: 2);

        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        // maxSize limits how many parts wait in the pool, not how many are handed out: three are
        // active with a limit of 2.
        Assert.Equal((3, 3, 0), (pool.CountAll, pool.CountActive, pool.CountInactive));
        Assert.True(a.Out && b.Out && c.Out);

        pool.Release(a);
        pool.Release(b);
        pool.Release(c); // the pool is full: c is let go
        Assert.Equal(new[] { 3 }, destroyed);
        Assert.Equal((2, 0, 2), (pool.CountAll, pool.CountActive, pool.CountInactive));
        Assert.False(a.Out);
        // A second release throws, since a part stored twice could be handed to two users.
        Assert.Throws<InvalidOperationException>(() => pool.Release(a));

        Assert.Same(b, pool.Get()); // the last one back comes out first
        Assert.Same(a, pool.Get());
        Assert.Equal(3, made);
        Assert.NotSame(c, pool.Get());
        Assert.Equal(4, made);
    }

    [Fact]
    public void ObjectPoolPrewarmsAndClears()
    {
        int made = 0;
        var destroyed = 0;
        var pool = new ObjectPool<Part>(() => new Part { Id = ++made }, onDestroy: _ => destroyed++, maxSize: 5);
        // Prewarming stops at maxSize: 8 are asked for and 5 are kept.
        pool.Prewarm(8);
        Assert.Equal(5, pool.CountInactive);
        var held = pool.Get();
        pool.Clear();
        // Of the 5 parts, one is held, so Clear destroys the 4 that wait. The held one still
        // counts and can be released afterwards.
        Assert.Equal(4, destroyed);
        Assert.Equal((1, 1, 0), (pool.CountAll, pool.CountActive, pool.CountInactive));
        pool.Release(held);
        Assert.Same(held, pool.Get());
        Assert.Throws<ArgumentOutOfRangeException>(() => new ObjectPool<Part>(() => new Part(), maxSize: 0));
    }

    /// <summary>
    /// The child Body is there so that tests can see that copies bring their children along.
    /// </summary>
    private static GameObject Template(Runtime rt) => rt.Scenes.BuildTemplate(() =>
    {
        var car = new GameObject("Car");
        car.AddComponent<Counter>();
        new GameObject("Body", car.Transform);
        return car;
    });

    [Fact]
    public void PrewarmedCopiesWaitSwitchedOffAndWakeOnlyWhenHandedOut()
    {
        using var rt = NewRuntime();
        var pool = new GameObjectPool(Template(rt), prewarm: 3);
        Assert.Equal((3, 3, 0), (pool.Count, pool.CountInactive, pool.CountActive));
        foreach (var m in pool.Members)
        {
            Assert.False(m.ActiveSelf);
            Assert.Same(pool.Holder, m.Transform.Parent);
            // Awake has not run on waiting copies; it runs on the first Get, along with OnEnable.
            Assert.Equal(0, m.GetComponent<Counter>()!.Awakes);
            Assert.Equal(1, m.Transform.ChildCount);
        }

        var parent = new GameObject("Lot").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var first = pool.Get(new Vector3(1, 2, 3), Quat.Euler(0, 90, 0), parent);
        Assert.Same(pool.Members[0], first);
        Assert.True(first.ActiveInHierarchy);
        Assert.Same(parent, first.Transform.Parent);
        // The position given to Get is in world space: the parent stands at x = 10, yet the copy
        // ends up at x = 1.
        AssertNear(new Vector3(1, 2, 3), first.Transform.Position);
        var counter = first.GetComponent<Counter>()!;
        Assert.Equal((1, 1), (counter.Awakes, counter.Enables));

        Assert.True(pool.Release(first));
        Assert.False(first.ActiveSelf);
        Assert.Same(pool.Holder, first.Transform.Parent);
        Assert.Equal(1, counter.Disables);
        // Here a repeated release returns false instead of throwing, as does an object the pool
        // did not make.
        Assert.False(pool.Release(first)); // already back
        Assert.True(pool.IsPooled(first));

        // the copies that waited longest come out first; an empty pool grows
        var got = Enumerable.Range(0, 4).Select(_ => pool.Get()).ToList();
        // Releasing first put it behind the two that were still waiting, so the order is 1, 2,
        // first. The fourth Get finds nothing waiting and makes Members[3].
        Assert.Equal(new[] { pool.Members[1], pool.Members[2], first, pool.Members[3] }, got);
        Assert.Equal(4, pool.Count);
        Assert.All(got, g => Assert.True(g.ActiveInHierarchy && g.Transform.Parent is null));

        pool.ReleaseAll();
        Assert.Equal((4, 0), (pool.CountInactive, pool.CountActive));
        Assert.False(pool.Release(new GameObject("stranger")));
    }

    [Fact]
    public void DestroyedCopiesAreDroppedAndAnUnloadedHolderIsMadeAgain()
    {
        using var rt = NewRuntime();
        var pool = new GameObjectPool(Template(rt), prewarm: 2);
        var a = pool.Get();
        EngineObject.Destroy(a);
        EngineObject.Destroy(pool.Members[1]); // one waiting in the pool
        // The counts are checked after a frame has run, so that both destructions have taken
        // effect.
        rt.Frames(1);
        Assert.Equal(0, pool.Count);
        Assert.False(pool.Release(a));

        EngineObject.Destroy(pool.Holder.GameObject); // as a scene change would
        rt.Frames(1);
        // No copies are left and the holder is gone, so this Get has to build a new copy from the
        // template.
        var b = pool.Get();
        Assert.False(b.IsDestroyed);
        Assert.True(b.ActiveInHierarchy);
        Assert.True(pool.Release(b));
        Assert.False(pool.Holder.GameObject.IsDestroyed);
        Assert.Same(pool.Holder, b.Transform.Parent);
    }
}
