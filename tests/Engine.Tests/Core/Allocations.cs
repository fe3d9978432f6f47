namespace Engine.Tests;

/// <summary>Measuring allocations of steady frames on a machine that is busy with other work.</summary>
internal static class Allocations
{
    /// <summary>
    /// Runs <paramref name="window"/> several times and gives the fewest bytes it allocated on this
    /// thread in one run. A one-off (a runtime service growing a buffer, tiered compilation swapping code)
    /// shows in one run only; a real per-frame allocation shows in every run, so the least is not zero.
    /// </summary>
    public static long LeastOf(int windows, Action window)
    {
        long least = long.MaxValue;
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
