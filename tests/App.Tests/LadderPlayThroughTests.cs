/*
 * Drives whole sessions of the game through Player.Play, which steps a scenario written as an
 * iterator: each yielded step has to complete before the code after it runs. The first test takes
 * one offroad run through finish, replay and restart, comparing time, coins and position along the
 * way. The second plays two sessions in a row that share one folder, so the later one finds the
 * preferences and the replay saved by the earlier.
 */
using System.Collections;
using App.Tests.PlayThrough;
using Game.Ladder;
using Game.Modes.Offroad;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The riding ladder through the app's own wiring, played as a person does: the autopilot rides an
/// offroad level to the finish, the complete panel's WATCH REPLAY is tapped and the run plays again
/// into the same finish, and the restart key puts the rider back on the start gate at once.
/// </summary>
[Collection("AppRuns")]
public class LadderPlayThroughTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Holds the preference file, with the replays folder beside it. The test framework creates a
    /// new instance of the class for each test, so tests do not see each other's saved runs.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-ladder-").FullName;

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failure.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void FinishALevelWatchItsReplayAndRestartWithTheKey()
    {
        IEnumerator Scenario(Player p)
        {
            yield return p.ThroughPrivacyToMenu();
            yield return p.OpenMode("OffroadMode", level: 0);
            yield return p.ArriveIn("OffroadMode");
            var manager = Offroad_GameManager.InScene!;
            yield return p.Until(() => manager.CompletePanel is { ActiveInHierarchy: true }, 240, "the offroad complete panel");
            int best = p.R.Prefs.GetInt("best.offroad.0");
            // The best time is kept in milliseconds, so this accepts a ride of 30 to 200 seconds.
            Assert.InRange(best, 30_000, 200_000);
            Assert.Equal("TIME " + RunTimes.Clock(best) + "   NEW BEST", p.TextOf("RunTimeResult"));
            Assert.True(File.Exists(Path.Combine(dir, "replays", "offroad-01-last.replay")));
            // Noted after the finish has been rewarded, to show later that watching the replay
            // pays nothing more.
            int coins = p.R.Prefs.GetInt("playercurrency");

            yield return p.Tap("OnTapWatchReplay");
            yield return p.Until(() => LadderRun.Current is { Playing: not null }, 10, "the replay to start");
            // Keeps hold of this run, so that its state, end error and time can be read once it
            // has finished.
            var replay = LadderRun.Current!;
            yield return p.Until(() => replay.State == LadderRun.RunState.Finished, 200, "the replay to finish");
            output.WriteLine($"replay ended {replay.ReplayEndError * 1000f:0.###} mm from the run");
            // The error is in metres: 0.01 allows 10 mm between where the replay ended and where
            // the run did.
            Assert.True(replay.ReplayEndError < 0.01f);
            Assert.Equal(best, replay.Millis);
            // Looked up again after the replay rather than reusing the manager from the first
            // ride; the restart below is checked against this instance.
            var again = Offroad_GameManager.InScene!;
            yield return p.Until(() => again.CompletePanel is { ActiveInHierarchy: true }, 20, "the complete panel after the replay");
            Assert.Equal(coins, p.R.Prefs.GetInt("playercurrency"));

            // The gate's position comes from the spawned level itself, so the check does not
            // depend on fixed coordinates.
            var start = again.SpawnedLevel!.GetComponent<Game.LevelHandler>()!.startingPosition!.Position;
            double pressed = p.R.Time.GameTimeExact;
            yield return p.HoldKey("Backspace", 0.05);
            yield return p.Until(() => Vector3.Distance(again.Player!.Transform.Position, start) < 0.3f, 1, "the rider on the start gate");
            // Measured from before the key press, so the 0.05 s hold counts towards the one second
            // allowed.
            Assert.InRange(p.R.Time.GameTimeExact - pressed, 0, 1);
            Assert.False(again.CompletePanel!.ActiveInHierarchy);
            // The same manager still being in the scene shows that the restart reset the run in
            // place and did not load the level anew.
            Assert.Same(again, Offroad_GameManager.InScene);
            Assert.Contains("Run restarted at the start gate", p.R.Log.Lines);
            // the autopilot rides the new run from the gate
            yield return p.Until(() => again.Player!.GetComponent<Game.bicycle_code>()!.bikeSpeed > 5f, 4, "the rider to set off again");
        }
        var args = new[] { "--seed", "7", "--prefs", Path.Combine(dir, "prefs.json"), "--autopilot" };
        var played = Player.Play(args, Scenario, 420);
        output.WriteLine($"played {played.R.Time.UnscaledTime:0.0} s of game time; input: {string.Join(" | ", played.Sent)}");
    }

    [Fact]
    public void TheNextSessionRidesBesideTheGhostOfTheSavedBestRunFromItsFirstAttempt()
    {
        // Both sessions get the same seed, preference file and autopilot, which is what lets their
        // times be compared for equality further down.
        var args = new[] { "--seed", "7", "--prefs", Path.Combine(dir, "prefs.json"), "--autopilot" };
        // Filled in by the first session and read by the second, as both scenarios capture this
        // local.
        int best = 0;
        IEnumerator FirstSession(Player p)
        {
            yield return p.ThroughPrivacyToMenu();
            yield return p.OpenMode("OffroadMode", level: 0);
            yield return p.ArriveIn("OffroadMode");
            var manager = Offroad_GameManager.InScene!;
            yield return p.Until(() => manager.CompletePanel is { ActiveInHierarchy: true }, 240, "the offroad complete panel");
            best = p.R.Prefs.GetInt("best.offroad.0");
        }
        Player.Play(args, FirstSession, 300);
        Assert.True(File.Exists(Path.Combine(dir, "replays", "offroad-01-best.replay")));

        IEnumerator NextSession(Player p)
        {
            // The privacy step is missing here because the preferences saved by the first session
            // take the game straight to the menu.
            yield return p.ArriveIn("MainMenu", 20);
            yield return p.OpenMode("OffroadMode", level: 0);
            yield return p.ArriveIn("OffroadMode");
            var run = LadderRun.Current!;
            var start = Offroad_GameManager.InScene!.SpawnedLevel!.GetComponent<Game.LevelHandler>()!.startingPosition!.Position;
            yield return p.Until(() => run.Ghost is { GameObject.ActiveSelf: true }, 5, "the ghost on the first attempt");
            // Being active is not enough: the ghost must also move more than 10 m from the gate,
            // which shows it is playing the saved ride.
            yield return p.Until(() => Vector3.Distance(run.Ghost!.Transform.Position, start) > 10f, 20, "the ghost to ride off");
            yield return p.Until(() => run.State == LadderRun.RunState.Finished, 240, "the run beside the ghost to finish");
            output.WriteLine($"first session {RunTimes.Clock(best)}, beside its ghost {RunTimes.Clock(run.Millis)}");
            // the autopilot rode as in the first session: the ghost changed nothing of the ride
            Assert.Equal(best, run.Millis);
            Assert.NotNull(ReplayStore.For(p.R).Track("offroad", 0));
        }
        Player.Play(args, NextSession, 300);
    }
}
