namespace Engine;

/// <summary>The clock of one running engine. Game time stops at time scale 0; unscaled time never does.</summary>
public sealed class TimeState
{
    internal double time;
    internal double unscaledTime;
    internal double fixedTime;
    internal long frameCount;
    internal long fixedStepCount;
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal bool inFixedStep;
    internal double accumulator;
    private float timeScale = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>
    /// Game time waiting for the next fixed step (0 up to one step). Replays set it to what it was when
    /// the recorded run began, so steps and frames interleave as they did.
    /// </summary>
    public double FixedStepBacklog
    {
        get => accumulator;
        set => accumulator = Math.Clamp(value, 0, Math.Max(FixedDeltaTime, 0f) * 16);
    }
    /// <summary>The longest frame the simulation catches up on; longer stalls are dropped, not replayed.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Frame time in game seconds (the fixed step inside a physics step).</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime * (timeScale > 0 ? 1f : 0f) : deltaTime;
    public float UnscaledDeltaTime => unscaledDeltaTime;
    public float GameTime => (float)(inFixedStep ? fixedTime : time);
    public double GameTimeExact => time;
    public double UnscaledTimeExact => unscaledTime;
    public float UnscaledTime => (float)unscaledTime;
    public float RealtimeSinceStartup => (float)unscaledTime;
    public long FrameCount => frameCount;
    public long FixedStepCount => fixedStepCount;
    public bool InFixedStep => inFixedStep;
    public float FixedTime => (float)fixedTime;
    /// <summary>How far the frame lies between the last physics step and the next, 0..1 (render interpolation).</summary>
    public float FixedInterpolation => FixedDeltaTime <= 0 ? 0f : (float)Math.Clamp(accumulator / FixedDeltaTime, 0, 1);
}

/// <summary>Static view of the running engine's clock.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.Time;
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    /// <summary>Game seconds since start.</summary>
    public static float GameTime => S.GameTime;
    public static float UnscaledTime => S.UnscaledTime;
    public static float RealtimeSinceStartup => S.RealtimeSinceStartup;
    public static long FrameCount => S.FrameCount;
    public static float FixedTime => S.FixedTime;
}
