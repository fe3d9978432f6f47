namespace Game.Tests.Testing;

/// <summary>
/// Steps a headless engine the way every rig does: whole frames of a fixed length, a span of game time,
/// or until something holds. For tests that drive a bare <see cref="Runtime"/> without a scene rig.
/// </summary>
public static class Stepping
{
    public const double FrameSeconds = 1 / 60.0;

    public static void Frames(this Runtime runtime, int n, double dt = FrameSeconds)
    {
        for (int i = 0; i < n; i++) runtime.Frame(dt);
    }

    /// <summary>How many 1/60 s frames cover <paramref name="seconds"/>: enough to cover the time, never one more.</summary>
    public static int FramesFor(double seconds) => (int)Math.Ceiling(seconds * 60 - 1e-6);

    /// <summary>Runs the 1/60 s frames covering <paramref name="seconds"/> of game time.</summary>
    public static void Seconds(this Runtime runtime, double seconds) => runtime.Frames(FramesFor(seconds));

    /// <summary>Runs 1/60 s frames until <paramref name="until"/> holds; false after <paramref name="maxSeconds"/> of game time.</summary>
    public static bool RunUntil(this Runtime runtime, Func<bool> until, double maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            if (until()) return true;
            runtime.Frame(FrameSeconds);
        }
        return until();
    }
}
