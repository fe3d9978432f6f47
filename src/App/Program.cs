using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cli;
        try
        {
            cli = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"bikegame: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cli.Help)
        {
            GameApp.WriteSafely(Console.Out, GameApp.HelpText());
            return 0;
        }
        StartJitProfile(cli.PrefsFile ?? PreferenceStore.DefaultPath());
        try
        {
            return new GameApp(cli).Run();
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"bikegame: {e.Message}");
            return 2;
        }
    }

    /// <summary>Environment variable: 1 always compiles the physics code ahead at start-up, 0 never (by default only a window's first start does).</summary>
    public const string CodeWarmUpVariable = "BIKEGAME_CODE_WARMUP";

    /// <summary>Environment variable that, set to 0, does every scene change within one frame (to compare).</summary>
    public const string SpreadLoadsVariable = "BIKEGAME_SPREAD_LOADS";

    /// <summary>A profile of an earlier run was there to compile from at this start.</summary>
    internal static bool HasJitProfile { get; private set; }

    /// <summary>The file, beside the preferences, where the methods compiled in a run are listed for the next one.</summary>
    public const string JitProfileName = "startup.jitprofile";

    /// <summary>
    /// Start-up and scene loads spend much of their time compiling methods. The runtime lists the
    /// methods a run compiled in a file beside the preferences and compiles them on spare cores at the
    /// next start, ahead of the main thread asking for them. Without a writable folder the game simply
    /// runs without it.
    /// </summary>
    private static void StartJitProfile(string prefsPath)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(prefsPath));
            if (string.IsNullOrEmpty(dir)) return;
            Directory.CreateDirectory(dir);
            HasJitProfile = File.Exists(Path.Combine(dir, JitProfileName));
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }
}

/// <summary>One run of the game: sets up the engine from the command line, runs frames, writes the outputs.</summary>
public sealed class GameApp
{
    private readonly CommandLine cli;

    public GameApp(CommandLine cli) => this.cli = cli;

    /// <summary>
    /// Called with the running engine before every frame, after the first scene was requested. The
    /// play-through tests use it to look at the screen and feed input as a player does.
    /// </summary>
    public Action<Runtime>? BeforeFrame { get; init; }

    /// <summary>Milliseconds of a scene load's work per frame, when not the engine's default (tests cut loads finer).</summary>
    public double? LoadSliceMs { get; init; }

    /// <summary>Lines the app itself writes to the user (stderr) — tests read them.</summary>
    public List<string> Messages { get; } = new();

    /// <summary>The --bench line printed at quit (null without --bench).</summary>
    public string? BenchSummary { get; private set; }

    private void Say(string text)
    {
        Messages.Add(text);
        WriteSafely(Console.Error, text);
    }

