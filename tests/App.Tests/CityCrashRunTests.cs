using System.Text.Json;
using App;

namespace App.Tests;

/// <summary>
/// The city's crash and the rider on foot through the app's own wiring, with the keys a player presses:
/// a swerve into a building shows the crash notice, R puts the rider back and the ride goes on; stopped,
/// G gets the rider off, the "GET ON" button shows beside the bicycle, and G puts him back on.
/// </summary>
[Collection("AppRuns")]
public class CityCrashRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-citycrash-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private int runs;

    private (JsonElement state, string[] log) Run(string scene, string script, double seconds)
    {
        var input = Path.Combine(dir, "in.txt");
        File.WriteAllText(input, script);
        var state = Path.Combine(dir, "state.json");
        var log = Path.Combine(dir, $"log{++runs}.txt");
        var args = new[]
        {
            "--headless", "--scene", scene, "--set", "OpenWorldMode=1", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", "5", "--input", input, "--prefs", Path.Combine(dir, "prefs.json"), "--state", state, "--log", log,
        };
        Assert.Equal(0, new GameApp(CommandLine.Parse(args)).Run());
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        return (doc.RootElement.Clone(), File.ReadAllLines(log));
    }

    private static string[] Texts(JsonElement state) => state.GetProperty("texts").EnumerateObject().Select(p => p.Value.GetString() ?? "").ToArray();

    private static float Speed(JsonElement state) => state.GetProperty("player").GetProperty("speedKmh").GetSingle();

    // up the street, then a swerve to the left into the block beside it
    private const string Swerve = "0.5 key down UpArrow\n1.5 key down LeftArrow\n2.1 key up LeftArrow\n";

    [Fact]
    public void ASwerveIntoABuildingShowsTheNoticeAndRPutsTheRiderBackToRideOn()
    {
        var (crashed, log) = Run("OpenMode", Swerve, 6.5);
        Assert.Single(log, l => l.StartsWith("Crash: You hit a building at "));
        Assert.Contains(Texts(crashed), t => t.StartsWith("You hit a building at "));
        Assert.Contains("YOU CRASHED", Texts(crashed));
        Assert.Equal(0f, Speed(crashed));

        // with the throttle held the respawned rider rides on straight, and for seven seconds never
        // turns back into the buildings
        const string Respawn = Swerve + "8 key down R\n8.1 key up R\n";
        var (early, _) = Run("OpenMode", Respawn, 11);
        var (riding, log2) = Run("OpenMode", Respawn, 15);
        Assert.Single(log2, l => l.StartsWith("Crash: "));
        Assert.DoesNotContain("YOU CRASHED", Texts(riding));
        Assert.True(Speed(riding) > 10f, $"riding again at {Speed(riding)} km/h");
        float gone = Vector(Position(riding) - Position(crashed));
        Assert.True(gone > 10f, $"{gone:0.0} m on from where it crashed");
        float turned = Heading(riding) - Heading(early);
        turned = ((turned % 360f) + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(turned) < 4f, $"turned {turned:0.0}° in four seconds with the bar straight");
    }

    private static float Heading(JsonElement state) => state.GetProperty("player").GetProperty("rotation")[1].GetSingle();

    private static System.Numerics.Vector3 Position(JsonElement state)
    {
        var p = state.GetProperty("player").GetProperty("position");
        return new(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    private static float Vector(System.Numerics.Vector3 v) => v.Length();

    // ride, brake to a stop, G
    private const string GetOff = "0.5 key down UpArrow\n2 key up UpArrow\n2 key down DownArrow\n3 key up DownArrow\n4.3 key down G\n4.4 key up G\n";

    [Fact]
    public void StoppedGGetsTheRiderOffAndGPutsHimBackOn()
    {
        var (off, _) = Run("RideTestOpen", GetOff, 7);
        Assert.Contains("GET ON", Texts(off));
        Assert.Equal(0f, Speed(off));

        var (on, _) = Run("RideTestOpen", GetOff + "7.5 key down G\n7.6 key up G\n9.5 key down UpArrow\n", 13);
        Assert.DoesNotContain("GET ON", Texts(on));
        Assert.True(Speed(on) > 5f, $"riding again at {Speed(on)} km/h");
    }
}
