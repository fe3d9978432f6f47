/*
 * Runs iterator methods a piece at a time. Start pushes the iterator on a Coroutine's stack and
 * advances it at once to its first real wait; Tick later checks each suspended routine and
 * advances those that are due. A yielded instruction gets Begin once, then KeepWaiting on later
 * ticks until it returns false. Stopping only sets the finished flag, and Tick removes finished
 * routines after its pass, so the list never shrinks while it is being walked.
 */
using System.Collections;

namespace Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine should stay suspended.</summary>
    internal abstract bool KeepWaiting(Runtime runtime);
    /// <summary>
    /// Called each time the instruction is yielded, to note its starting point. One instance can
    /// thus be yielded again after its wait is over and starts afresh.
    /// </summary>
    internal virtual void Begin(Runtime runtime) { }
}

/// <summary>Waits a number of game seconds (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float seconds;
    private double until;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    /// <summary>
    /// Stores a deadline: 2 seconds begun at time 10 ends at the first tick with time 12 or more.
    /// Even 0 seconds waits until the next frame, because Advance sets resumeFrame.
    /// </summary>
    internal override void Begin(Runtime runtime) => until = runtime.Time.time + seconds;
    internal override bool KeepWaiting(Runtime runtime) => runtime.Time.time < until;
}

/// <summary>Waits a number of real seconds, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float seconds;
    private double until;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
    internal override void Begin(Runtime runtime) => until = runtime.Time.unscaledTime + seconds;
    internal override bool KeepWaiting(Runtime runtime) => runtime.Time.unscaledTime < until;
}

/// <summary>
/// The condition is asked once per tick, from the next frame on, so one that is already true still
/// costs a frame.
/// </summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool KeepWaiting(Runtime runtime) => !condition();
}

/// <summary>
/// The reverse of WaitUntil, asked at the same moments: the routine resumes once the condition is
/// false.
/// </summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    internal override bool KeepWaiting(Runtime runtime) => condition();
}

/// <summary>Resumes after the next physics step has run.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    /// <summary>
    /// A frame without a physics step keeps the routine waiting, and several steps in one frame
    /// resume it only once.
    /// </summary>
    private long stepAtStart;
    internal override void Begin(Runtime runtime) => stepAtStart = runtime.Time.fixedStepCount;
    internal override bool KeepWaiting(Runtime runtime) => runtime.Time.fixedStepCount == stepAtStart;
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The top is the innermost nested iterator; the one below resumes when it is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal YieldInstruction? waiting;
    /// <summary>
    /// The earliest frame in which Tick may resume the routine, whatever its wait says.
    /// </summary>
    internal long resumeFrame;
    /// <summary>
    /// Set on completion, failure and stopping alike, so a routine waiting on this one is released
    /// in each case.
    /// </summary>
    internal bool finished;

    internal Coroutine(Component owner) => Owner = owner;

    public Component Owner { get; }
    public string? MethodName { get; internal set; }
    public bool IsRunning => !finished;

    internal override bool KeepWaiting(Runtime runtime) => !finished;
}

/// <summary>Runs resumable routines once per frame, after the frame updates.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Coroutine> running = new();

    public RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        co.stack.Push(routine);
        if (!owner.gameObject.ActiveInHierarchy || owner.destroyed)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!");
            // The caller still gets an object, already finished, so another routine that yields it
            // does not wait forever.
            co.finished = true;
            return co;
        }
        // Added before the first advance, so that stop calls made inside that first piece can find
        // it.
        running.Add(co);
        Advance(co); // runs synchronously to the first yield
        return co;
    }

    public void Stop(Coroutine co)
    {
        co.finished = true;
    }

    public void StopByName(Component owner, string name)
    {
        // Only flags change here, which makes this usable from inside a routine that Tick is
        // running.
        foreach (var co in running)
            if (co.Owner == (object)owner && co.MethodName == name) co.finished = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var co in running)
            if (ReferenceEquals(co.Owner, owner)) co.finished = true;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    public void Tick()
    {
        // Routines started during the pass are appended beyond this count, and nothing is removed
        // before the loop ends, so the indexes hold.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.finished) continue;
            if (co.resumeFrame > runtime.Time.frameCount) continue;
            if (co.waiting is not null)
            {
                if (co.waiting.KeepWaiting(runtime)) continue;
                co.waiting = null;
            }
            Advance(co);
        }
        running.RemoveAll(static c => c.finished);
    }

    private void Advance(Coroutine co)
    {
        // Loops so that nested iterators start and finish without losing a frame: when an inner
        // one ends, the outer one continues at once.
        while (!co.finished)
        {
            if (co.stack.Count == 0) { co.finished = true; return; }
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (!runtime.RethrowComponentErrors)
            {
                Debug.LogException(e, co.Owner);
                // A fault in a nested iterator ends the whole routine, including the outer
                // iterators still on the stack.
                co.finished = true;
                return;
            }
            // The body may have stopped its own routine during MoveNext; whatever it just yielded
            // is then ignored.
            if (co.finished) return; // stopped from inside
            if (!moved)
            {
                co.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.resumeFrame = runtime.Time.frameCount + 1;
                    return;
                case IEnumerator nested:
                    // The nested iterator's first piece runs right away, in this same call.
                    co.stack.Push(nested);
                    continue;
                case YieldInstruction wait:
                    wait.Begin(runtime);
                    co.waiting = wait;
                    co.resumeFrame = runtime.Time.frameCount + 1;
                    return;
                // Any other yielded value, such as a number, waits one frame just as null does.
                default:
                    co.resumeFrame = runtime.Time.frameCount + 1;
                    return;
            }
        }
    }
}
