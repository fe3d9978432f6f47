using System.Globalization;
using System.Text.Json;
using App;
using Engine;
using Game;
using Game.Tests.Testing;

namespace App.Tests;

/// <summary>The deadly mode through the real app: from the menu into level 01 with pointer taps, and riding it.</summary>
[Collection("AppRuns")]
public class DeadlyAppTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-deadly-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Where the menu's buttons are on a 1280×720 screen (script pixels, from the top-left), found by
    /// walking the same menu in a headless engine of our own.
    /// </summary>
    private static Dictionary<string, Vector2> ButtonSpots()
    {
        var spots = new Dictionary<string, Vector2>();
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false });
        GameSetup.Install(rt);
        rt.Scenes.LoadScene(0);
        rt.Frame(0);
        var ui = UiSystem.Install(rt);
        void Run(double s) => rt.Seconds(s);
        void Spot(string name)
        {
            rt.MakeCurrent();
            var go = ui.FindInteractable(name) ?? throw new InvalidOperationException($"'{name}' is not on the screen");
            var c = go.GetComponent<RectTransform>()!.ScreenCenter;
            spots[name] = new Vector2(c.X, rt.Options.ScreenHeight - c.Y);
            ui.Click(name);
        }
        Run(0.5);
        Spot("Accept");
        Run(11);
        Spot("Play");
        Run(7.5);
        Spot("OnTapModeButton:DeadlyMode");
        Run(7.5);
        Spot("OnTapLevelButton:0");
        return spots;
    }

    [Fact]
    public void DeadlyThenLevelOneOpensTheLevelAndTheRiderRidesIt()
    {
        var spots = ButtonSpots();
        string Tap(double t, string name) => string.Create(CultureInfo.InvariantCulture, $"{t:0.0} tap {spots[name].X:0} {spots[name].Y:0}\n");
        // the menu shows a test interstitial for a few seconds after the mode panel opens: tap after it has gone
        var script = Tap(0.5, "Accept") + Tap(11.5, "Play") + Tap(23, "OnTapModeButton:DeadlyMode") + Tap(29.5, "OnTapLevelButton:0")
            + "36.0 key down W\n39.5 key up W\n";
        var input = Path.Combine(dir, "deadly.txt");
        File.WriteAllText(input, script);
        string state = Path.Combine(dir, "state.json");
        Assert.Equal(0, new GameApp(CommandLine.Parse(new[] { "--headless", "--seconds", "43", "--input", input,
            "--prefs", Path.Combine(dir, "prefs.json"), "--state", state })).Run());

        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        var root = doc.RootElement;
        Assert.True("DeadlyMode" == root.GetProperty("scene").GetString(), script + File.ReadAllText(state));
        Assert.Equal(0, root.GetProperty("prefs").GetProperty("selectplevel").GetProperty("value").GetInt32());
        var z = root.GetProperty("player").GetProperty("position")[2].GetDouble();
        // pedalled up the causeway from the start (4 m), stopping short of the first beam (30 m)
        Assert.InRange(z, 10, 28);
        Assert.DoesNotContain(root.GetProperty("panels").EnumerateArray(), p => p.GetString()!.Contains("Blood") || p.GetString()!.Contains("Revive"));
    }
}
