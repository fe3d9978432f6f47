namespace Engine;

public sealed class RuntimeOptions
{
    public int Seed { get; set; } = 12345;
    /// <summary>Preferences file; null keeps the store in memory.</summary>
    public string? PrefsPath { get; set; }
    public bool LogToStdout { get; set; } = true;
    public bool Headless { get; set; } = true;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
}

/// <summary>
/// One running engine: clock, scenes, lifecycle, routines, delayed calls, input, preferences, log and
/// the systems. It is current on the thread that created it (game code reaches it through statics such
/// as <see cref="Time"/> and <see cref="Input"/>), so tests can run several engines side by side.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? current;

    private readonly List<EngineSystem> systems = new();
    // What a hook walks: a copy of the list taken when it last changed, so a system installed or removed
    // while a hook runs (the first tween of a scene installs the tween system) changes the next hook only.
    private EngineSystem[] systemPass = Array.Empty<EngineSystem>();
    private bool systemsChanged;
    private bool quitRequested;
    private bool loadedLastFrame;
    private int clockResets;
    private int loadWorkBefore;
    // the real seconds of the frame whose end is waiting for a spread scene load
    private double tailDt;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        current = this;
        Log = new GameLog { ToStdout = Options.LogToStdout };
        Random = new System.Random(Options.Seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState(this);
        Screen = new ScreenState(Options.ScreenWidth, Options.ScreenHeight);
        Prefs = new PreferenceStore(Options.PrefsPath, line => Log.Write(LogLevel.Warning, line.StartsWith("Warning: ", StringComparison.Ordinal) ? line[9..] : line));
        Device = new DeviceServices(this);
        Resources = new ResourceRegistry(this);
    }

    public static Runtime Current => current ?? throw new InvalidOperationException("No engine is running on this thread.");
    public static Runtime? CurrentOrNull => current;

    /// <summary>Makes this engine the one game code on this thread talks to.</summary>
    public void MakeCurrent() => current = this;

    public RuntimeOptions Options { get; }
    public TimeState Time { get; } = new();
    public GameLog Log { get; }
    public System.Random Random { get; private set; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    /// <summary>The save; what it has to tell the player (restored, reset, not saved) shows as a toast.</summary>
    public PreferenceStore Prefs
    {
        get => prefs;
        set
        {
            if (ReferenceEquals(prefs, value)) return;
            if (prefs is not null) prefs.NoticeRaised -= ShowNotice;
            prefs = value;
            foreach (string line in value.Notices) ShowNotice(line);
            value.NoticeRaised += ShowNotice;
        }
    }
    private PreferenceStore prefs = null!;

    private void ShowNotice(string line) => Toasts.Show(this, line);
    public DeviceServices Device { get; }
    public ResourceRegistry Resources { get; }
    public IAudioBackend Audio { get; set; } = new NullAudioBackend();
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }

    /// <summary>When set, exceptions from component code propagate (tests); otherwise they are logged.</summary>
    public bool RethrowComponentErrors { get; set; }
    public bool QuitRequested => quitRequested;
    public bool IsPaused { get; private set; }

    /// <summary>Measured durations of the last frame's stages, in milliseconds.</summary>
    public FrameTimings LastTimings { get; } = new();

    /// <summary>The UI of this frame, filled by the canvases after LateUpdate and drawn by the window backend.</summary>
    public UiDrawList UiDraw { get; } = new();

    /// <summary>Called between LateUpdate and the end of the frame when a window is open.</summary>
    public Action? RenderHook { get; set; }

    public void Reseed(int seed) => Random = new System.Random(seed);

    // ---- systems -------------------------------------------------------------------------------

    /// <summary>
    /// Installs a system. Installed while a hook of the frame runs, it takes part from the next hook on
    /// (a system added during Update first runs in LateUpdate).
    /// </summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        if (systems.Contains(system)) return system;
        system.runtime = this;
        system.removed = false;
        systems.Add(system);
        // stable: systems of equal order keep the order they were installed in
        var ordered = systems.OrderBy(static s => s.Order).ToList();
        systems.Clear();
        systems.AddRange(ordered);
        systemsChanged = true;
        return system;
    }

    /// <summary>Takes a system out. Removed while a hook runs, it is skipped for the rest of that hook.</summary>
    public bool RemoveSystem(EngineSystem system)
    {
        if (!systems.Remove(system)) return false;
        system.removed = true;
        systemsChanged = true;
        return true;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<EngineSystem> Systems => systems;

    /// <summary>The systems a hook starting now walks; the array is never changed once handed out.</summary>
    private EngineSystem[] SystemPass()
    {
        if (systemsChanged)
        {
            systemPass = systems.ToArray();
            systemsChanged = false;
        }
        return systemPass;
    }

    internal void NotifySceneActivating(Scene s) { foreach (var sys in SystemPass()) if (!sys.removed) sys.OnSceneActivating(s); }
    internal void NotifySceneUnloaded(Scene s) { foreach (var sys in SystemPass()) if (!sys.removed) sys.OnSceneUnloaded(s); }
    internal void NotifyDestroyed(GameObject go) { foreach (var sys in SystemPass()) if (!sys.removed) sys.OnObjectDestroyed(go); }

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDt"/> real seconds: input, physics steps, Update,
    /// routines, delayed calls, LateUpdate, render, then destruction and scene changes. Anything may
    /// change while a stage runs: see docs/architecture.md ("One frame") for when a change takes effect.
    /// </summary>
    public void Frame(double unscaledDt)
    {
        current = this;
        if (Scenes.IsLoading) { LoadFrame(); return; }
        var t = Time;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // the time a scene load took is not game time, nor is its first draw (uploads, shader set-up):
        // the new scene's first two frames are ordinary ones (at most one physics step each) instead
        // of a burst of catch-up steps
        if (loadedLastFrame) clockResets = 2;
        if (clockResets > 0)
        {
            clockResets--;
            unscaledDt = Math.Min(unscaledDt, Math.Max(1.0 / 60.0, t.FixedDeltaTime));
        }
        double dt = Math.Clamp(unscaledDt, 0, t.MaximumDeltaTime);
        t.frameCount++;
        t.unscaledDeltaTime = (float)unscaledDt;
        t.unscaledTime += unscaledDt;
        t.deltaTime = (float)(dt * t.TimeScale);
        t.time += t.deltaTime;

        // 1. input and pointer events
        Input.BeginFrame();
        foreach (var s in SystemPass()) if (!s.removed) s.EarlyUpdate();
        Lifecycle.RunPendingStarts();

        // 2. physics steps
        double physicsStart = clock.Elapsed.TotalMilliseconds;
        t.accumulator += t.deltaTime;
        int steps = 0;
        int maxSteps = Math.Max(1, (int)Math.Ceiling(t.MaximumDeltaTime / Math.Max(1e-4f, t.FixedDeltaTime)));
        while (t.FixedDeltaTime > 0 && t.accumulator >= t.FixedDeltaTime - 1e-9 && t.TimeScale > 0)
        {
            if (steps >= maxSteps) { t.accumulator = 0; break; }
            t.accumulator -= t.FixedDeltaTime;
            t.inFixedStep = true;
            t.fixedTime += t.FixedDeltaTime;
            Lifecycle.RunPhase(Lifecycle.PhaseFixed);
            foreach (var s in SystemPass()) if (!s.removed) s.FixedStep(t.FixedDeltaTime);
            t.inFixedStep = false;
            t.fixedStepCount++;
            steps++;
            Lifecycle.RunPendingStarts();
        }
        double physicsEnd = clock.Elapsed.TotalMilliseconds;

        // 3. frame updates, routines, delayed calls, after-update calls
        Lifecycle.RunPendingStarts();
        Lifecycle.RunPhase(Lifecycle.PhaseUpdate);
        Routines.Tick();
        Invokes.Tick();
        foreach (var s in SystemPass()) if (!s.removed) s.Update();
        Lifecycle.RunPhase(Lifecycle.PhaseLate);
        foreach (var s in SystemPass()) if (!s.removed) s.LateUpdate();
        double updateEnd = clock.Elapsed.TotalMilliseconds;

        // 4. render
        RenderHook?.Invoke();
        double renderEnd = clock.Elapsed.TotalMilliseconds;

        // 5. end of frame: destruction, scene changes, preferences
        Lifecycle.TickDelayedDestroys();
        Lifecycle.FlushDestroyQueue();
        loadWorkBefore = Scenes.LoadWork;
        Scenes.ProcessEndOfFrame();
        // a scene change spread over frames: the rest of this frame waits until it is complete
        if (Scenes.IsLoading) tailDt = unscaledDt;
        else FinishFrame(unscaledDt);

        double end = clock.Elapsed.TotalMilliseconds;
        LastTimings.Physics = physicsEnd - physicsStart;
        LastTimings.PhysicsSteps = steps;
        LastTimings.Update = (updateEnd - physicsEnd) + physicsStart;
        LastTimings.Render = renderEnd - updateEnd;
        LastTimings.Frame = end;
        LastTimings.SceneLoad = loadedLastFrame || Scenes.IsLoading;
    }

    private void FinishFrame(double unscaledDt)
    {
        loadedLastFrame = Scenes.LoadWork != loadWorkBefore;
        Lifecycle.FlushDestroyQueue();
        foreach (var s in SystemPass()) if (!s.removed) s.EndOfFrame();
        Audio.Tick(unscaledDt);
        Prefs.Tick(Time.unscaledTime);
        Input.EndFrame();
    }

    /// <summary>Application pause/resume as a phone would send it (the window losing and regaining focus).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Lifecycle.Broadcast(c => c.OnApplicationPause(paused));
        Lifecycle.Broadcast(c => c.OnApplicationFocus(!paused));
    }

    public void RequestQuit() => quitRequested = true;

    /// <summary>Tells components the game is closing and writes the preference store.</summary>
    public void Shutdown()
    {
        current = this;
        Lifecycle.Broadcast(static c => c.OnApplicationQuit());
        foreach (var s in SystemPass()) if (!s.removed) s.Shutdown();
        Prefs.Save();
    }

    public void Dispose()
    {
        Prefs.Close();
        Audio.Dispose();
        Log.Dispose();
        if (current == this) current = null;
    }
}

public sealed class FrameTimings
{
    public double Update { get; internal set; }
    public double Physics { get; internal set; }
    public int PhysicsSteps { get; internal set; }
    public double Render { get; internal set; }
    public double Frame { get; internal set; }
    /// <summary>The frame built or activated a scene at its end, or was one of the frames of a load spread over frames.</summary>
    public bool SceneLoad { get; internal set; }
}