    /// <summary>The --bench statistics, with the per-frame trace where one is asked for and can be written.</summary>
    private BenchStats OpenBench(string? traceFile)
    {
        try { return new BenchStats(traceFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Say($"bikegame: cannot write the frame trace {traceFile} ({e.Message}); benchmarking without it.");
            return new BenchStats();
        }
    }

    /// <summary>Writes a line where a closed pipe or a full disk cannot end the game.</summary>
    internal static bool WriteSafely(TextWriter writer, string text)
    {
        try
        {
            writer.WriteLine(text);
            writer.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The usage text, then the scenes and where progress is saved.</summary>
    public static string HelpText()
    {
        var names = new List<string>();
        using (var rt = new Runtime(new RuntimeOptions { LogToStdout = false }))
        {
            Game.GameSetup.Install(rt);
            names.AddRange(rt.Scenes.BuildList);
        }
        return CommandLine.Usage.TrimEnd() + "\n\n"
            + "scenes (--scene NAME; the first is where the game starts):\n  " + string.Join(", ", names) + "\n\n"
            + "progress is saved in (--prefs FILE to use another file):\n  " + PreferenceStore.DefaultPath();
    }

    public int Run()
    {
        // on a first start (no profile of an earlier run to compile from) the physics code compiles on a
        // spare core while the window opens, not in a scene's first frames; headless runs have no such
        // pause, and with a profile it only competed with the main thread's own compiling
        string? warmUp = Environment.GetEnvironmentVariable(Program.CodeWarmUpVariable);
        if (warmUp == "1" || (warmUp != "0" && !cli.Headless && !Program.HasJitProfile)) PhysicsWarmUp.Start();
        InputScript? script = null;
        if (cli.InputFile is { } inputFile)
        {
            try { script = InputScript.Load(inputFile); }
            catch (FormatException e) { throw new UsageException(e.Message); }
        }
        GameOptions.Apply(cli);

        string prefsPath = cli.PrefsFile ?? PreferenceStore.DefaultPath();
        bool headless = cli.Headless;
        var size = cli.Window ?? (1280, 720);
        using var rt = new Runtime(new RuntimeOptions
        {
            Seed = cli.Seed ?? Environment.TickCount,
            PrefsPath = prefsPath,
            Headless = headless,
            ScreenWidth = headless ? 1280 : size.Item1,
            ScreenHeight = headless ? 720 : size.Item2,
        });
        // a scene change takes as many frames as it needs (the window shows its progress meanwhile)
        rt.Scenes.SpreadLoads = Environment.GetEnvironmentVariable(Program.SpreadLoadsVariable) != "0";
        if (LoadSliceMs is { } sliceMs) rt.Scenes.LoadSliceMs = sliceMs;
        if (cli.LogFile is { } logFile)
        {
            try { rt.Log.OpenFile(logFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new UsageException($"--log {logFile}: cannot write it ({e.Message})");
            }
        }
        foreach (var (key, value) in cli.Sets)
        {
            switch (CommandLine.TypedValue(value))
            {
                case int i: rt.Prefs.SetInt(key, i); break;
                case float f: rt.Prefs.SetFloat(key, f); break;
                default: rt.Prefs.SetString(key, value); break;
            }
        }

        // a replay plays in the level it was ridden on
        if (Game.Ladder.LadderRun.PendingReplay is { } replay) rt.Prefs.SetInt("selectplevel", replay.Level);

        Game.GameSetup.Install(rt);
        string? asked = GameOptions.FirstScene(cli);
        string start = asked ?? (rt.Scenes.BuildList.Count > 0 ? rt.Scenes.BuildList[0] : throw new InvalidOperationException("no scenes"));
        if (!rt.Scenes.Exists(start))
            throw new UsageException($"--scene: there is no scene '{start}' (scenes: {string.Join(", ", rt.Scenes.BuildList)})");
        if (asked is not null && rt.Scenes.BuildIndexOf(start) != 0) Game.GameSetup.CreateProcessServices(rt);
        rt.Scenes.LoadScene(start);

        if (script is not null)
        {
            script.ClickHandler = name => GameOptions.Click(rt, name);
            rt.Input.BeforePoll = input => script.Apply(input, rt.Screen, rt.Time.UnscaledTimeExact);
        }

        IGameWindow? window = null;
        if (!headless)
        {
            try
            {
                window = GameOptions.OpenWindow(rt, cli, prefsPath);
            }
            catch (Exception e) when (e is not UsageException)
            {
                Say($"bikegame: cannot open a window ({e.Message}); use --headless to run without one.");
                return 1;
            }
        }
        else if (cli.Screenshot is not null || cli.ScreenshotEvery is not null)
        {
            Say("bikegame: --headless draws nothing, so no screenshot is written.");
        }
        if (headless && cli.DumpDraws is not null) Say("bikegame: --headless draws nothing, so no draw list is written.");

        int exitCode = 0;
        // Closing the terminal, Ctrl+C or a logout's TERM end the game the way Escape does: progress is saved.
        int stopSignal = 0;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; Interlocked.Exchange(ref stopSignal, 1); });
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; Interlocked.Exchange(ref stopSignal, 1); });
        using var onHup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => { c.Cancel = true; Interlocked.Exchange(ref stopSignal, 1); });
        var bench = cli.Bench ? OpenBench(Environment.GetEnvironmentVariable(BenchStats.TraceVariable)) : null;
        using var process = cli.Bench ? Process.GetCurrentProcess() : null;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double nextShot = cli.ScreenshotEvery?.Every ?? double.MaxValue;
        int shotNumber = 0;
        try
        {
            while (true)
            {
                double frameStart = clock.Elapsed.TotalSeconds;
                double dt = headless ? 1.0 / 60.0 : Math.Max(0, frameStart - last);
                last = frameStart;
                // the frames of a spread scene load are no game frames: the caller sees the same frames as before
                if (!rt.Scenes.IsLoading) BeforeFrame?.Invoke(rt);
                long allocated = bench is not null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                var cpu = bench is not null ? process!.TotalProcessorTime : default;
                var jit = bench is not null ? System.Runtime.JitInfo.GetCompilationTime(currentThread: true) : default;
                rt.Frame(dt);
                if (bench is not null)
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
                    double cpuMs = (process!.TotalProcessorTime - cpu).TotalMilliseconds;
                    double frameMs = (clock.Elapsed.TotalSeconds - frameStart) * 1000.0;
                    bench.Add(rt.LastTimings, frameMs, bytes, window?.Stats, cpuMs);
                    double jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds;
                    bench.AddJit(jitMs);
                    if (rt.LastTimings.SceneLoad) bench.AddLoad(rt.Scenes.LastLoad, window?.Stats, frameMs, jitMs);
                }

                if (window is not null)
                {
                    if (cli.ScreenshotEvery is { } every && rt.Time.UnscaledTime >= nextShot)
                    {
                        Directory.CreateDirectory(every.Dir);
                        window.SaveScreenshot(Path.Combine(every.Dir, $"shot-{++shotNumber:D4}.png"));
                        nextShot += every.Every;
                    }
                    if (window.ShouldClose) break;
                }
                if (rt.QuitRequested) break;
                if (Volatile.Read(ref stopSignal) != 0) break;
                // a run that ends in the frame that asked for a scene still gets it (as when loads took one frame)
                if (rt.Scenes.IsLoading) continue;
                if (cli.Frames is { } n && rt.Time.FrameCount >= n) break;
                if (cli.Seconds is { } s && rt.Time.UnscaledTime >= s - 1e-9) break;
            }

