/*
 * Moves components through their life: Activate walks an object and its children, runs Awake once,
 * then EnableComponent enters the component in the phase lists and queues its Start.
 * RunPendingStarts has to run before RunPhase will call a component, because a phase skips those
 * not yet started. Destroy requests wait in a queue, or first in a delayed list, until
 * FlushDestroyQueue tears them down. Flags on the component (awakened, isLive, started, destroyed)
 * are set around the user callbacks, which may re-enter these methods. Two reflection caches below
 * tell which phases a type overrides and find methods by name.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// Keeps the per-phase lists of live components and carries out activation, deactivation and
/// destruction. Components only enter a phase list when their type overrides that phase's method.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// These index the phase lists, each component's phaseSlots and Info.Phases alike, so the three
    /// must keep the same order and length.
    /// </summary>
    internal const int PhaseUpdate = 0, PhaseFixed = 1, PhaseLate = 2, PhaseCount = 3;

    private readonly Runtime runtime;
    private readonly PhaseList[] phases = { new(PhaseUpdate), new(PhaseFixed), new(PhaseLate) };
    private readonly List<Component> pendingStart = new();
    /// <summary>
    /// Due times are in game time. An object is not marked as queued while it waits here, so an
    /// immediate destroy can still overtake it.
    /// </summary>
    private readonly List<(EngineObject obj, double due)> delayedDestroy = new();
    private readonly List<EngineObject> destroyQueue = new();

    public Lifecycle(Runtime runtime) => this.runtime = runtime;

    /// <summary>Everything that wants an application pause/focus/quit notice.</summary>
    internal readonly List<Component> live = new();

    // ---- activation ----------------------------------------------------------------------------

    /// <summary>Runs Awake/OnEnable for every component under <paramref name="go"/> that just became active.</summary>
    public void Activate(GameObject go)
    {
        if (!go.activeSelf || go.destroyed) return;
        // copy: Awake may add components or children
        var comps = Snapshot.Of(go.components);
        try
        {
            for (int i = 0; i < comps.Count; i++)
            {
                // An earlier Awake or OnEnable may have switched the object or a parent off. The
                // components not reached yet then stay without Awake until a later activation.
                if (!go.activeSelf || !go.ActiveInHierarchy) return;
                ActivateComponent(comps[i]);
            }
        }
        finally { comps.Dispose(); }
        var kids = Snapshot.Of(go.Transform.children);
        try
        {
            for (int i = 0; i < kids.Count; i++)
            {
                if (!go.ActiveInHierarchy) return;
                var child = kids[i];
                // Code run for an earlier sibling may have moved this child elsewhere, so only
                // those still under this parent are followed.
                if (child.Parent == go.Transform) Activate(child.GameObject);
            }
        }
        finally { kids.Dispose(); }
    }

    /// <summary>
    /// A copy of a list to walk while the walk may change the list, in a pooled array: objects switched
    /// on and off every frame then allocate nothing.
    /// </summary>
    private readonly struct Snapshot<T> : IDisposable
    {
        private readonly T[] items;
        public readonly int Count;

        public Snapshot(List<T> list)
        {
            Count = list.Count;
            // The rented array can be longer than asked for, so loops must stop at Count and not
            // at the array's length.
            items = Count == 0 ? Array.Empty<T>() : System.Buffers.ArrayPool<T>.Shared.Rent(Count);
            list.CopyTo(items);
        }

        public T this[int i] => items[i];

        public void Dispose()
        {
            if (items.Length == 0) return;
            // Clearing the used part keeps the shared pool from holding on to dead components. The
            // empty array was not rented, so it is not returned.
            Array.Clear(items, 0, Count);
            System.Buffers.ArrayPool<T>.Shared.Return(items);
        }
    }

    private static class Snapshot
    {
        public static Snapshot<T> Of<T>(List<T> list) => new(list);
    }

    public void ActivateComponent(Component c)
    {
        if (c.destroyed) return;
        if (!c.awakened)
        {
            // Set before the call, so that an enable coming from inside Awake goes straight on and
            // does not run Awake again.
            c.awakened = true;
            Safe(c, static x => x.Awake());
        }
        // A disabled component still gets Awake, but not OnEnable. All conditions are read after
        // Awake, which may have changed any of them, or may already have made the component live.
        if (c.Enabled && !c.isLive && c.gameObject.ActiveInHierarchy && !c.destroyed) EnableComponent(c);
    }

    public void Deactivate(GameObject go)
    {
        // children first is not required; parents first matches the activation order
        using (var comps = Snapshot.Of(go.components))
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.isLive) DisableComponent(c);
                // Routines are stopped even for components that are not live, since
                // DisableComponent does not stop them and a disabled component on an active object
                // may own some.
                runtime.Routines.StopAll(c);
            }
        using var kids = Snapshot.Of(go.Transform.children);
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].GameObject.activeSelf) Deactivate(kids[i].GameObject);
    }

    public void EnableComponent(Component c)
    {
        if (c.isLive || c.destroyed) return;
        // ActivateComponent runs Awake and comes back here if the component is enabled and its
        // object active.
        if (!c.awakened) { ActivateComponent(c); return; }
        // Marked live and registered before OnEnable, so an OnEnable that disables its own
        // component finds a complete state to undo. The isLive test below then keeps it out of the
        // start queue.
        c.isLive = true;
        Register(c);
        Safe(c, static x => x.OnEnable());
        // Start runs once in a component's life; startQueued stops a second entry when it is
        // switched off and on before that.
        if (!c.started && !c.startQueued && c.isLive)
        {
            c.startQueued = true;
            pendingStart.Add(c);
        }
    }

    public void DisableComponent(Component c)
    {
        if (!c.isLive) return;
        c.isLive = false;
        Unregister(c);
        Safe(c, static x => x.OnDisable());
    }

    private void Register(Component c)
    {
        var info = TypeInfoCache.Get(c.GetType());
        // A slot of -1 means the component is not in that phase's list.
        if (c.phaseSlots.Length == 0) c.phaseSlots = new[] { -1, -1, -1 };
        for (int p = 0; p < PhaseCount; p++)
            if (info.Phases[p]) c.phaseSlots[p] = phases[p].Add(c);
        live.Add(c);
    }

    private void Unregister(Component c)
    {
        for (int p = 0; p < PhaseCount; p++)
        {
            if (c.phaseSlots.Length > p && c.phaseSlots[p] >= 0)
            {
                // The stored slot makes this removal direct, without a search, and it only leaves
                // a hole, so it may happen while the phase is running.
                phases[p].RemoveAt(c.phaseSlots[p]);
                c.phaseSlots[p] = -1;
            }
        }
        live.Remove(c);
    }

    // ---- per-frame phases ----------------------------------------------------------------------

    public void RunPendingStarts()
    {
        // Count is read again on each pass, so components enabled by a Start get their own Start
        // in this same run.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            // Cleared even when the component is skipped, so one that was disabled before its
            // Start can queue again when next enabled.
            c.startQueued = false;
            if (c.started || !c.isLive || c.destroyed) continue;
            c.started = true;
            Safe(c, static x => x.Start());
        }
        pendingStart.Clear();
    }

    public void RunPhase(int phase)
    {
        var list = phases[phase];
        list.BeginIteration();
        // The count is fixed here, so components added during the phase wait for its next run.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || !c.isLive || !c.started) continue;
            switch (phase)
            {
                case PhaseUpdate: Safe(c, static x => x.Update()); break;
                case PhaseFixed: Safe(c, static x => x.FixedUpdate()); break;
                default: Safe(c, static x => x.LateUpdate()); break;
            }
        }
        list.EndIteration();
    }

    public int LiveCount(int phase) => phases[phase].LiveCount;

    // ---- destruction ---------------------------------------------------------------------------

    public void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            // A delay of 2 asked for at time 10 falls due at 12 and is picked up by the first tick
            // at or after that.
            delayedDestroy.Add((obj, runtime.Time.time + delay));
            return;
        }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Moves delayed destroys whose time has come into this frame's queue.</summary>
    public void TickDelayedDestroys()
    {
        // Walking backwards keeps RemoveAt from skipping entries. Objects due in the same tick are
        // therefore queued last request first.
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, due) = delayedDestroy[i];
            if (runtime.Time.time >= due)
            {
                delayedDestroy.RemoveAt(i);
                QueueDestroy(obj, 0f);
            }
        }
    }

    public void FlushDestroyQueue()
    {
        // Destroying can queue more (OnDestroy destroying others); drain until empty.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            // Emptied before the batch runs, so requests made by OnDestroy land in the next batch.
            destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    public void DestroyNow(EngineObject obj)
    {
        // An object may be queued along with its parent, and the parent's teardown has then
        // already destroyed it.
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyHierarchy(go);
                // Only the top object is detached, since its descendants are destroyed along with
                // it.
                go.Transform.DetachForDestroy();
                break;
            case Component c:
                DestroyComponent(c);
                c.gameObject.components.Remove(c);
                SceneStructure.Changed();
                break;
        }
    }

    private void DestroyHierarchy(GameObject go)
    {
        // Children go first, so a parent's OnDestroy runs when everything below it is already
        // destroyed.
        using (var kids = Snapshot.Of(go.Transform.children))
            for (int i = 0; i < kids.Count; i++) DestroyHierarchy(kids[i].GameObject);
        using (var comps = Snapshot.Of(go.components))
            for (int i = 0; i < comps.Count; i++) DestroyComponent(comps[i]);
        go.destroyed = true;
        SceneStructure.Changed();
        runtime.NotifyDestroyed(go);
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        // OnDisable comes before OnDestroy, and a component that never had Awake gets no
        // OnDestroy.
        if (c.isLive) DisableComponent(c);
        runtime.Routines.StopAll(c);
        runtime.Invokes.Cancel(c, null);
        if (c.awakened) Safe(c, static x => x.OnDestroy());
        c.destroyed = true;
        SceneStructure.Changed();
    }

    /// <summary>Destroys a whole scene's objects at once (scene unload).</summary>
    public void DestroyScene(Scene scene)
    {
        foreach (var root in scene.roots.ToArray())
        {
            DestroyHierarchy(root);
            root.Transform.DetachForDestroy();
        }
        // RunPendingStarts would skip these anyway; removing them keeps the queue from holding the
        // unloaded scene's components.
        pendingStart.RemoveAll(c => c.destroyed);
    }

    public void Broadcast(Action<Component> call)
    {
        // A copy is walked because a call may enable or disable components; those disabled by an
        // earlier call are skipped.
        foreach (var c in live.ToArray())
            if (c.isLive) Safe(c, call);
    }

    /// <summary>
    /// A fault in one component's code is reported and the frame goes on, so one bad script cannot
    /// freeze the game. Tests can make faults fatal through <see cref="Runtime.RethrowComponentErrors"/>.
    /// </summary>
    private void Safe(Component c, Action<Component> call)
    {
        // With rethrowing on, the filter declines and the exception passes up, ending the pass
        // that made the call.
        try { call(c); }
        catch (Exception e) when (!runtime.RethrowComponentErrors)
        {
            Debug.LogException(e, c);
        }
    }

    /// <summary>An append-only list with hole punching, safe to change while it is iterated.</summary>
    private sealed class PhaseList
    {
        private readonly int phase;
        private readonly List<Component?> items = new();
        public PhaseList(int phase) => this.phase = phase;
        private int holes;
        /// <summary>
        /// Counts the walks in progress. Compact has to wait until it is zero, since moving entries
        /// would shift them under a running loop.
        /// </summary>
        private int iterating;

        public int Count => items.Count;
        public int LiveCount => items.Count - holes;
        public Component? this[int i] => items[i];

        /// <summary>
        /// The returned slot stays valid until Compact, which writes the new one into the
        /// component.
        /// </summary>
        public int Add(Component c)
        {
            items.Add(c);
            return items.Count - 1;
        }

        public void RemoveAt(int slot)
        {
            // The null test keeps a repeated removal from counting the same hole twice.
            if (slot < items.Count && items[slot] is not null)
            {
                items[slot] = null;
                holes++;
            }
        }

        public void BeginIteration() => iterating++;

        public void EndIteration()
        {
            iterating--;
            // Compacts only when holes are many and more than half the list: 51 holes in 100
            // entries do it, 50 do not, and 30 out of 30 do not either.
            if (iterating == 0 && holes > 32 && holes * 2 > items.Count) Compact();
        }

        private void Compact()
        {
            int w = 0;
            // The write index never passes the read index, so order is kept and nothing unread is
            // lost. With [A, null, B], B moves from slot 2 to 1, its phaseSlots entry becomes 1,
            // and the last entry is cut off.
            for (int r = 0; r < items.Count; r++)
            {
                var c = items[r];
                if (c is null) continue;
                items[w] = c;
                c.phaseSlots[phase] = w;
                w++;
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }
    }
}

/// <summary>Which lifecycle methods a component type overrides, found once per type.</summary>
internal static class TypeInfoCache
{
    private static readonly Dictionary<Type, Info> cache = new();

    internal sealed record Info(bool[] Phases);

    public static Info Get(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var info)) return info;
            // The order must match the Phase constants. A type overriding only Update gives true,
            // false, false and takes a slot in the first list alone.
            info = new Info(new[] { Overrides(t, "Update"), Overrides(t, "FixedUpdate"), Overrides(t, "LateUpdate") });
            cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // Reflection returns the most derived version, so a declaring type of Component means
        // nothing below it replaced the method.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>Finds methods by name for delayed calls and named routines.</summary>
internal static class MethodCache
{
    private static readonly Dictionary<(Type, string), MethodInfo?> cache = new();

    public static MethodInfo? Find(Type type, string name)
    {
        lock (cache)
        {
            // Failed lookups are stored as null and count as hits here, so a missing name is
            // searched for only once per type.
            if (cache.TryGetValue((type, name), out var m)) return m;
            // Climbs one type at a time because a lookup on the derived type does not return
            // private methods of its bases. The most derived match wins, and only methods without
            // parameters are found.
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            cache[(type, name)] = m;
            return m;
        }
    }
}
