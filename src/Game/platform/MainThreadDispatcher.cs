using System.Collections.Concurrent;

namespace Game.Platform;

/// <summary>
/// The ad SDK's way back to the game's main thread. Event handlers, which the SDK calls on its own
/// thread, post their work here; the work runs on the main thread at the start of the next frame, in
/// the order it was posted.
/// </summary>
public static class MainThreadDispatcher
{
    [ThreadStatic] private static SdkWorkQueue? sdkThreadQueue;

    /// <summary>Queues <paramref name="work"/> for the main thread. Callable from any thread.</summary>
    public static void RunOnMainThread(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var queue = sdkThreadQueue
                    ?? (Runtime.CurrentOrNull is { } rt ? AdSimulator.For(rt).Work : null)
                    ?? throw new InvalidOperationException("The ad SDK is not running on this thread's engine.");
        queue.Post(work);
    }

    /// <summary>Marks the calling thread as the SDK thread of <paramref name="queue"/> while events are raised.</summary>
    internal static void EnterSdkThread(SdkWorkQueue queue) => sdkThreadQueue = queue;

    internal static void LeaveSdkThread() => sdkThreadQueue = null;
}

/// <summary>Work posted for the main thread of one engine.</summary>
internal sealed class SdkWorkQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public int Count => queue.Count;

    public void Post(Action work) => queue.Enqueue(work);

    /// <summary>
    /// Runs the work that was posted before this call, oldest first. Work posted while it runs waits
    /// for the next frame. A fault in one item is logged and the rest still run, unless the engine
    /// is set to rethrow (tests).
    /// </summary>
    public void Drain(Runtime runtime)
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e) when (!runtime.RethrowComponentErrors)
            {
                Debug.LogException(e);
            }
        }
    }
}
