namespace Engine;

/// <summary>
/// Counts changes to what the scene graph holds: objects and components added, removed or destroyed,
/// re-parented or re-ordered, switched on or off, a scene made active. A lookup that walks the graph
/// keeps its answer for as long as the count stands still. One count serves every engine in the
/// process (tests run several side by side), so it only ever goes up.
/// </summary>
internal static class SceneStructure
{
    private static long version;

    public static long Version => Volatile.Read(ref version);

    public static void Changed() => Interlocked.Increment(ref version);
}
