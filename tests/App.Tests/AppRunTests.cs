using System.Text.Json;
using App;

namespace App.Tests;

/// <summary>Whole runs of the game through its command line, headless and in a window.</summary>
[Collection("AppRuns")]
public class AppRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-app-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private int Run(params string[] args) => new GameApp(CommandLine.Parse(args)).Run();

    private string Script(string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void SameInputAndSeedGiveTheSameStateFile()
    {
        var input = Script("in.txt", "0.3 click Accept\n4.0 move 300 200\n4.1 press 300 200\n4.2 release\n");
        string RunOnce(string tag)
        {
            string state = Path.Combine(dir, tag + ".json");
            Assert.Equal(0, Run("--headless", "--seconds", "6", "--seed", "42", "--input", input,
                "--prefs", Path.Combine(dir, tag + "-prefs.json"), "--state", state));
            return File.ReadAllText(state);
        }
        string a = RunOnce("a"), b = RunOnce("b");
        Assert.Equal(a, b);
        using var doc = JsonDocument.Parse(a);
        Assert.Equal(1, doc.RootElement.GetProperty("prefs").GetProperty("PrivacyAccepted").GetProperty("value").GetInt32());
        Assert.Equal(360, doc.RootElement.GetProperty("frame").GetInt64());
    }

    [Fact]
    public void StateFileListsWhatIsHeardAtTheEndOfARide()
    {
        string state = Path.Combine(dir, "ride.json");
        var input = Script("ride.txt", "0.5 key down UpArrow\n");
        Assert.Equal(0, Run("--headless", "--seconds", "6", "--scene", "RideTest", "--input", input, "--set", "vol=1",
            "--prefs", Path.Combine(dir, "ride-prefs.json"), "--state", state));
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        var playing = doc.RootElement.GetProperty("audio").GetProperty("playing").EnumerateArray().ToList();
        var bySource = playing.ToDictionary(p => p.GetProperty("source").GetString()!);
        foreach (var source in new[] { "bike_pedal", "bike_tyre", "bike_wind", "ride_music" })
        {
            Assert.True(bySource.ContainsKey(source), $"{source} is heard");
            Assert.InRange(bySource[source].GetProperty("volume").GetDouble(), 0.01, 1.0);
            Assert.InRange(bySource[source].GetProperty("pitch").GetDouble(), 0.3, 3.0);
        }
        Assert.Equal("tyre", bySource["bike_tyre"].GetProperty("clip").GetString());
        Assert.DoesNotContain("bike_freewheel", bySource.Keys); // pedalling, not coasting
    }

    [Fact]
    public void StateFileHasTheDocumentedShape()
    {
        string state = Path.Combine(dir, "s.json");
        Assert.Equal(0, Run("--headless", "--frames", "30", "--scene", "Showcase", "--set", "playercurrency=700", "--set", "vol=0.25", "--set", "who=rider",
            "--prefs", Path.Combine(dir, "p.json"), "--state", state));
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        var root = doc.RootElement;
        Assert.Equal("Showcase", root.GetProperty("scene").GetString());
        Assert.Equal(30, root.GetProperty("frame").GetInt64());
        Assert.Equal("Landscape", root.GetProperty("orientation").GetString());
        var prefs = root.GetProperty("prefs");
        Assert.Equal("int", prefs.GetProperty("playercurrency").GetProperty("type").GetString());
        Assert.Equal(700, prefs.GetProperty("playercurrency").GetProperty("value").GetInt32());
        Assert.Equal("float", prefs.GetProperty("vol").GetProperty("type").GetString());
        Assert.Equal("text", prefs.GetProperty("who").GetProperty("type").GetString());
        Assert.Contains(root.GetProperty("panels").EnumerateArray(), p => p.GetString()!.EndsWith("TitlePanel"));
        Assert.Equal("Showcase", root.GetProperty("texts").GetProperty("ShowcaseCanvas/TitlePanel/Title").GetString());
    }

    [Fact]
    public void UnknownSceneIsAUsageError()
    {
        Assert.Equal(2, Program.Main(new[] { "--headless", "--frames", "1", "--scene", "NoSuchScene", "--prefs", Path.Combine(dir, "p.json") }));
    }

    [Fact]
    public void BadInputScriptIsAUsageError()
    {
        var input = Script("bad.txt", "0.5 click Accept\nsoon key down W\n");
        Assert.Equal(2, Program.Main(new[] { "--headless", "--frames", "1", "--input", input, "--prefs", Path.Combine(dir, "p.json") }));
    }

    [WindowFact]
    public void WindowRunWritesANonBlankScreenshot()
    {
        string shot = Path.Combine(dir, "shots", "showcase.png");
        Assert.Equal(0, Run("--scene", "Showcase", "--frames", "60", "--screenshot", shot, "--prefs", Path.Combine(dir, "p.json")));
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 10_000, $"screenshot is only {bytes.Length} bytes");
        Assert.Equal(0x89, bytes[0]);
        Assert.Equal((byte)'P', bytes[1]);
    }
}

/// <summary>A test that opens a window: skipped when no display is named (CI runs these under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no DISPLAY: window tests run under xvfb-run";
    }
}
