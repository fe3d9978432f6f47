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
