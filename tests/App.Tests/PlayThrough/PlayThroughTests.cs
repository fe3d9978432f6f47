using Xunit.Abstractions;
using System.Collections;
using Game;
using Game.Puzzle;

namespace App.Tests.PlayThrough;

/// <summary>
/// Each mode played through the real app from a first start: the privacy notice, the main menu, the
/// mode's first level to its win panel, then NEXT into level 2. Only pointer taps, swipes and keys.
/// </summary>
[Collection("AppRuns")]
public class PlayThroughTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-play-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private void Report(Player p)
    {
        output.WriteLine($"played {p.R.Time.UnscaledTime:0.0} s of game time in {p.R.Time.FrameCount} frames; {p.Sent.Count} input lines:");
        foreach (var line in p.Sent) output.WriteLine("  " + line);
    }

    private string[] Args(params string[] more)
        => new[] { "--seed", "7", "--prefs", Path.Combine(dir, "prefs.json") }.Concat(more).ToArray();

    [Fact]
    public void Puzzle_from_first_start_to_level_2()
    {
        IEnumerator Scenario(Player p)
        {
            yield return p.ThroughPrivacyToMenu();
            yield return p.OpenMode("PuzzleMode", level: 0);
            yield return p.ArriveIn(PuzzleScene.SceneName);
            yield return p.SolvePuzzle(0);
            Assert.Equal(1, p.R.Prefs.GetInt("level"));
            yield return p.Tap("PlayNextLevel");
            yield return p.Until(() => PuzzleGameManager.instance is { } m && !m.IsDestroyed && m.levelText?.Value == "Level 02", 20, "puzzle level 2");
        }
        Report(Player.Play(Args(), Scenario, 240));
    }
}
