/*
 * Runs the app headless from a script of timed taps and key presses, then judges the outcome from
 * the state file it writes on the way out. RunTo does this for both tests: it writes the script,
 * runs the app to the given time and returns the parsed state. The tap times leave room for
 * loading screens and panels, so a script and its run length have to be changed together.
 */
using System.Text.Json;
using App;

namespace App.Tests;

/// <summary>Into the city through the app's own wiring, the way a player gets there: taps on the menu and the shop, then the arrow keys.</summary>
[Collection("AppRuns")]
public class OpenWorldRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-city-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // reference-resolution points of the buttons on the way (1280×720)
    private const string Accept = "830 526", Play = "280 271", OpenWorldCard = "240 200", Bicycles = "280 386", NextBike = "1172 340", RideIt = "640 643";

    /// <summary>
    /// Extra arguments are added after the standard ones. The preference file lives in the test's
    /// own folder, so a run starts as a first start and its script has to accept the privacy
    /// screen.
    /// </summary>
    private JsonElement RunTo(string script, double seconds, params string[] extra)
    {
        var input = Path.Combine(dir, "in.txt");
        File.WriteAllText(input, script);
        var state = Path.Combine(dir, "state.json");
        var args = new List<string> { "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "5", "--input", input, "--prefs", Path.Combine(dir, "prefs.json"), "--state", state };
        args.AddRange(extra);
        Assert.Equal(0, new GameApp(CommandLine.Parse(args.ToArray())).Run());
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        // The clone outlives the document, which is disposed when this method returns.
        return doc.RootElement.Clone();
    }

    private static float Z(JsonElement state) => state.GetProperty("player").GetProperty("position")[2].GetSingle();

    [Fact]
    public void FromAFreshStoreTheMenusOpenWorldCardLeadsToRidingInTheCity()
    {
        var state = RunTo($"0.5 tap {Accept}\n11.5 tap {Play}\n22 tap {OpenWorldCard}\n33 key down UP\n", 40);
        Assert.Equal("OpenMode", state.GetProperty("scene").GetString());
        // Choosing the card must also have saved the mode in the preferences, not just loaded the
        // scene.
        Assert.Equal(1, state.GetProperty("prefs").GetProperty("OpenWorldMode").GetProperty("value").GetInt32());
        // the rider starts on the street west of downtown heading north, and has ridden up it
        Assert.True(Z(state) > -300f, $"the bicycle is at z {Z(state)}");
        Assert.True(state.GetProperty("player").GetProperty("speedKmh").GetSingle() > 10f);
    }

    /// <summary>
    /// The bicycle's number is also the number of taps on the next button. Bicycle 2 is marked as
    /// owned through --set, while bicycle 0 needs no such entry.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(2, "bike2=1")]
    public void TheShopsRideItPutsTheChosenBicycleInTheCity(int bicycle, string owned)
    {
        var script = $"0.5 tap {Accept}\n11.5 tap {Bicycles}\n";
        // For bicycle 2 the taps fall at 23 and 23.5 s, ahead of the ride button at 24.5 s; for
        // bicycle 0 there are none.
        for (int i = 0; i < bicycle; i++) script += $"{23 + i * 0.5} tap {NextBike}\n";
        script += $"24.5 tap {RideIt}\n36 key down UP\n";
        var state = owned.Length > 0 ? RunTo(script, 42, "--set", owned) : RunTo(script, 42);
        Assert.Equal("OpenMode", state.GetProperty("scene").GetString());
        var prefs = state.GetProperty("prefs");
        // A missing entry counts as bicycle 0, so the first case passes whether or not the shop
        // wrote the choice.
        Assert.Equal(bicycle, prefs.TryGetProperty("BicycleNum", out var n) ? n.GetProperty("value").GetInt32() : 0);
        Assert.True(Z(state) > -305f, $"the bicycle is at z {Z(state)}");
    }
}
