namespace Game.Tests.Testing;

/// <summary>
/// One headless engine stepped in 1/60 s frames, the base of every scene rig: frames, seconds, waiting
/// until something holds, keys, clicks through the UI event system and the log. A rig builds its scene
/// in its own constructor and clears what it set in <see cref="ResetStatics"/>, which runs before the
/// engine is disposed.
/// </summary>
public abstract class SceneRig : IDisposable
{
    public const double FrameSeconds = Stepping.FrameSeconds;

    public readonly Runtime Runtime;

    protected SceneRig(RuntimeOptions? options = null)
    {
        Runtime = new Runtime(options ?? new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
    }

    public PreferenceStore Prefs => Runtime.Prefs;

    public InputState Input => Runtime.Input;

    public void Frames(int n = 1) => Runtime.Frames(n, FrameSeconds);

    /// <summary>Runs the frames covering <paramref name="seconds"/> of game time.</summary>
    public void Seconds(double seconds) => Frames(FramesFor(seconds));

    /// <summary>How many frames <see cref="Seconds"/> runs: enough to cover the time, never one more.</summary>
    protected virtual int FramesFor(double seconds) => Stepping.FramesFor(seconds);

    /// <summary>Runs frames until <paramref name="until"/> holds; false after <paramref name="maxSeconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> until, double maxSeconds) => Runtime.RunUntil(until, maxSeconds);

    public void Key(KeyCode k, bool down) => Input.SetKey(k, down);

    /// <summary>Clicks the named UI element through the event system; fails the test when nothing matches.</summary>
    public void Click(string name) => Assert.True(TryClick(name), $"nothing clickable is named '{name}'");

    public bool TryClick(string name)
    {
        Runtime.MakeCurrent();
        return UiSystem.Install(Runtime).Click(name);
    }

    public static bool Active(GameObject? go) => go is not null && !go.IsDestroyed && go.ActiveInHierarchy;

    public bool Logged(string line) => Runtime.Log.Lines.Contains(line);

    /// <summary>Puts back the process-wide statics the rig or its scene set; runs before the engine goes.</summary>
    protected virtual void ResetStatics()
    {
    }

    public void Dispose()
    {
        ResetStatics();
        Runtime.Dispose();
    }
}
