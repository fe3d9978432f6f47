using System.Diagnostics;
using System.Globalization;

namespace App.Tests;

/// <summary>
/// The real executable riding headless with the autopilot, as the app's own compiling settings run it:
/// its steady frames run at least a hundred times faster than real time. The machine is shared, so the
/// figure is the least of several stretches' median frame times.
/// </summary>
[Collection("AppRuns")]
public sealed class RidingSpeedTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-speed-").FullName;
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "bikegame.dll");

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("OffroadMode")]
    [InlineData("RideTest")]
    public async Task HeadlessRidingRunsAtLeastAHundredTimesRealTime(string scene)
    {
        string trace = Path.Combine(dir, scene + ".csv");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Game, "--headless", "--scene", scene, "--set", "selectplevel=0", "--autopilot", "--seconds", "40",
                     "--bench", "--seed", "7", "--prefs", Path.Combine(dir, scene + "-prefs.json") })
            psi.ArgumentList.Add(a);
        psi.Environment["BIKEGAME_BENCH_TRACE"] = trace;
        using (var p = Process.Start(psi)!)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(timeout.Token);
            await output;
            Assert.True(p.ExitCode == 0, await errors);
        }

        var lines = File.ReadAllLines(trace);
        var columns = lines[0].Split(',');
        int load = Array.IndexOf(columns, "load"), ms = Array.IndexOf(columns, "ms");
        var steady = lines.Skip(1).Select(l => l.Split(','))
            .Where(f => f[load] == "0")
            .Select(f => double.Parse(f[ms], CultureInfo.InvariantCulture))
            .ToList();
        Assert.InRange(steady.Count, 2300, 2400);
        double least = steady.Chunk(300).Where(c => c.Length == 300).Min(c => c.Order().ElementAt(150));
        double budget = 1000.0 / 60 / 100;
        Assert.True(least <= budget, $"{scene}: the fastest stretch's median frame took {least:0.000} ms, over {budget:0.000} ms (100x real time)");
    }
}
