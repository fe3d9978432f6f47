using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace RawRaylib;

/// <summary>
/// One command for the engine-to-raw ratio of any scene: runs the game with the given arguments plus
/// --bench and --dump-draws, then replays the dump here, in turns for several rounds (the machine is
/// shared, so interleaving keeps both sides under the same load), and prints the medians as JSON: frame
/// times, and processor time per frame of each whole process (steadier than wall time under load).
/// Each round replays the dump twice: with the game's look ("raw", the bar: the same programs,
/// textures, fog and sky) and plain ("rawPlain": lambert without textures or fog, a gradient sky).
/// With --baseline GAME another build of the game (an older one) runs the same arguments in the same
/// rounds, so a change is measured before and after under the same load; --baseline-env KEY=VALUE
/// (repeatable) sets an environment variable for the baseline runs only, and without --baseline makes
/// the same build its own baseline (BIKEGAME_RENDER_OFF=panels measures the panel cache).
/// </summary>
internal static class Compare
{
    public static int Run(string[] args)
    {
        int rounds = 3, frames = 300;
        string game = FindGame();
        string? baseline = null;
        var baselineEnv = new Dictionary<string, string>();
        var gameArgs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--") { gameArgs.AddRange(args[(i + 1)..]); break; }
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--game": game = args[++i]; break;
                case "--baseline": baseline = args[++i]; break;
                case "--baseline-env":
                    var kv = args[++i].Split('=', 2);
                    if (kv.Length != 2 || kv[0].Length == 0) { Console.Error.WriteLine("RawRaylib --compare: --baseline-env takes KEY=VALUE"); return 2; }
                    baselineEnv[kv[0]] = kv[1];
                    break;
                default: Console.Error.WriteLine($"RawRaylib --compare: unknown argument '{args[i]}' (game arguments go after --)"); return 2;
            }
        }
        if (!File.Exists(game)) { Console.Error.WriteLine($"RawRaylib --compare: no game at {game} (build it, or pass --game)"); return 1; }
        if (baseline is null && baselineEnv.Count > 0) baseline = game;   // the same build with other settings
        if (baseline is not null && !File.Exists(baseline)) { Console.Error.WriteLine($"RawRaylib --compare: no baseline game at {baseline}"); return 1; }

        var dump = Path.Combine(Path.GetTempPath(), $"bgdl-{Environment.ProcessId}.bin");
        var prefs = Path.Combine(Path.GetTempPath(), $"bgdl-prefs-{Environment.ProcessId}.json");
        var self = Environment.ProcessPath ?? "dotnet";
        var selfDll = typeof(Compare).Assembly.Location;
        var engineP50 = new List<double>();
        var engineP99 = new List<double>();
        var rawP50 = new List<double>();
        var rawP99 = new List<double>();
        var engineCpu = new List<double>();
        var rawCpu = new List<double>();
        var plainP50 = new List<double>();
        var plainP99 = new List<double>();
        var plainCpu = new List<double>();
        double drawCalls = 0, triangles = 0;
        var engineSim = new List<double>();
        var engineLoad = new List<double>();
        var before = new Side();
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                if (baseline is not null)
                {
                    if (File.Exists(prefs)) File.Delete(prefs);
                    var baseArgs = new List<string> { baseline };
                    baseArgs.AddRange(gameArgs);
                    baseArgs.AddRange(new[] { "--bench", "--prefs", prefs });
                    var b = RunJson("dotnet", baseArgs, baselineEnv);
                    if (b is null) return 1;
                    before.Add(b.Value.GetProperty("bench"));
                }
                if (File.Exists(prefs)) File.Delete(prefs);
                var engineArgs = new List<string> { game };
                engineArgs.AddRange(gameArgs);
                engineArgs.AddRange(new[] { "--bench", "--dump-draws", dump, "--prefs", prefs });
                var e = RunJson("dotnet", engineArgs);
                if (e is null) return 1;
                var steady = e.Value.GetProperty("bench").GetProperty("steady");
                engineP50.Add(steady.GetProperty("frame").GetProperty("p50").GetDouble());
                engineP99.Add(steady.GetProperty("frame").GetProperty("p99").GetDouble());
                engineCpu.Add(steady.GetProperty("cpu").GetProperty("p50").GetDouble());
                engineSim.Add(steady.GetProperty("simulation").GetProperty("p99").GetDouble());
                engineLoad.Add(e.Value.GetProperty("bench").GetProperty("load").GetProperty("frame").GetProperty("max").GetDouble());
                if (steady.TryGetProperty("drawCalls", out var dc)) drawCalls = dc.GetProperty("p50").GetDouble();
                if (steady.TryGetProperty("triangles", out var tr)) triangles = tr.GetProperty("p50").GetDouble();

                // the replay with the game's look, then the plain one (no textures, fog or sky program)
                foreach (var look in new[] { "engine", "plain" })
                {
                    var rawArgs = new List<string>();
                    if (Path.GetFileNameWithoutExtension(self) == "dotnet") rawArgs.Add(selfDll);
                    rawArgs.AddRange(new[] { "--replay", dump, "--look", look, "--frames", frames.ToString(CultureInfo.InvariantCulture) });
                    var r = RunJson(self, rawArgs);
                    if (r is null) return 1;
                    bool same = look == "engine";
                    (same ? rawP50 : plainP50).Add(r.Value.GetProperty("p50").GetDouble());
                    (same ? rawP99 : plainP99).Add(r.Value.GetProperty("p99").GetDouble());
                    (same ? rawCpu : plainCpu).Add(r.Value.GetProperty("cpuPerFrame").GetDouble());
                }
            }
        }
        finally
        {
            if (File.Exists(dump)) File.Delete(dump);
            if (File.Exists(prefs)) File.Delete(prefs);
        }
        double ep50 = Median(engineP50), rp50 = Median(rawP50), ecpu = Median(engineCpu), rcpu = Median(rawCpu);
        double pp50 = Median(plainP50), pcpu = Median(plainCpu);
        string extra = baseline is null ? "" : string.Create(CultureInfo.InvariantCulture,
            $",\"baselineP50\":{Median(before.P50):F3},\"baselineP99\":{Median(before.P99):F3},\"baselineSimP99\":{Median(before.SimP99):F3},\"baselineCpu\":{Median(before.Cpu):F3},\"baselineDrawCalls\":{Median(before.DrawCalls)},\"baselineTriangles\":{Median(before.Triangles)},\"baselineLoadFrame\":{Median(before.LoadFrame):F1}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"rounds\":{rounds},\"engineP50\":{ep50:F3},\"engineP99\":{Median(engineP99):F3},\"engineSimP99\":{Median(engineSim):F3},\"engineLoadFrame\":{Median(engineLoad):F1},\"rawP50\":{rp50:F3},\"rawP99\":{Median(rawP99):F3},\"ratio\":{(rp50 > 0 ? ep50 / rp50 : 0):F3},\"engineCpu\":{ecpu:F3},\"rawCpu\":{rcpu:F3},\"cpuRatio\":{(rcpu > 0 ? ecpu / rcpu : 0):F3},\"rawPlainP50\":{pp50:F3},\"rawPlainP99\":{Median(plainP99):F3},\"plainRatio\":{(pp50 > 0 ? ep50 / pp50 : 0):F3},\"rawPlainCpu\":{pcpu:F3},\"plainCpuRatio\":{(pcpu > 0 ? ecpu / pcpu : 0):F3},\"drawCalls\":{drawCalls},\"triangles\":{triangles}{extra}}}"));
        return 0;
    }

    /// <summary>The baseline game's figures, one per round.</summary>
    private sealed class Side
    {
        public readonly List<double> P50 = new(), P99 = new(), SimP99 = new(), Cpu = new(), DrawCalls = new(), Triangles = new(), LoadFrame = new();

        public void Add(JsonElement bench)
        {
            var steady = bench.GetProperty("steady");
            P50.Add(steady.GetProperty("frame").GetProperty("p50").GetDouble());
            P99.Add(steady.GetProperty("frame").GetProperty("p99").GetDouble());
            SimP99.Add(steady.GetProperty("simulation").GetProperty("p99").GetDouble());
            Cpu.Add(steady.GetProperty("cpu").GetProperty("p50").GetDouble());
            if (steady.TryGetProperty("drawCalls", out var dc)) DrawCalls.Add(dc.GetProperty("p50").GetDouble());
            if (steady.TryGetProperty("triangles", out var tr)) Triangles.Add(tr.GetProperty("p50").GetDouble());
            LoadFrame.Add(bench.GetProperty("load").GetProperty("frame").GetProperty("max").GetDouble());
        }
    }

    private static double Median(List<double> v)
    {
        if (v.Count == 0) return 0;
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>Runs a program and reads the last line of its output that is a JSON object.</summary>
    private static JsonElement? RunJson(string program, List<string> args, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var err = errTask.Result;
        string? line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('{'));
        if (p.ExitCode != 0 || line is null)
        {
            Console.Error.WriteLine($"RawRaylib --compare: '{program} {string.Join(' ', args)}' failed (exit {p.ExitCode})");
            Console.Error.WriteLine(err);
            return null;
        }
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    /// <summary>The game built next to this benchmark in the same configuration.</summary>
    private static string FindGame()
    {
        var here = AppContext.BaseDirectory;   // bench/RawRaylib/bin/<cfg>/<tfm>/
        var dir = new DirectoryInfo(Path.TrimEndingDirectorySeparator(here));
        string cfg = dir.Parent?.Name ?? "Release", tfm = dir.Name;
        var root = dir.Parent?.Parent?.Parent?.Parent?.Parent?.FullName ?? ".";
        return Path.Combine(root, "src", "App", "bin", cfg, tfm, "bikegame.dll");
    }
}
