using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using App;

namespace App.Tests;

/// <summary>
/// Scripted headless runs of the real executable whose state file and console log must match the
/// files committed in <c>tests/App.Tests/golden/</c> byte for byte. They guard refactorings: a change
/// that is meant to keep behaviour must leave every one of them identical.
///
/// Each run is a separate process (the ad service keeps process-wide state) with <c>--seed 7</c>,
/// the input <c>golden/NAME.input.txt</c> and a fresh preference file in a temp directory. The only
/// normalisation is that temp directory's absolute path, which becomes <c>&lt;run&gt;</c>.
///
/// After an intended change of behaviour, regenerate the golden files with
/// <c>BIKEGAME_UPDATE_GOLDEN=1 dotnet test tests/App.Tests -c Release --filter GoldenRunTests</c>
/// and review the diff before committing it.
/// </summary>
public class GoldenRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-golden-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Name (input file and golden files), seconds of game time, further flags.</summary>
    public static TheoryData<string, int, string> Runs => new()
    {
        { "menu-first-start", 20, "" },
        { "menu-exit-dialog", 24, "" },
        { "menu-shop-carousel", 20, "" },
        { "menu-mode-and-back", 42, "" },
        { "puzzle-level-1", 40, "" },
        { "offroad-level-1", 120, "--autopilot" },
        { "toonish-level-1", 40, "" },
        { "parking-jam-level-1", 40, "" },
        { "ads-rewarded-coins", 24, "" },
        { "ads-interstitial", 24, "" },
        { "ads-banner", 32, "" },
        { "ads-level-skip", 40, "" },
        { "ads-waterfall-no-fill", 40, "--ads {golden}/ads-waterfall-no-fill.ads.json" },
    };

    private static string GoldenDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "golden");

    private static bool Updating => Environment.GetEnvironmentVariable("BIKEGAME_UPDATE_GOLDEN") == "1";

    [Theory]
    [MemberData(nameof(Runs))]
    public void RunMatchesItsGoldenStateAndLog(string name, int seconds, string flags)
    {
        string golden = GoldenDir();
        string state = Path.Combine(dir, "state.json"), log = Path.Combine(dir, "log.txt");
        var args = new List<string>
        {
            typeof(GameApp).Assembly.Location, "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", "7", "--input", Path.Combine(golden, name + ".input.txt"),
            "--prefs", Path.Combine(dir, "prefs.json"), "--state", state, "--log", log,
        };
        if (flags.Length > 0) args.AddRange(flags.Replace("{golden}", golden).Split(' '));

        var (code, stderr) = RunApp(args);
        Assert.True(code == 0, $"{name}: bikegame exited with {code}\n{stderr}");

        Compare(name, "state.json", Normalise(File.ReadAllText(state)));
        Compare(name, "log.txt", Normalise(File.ReadAllText(log)));
    }

    private string Normalise(string text) => text.Replace(dir, "<run>");

    private static void Compare(string name, string kind, string actual)
    {
        string path = Path.Combine(GoldenDir(), $"{name}.{kind}");
        if (Updating)
        {
            File.WriteAllText(path, actual, new UTF8Encoding(false));
            return;
        }
        Assert.True(File.Exists(path), $"no golden file {path}; create it with BIKEGAME_UPDATE_GOLDEN=1");
        string expected = File.ReadAllText(path);
        if (expected == actual) return;
        // name the first differing line so a failure says what changed
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        int i = 0;
        while (i < e.Length && i < a.Length && e[i] == a[i]) i++;
        string Line(string[] lines) => i < lines.Length ? lines[i] : "<end of file>";
        Assert.Fail($"{name}.{kind} differs from its golden file at line {i + 1}:\n  golden: {Line(e)}\n  actual: {Line(a)}");
    }

    private static (int Code, string Stderr) RunApp(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start bikegame");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (process.ExitCode, stderr.Result);
    }
}
