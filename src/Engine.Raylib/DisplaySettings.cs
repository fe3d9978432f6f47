using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Keeps the window as the player's settings say: window mode (windowed, borderless over the monitor,
/// fullscreen), window size, vsync, frame cap and the volumes. Reads the settings every frame and only
/// touches the window when one of them changed. Command-line choices (--fullscreen, --window, bench
/// runs) win at start-up.
/// </summary>
public sealed class DisplaySettings
{
    private readonly Runtime runtime;
    private readonly RaylibHostOptions options;
    private WindowMode? mode;
    private (int W, int H)? size;
    private bool? vsync;
    private int? cap;
    private (float, float, float)? volumes;
    private bool borderless;

    public DisplaySettings(Runtime runtime, RaylibHostOptions options)
    {
        this.runtime = runtime;
        this.options = options;
    }

    /// <summary>The mode the window is in now.</summary>
    public WindowMode Mode => mode ?? WindowMode.Windowed;

    /// <summary>Takes the settings over at start-up; what the command line chose stays as it is.</summary>
    public void Start(bool commandLineFullscreen)
    {
        var s = UserSettings.Of(runtime);
        // the window opened windowed, or borderless for --fullscreen, which stays for this run
        mode = commandLineFullscreen ? s.WindowMode : WindowMode.Windowed;
        borderless = commandLineFullscreen;
        // the window opens at its remembered (or given) size; a size chosen in the settings applies when chosen
        size = s.Resolution;
        if (options.TargetFps == 0) cap = s.FrameCap;   // a bench run draws uncapped
        Tick();
    }

    /// <summary>Applies whatever changed since the last call (the host calls it before drawing each frame).</summary>
    public void Tick()
    {
        var s = UserSettings.Of(runtime);
        var v = (s.MasterVolume, s.MusicVolume, s.EffectsVolume);
        if (volumes != v) { volumes = v; s.ApplyVolumes(); }

        if (vsync != s.VSync)
        {
            vsync = s.VSync;
            if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (cap != s.FrameCap)
        {
            cap = s.FrameCap;
            Raylib.SetTargetFPS(s.FrameCap);
        }
        var want = s.WindowMode;
        if (mode != want)
        {
            mode = want;
            ApplyMode(want);
            if (want != WindowMode.Windowed) size = null; // back in a window, the chosen size applies again
        }
        if (Mode == WindowMode.Windowed && s.Resolution is { } r && size != r)
        {
            size = r;
            int w = r.W, h = r.H;
            if (runtime.Screen.Orientation == ScreenOrientation.Portrait && w > h) (w, h) = (h, w);
            Raylib.SetWindowSize(w, h);
            runtime.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    private void ApplyMode(WindowMode m)
    {
        int monitor = Raylib.GetCurrentMonitor();
        if (m != WindowMode.Fullscreen && Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (m != WindowMode.Borderless && borderless) { Raylib.ToggleBorderlessWindowed(); borderless = false; }
        switch (m)
        {
            case WindowMode.Borderless:
                if (!borderless) { Raylib.ToggleBorderlessWindowed(); borderless = true; }
                break;
            case WindowMode.Fullscreen:
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                if (!Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
                break;
        }
        runtime.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        runtime.Log.Write(LogLevel.Info, $"Window mode: {m.ToString().ToLowerInvariant()}");
    }
}

/// <summary>
/// Where F12 screenshots go: the desktop's pictures folder ($XDG_PICTURES_DIR, else what xdg-user-dir
/// says, else ~/Pictures), in a "Bicycle Rider" folder of its own.
/// </summary>
public static class ScreenshotFolder
{
    public static string Resolve(Func<string, string?>? env = null, Func<string?>? askXdgUserDir = null, string? home = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        home ??= env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? dir = env("XDG_PICTURES_DIR");
        if (string.IsNullOrWhiteSpace(dir)) dir = (askXdgUserDir ?? AskXdgUserDir)();
        // xdg-user-dir answers the home folder itself when no pictures folder is set up
        if (string.IsNullOrWhiteSpace(dir) || !Path.IsPathRooted(dir) || Path.TrimEndingDirectorySeparator(dir) == Path.TrimEndingDirectorySeparator(home))
            dir = Path.Combine(home, "Pictures");
        return Path.Combine(dir, "Bicycle Rider");
    }

    /// <summary>Runs xdg-user-dir PICTURES directly (no shell); null when it is missing or fails.</summary>
    private static string? AskXdgUserDir()
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-user-dir")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("PICTURES");
            using var p = System.Diagnostics.Process.Start(psi);
            if (p is null) return null;
            var text = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && text.Length > 0 ? text : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
