using System.Collections;
using System.Text.RegularExpressions;
using App.Tests.PlayThrough;
using Game.Ladder;
using Game.Modes.OpenWorld;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// A stunt course's replay file given to the app with <c>--replay</c>: the app opens the city, goes to
/// the course the run was ridden on and plays it there, leaving the player's progress as it was; a file
/// that cannot be played is refused with its reason and exit code 2; and a later session, whose save
/// holds only that best run's file, rides beside its ghost from the first attempt.
/// </summary>
[Collection("AppRuns")]
public class StuntReplayAppTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-stuntreplay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static (int code, string error) RunApp(params string[] args)
    {
        var was = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try { return (Program.Main(args), error.ToString()); }
        finally { Console.SetError(was); }
    }

    [Fact]
    public void AStuntRunsFileOpensTheCityGoesToItsCourseAndPlaysWhereTheRunEndedABadOneExitsWithTheReasonAndTheNextSessionRidesBesideItsGhost()
    {
        string prefs = Path.Combine(dir, "prefs.json");
        Replay? live = null;
        IEnumerator Ride(Player p)
        {
            yield return p.Until(() => StuntRun.InScene is { LastRun: not null }, 200, "the autopilot's stunt run");
            live = StuntRun.InScene!.LastRun;
        }
        Player.Play(new[] { "--seed", "7", "--prefs", prefs, "--scene", OpenModeScene.SceneName, "--autopilot", "--challenge", "stunt" }, Ride, 240);
        string file = Path.Combine(dir, "replays", "stunt-01-last.replay");
        Assert.True(File.Exists(file));
        Assert.Equal(0, live!.Level);

        // refused before anything opens: a file changed by hand, and the wrong scene for a stunt run
        string edited = Path.Combine(dir, "edited.replay");
        File.WriteAllText(edited, Regex.Replace(File.ReadAllText(file), "\"finishMs\":\\s*(\\d+)", m => $"\"finishMs\": {int.Parse(m.Groups[1].Value) - 1000}"));
        foreach (var (args, reason) in new[]
        {
            (new[] { "--replay", edited }, "checksum does not match"),
            (new[] { "--replay", file, "--scene", "OffroadMode" }, "plays in OpenMode, not in OffroadMode"),
        })
        {
            var (code, error) = RunApp(["--headless", "--frames", "1", "--prefs", Path.Combine(dir, "other.json"), .. args]);
            Assert.Equal(2, code);
            Assert.Contains(reason, error);
        }

        // no --scene: the replay opens the city itself, on the course it was ridden on
        int upTo = 0, coins = 0;
        IEnumerator Watch(Player p)
        {
            yield return p.Until(() => StuntRun.InScene is not null, 20, "the city");
            upTo = p.R.Prefs.GetInt("StuntCP");
            coins = p.R.Prefs.GetInt("playercurrency");
            var run = StuntRun.InScene!;
            yield return p.Until(() => run.Playing is not null, 20, "the replay to start on its course");
            Assert.Equal(OpenModeScene.SceneName, p.R.Scenes.ActiveScene.Name);
            Assert.Equal(live.Level, run.Course);
            Assert.False(GameManager.InScene!.CycleController!.ActiveInHierarchy);
            yield return p.Until(() => run.State == StuntRun.RunState.Finished, 60, "the replay to finish");
            output.WriteLine($"replay from the command line ended {run.ReplayEndError * 1000f:0.###} mm from the run");
            Assert.True(run.ReplayEndError < 0.01f, $"the replay ended {run.ReplayEndError:0.###} m from the run");
            Assert.Equal(live.FinishMillis, run.Millis);
            yield return p.Until(() => GameManager.InScene!.CompletePanel is { ActiveInHierarchy: true }, 10, "the complete card after the replay");
            Assert.Equal(upTo, p.R.Prefs.GetInt("StuntCP"));
            Assert.Equal(coins, p.R.Prefs.GetInt("playercurrency"));
            Assert.Contains(p.R.Log.Lines, l => l.StartsWith("Replay finished in " + RunTimes.Clock(live.FinishMillis) + ", 0 cm", StringComparison.Ordinal));
            // the card of a run only watched moves the player on to nothing and pays nothing
            yield return p.Tap("OnTapNext");
            yield return p.Until(() => GameManager.InScene?.CompletePanel is not { ActiveInHierarchy: true }, 5, "the card to close");
            Assert.Equal(upTo, p.R.Prefs.GetInt("StuntCP"));
            Assert.Equal(coins, p.R.Prefs.GetInt("playercurrency"));
        }
        Player.Play(new[] { "--seed", "8", "--prefs", prefs, "--replay", file }, Watch, 120);

        // the next session rides the course again beside the saved best run's ghost from its first attempt
        IEnumerator Again(Player p)
        {
            yield return p.Until(() => StuntRun.InScene is { State: StuntRun.RunState.Running }, 200, "the autopilot's stunt run");
            var run = StuntRun.InScene!;
            Assert.Null(ReplayStore.For(p.R).Track(StuntRun.Mode, live.Level));
            yield return p.Until(() => run.Ghost is { GameObject.ActiveSelf: true }, 3, "the ghost on the first attempt");
            yield return p.Until(() => run.State == StuntRun.RunState.Finished, 60, "the run beside the ghost to finish");
            // the autopilot rode as in the first session: the ghost changed nothing of the ride
            Assert.Equal(live.FinishMillis, run.Millis);
            Assert.Equal(live.End, run.LastRun!.End);
            Assert.NotNull(ReplayStore.For(p.R).Track(StuntRun.Mode, live.Level));
        }
        Player.Play(new[] { "--seed", "9", "--prefs", prefs, "--scene", OpenModeScene.SceneName, "--autopilot", "--challenge", "stunt", "--set", "StuntCP=0" }, Again, 240);
    }
}
