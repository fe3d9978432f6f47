/*
 * Keeps a list of pending calls, each with its method already looked up and an absolute game time
 * at which it is due. Add appends, Cancel only marks, and Tick runs what is due and then removes
 * the marked entries. This lets a called method add or cancel entries while Tick is still working.
 */
using System.Reflection;

namespace Engine;

/// <summary>Delayed calls of a component's method by name, counted in game time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public required MethodInfo Info;
        public double Due;
        /// <summary>
        /// Zero or less means the call runs once; Component.Invoke passes -1.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
        public long Order;
    }

    private readonly Runtime runtime;
    private readonly List<Entry> entries = new();
    private long order;

    public InvokeScheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// Cancelled entries are counted until Tick removes them.
    /// </summary>
    public int Count => entries.Count;

    public void Add(Component target, string method, float delay, float repeat)
    {
        var info = MethodCache.Find(target.GetType(), method);
        if (info is null)
        {
            Debug.LogError($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        if (target.destroyed) return;
        entries.Add(new Entry
        {
            Target = target, Method = method, Info = info,
            Due = runtime.Time.time + Math.Max(0f, delay), Repeat = repeat, Order = order++,
        });
    }

    public void Cancel(Component target, string? method)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.Target, target) && (method is null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsPending(Component target, string? method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && ReferenceEquals(e.Target, target) && (method is null || e.Method == method)) return true;
        return false;
    }

    /// <summary>Runs the calls that are due, oldest due time first; a call may schedule or cancel others.</summary>
    public void Tick()
    {
        double now = runtime.Time.time;
        // Due entries go to a separate list, so a called method can add to the main one without
        // breaking the loop. A call added during this pass waits for a later Tick, even with zero
        // delay.
        List<Entry>? due = null;
        foreach (var e in entries)
            if (!e.Cancelled && e.Due <= now) (due ??= new()).Add(e);
        if (due is not null)
        {
            // List.Sort is not stable, so equal due times are settled by the order of adding.
            due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            foreach (var e in due)
            {
                // Checked again because an earlier call in this pass may have cancelled the entry
                // or destroyed its target.
                if (e.Cancelled || e.Target.destroyed) { e.Cancelled = true; continue; }
                // Counts from the previous due time, so the rhythm does not drift. Due at 1.0 with
                // repeat 0.5, a Tick at 1.7 runs it once and moves it to 1.5; the next Tick runs
                // it again.
                if (e.Repeat > 0f) e.Due += e.Repeat;
                else e.Cancelled = true;
                try
                {
                    e.Info.Invoke(e.Target, null);
                }
                catch (TargetInvocationException ex) when (!runtime.RethrowComponentErrors)
                {
                    Debug.LogException(ex.InnerException ?? ex, e.Target);
                }
            }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}
