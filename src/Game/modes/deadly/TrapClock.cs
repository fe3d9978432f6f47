namespace Game.Modes.Deadly;

/// <summary>The clock every timed trap runs on (game seconds; pausing the rider does not stop it).</summary>
public static class TrapClock
{
    /// <summary>Game time at which the clock read zero: 0 at first; the restart key and replays move it so the traps run as they did.</summary>
    public static double Origin;

    public static double Now => Time.GameTime - Origin;
}
