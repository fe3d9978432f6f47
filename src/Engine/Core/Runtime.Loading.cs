namespace Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// A frame of a scene change spread over frames: no input, no game code and no game time, just the
    /// next slice of the load and, while it is not complete, the window's loading view. The slice that
    /// completes it runs the rest of the frame that asked for the load (destroys, systems' end of frame,
    /// sound, the save), so everything happens in the order of a load done at once.
    /// </summary>
    private void LoadFrame()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Scenes.ContinueLoad();
        double loaded = clock.Elapsed.TotalMilliseconds;
        if (Scenes.IsLoading) RenderHook?.Invoke();
        double rendered = clock.Elapsed.TotalMilliseconds;
        if (!Scenes.IsLoading) FinishFrame(tailDt);
        LastTimings.Physics = 0;
        LastTimings.PhysicsSteps = 0;
        LastTimings.Update = loaded;
        LastTimings.Render = rendered - loaded;
        LastTimings.Frame = clock.Elapsed.TotalMilliseconds;
        LastTimings.SceneLoad = true;
    }
}
