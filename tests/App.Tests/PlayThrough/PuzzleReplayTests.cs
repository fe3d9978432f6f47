/*
 * Runs one app session for each level index that Levels yields. Each session gets a coroutine that
 * waits for the scene, checks the title, solves the level, then checks the goal flag and the
 * stored progress. Preferences live in a temporary directory made for that one case, so no level
 * sees another's progress.
 */
using System.Collections;
using Game;
using Game.Modes.Puzzle;

namespace App.Tests.PlayThrough;

/// <summary>Every shipped puzzle level, opened in the real app and played from its recorded solution by pointer alone.</summary>
[Collection("AppRuns")]
public class PuzzleReplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-puzzle-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static IEnumerable<object[]> Levels => Enumerable.Range(0, PuzzleLevelFile.LevelCount).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheRecordedSolutionReachesTheCompletedDialog(int level)
    {
        IEnumerator Scenario(Player p)
        {
            yield return p.ArriveIn(PuzzleScene.SceneName);
            Assert.Equal($"Level {level + 1:00}", PuzzleGameManager.instance!.levelText!.Value);
            yield return p.SolvePuzzle(level);
            Assert.True(PuzzleGameManager.instance!.goalAchieved);
            // The last level has no successor, so the expected value is capped: with 10 levels,
            // index 3 needs at least 4 and index 9 needs at least 9.
            Assert.True(p.R.Prefs.GetInt("level") >= Math.Min(level + 1, PuzzleLevelFile.LevelCount - 1));
        }
        Player.Play(new[] { "--scene", PuzzleScene.SceneName, "--seed", "3", "--set", $"selectplevel={level}", "--set", $"level={level}",
            "--prefs", Path.Combine(dir, "prefs.json") }, Scenario, 120);
    }
}
