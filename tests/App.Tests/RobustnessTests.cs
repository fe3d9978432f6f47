/*
 * Checks the game from outside by its exit code, error output, log, state file and saved
 * preferences. Some tests run GameApp inside the test process; those that need signals, a failing
 * standard output or a changed environment go through Start, which builds the child process, and
 * mostly RunGame, which also waits for it and collects its output. Prefs then reads back what was
 * saved. Every path a test writes for itself comes from At, inside a temporary directory that
 * Dispose removes.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text.Json;
using App;

namespace App.Tests;

/// <summary>
/// The game as a player meets it: real pointer input through the frame loop, files and streams that fail,
/// and two copies on one save. Most runs start the real executable, as a player would.
/// </summary>
[Collection("AppRuns")]
[UnsupportedOSPlatform("windows")]
public sealed class RobustnessTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-robust-").FullName;
    /// <summary>
    /// This is a dll, so it is passed to the dotnet host as its first argument and not started
    /// directly.
    /// </summary>
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "bikegame.dll");

    public void Dispose()
    {
        // A directory that cannot be removed because of an I/O error is left behind and does not
        // fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string At(string name) => Path.Combine(dir, name);

    /// <summary>
    /// Out is empty when standard output was sent to a path, because the parent then has no stream
    /// to read.
    /// </summary>
    private sealed record Run(int Exit, string Out, string Err);

    /// <summary>
    /// Builds the start information without starting anything. Standard error is always redirected,
    /// so whoever starts the process has to drain it; standard output is redirected to the parent
    /// only when stdoutTo is null.
    /// </summary>
    private static ProcessStartInfo Start(IEnumerable<string> args, string? stdoutTo = null, IDictionary<string, string?>? env = null)
    {
        ProcessStartInfo psi;
        if (stdoutTo is null)
        {
            psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
            psi.ArgumentList.Add(Game);
        }
        else
        {
            // the only way to hand a child a standard output of our choosing (/dev/full)
            psi = new ProcessStartInfo("sh") { RedirectStandardOutput = false };
            psi.ArgumentList.Add("-c");
            // The shell takes the output path from $1, shifts it away, and passes the rest, the
            // dll and the game's arguments, to dotnet unchanged by quoting "$@". With exec, dotnet
            // replaces the shell, so the process id and exit code seen by the test are the game's
            // own.
            psi.ArgumentList.Add("out=$1; shift; exec dotnet \"$@\" >\"$out\"");
            // This word fills $0; without it the output path would land there and $1 would be the
            // dll.
            psi.ArgumentList.Add("sh");
            psi.ArgumentList.Add(stdoutTo);
            psi.ArgumentList.Add(Game);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardError = true;
        // A null value takes the variable away from the child, which otherwise inherits the test's
        // environment.
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    private static Run RunGame(IEnumerable<string> args, string? stdoutTo = null, IDictionary<string, string?>? env = null, int timeoutSeconds = 90)
    {
        using var p = Process.Start(Start(args, stdoutTo, env))!;
        // Both reads begin before the wait. A child that fills a pipe nobody reads would block on
        // writing and look like a hang.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StartInfo.RedirectStandardOutput ? p.StandardOutput.ReadToEndAsync() : Task.FromResult("");
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Kills the whole process tree, so nothing the game started outlives the failed test.
            p.Kill(true);
            Assert.Fail($"bikegame did not finish in {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        // Result blocks until each stream has ended, so the strings hold the complete output.
        return new Run(p.ExitCode, output.Result, err.Result);
    }

    private static JsonElement Prefs(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        // The clone outlives the document, which is disposed on return; an uncloned element could
        // no longer be read by the caller.
        return doc.RootElement.GetProperty("entries").Clone();
    }

    /// <summary>
    /// A pointer tap on PLAY (not a click: it goes through the frame loop, where the first tween of the
    /// level installs the tween system mid-frame), then level 1 cleared by three swipes.
    /// </summary>
    [Fact]
    public void ParkingJamPLAYTappedAndLevelOneClearedBySwipes()
    {
        var script = At("swipes.txt");
        // Each line holds a time, a command and, except for release, a pointer position. The first
        // swipe goes from (363, 471) to (479, 495), 116 px across and 24 px down, in four moves
        // 0.02 apart.
        File.WriteAllText(script, """
            # portrait 720x1280: PLAY, then the three cars of level 1, each dragged 120 px the way it faces out
            0.5 tap 360 690
            3.00 press 363 471
            3.02 move 392 477
            3.04 move 421 483
            3.06 move 450 489
            3.08 move 479 495
            3.10 release
            3.40 press 372 579
            3.42 move 381 550
            3.44 move 390 522
            3.46 move 400 493
            3.48 move 409 465
            3.50 release
            3.80 press 381 700
            3.82 move 352 707
            3.84 move 323 713
            3.86 move 294 720
            3.88 move 264 727
            3.90 release
            """);
        string state = At("state.json"), log = At("log.txt");
        int exit = new GameApp(CommandLine.Parse(new[]
        {
            // the consent question of a first entry was answered on an earlier visit
            "--headless", "--scene", "ParkingJam", "--set", "GDPR=1", "--seconds", "12", "--seed", "3", "--input", script,
            "--prefs", At("prefs.json"), "--state", state, "--log", log,
        })).Run();

        Assert.Equal(0, exit);
        var lines = File.ReadAllLines(log);
        // Contains on a list compares whole elements, so a log line must be exactly FINISH.
        Assert.Contains("FINISH", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("Error:", StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        Assert.Contains("WinCanvas/winCanvas", doc.RootElement.GetProperty("panels").EnumerateArray().Select(p => p.GetString()));
        Assert.Equal(1, doc.RootElement.GetProperty("prefs").GetProperty("Levels_ParkJam").GetProperty("value").GetInt32());
    }

    [Fact]
    public void ARichPlayersBalanceStopsAtTheTopInsteadOfWrappingNegative()
    {
        var script = At("coins.txt");
        File.WriteAllText(script, "2.0 tap 948 57\n"); // the menu's "+500" video button
        string state = At("coins-state.json");
        // The balance starts 47 below int.MaxValue (2147483647). Adding 500 in plain int
        // arithmetic would give -2147483196, so the test expects the maximum itself.
        Assert.Equal(0, new GameApp(CommandLine.Parse(new[]
        {
            "--headless", "--scene", "MainMenu", "--seconds", "40", "--seed", "5", "--input", script,
            "--prefs", At("coins.json"), "--set", "playercurrency=2147483600", "--state", state,
        })).Run());
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        Assert.Equal(int.MaxValue, doc.RootElement.GetProperty("prefs").GetProperty("playercurrency").GetProperty("value").GetInt32());
        // The state dump shows the balance in memory at the end; this reads the saved preferences,
        // so the capped value must also have reached the disk.
        Assert.Equal(int.MaxValue, Prefs(At("coins.json")).GetProperty("playercurrency").GetProperty("value").GetInt32());
    }

    /// <summary>
    /// Both copies get a run length far beyond the test, so they end only when told to. The
    /// balances 777 and 1 tell whose progress is in the shared save.
    /// </summary>
    [Fact]
    public async Task TwoCopiesOnOneSaveTheSecondSaysItDoesNotSaveAndTheFirstOnesProgressStays()
    {
        string prefs = At("shared.json"), firstLog = At("first.log"), secondState = At("second.json");
        using var first = Process.Start(Start(new[]
        {
            "--headless", "--scene", "MainMenu", "--seconds", "100000", "--prefs", prefs, "--log", firstLog,
            "--set", "playercurrency=777",
        }))!;
        // The output is not wanted, but it is still read so that a full pipe cannot stall this
        // long-running copy.
        _ = first.StandardOutput.ReadToEndAsync();
        _ = first.StandardError.ReadToEndAsync();
        Process? second = null;
        try
        {
            // the first copy is running once it has loaded its scene and written its progress
            var clock = Stopwatch.StartNew();
            while (!(File.Exists(prefs) && File.ReadAllText(prefs).Contains("777")) && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            // The polling loop also ends after 60 s without a save, so this is what turns a copy
            // that never got going into a failure.
            Assert.Contains("777", File.ReadAllText(prefs));

            second = Process.Start(Start(new[]
            {
                "--headless", "--scene", "MainMenu", "--seconds", "100000", "--prefs", prefs, "--state", secondState,
                "--set", "playercurrency=1",
            }))!;
            var secondErr = second.StandardError.ReadToEndAsync();
            _ = second.StandardOutput.ReadToEndAsync();
            Thread.Sleep(1500); // long enough for a debounced save, were it allowed

            // the first quits, then the second: the one that quits last used to write its stale progress
            Kill(first.Id);
            // ExitCode can be read only after the process has ended, and the second copy must not
            // be told to quit until the first has finished its last save.
            Assert.True(first.WaitForExit(30_000));
            // Zero means the game handled the signal and shut down in order; a process simply
            // ended by the signal would not report it.
            Assert.Equal(0, first.ExitCode);
            Kill(second.Id);
            Assert.True(second.WaitForExit(30_000));
            Assert.Equal(0, second.ExitCode);

            // The second copy has exited by now, so its error stream is at its end and this await
            // completes with everything it wrote.
            Assert.Contains("another copy of the game is using preferences file", await secondErr);
            using var doc = JsonDocument.Parse(File.ReadAllText(secondState));
            Assert.Contains(doc.RootElement.GetProperty("toasts").EnumerateArray(), t => t.GetString()!.Contains("does not save progress"));
            // The second copy quit last, so a 1 here would mean that its own balance had
            // overwritten the first copy's.
            Assert.Equal(777, Prefs(prefs).GetProperty("playercurrency").GetProperty("value").GetInt32());
        }
        finally
        {
            // When an assertion throws midway, a copy may still be running with its huge run
            // length; it is killed here.
            if (!first.HasExited) first.Kill(true);
            if (second is { HasExited: false }) second.Kill(true);
            second?.Dispose();
        }
    }

    /// <summary>Asks a copy of the game to quit as the desktop does at logout.</summary>
    private static void Kill(int pid)
    {
        // Uses the kill command because Process.Kill ends a Unix process by force, which would
        // leave the game no chance to save and exit with 0.
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", pid.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    [Fact]
    public void OutputThatCannotBeWrittenNeverEndsTheGameAndTheFinalSaveHappens()
    {
        // a log file on a full disk
        var log = RunGame(new[] { "--headless", "--frames", "30", "--prefs", At("a.json"), "--set", "playercurrency=11", "--log", "/dev/full" });
        Assert.Equal(0, log.Exit);
        // Exactly one line may carry the message: a log that keeps failing during the 30 frames is
        // reported once, not per write.
        Assert.Single(log.Err.Split('\n'), l => l.Contains("cannot write the log file /dev/full"));
        Assert.Equal(11, Prefs(At("a.json")).GetProperty("playercurrency").GetProperty("value").GetInt32());

        // standard output on a full disk
        var stdout = RunGame(new[] { "--headless", "--frames", "30", "--prefs", At("b.json"), "--set", "playercurrency=12" }, stdoutTo: "/dev/full");
        Assert.Equal(0, stdout.Exit);
        Assert.Single(stdout.Err.Split('\n'), l => l.Contains("cannot write to standard output"));
        Assert.Equal(12, Prefs(At("b.json")).GetProperty("playercurrency").GetProperty("value").GetInt32());

        // a state file that cannot be made: everything else is done, then exit code 1
        var state = RunGame(new[] { "--headless", "--frames", "30", "--prefs", At("c.json"), "--set", "playercurrency=13", "--state", "/dev/full/state.json" });
        // /dev/full is a device and not a directory, so no file can be created beneath it. Unlike
        // the two cases above, the missing state file does show in the exit code, while the save
        // still has to hold 13.
        Assert.Equal(1, state.Exit);
        Assert.Contains("cannot write the state file /dev/full/state.json", state.Err);
        Assert.Equal(13, Prefs(At("c.json")).GetProperty("playercurrency").GetProperty("value").GetInt32());
    }

    [Fact]
    public void ADeviceOrAPipeAsTheSaveIsLeftAloneAndStartUpDoesNotHang()
    {
        var dev = RunGame(new[] { "--headless", "--frames", "30", "--prefs", "/dev/null", "--state", At("dev.json") });
        Assert.Equal(0, dev.Exit);
        Assert.Contains("not a regular file", dev.Err);
        // A save that is not a regular file must not get a backup beside it either.
        Assert.False(File.Exists("/dev/null.bak"));
        using (var doc = JsonDocument.Parse(File.ReadAllText(At("dev.json"))))
            Assert.Contains(doc.RootElement.GetProperty("toasts").EnumerateArray(), t => t.GetString()!.Contains("not being saved"));

        string fifo = At("pipe.json");
        using (var mk = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { fifo }, UseShellExecute = false })!) mk.WaitForExit();
        // Opening a named pipe for reading normally blocks until a writer appears, and none ever
        // does here. A start-up that tried it would run into the 60 s limit and fail in RunGame.
        var pipe = RunGame(new[] { "--headless", "--frames", "30", "--prefs", fifo }, timeoutSeconds: 60);
        Assert.Equal(0, pipe.Exit);
        // The shell tool test -p exits with 0 only while the path is still a named pipe.
        using (var test = Process.Start(new ProcessStartInfo("test") { ArgumentList = { "-p", fifo }, UseShellExecute = false })!)
        {
            test.WaitForExit();
            Assert.True(test.ExitCode == 0, "the pipe was replaced by a file");
        }
        Assert.False(File.Exists(fifo + ".bak"));
    }

    [Fact]
    public void ADisplayThatIsNotRunningGivesTheClearMessageNotACrash()
    {
        // Without --headless the game tries to open a window. DISPLAY names a server that is
        // expected not to exist, and WAYLAND_DISPLAY is removed so that a desktop's Wayland
        // session is not used instead.
        var run = RunGame(new[] { "--frames", "5", "--prefs", At("p.json") }, env: new Dictionary<string, string?> { ["DISPLAY"] = ":97", ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, run.Exit);
        Assert.Contains("bikegame: cannot open a window", run.Err);
        Assert.Contains("use --headless", run.Err);
    }

    [Fact]
    public void HelpListsTheScenesAndWhereProgressIsSaved()
    {
        string help = GameApp.HelpText();
        foreach (var scene in new[] { "Privacy", "MainMenu", "ParkingJam" }) Assert.Contains(scene, help);
        Assert.Contains(PreferenceStore.DefaultPath(), help);
    }
}
