using System.Collections.Concurrent;

namespace Game.Platform;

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
