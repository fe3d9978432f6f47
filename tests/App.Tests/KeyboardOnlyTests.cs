using System.Globalization;
using System.Text;
using System.Text.Json;
using App;

namespace App.Tests;

/// <summary>The game played from its first screen with nothing but key presses, through the app's own loop.</summary>
[Collection("AppRuns")]
public class KeyboardOnlyTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-keys-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Key taps only: each is a down and, a few frames later, an up.</summary>
    private static string Keys(params (double at, string key)[] taps)
    {
        var sb = new StringBuilder();
        foreach (var (at, key) in taps)
        {
            sb.Append(at.ToString(CultureInfo.InvariantCulture)).Append(" key down ").Append(key).Append('\n');
            sb.Append((at + 0.05).ToString(CultureInfo.InvariantCulture)).Append(" key up ").Append(key).Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void MenuToOffroadLevelOneToPauseToSettingsAndBackWithTheKeyboardAlone()
    {
        var script = Keys(
            (1.0, "Return"), (1.2, "Return"),          // privacy: focus ACCEPT, press it
            (16.0, "Return"), (16.2, "Return"),        // main menu (after the loading screen): focus PLAY, press it
            (24.0, "Escape"),                          // close the interstitial the mode panel brings
            (24.5, "Right"), (24.7, "Right"), (24.9, "Return"),   // mode cards: open world, offroad; choose it
            (32.0, "Return"), (32.2, "Return"),        // level panel: level 1
            (42.0, "Escape"),                          // riding: pause
            (42.5, "Up"), (42.7, "Up"), (42.9, "Return"),         // pause panel: resume, then the gear; open settings
            (43.5, "Down"), (43.7, "Return"), (43.9, "Right"),    // first row: window mode, stepped twice
            (44.5, "Escape"),                          // settings: back to the pause panel
            (45.0, "Escape"));                         // pause panel: back to the ride
        Assert.DoesNotContain("press", script);
        Assert.DoesNotContain("click", script);
        var input = Path.Combine(dir, "keys.txt");
        File.WriteAllText(input, script);
        string state = Path.Combine(dir, "state.json"), log = Path.Combine(dir, "log.txt");

        Assert.Equal(0, new GameApp(CommandLine.Parse(new[] { "--headless", "--seconds", "47", "--input", input,
            "--prefs", Path.Combine(dir, "prefs.json"), "--state", state, "--log", log })).Run());

        var lines = File.ReadAllLines(log);
        int At(string line, int from)
        {
            for (int i = from; i < lines.Length; i++) if (lines[i].Contains(line)) return i;
            Assert.Fail($"no line \"{line}\" after line {from + 1} of the log:\n" + string.Join('\n', lines.Where(l => l.Contains("focus") || l.Contains("Scene") || l.Contains("Settings"))));
            return -1;
        }
        int n = At("Menu focus: Accept", 0);
        n = At("Scene 'MainMenu' loaded", n);
        n = At("Menu focus: Play", n);
        n = At("Menu focus: OnTapModeButton:OffroadMode", n);
        n = At("Menu focus: OnTapLevelButton:0", n);
        n = At("Scene 'OffroadMode' loaded", n);
        n = At("Menu focus: OpenSettings", n);
        n = At("Settings opened", n);
        n = At("Menu focus: StepWindowMode", n);
        At("Settings closed", n);

        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        var root = doc.RootElement;
        Assert.Equal("OffroadMode", root.GetProperty("scene").GetString());
        Assert.DoesNotContain(root.GetProperty("panels").EnumerateArray(), p => p.GetString()!.EndsWith("PausePanel") || p.GetString()!.EndsWith("SettingsPanel"));
        var prefs = root.GetProperty("prefs");
        // Enter stepped windowed → borderless, Right stepped on to fullscreen
        Assert.Equal("fullscreen", prefs.GetProperty("settings.display.mode").GetProperty("value").GetString());
        Assert.Equal(1, prefs.GetProperty("selectplevel").GetProperty("value").GetInt32() + 1);
    }
}
