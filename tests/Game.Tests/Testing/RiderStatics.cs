using Game;

namespace Game.Tests.Testing;

/// <summary>The game-side piece of the scene rigs (the shared rig in tests/Testing knows only the engine).</summary>
internal static class RiderStatics
{
    /// <summary>
    /// Clears the rider's process-wide brake latch before a riding scene (the bicycle and the rig hub are
    /// published per engine, so a fresh engine never sees another's).
    /// </summary>
    public static void ClearRiderStatics()
    {
        keyboardControls.brakebtn = false;
    }
}
