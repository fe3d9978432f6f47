/*
 * Four tests of one shape: a scenario iterator goes through the first start, opens a mode, clears
 * its first level and waits for level 2, while Player steps it frame by frame. Args gives each run
 * the same seed and a prefs file in the test's own directory. The shared collection keeps these
 * tests from running side by side, which matters because the scenarios reach the game through
 * statics such as GameController.instance.
 */
using Xunit.Abstractions;
using System.Collections;
using Game;
using Game.Modes.ParkingJam;
using Game.Modes.Puzzle;
using Game.Modes.Toonish;
using Game.Modes.Offroad;

namespace App.Tests.PlayThrough;

/// <summary>
/// Each mode played through the real app from a first start: the privacy notice, the main menu, the
/// mode's first level to its win panel, then NEXT into level 2. Only pointer taps, swipes and keys.
/// </summary>
[Collection("AppRuns")]
public class PlayThroughTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each play begins without a prefs file and
    /// meets the privacy notice again.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-play-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Reached only when Player.Play returns; a failed play throws first, with its own trail in the
    /// message. The printed lines carry their send times and can be replayed with --input.
    /// </summary>
    private void Report(Player p)
    {
        output.WriteLine($"played {p.R.Time.UnscaledTime:0.0} s of game time in {p.R.Time.FrameCount} frames; {p.Sent.Count} input lines:");
        foreach (var line in p.Script) output.WriteLine("  " + line);
    }

    private string[] Args(params string[] more)
        => new[] { "--seed", "7", "--prefs", Path.Combine(dir, "prefs.json") }.Concat(more).ToArray();

    [Fact]
    public void PuzzleFromFirstStartToLevel2()
    {
        IEnumerator Scenario(Player p)
        {
            yield return p.ThroughPrivacyToMenu();
            yield return p.OpenMode("PuzzleMode", level: 0);
            yield return p.ArriveIn(PuzzleScene.SceneName);
            yield return p.SolvePuzzle(0);
            // Read before NEXT is tapped, so winning alone must have saved the progress. The value
            // is the zero-based index of the next level.
            Assert.Equal(1, p.R.Prefs.GetInt("level"));
            yield return p.Tap("PlayNextLevel");
            yield return p.Until(() => PuzzleGameManager.instance is { } m && !m.IsDestroyed && m.levelText?.Value == "Level 02", 20, "puzzle level 2");
        }
        Report(Player.Play(Args(), Scenario, 240));
    }

    [Fact]
    public void OffroadByTheAutopilotFromFirstStartToLevel2()
    {
        IEnumerator Scenario(Player p)
        {
            yield return p.ThroughPrivacyToMenu();
            yield return p.OpenMode("OffroadMode", level: 0);
            yield return p.ArriveIn("OffroadMode");
            var manager = Offroad_GameManager.InScene!;
            Assert.Equal(0, manager.LevelNo);
            // No riding input is sent here: the --autopilot argument below does the riding, and
            // the scenario taps only through menus and panels.
            yield return p.Until(() => manager.CompletePanel is { ActiveInHierarchy: true }, 240, "the offroad complete panel");
            Assert.Equal(1, p.R.Prefs.GetInt("Offroad_Level"));
            yield return p.Tap("OnTapNext");
            // Comparing with the first manager keeps the wait from ending on level 1's own, which
            // has a spawned level too.
            yield return p.Until(() => Offroad_GameManager.InScene is { } m && m != manager && m.SpawnedLevel is not null, 20, "offroad level 2");
            Assert.Equal(1, Offroad_GameManager.InScene!.LevelNo);
        }
        Report(Player.Play(Args("--autopilot"), Scenario, 400));
    }

    [Fact]
    public void ToonRideByTimedHoldsFromFirstStartToLevel2()
    {
        IEnumerator Scenario(Player p)
        {
            yield return p.ThroughPrivacyToMenu();
            // No level is passed because this mode opens without a level grid.
            yield return p.OpenMode("ToonishMode");
            yield return p.ArriveIn(ToonishGameManger.SceneName);
            yield return p.Until(() => p.TextOf("FirstLevelTxt") == "LEVEL 01", 10, "the first panel of level 1");
            yield return p.RideToon(Journeys.ToonLevel1Holds);
            Assert.Equal(1, p.R.Prefs.GetInt("lvlcompleted"));
            yield return p.Tap("OnTapNext");
            yield return p.Until(() => p.TextOf("FirstLevelTxt") == "LEVEL 02", 20, "the first panel of level 2");
        }
        Report(Player.Play(Args(), Scenario, 200));
    }

    [Fact]
    public void ParkingJamByTheSolversMovesFromFirstStartToLevel2()
    {
        IEnumerator Scenario(Player p)
        {
            yield return p.ThroughPrivacyToMenu();
            yield return p.Tap("Play");
            yield return p.Tap("ParkingJam");
            yield return p.ArriveIn(ParkingJamScene.SceneName, 15);
            Assert.Equal(ScreenOrientation.Portrait, p.R.Screen.Orientation);
            // a first entry asks for consent before anything else
            yield return p.Tap("AcceptConsent");
            Assert.Equal(1, p.R.Prefs.GetInt("GDPR"));
            yield return p.Tap("PlayBtn");
            yield return p.ClearParkingLevel();
            Assert.Contains("WinCanvas/winCanvas", p.Ui.ActivePanels());
            // a tap on the lot takes the coins and moves on
            p.TapAt(new Vector2(p.R.Screen.Width / 2f, p.R.Screen.Height * 0.55f));
            yield return p.Until(() => !GameController.WinStage && LevelController_Pg.CurrentLevel == GameController.instance!.levelDatabase!.GetLevel(1), 15, "parking level 2");
            // This key reads 2 once level 2 runs, where the other modes' keys read 1 after their
            // first win.
            Assert.Equal(2, p.R.Prefs.GetInt("Levels_ParkJam"));
            yield return p.ClearParkingLevel();
        }
        Report(Player.Play(Args(), Scenario, 200));
    }
}
