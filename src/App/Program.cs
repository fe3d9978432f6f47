using System.Diagnostics;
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
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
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
}

/// <summary>One run of the game: sets up the engine from the command line, runs frames, writes the outputs.</summary>
public sealed class GameApp
{
    private readonly CommandLine cli;

    public GameApp(CommandLine cli) => this.cli = cli;

    /// <summary>Lines the app itself writes to the user (stderr) — tests read them.</summary>
    public List<string> Messages { get; } = new();

    /// <summary>The --bench line printed at quit (null without --bench).</summary>
    public string? BenchSummary { get; private set; }

    private void Say(string text)
    {
        Messages.Add(text);
        Console.Error.WriteLine(text);
    }

    public int Run()
    {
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

        Game.GameSetup.Install(rt);
        string start = cli.Scene ?? (rt.Scenes.BuildList.Count > 0 ? rt.Scenes.BuildList[0] : throw new InvalidOperationException("no scenes"));
        if (!rt.Scenes.Exists(start))
            throw new UsageException($"--scene: there is no scene '{start}' (scenes: {string.Join(", ", rt.Scenes.BuildList)})");
        if (cli.Scene is not null && rt.Scenes.BuildIndexOf(start) != 0) Game.GameSetup.CreateProcessServices(rt);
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

        var bench = cli.Bench ? new BenchStats() : null;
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
                long allocated = bench is not null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                var cpu = bench is not null ? process!.TotalProcessorTime : default;
                rt.Frame(dt);
                if (bench is not null)
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
                    double cpuMs = (process!.TotalProcessorTime - cpu).TotalMilliseconds;
                    bench.Add(rt.LastTimings, (clock.Elapsed.TotalSeconds - frameStart) * 1000.0, bytes, window?.Stats, cpuMs);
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
                    if (rt.Input.GetKeyDown(KeyCode.Escape)) break;
                }
                if (rt.QuitRequested) break;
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
                var dir = Path.GetDirectoryName(Path.GetFullPath(stateFile));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllText(stateFile, json);
            }
            if (bench is not null)
            {
                BenchSummary = bench.ToJson();
                Console.Out.WriteLine(BenchSummary);
            }
        }
        finally
        {
            window?.Dispose();
        }
        return 0;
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
