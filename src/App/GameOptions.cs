using Engine;
using Engine.RaylibBackend;

namespace App;

/// <summary>Where the command line meets the engine's UI, the window backend and the game's own settings.</summary>
internal static class GameOptions
{
    public static void Apply(CommandLine cli)
    {
        Game.Modes.Offroad.OffroadAutopilot.Engaged = cli.Autopilot;
        Game.Modes.Deadly.DeadlyAutopilot.Engaged = cli.Autopilot;
        Game.Modes.OpenWorld.CityAutopilot.Engaged = cli.Autopilot;
        Game.Modes.OpenWorld.CityAutopilot.ChallengeTag = cli.Challenge;
        Game.Ladder.LadderRun.PendingReplay = null;
        Game.Modes.OpenWorld.StuntRun.PendingReplay = null;
        if (cli.ReplayFile is { } replayFile)
        {
            var load = Game.Ladder.ReplayStore.LoadFile(replayFile, null, null);
            var replay = load.Replay ?? throw new UsageException($"--replay {replayFile}: {load.Problem}");
            if (replay.Mode == Game.Modes.OpenWorld.StuntRun.Mode)
            {
                // a stunt course is ridden in the open world: the city opens and goes to the course
                if (replay.Level < 0 || replay.Level >= Game.Modes.OpenWorld.GameManager.StuntCourses)
                    throw new UsageException($"--replay {replayFile}: there is no stunt course {replay.Level + 1}, so it is not played.");
                if (cli.Scene is { } scene && scene != Game.Modes.OpenWorld.OpenModeScene.SceneName)
                    throw new UsageException($"--replay {replayFile}: a stunt course's run plays in {Game.Modes.OpenWorld.OpenModeScene.SceneName}, not in {scene}.");
                Game.Modes.OpenWorld.StuntRun.PendingReplay = replay;
            }
            else Game.Ladder.LadderRun.PendingReplay = replay;
        }
        if (cli.AdsFile is { } adsFile)
        {
            Game.Platform.AdSimulatorSettings settings;
            try { settings = Game.Platform.AdSimulatorSettings.LoadFile(adsFile); }
            catch (Game.Content.ContentException e) { throw new UsageException(string.Join(Environment.NewLine, e.All.Select(p => p.Message))); }
            if (cli.Seed is { } seed) settings.Seed = seed;
            Game.Platform.AdSimulator.Configure(settings);
        }
    }

    /// <summary>The scene to open first: the one asked for, or the open world for a stunt course's replay.</summary>
    public static string? FirstScene(CommandLine cli)
        => cli.Scene ?? (Game.Modes.OpenWorld.StuntRun.PendingReplay is not null ? Game.Modes.OpenWorld.OpenModeScene.SceneName : null);

    public static bool Click(Runtime rt, string name) => UiSystem.Install(rt).Click(name);

    public static IEnumerable<string> Panels(Runtime rt) => rt.GetSystem<UiSystem>()?.ActivePanels() ?? (IEnumerable<string>)Array.Empty<string>();

    public static IReadOnlyDictionary<string, string> Texts(Runtime rt)
        => rt.GetSystem<UiSystem>()?.ActiveTexts() ?? new Dictionary<string, string>();

    public static IGameWindow OpenWindow(Runtime rt, CommandLine cli, string prefsPath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".";
        var host = new RaylibHost(rt, new RaylibHostOptions
        {
            Width = cli.Window?.W ?? 1280,
            Height = cli.Window?.H ?? 720,
            Fullscreen = cli.Fullscreen,
            // an explicit --window size wins over the remembered one
            WindowStateFile = cli.Window is null ? Path.Combine(dir, "window.json") : null,
            TargetFps = cli.Bench ? 0 : 60,
        });
        UiSystem.Install(rt).TextMeasurer = host.TextMeasurer;
        // with a window there is a desktop to open web pages on (headless runs only record them)
        rt.Device.LaunchUrls = true;
        rt.Audio = new RaylibAudioBackend();
        return new Window(rt, host);
    }

    private sealed class Window(Runtime rt, RaylibHost host) : IGameWindow
    {
        private bool focusLost;

        public bool ShouldClose
        {
            get
            {
                // the window losing and regaining focus is the phone's pause and resume
                bool lost = rt.Input.Raw.FocusLost;
                if (lost != focusLost)
                {
                    focusLost = lost;
                    rt.SetPaused(lost);
                }
                return host.ShouldClose;
            }
        }

        public void SaveScreenshot(string path) => host.SaveScreenshot(path);

        public FrameStatistics? Stats => host.Stats;

        public void DumpDrawList(string path)
        {
            host.RequestDrawListDump(path);
            host.Render();
        }

        public void Dispose() => host.Dispose();
    }
}
