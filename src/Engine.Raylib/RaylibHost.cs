using System.Diagnostics;
using Raylib_cs;

namespace Engine.RaylibBackend;

public sealed class RaylibHostOptions
{
    public string Title { get; set; } = "Bicycle Rider";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Borderless window over the whole monitor.</summary>
    public bool Fullscreen { get; set; }
    public bool Resizable { get; set; } = true;
    /// <summary>4× multisampling for 3D edges (the interface is smooth without it). Costs frame rate on software GL.</summary>
    public bool Msaa { get; set; }
    public bool VSync { get; set; }
    /// <summary>Frames per second to hold; 0 draws as fast as possible (benchmarks).</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>Where the window's size and position are kept between runs; null keeps nothing.</summary>
    public string? WindowStateFile { get; set; }
    /// <summary>Key that saves a timestamped screenshot into the working directory; null for none.</summary>
    public KeyCode? ScreenshotKey { get; set; } = KeyCode.F12;
    /// <summary>fontconfig pattern of the interface's bold face (titles, buttons).</summary>
    public string FontPattern { get; set; } = "sans-serif:bold";
    /// <summary>fontconfig pattern of the interface's regular face.</summary>
    public string RegularFontPattern { get; set; } = "sans-serif";
    /// <summary>Opens the window hidden (tests that only read pixels back).</summary>
    public bool Hidden { get; set; }
    public TraceLogLevel LogLevel { get; set; } = TraceLogLevel.Warning;
}

/// <summary>Timings and counts of the frames drawn so far.</summary>
public sealed class FrameStatistics
{
    private readonly double[] intervals = new double[240];
    private int filled, next;

    public long Frames { get; internal set; }
    /// <summary>Milliseconds between the last two drawn frames.</summary>
    public double LastFrameMs { get; private set; }
    /// <summary>Milliseconds the last frame spent drawing (CPU side, including the buffer swap).</summary>
    public double LastRenderMs { get; internal set; }
    /// <summary>Milliseconds of the last frame spent issuing the scene's and the interface's draws.</summary>
    public double LastSubmitMs { get; internal set; }
    /// <summary>Milliseconds of the last frame spent in the buffer swap, waiting for the GPU to finish.</summary>
    public double LastGpuWaitMs { get; internal set; }
    public int DrawCalls { get; internal set; }
    public int Triangles { get; internal set; }
    public int VisibleRenderers { get; internal set; }
    public int CulledRenderers { get; internal set; }
    public int Particles { get; internal set; }
    /// <summary>Renderers drawn as instances of a shared draw call in the last frame.</summary>
    public int InstancedRenderers { get; internal set; }
    public int UiQuads { get; internal set; }
    /// <summary>Interface panels shown from their cached pictures in the last frame, how many of them were drawn afresh, and the commands they stood for.</summary>
    public int UiPanelsShown { get; internal set; }
    public int UiPanelsRedrawn { get; internal set; }
    public int UiCommandsFromPanels { get; internal set; }
    public int UiDrawCalls { get; internal set; }
    public int GpuMeshes { get; internal set; }
    public int GpuTextures { get; internal set; }
    public int MeshUploads { get; internal set; }
    /// <summary>Milliseconds the last scene load spent uploading its meshes and textures, and how many meshes it uploaded.</summary>
    public double LastPrewarmMs { get; internal set; }
    public int LastPrewarmUploads { get; internal set; }
    /// <summary>Milliseconds the last scene load spent drawing its pipeline states once (shader warm-up), and how many it drew.</summary>
    public double LastWarmUpMs { get; internal set; }
    public int LastWarmUpStates { get; internal set; }

    /// <summary>Median frame interval over the last 240 frames.</summary>
    public double MedianFrameMs
    {
        get
        {
            if (filled == 0) return 0;
            var copy = intervals.AsSpan(0, filled).ToArray();
            Array.Sort(copy);
            return copy[copy.Length / 2];
        }
    }

    public double Fps => MedianFrameMs > 0 ? 1000.0 / MedianFrameMs : 0;

    internal void AddInterval(double ms)
    {
        LastFrameMs = ms;
        intervals[next] = ms;
        next = (next + 1) % intervals.Length;
        filled = Math.Min(filled + 1, intervals.Length);
    }
}