            if (window is not null && cli.DumpDraws is { } dump) window.DumpDrawList(dump);
            if (window is not null && cli.Screenshot is { } shot)
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(shot));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                window.SaveScreenshot(shot);
            }
            rt.Shutdown();
            if (cli.StateFile is { } stateFile)
            {
                var json = StateSnapshot.Build(rt, GameOptions.Panels(rt), GameOptions.Texts(rt), Game.GameSetup.PlayerProbe?.Invoke());
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(stateFile));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    File.WriteAllText(stateFile, json);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    // everything else is done (the progress is saved); only the exit code tells the caller
                    Say($"bikegame: cannot write the state file {stateFile} ({e.Message}).");
                    exitCode = 1;
                }
            }
            if (bench is not null)
            {
                bench.CloseTrace();
                BenchSummary = bench.ToJson();
                if (!WriteSafely(Console.Out, BenchSummary))
                    Say("bikegame: cannot write the --bench line to standard output.");
            }
        }
        finally
        {
            window?.Dispose();
        }
        return exitCode;
    }
}

/// <summary>The window as the app loop sees it.</summary>
public interface IGameWindow : IDisposable
{
    bool ShouldClose { get; }
    void SaveScreenshot(string path);
    /// <summary>What the window drew last (null without a window).</summary>
    Engine.RaylibBackend.FrameStatistics? Stats { get; }
    /// <summary>Draws the current state once more and writes its visible draw list to <paramref name="path"/>.</summary>
    void DumpDrawList(string path);
}
