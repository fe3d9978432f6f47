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
    public void TheOpenRideGroundRidesTheSelectedBicycleThroughTheKeys()
    {
        // pedal with a sprint, drag the view round, steer left; the state names the bicycle ridden
        var input = Script("ride.txt", "0.5 key down UpArrow\n0.5 key down LeftShift\n2.0 press 300 360\n2.2 move 700 360\n2.4 release\n"
            + "3.5 key down LeftArrow\n3.7 key up LeftArrow\n");
        string state = Path.Combine(dir, "ride.json");
        Assert.Equal(0, Run("--headless", "--seconds", "4.5", "--scene", "RideTestOpen", "--set", "OpenWorldMode=1", "--set", "BicycleNum=3",
            "--input", input, "--prefs", Path.Combine(dir, "p.json"), "--state", state));
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        var player = doc.RootElement.GetProperty("player");
        Assert.Equal("MIDNIGHT PRO", player.GetProperty("bicycle").GetString());
        Assert.True(player.GetProperty("speedKmh").GetDouble() > 25.0);
        var p = player.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.True(p[2] > 20.0, $"rode to {string.Join(", ", p)}");
        double heading = player.GetProperty("rotation")[1].GetDouble();
        Assert.InRange(heading, 280.0, 358.0); // turned left
        Assert.Equal("MIDNIGHT PRO", doc.RootElement.GetProperty("texts").EnumerateObject().Single(t => t.Name.EndsWith("bikeName")).Value.GetString());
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
