namespace Game.Modes.Deadly;

/// <summary>
/// The clock every timed trap runs on: the fixed steps' game time since the running level's clock read
/// zero (pausing the rider does not stop it). Where zero lies is kept by the scene's deadly manager; the
/// restart key and replays move it so the traps run as they did.
/// </summary>
public static class TrapClock
{
    public static double Now => Time.FixedTime - (DeadlyGameManager.InScene?.TrapClockOrigin ?? 0);
}