/// <summary>
/// The desktop window: opens it, feeds raylib's devices to the engine's input, keeps the engine's
/// screen size in step with the window (and turns the window when the game changes orientation), and
/// draws every frame when the engine's render hook calls it: each enabled camera by depth, then the
/// UI draw list on top.
/// </summary>
public sealed partial class RaylibHost : IDisposable
{
    private readonly Runtime runtime;
    private readonly RaylibHostOptions options;
    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;
    private readonly UiFonts fonts;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastStep = -1;
    private double lastPresent = -1;
    private string? pendingShot;
    private string? pendingDump;
    private bool pendingShotOk;
    private long frame;
    private bool disposed;
    private bool closeRequested;
    private readonly DisplaySettings display;
    /// <summary>The pending screenshot was asked for by the player (F12), who is told where it went.</summary>
    private bool announceShot;

    public RaylibHost(Runtime runtime, RaylibHostOptions? options = null)
    {
        this.runtime = runtime;
        this.options = options ?? new RaylibHostOptions();
        DisplayConnection.EnsureOpen();

        RaylibLog.Install();
        Raylib.SetTraceLogLevel(this.options.LogLevel);
        var flags = (ConfigFlags)0;
        if (this.options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (this.options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (this.options.VSync) flags |= ConfigFlags.VSyncHint;
        if (this.options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);

        var saved = this.options.WindowStateFile is { } wsf && !this.options.Fullscreen ? WindowState.Load(wsf) : null;
        int w = saved?.Width ?? this.options.Width, h = saved?.Height ?? this.options.Height;
        if (runtime.Screen.Orientation == ScreenOrientation.Portrait && w > h) (w, h) = (h, w);
        Raylib.InitWindow(Math.Max(1, w), Math.Max(1, h), this.options.Title);
        RaylibLog.Drain(runtime.Log);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("raylib could not open a window (see the log above)");
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape belongs to the game
        Raylib.SetTargetFPS(Math.Max(0, this.options.TargetFps));

        int monitor = Raylib.GetCurrentMonitor();
        if (this.options.Fullscreen)
        {
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleBorderlessWindowed();
        }
        else if (saved is not null)
        {
            var fit = saved.FittedTo(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.SetWindowPosition(fit.X, fit.Y);
            if (fit.Maximized) Raylib.MaximizeWindow();
        }

        display = new DisplaySettings(runtime, this.options);
        display.Start(this.options.Fullscreen);

        fonts = new UiFonts(UiFont.FindFontFile(this.options.RegularFontPattern), UiFont.FindFontFile(this.options.FontPattern));
        if (fonts.Bold.IsBuiltIn) runtime.Log.Write(LogLevel.Warning, $"No TTF font found for '{this.options.FontPattern}'; using the built-in font.");
        scene = new SceneRenderer();
        ui = new UiRenderer(fonts);
        ApplyRenderSwitches(Environment.GetEnvironmentVariable(RenderSwitchesVariable));

        Input = new RaylibInput();
        runtime.Input.Backend = Input;
        runtime.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        runtime.Screen.OrientationChanged += OnOrientationChanged;
        runtime.RenderHook = Render;
        World = RenderWorld.Of(runtime);
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        HandOverTextMeasurer();
    }

    /// <summary>Whether a window can be opened here at all (an X or Wayland display is named).</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public RaylibInput Input { get; }

    /// <summary>
    /// Repeated meshes are drawn as instances (the default, where the GL supports it); off, every
    /// renderer is its own draw call. The picture is the same either way.
    /// </summary>
    public bool Instancing { get => scene.Instancing; set => scene.Instancing = value; }

    /// <summary>Whether this GL draws instances at all (else <see cref="Instancing"/> changes nothing).</summary>
    public bool InstancingAvailable => scene.InstancingAvailable;

    /// <summary>
    /// 3D materials and interface quads are drawn by programs compiled for what each one needs (the
    /// default); off, by the one lit program and the one interface program that draw anything. The
    /// picture is the same either way.
    /// </summary>
    public bool FeaturePrograms
    {
        get => scene.FeaturePrograms && ui.KindPrograms;
        set { scene.FeaturePrograms = value; ui.KindPrograms = value; }
    }

    /// <summary>The sky of a camera that stands still is drawn from a picture of it (the default); the picture is the same.</summary>
    public bool SkyPictures { get => scene.SkyPictures; set => scene.SkyPictures = value; }

    /// <summary>Skies the last frame showed from a picture, and pictures made so far.</summary>
    public (int Shown, int Made) SkyPictureCounts => (scene.SkiesFromPictures, scene.SkyPicturesMade);

    /// <summary>Lit programs compiled for particular materials so far.</summary>
    public int LitProgramVariants => scene.ProgramVariants;

    /// <summary>Interface panels that stand still are shown from a cached picture (the default).</summary>
    public bool UiPanelCache { get => ui.PanelCache; set => ui.PanelCache = value; }

    /// <summary>
    /// Environment variable naming render features to switch off, comma-separated ("instancing",
    /// "panels", "warmup"), so benchmarks can measure each one against the same build.
    /// </summary>
    public const string RenderSwitchesVariable = "BIKEGAME_RENDER_OFF";

    private bool skipScene, skipUi;

    private void ApplyRenderSwitches(string? off)
    {
        if (string.IsNullOrWhiteSpace(off)) return;
        foreach (var raw in off.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (raw.ToLowerInvariant())
            {
                case "instancing": scene.Instancing = false; break;
                case "panels": ui.PanelCache = false; break;
                case "warmup": WarmUp = false; break;
                case "anisotropy": scene.Cache.Anisotropy = false; break;
                case "programs": FeaturePrograms = false; break;
                case "skypicture": scene.SkyPictures = false; break;
                // measurement only: these change the picture, to weigh one piece of a frame's cost
                case "scene": skipScene = true; break;
                case "ui": skipUi = true; break;
                case "sky": scene.PlainSky = true; break;
                default: runtime.Log.Write(LogLevel.Warning, $"{RenderSwitchesVariable}: unknown render feature '{raw}' (instancing, panels, warmup, anisotropy, programs, skypicture, scene, ui, sky)"); break;
            }
        }
    }

    /// <summary>Every shader and pipeline variant is drawn once, off screen, when a scene loads (the default).</summary>
    public bool WarmUp { get; set; } = true;
    public RenderWorld World { get; }
    public FrameStatistics Stats { get; } = new();

    /// <summary>Measures text in the window's fonts (already handed to the UI system's layout).</summary>
    public ITextMeasurer TextMeasurer => fonts;

    /// <summary>The bold TTF the interface draws with, or null with the built-in font.</summary>
    public string? FontPath => fonts.Bold.Path;

    /// <summary>The regular TTF, or null with the built-in font.</summary>
    public string? RegularFontPath => fonts.Regular.Path;

    /// <summary>The user closed the window (or the window manager asked it to close).</summary>
    public bool ShouldClose => disposed || closeRequested || runtime.Input.Raw.CloseRequested || Raylib.WindowShouldClose();

    /// <summary>Runs one engine frame with the real time since the previous one; false once the window should close or the game quit.</summary>
    public bool Step()
    {
        double now = clock.Elapsed.TotalSeconds;
        double dt = lastStep < 0 ? 1.0 / 60.0 : now - lastStep;
        lastStep = now;
        runtime.Frame(dt);
        return !ShouldClose && !runtime.QuitRequested;
    }

    /// <summary>Draws the current state of the scene and UI (the engine's render hook).</summary>
    public void Render()
    {
        if (disposed) return;
        runtime.MakeCurrent();
        if (runtime.Scenes.IsLoading) { RenderLoading(); return; }
        RaylibLog.Drain(runtime.Log);
        double start = clock.Elapsed.TotalMilliseconds;
        display.Tick();
        if (Raylib.IsWindowResized()) runtime.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        HandOverTextMeasurer();
        if (options.ScreenshotKey is { } key && (runtime.Input.GetKeyDown(key) || runtime.Input.GetActionDown("screenshot")) && pendingShot is null)
        {
            var folder = ScreenshotFolder.Resolve();
            try { Directory.CreateDirectory(folder); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { folder = Path.GetFullPath("."); }
            pendingShot = Path.Combine(folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            announceShot = true;
        }

        frame++;
        Raylib.BeginDrawing();
        var recorder = pendingDump is not null ? new DrawListRecorder() : null;
        scene.Recorder = recorder;
        if (skipScene) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        else scene.Render(World, runtime.Screen, frame);
        scene.Recorder = null;
        if (!skipUi) ui.Draw(runtime.UiDraw, runtime.Screen.Width, runtime.Screen.Height, scene.Cache, frame);
        Rlgl.DrawRenderBatchActive();
        double submitted = clock.Elapsed.TotalMilliseconds;
        if (recorder is not null)
        {
            recorder.Write(pendingDump!, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), runtime.UiDraw);
            runtime.Log.Write(LogLevel.Info, $"Draw list saved to {pendingDump} ({recorder.DrawCount} draws, {recorder.TriangleCount} triangles)");
            pendingDump = null;
            submitted = clock.Elapsed.TotalMilliseconds;
        }
        if (pendingShot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            pendingShotOk = Capture(pendingShot);
            if (pendingShotOk) runtime.Log.Write(LogLevel.Info, $"Screenshot saved to {pendingShot}");
            if (announceShot)
            {
                // the toast joins the UI from the next frame on, so it is never in the picture itself
                Toasts.Show(runtime, pendingShotOk ? $"Screenshot saved to {pendingShot}" : "Could not save the screenshot");
                announceShot = false;
            }
            pendingShot = null;
        }
        double beforeSwap = clock.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        double swapped = clock.Elapsed.TotalMilliseconds;

        World.FramesRendered = frame;
        if (frame % 300 == 0) scene.Cache.Evict(frame, 600);
        double end = clock.Elapsed.TotalMilliseconds;
        var s = Stats;
        s.Frames = frame;
        s.LastRenderMs = end - start;
        s.LastSubmitMs = submitted - start;
        s.LastGpuWaitMs = swapped - beforeSwap;
        if (lastPresent >= 0) s.AddInterval(end - lastPresent);
        lastPresent = end;
        var c = scene.Counters;
        s.DrawCalls = c.DrawCalls + ui.DrawCalls;
        s.Triangles = c.Triangles;
        s.VisibleRenderers = c.Visible;
        s.CulledRenderers = c.Culled;
        s.Particles = c.Particles;
        s.InstancedRenderers = c.Instanced;
        s.UiQuads = ui.Quads;
        s.UiPanelsShown = ui.PanelsShown;
        s.UiPanelsRedrawn = ui.PanelsRedrawn;
        s.UiCommandsFromPanels = ui.CommandsFromPanels;
        s.UiDrawCalls = ui.DrawCalls;
        s.GpuMeshes = scene.Cache.MeshCount;
        s.GpuTextures = scene.Cache.TextureCount;
        s.MeshUploads = scene.Cache.MeshUploads;
        if (Raylib.WindowShouldClose()) closeRequested = true;
    }

    /// <summary>
    /// Draws the current state once more and writes it as a PNG at <paramref name="path"/> (folders are
    /// created). Returns the full path written.
    /// </summary>
    public string SaveScreenshot(string path)
    {
        if (disposed) throw new ObjectDisposedException(nameof(RaylibHost));
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        pendingShot = full;
        Render();
        if (!pendingShotOk) throw new IOException($"could not write the screenshot {full}");
        return full;
    }

    /// <summary>Writes the next drawn frame's visible draw list to <paramref name="path"/> (see <see cref="DrawListRecorder"/>).</summary>
    public void RequestDrawListDump(string path) => pendingDump = Path.GetFullPath(path);

    /// <summary>
    /// A scene just came alive: its meshes and textures go to the GPU and every pipeline state it uses is
    /// drawn once (<see cref="SceneRenderer.WarmUp"/>) as part of its load (in slices while the loading
    /// view shows, when loads are spread), so neither its first frames nor a later one stall on uploads
    /// or shader compiles.
    /// </summary>
    private void OnSceneLoaded(Scene loaded)
    {
        if (disposed) return;
        runtime.Scenes.AddLoadWork(new SceneLoadUploads(scene, World, loaded, runtime.Scenes.Templates, runtime.Scenes, Stats, () => frame, WarmUp));
    }

    /// <summary>
    /// Layout measures text with the fonts it is drawn in. The UI system installs itself with the first
    /// canvas, so this is checked again every frame; the host never installs it (a game without canvases
    /// may fill the draw list itself).
    /// </summary>
    private void HandOverTextMeasurer()
    {
        if (runtime.GetSystem<UiSystem>() is { } uiSystem && uiSystem.TextMeasurer is ApproxTextMeasurer)
            uiSystem.TextMeasurer = fonts;
    }

    private static bool Capture(string path)
    {
        // LoadImageFromScreen + ExportImage keeps the directory (TakeScreenshot would drop it)
        var img = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(img, path); }
        finally { Raylib.UnloadImage(img); }
    }

    private void OnOrientationChanged(ScreenOrientation o)
    {
        if (disposed || Raylib.IsWindowFullscreen()) return;
        // the screen state has already swapped its size; turn the window to match, scaled down (same
        // shape) where the turned window would not fit on the monitor, and kept on it
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int wantW = runtime.Screen.Width, wantH = runtime.Screen.Height;
        // turning back gets the size the window had before it turned, not the shrunken one swapped
        var before = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool restoring = sizeBeforeTurn is { } back && (back.W >= back.H) == (wantW >= wantH) && (mw <= 0 || (back.W <= mw && back.H <= mh));
        if (restoring) (wantW, wantH) = sizeBeforeTurn!.Value;
        sizeBeforeTurn = before;
        var (w, h) = restoring ? (wantW, wantH) : FitTurnedWindow(wantW, wantH, mw, mh);
        Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            var pos = Raylib.GetWindowPosition();
            int x = Math.Clamp((int)pos.X, (int)origin.X, (int)origin.X + Math.Max(0, mw - w));
            int y = Math.Clamp((int)pos.Y, (int)origin.Y, (int)origin.Y + Math.Max(0, mh - h - TurnedWindowMargin / 2));
            Raylib.SetWindowPosition(x, y);
        }
        runtime.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private (int W, int H)? sizeBeforeTurn;

    /// <summary>Room left on the monitor for the window's title bar and the desktop's panels, in pixels.</summary>
    public const int TurnedWindowMargin = 80;

    /// <summary>
    /// The size of a window turned to <paramref name="width"/>×<paramref name="height"/> on a monitor of
    /// the given size: unchanged when it fits, else scaled down keeping its aspect until it fits with
    /// <see cref="TurnedWindowMargin"/> to spare. An unknown monitor size (0) leaves it unchanged.
    /// </summary>
    public static (int Width, int Height) FitTurnedWindow(int width, int height, int monitorWidth, int monitorHeight)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        float roomW = Math.Max(1, monitorWidth - TurnedWindowMargin), roomH = Math.Max(1, monitorHeight - TurnedWindowMargin);
        if (width <= roomW && height <= roomH) return (width, height);
        float scale = Math.Min(roomW / width, roomH / height);
        return (Math.Max(1, (int)MathF.Floor(width * scale)), Math.Max(1, (int)MathF.Floor(height * scale)));
    }

    private void SaveWindowState()
    {
        if (options.WindowStateFile is not { } path || options.Fullscreen || display.Mode != WindowMode.Windowed) return;
        var pos = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // remember the landscape size: the game starts in landscape
        if (runtime.Screen.Orientation == ScreenOrientation.Portrait && h > w) (w, h) = (h, w);
        // a portrait window may have been shrunk to fit: the landscape size it turned from is the one to keep
        if (runtime.Screen.Orientation == ScreenOrientation.Portrait && sizeBeforeTurn is { } before && before.W >= before.H) (w, h) = before;
        new WindowState((int)pos.X, (int)pos.Y, w, h, Raylib.IsWindowMaximized()).Save(path);
    }

    public void Dispose()
    {
        if (disposed) return;
        SaveWindowState();
        disposed = true;
        runtime.Screen.OrientationChanged -= OnOrientationChanged;
        runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        if (runtime.RenderHook == Render) runtime.RenderHook = null;
        if (ReferenceEquals(runtime.Input.Backend, Input)) runtime.Input.Backend = null;
        if (runtime.GetSystem<UiSystem>() is { } uiSystem && ReferenceEquals(uiSystem.TextMeasurer, fonts)) uiSystem.TextMeasurer = ApproxTextMeasurer.Instance;
        ui.Dispose();
        scene.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        RaylibLog.Drain(runtime.Log);
    }
}
