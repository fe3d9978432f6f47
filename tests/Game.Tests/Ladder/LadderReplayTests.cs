using Game.Ladder;
using Game.Modes.Offroad;
using Game.Tests.Bicycle;
using Game.Tests.Offroad;
using Xunit.Abstractions;

namespace Game.Tests.Ladder;

/// <summary>
/// Runs recorded from the inputs the bicycle read ride the same again: the autopilot rides a level, and
/// the run's replay, played in a fresh engine (and after an instant restart), finishes where it did.
/// </summary>
[Collection(RideCollection.Name)]
public class LadderReplayTests(ITestOutputHelper output)
{
    private const double RideSeconds = 240;

    internal static OffroadRig Level(int level, Replay? replay = null, int? best = null)
    {
        LadderRun.PendingReplay = replay;
        return new OffroadRig(p =>
        {
            p.SetInt("selectplevel", level);
            p.SetInt("Offroad_Level", level);
            if (best is { } ms) p.SetInt(RunTimes.BestKey("offroad", level), ms);
        });
    }

    internal static LadderRun Run(OffroadRig rig) => EngineObject.FindObjectOfType<LadderRun>()!;

    /// <summary>Lets the autopilot ride the current run to the finish; returns the finished run.</summary>
    internal static Replay RideToFinish(OffroadRig rig)
    {
        var run = Run(rig);
        OffroadAutopilot.Attach();
        Assert.True(rig.RunUntil(() => run.State == LadderRun.RunState.Finished, RideSeconds), $"the autopilot did not finish; {run.Millis} ms ridden");
        return run.LastRun!;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void AReplayedRunFinishesWithinACentimetreOfTheLiveRun(int level)
    {
        Replay live;
        Vector3 end;
        using (var rig = Level(level))
        {
            live = RideToFinish(rig);
            end = rig.Body.Position;
            Assert.Equal(end, live.End);
            Assert.Equal(Run(rig).Splits.Count, live.SplitMillis.Length);
        }
        // the file as the game writes it, read back as a player's next session would
        var load = Replay.Parse(live.ToJson(), "offroad", level);
        Assert.Null(load.Problem);

        // a player's next session: the best time is in the save, the ghost's pose track is not
        using var again = Level(level, load.Replay, best: live.FinishMillis);
        again.Frames(1);
        var run = Run(again);
        Assert.NotNull(run.Playing);
        Assert.True(again.RunUntil(() => run.State == LadderRun.RunState.Finished, RideSeconds), "the replay did not reach the finish");
        float off = Vector3.Distance(again.Body.Position, end);
        output.WriteLine($"level {level + 1}: {live.Steps} steps, {live.ToJson().Length} bytes, finished {off * 1000f:0.###} mm from the live run");
        Assert.True(off < 0.01f, $"the replay finished {off:0.###} m from the live run");
        Assert.Equal(live.FinishMillis, run.Millis);
        Assert.Equal(live.SplitMillis, run.Splits);
        // watched to the finish, the best run gives the session its ghost
        Assert.Equal(live.Steps, ReplayStore.For(again.Runtime).Track("offroad", level)?.Count);
    }

    /// <summary>
    /// A run begun with the restart key after part of a ride, replayed in a fresh engine (whose first
    /// physics step is unlike those of a world that has been riding), ends where the run ended.
    /// </summary>
    [Theory]
    [InlineData(2, 6.0)]
    [InlineData(5, 9.0)]
    public void ARunBegunWithTheRestartKeyReplaysFromAFreshLoadWhereItEnded(int level, double ridden)
    {
        Replay live;
        using (var rig = Level(level))
        {
            rig.Frames(1);
            var run = Run(rig);
            OffroadAutopilot.Attach();
            rig.Seconds(ridden);
            EngineObject.Destroy(GameObject.Find(OffroadAutopilot.ObjectName)!);
            rig.Frames(1);
            rig.Key(KeyCode.Backspace, true);
            rig.Frames(1);
            rig.Key(KeyCode.Backspace, false);
            Assert.Equal(1, run.Restarts);
            live = RideToFinish(rig);
            Assert.Equal(Replay.StartRestart, live.Start);
        }
        using var again = Level(level, Replay.Parse(live.ToJson(), "offroad", level).Replay);
        again.Frames(1);
        var run2 = Run(again);
        Assert.True(again.RunUntil(() => run2.State == LadderRun.RunState.Finished, RideSeconds), "the replay did not finish");
        output.WriteLine($"level {level + 1}, restarted after {ridden} s: replay {run2.ReplayEndError * 1000f:0.###} mm from the run");
        Assert.True(run2.ReplayEndError < 0.01f, $"the restarted run's replay finished {run2.ReplayEndError:0.###} m from the run");
        Assert.Equal(live.FinishMillis, run2.Millis);
        Assert.Equal(live.SplitMillis, run2.Splits);
    }

    /// <summary>
    /// A later session holds only the saved best replay (no pose track in memory): the ghost rides on the
    /// first attempt, along the poses of the recorded run, and the player's own ride is the same as
    /// without a ghost.
    /// </summary>
    [Fact]
    public void TheGhostOfABestRunSavedInAnEarlierSessionRidesOnTheFirstAttemptAndLeavesTheRideAsItWas()
    {
        const int level = 3;
        Replay live;
        GhostTrack poses;
        using (var rig = Level(level))
        {
            rig.Frames(1);
            live = RideToFinish(rig);
            poses = Run(rig).Track;
        }
        string dir = Path.Combine(Path.GetTempPath(), "bikegame-ghost-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, ReplayStore.FolderName));
            File.WriteAllText(Path.Combine(dir, ReplayStore.FolderName, ReplayStore.FileName("offroad", level, "best")), live.ToJson());
            var options = new RuntimeOptions { PrefsPath = Path.Combine(dir, "prefs.json"), LogToStdout = false };
            using var rig = new OffroadRig(p =>
            {
                p.SetInt("selectplevel", level);
                p.SetInt("Offroad_Level", level);
                p.SetInt(RunTimes.BestKey("offroad", level), live.FinishMillis);
            }, options: options);
            var store = ReplayStore.For(rig.Runtime);
            Assert.NotNull(store.Folder);
            Assert.Null(store.Track("offroad", level));
            rig.Frames(1);
            var run = Run(rig);
            var ghost = run.Ghost!;
            OffroadAutopilot.Attach();

            // the ghost is where the best run's rider was at the same time on the clock, all the way
            float worst = 0f;
            int seen = 0;
            Assert.True(rig.RunUntil(() =>
            {
                if (run.State == LadderRun.RunState.Running && ghost.GameObject.ActiveSelf)
                {
                    var (p, _) = poses.At(run.Steps - 1 + rig.Runtime.Time.FixedInterpolation);
                    worst = MathF.Max(worst, Vector3.Distance(ghost.Transform.Position, p));
                    seen++;
                }
                return run.State == LadderRun.RunState.Finished;
            }, RideSeconds), "the autopilot did not finish");
            output.WriteLine($"ghost shown in {seen} frames, at most {worst * 1000f:0.###} mm from the recorded run");
            Assert.True(seen > live.Steps * 0.8 * 60 / 50, $"the ghost was shown in only {seen} frames of the first attempt");
            Assert.True(worst < 0.03f, $"the ghost was {worst:0.###} m from where the recorded run was");

            // the ridden-again track is the recorded run's, to its end, and stays for the session
            var kept = store.Track("offroad", level);
            Assert.NotNull(kept);
            Assert.Equal(poses.Count, kept!.Count);
            Assert.True(Vector3.Distance(kept.At(kept.Count - 1).position, poses.At(poses.Count - 1).position) < 0.03f);
            Assert.True(Vector3.Distance(kept.At(kept.Count - 1).position, live.End) < 0.3f, "the track does not end at the finish");

            // the player's ride beside the ghost is the ride without it, to the bit
            Assert.Equal(live.End, rig.Body.Position);
            Assert.Equal(live.FinishMillis, run.Millis);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void WatchReplayOnTheCompletePanelPlaysTheRunAgainWithTheControlsOffAndPaysNothing()
    {
        using var rig = Level(1);
        rig.Frames(1);
        var live = RideToFinish(rig);
        Assert.True(rig.RunUntil(() => OffroadRig.Active(rig.Manager.CompletePanel), 8));
        Assert.StartsWith("TIME " + RunTimes.Clock(live.FinishMillis) + "   NEW BEST", Run(rig).hud!.resultTime!.Value);
        int coins = rig.Prefs.GetInt("playercurrency"), unlocked = rig.Prefs.GetInt("Offroad_Level");
        EngineObject.Destroy(GameObject.Find(OffroadAutopilot.ObjectName)!);
        rig.Frames(1);

        rig.Click("OnTapWatchReplay");
        Assert.True(rig.RunUntil(() => Run(rig) is { Playing: not null }, 3), "the replay did not start");
        var run = Run(rig);
        rig.Seconds(1);
        Assert.False(OffroadRig.Active(rig.Manager.ControllerPanel));
        Assert.False(EngineObject.FindObjectOfType<keyboardControls>(includeInactive: true)!.Enabled);
        Assert.True(OffroadRig.Active(run.hud!.replayBadge));
        Assert.True(rig.RunUntil(() => run.State == LadderRun.RunState.Finished, RideSeconds), "the replay did not reach the finish");
        Assert.True(run.ReplayEndError < 0.01f, $"the replay finished {run.ReplayEndError:0.###} m from the run");
        Assert.True(rig.RunUntil(() => OffroadRig.Active(rig.Manager.CompletePanel), 8));
        Assert.Equal(coins, rig.Prefs.GetInt("playercurrency"));
        Assert.Equal(unlocked, rig.Prefs.GetInt("Offroad_Level"));
        Assert.Equal(live.FinishMillis, rig.Prefs.GetInt(RunTimes.BestKey("offroad", 1)));
    }

    /// <summary>Runs frames of uneven length, as a window gives them, until <paramref name="until"/> holds.</summary>
    private static bool UnevenFrames(OffroadRig rig, int seed, Func<bool> until, double seconds)
    {
        var r = new Random(seed);
        for (double t = 0; t < seconds; )
        {
            if (until()) return true;
            double dt = (10 + r.Next(25)) / 1000.0;
            rig.Runtime.Frame(dt);
            t += dt;
        }
        return until();
    }

    [Fact]
    public void WithAWindowsUnevenFramesAReplayStillFinishesWhereTheRunDid()
    {
        var windowed = new RuntimeOptions { Headless = false, LogToStdout = false };
        Replay live;
        using (var rig = new OffroadRig(p => p.SetInt("selectplevel", 0), options: windowed))
        {
            rig.Frames(1);
            var run = Run(rig);
            OffroadAutopilot.Attach();
            Assert.True(UnevenFrames(rig, 1, () => run.State == LadderRun.RunState.Finished, RideSeconds), "the autopilot did not finish");
            live = run.LastRun!;
            Assert.True(live.SteadyPoses);
        }
        LadderRun.PendingReplay = Replay.Parse(live.ToJson(), "offroad", 0).Replay;
        using var again = new OffroadRig(p => p.SetInt("selectplevel", 0), options: new RuntimeOptions { Headless = false, LogToStdout = false });
        again.Frames(1);
        var replayed = Run(again);
        Assert.True(UnevenFrames(again, 2, () => replayed.State == LadderRun.RunState.Finished, RideSeconds), "the replay did not finish");
        output.WriteLine($"uneven frames: replay {replayed.ReplayEndError * 1000f:0.###} mm from the run");
        Assert.True(replayed.ReplayEndError < 0.01f, $"the replay finished {replayed.ReplayEndError:0.###} m from the run");
    }

    [Fact]
    public void ARunPausedPartWayReplaysExactlyAndThePauseIsOffTheClock()
    {
        Replay live;
        int pausedSteps;
        using (var rig = Level(0))
        {
            rig.Frames(1);
            var run = Run(rig);
            OffroadAutopilot.Attach();
            rig.Seconds(10);
            int before = run.Steps;
            rig.Click("OnTapPause");
            rig.Seconds(1.3);
            Assert.Equal(before, run.Steps);
            pausedSteps = run.Recorded.Count - run.Steps;
            Assert.InRange(pausedSteps, 60, 70);
            rig.Click("OnTapResume");
            Assert.True(rig.RunUntil(() => run.State == LadderRun.RunState.Finished, RideSeconds), "the autopilot did not finish");
            live = run.LastRun!;
            Assert.Equal(live.Steps - pausedSteps, run.Steps);
        }
        using var again = Level(0, Replay.Parse(live.ToJson(), "offroad", 0).Replay);
        again.Frames(1);
        var replayed = Run(again);
        Assert.True(again.RunUntil(() => replayed.State == LadderRun.RunState.Finished, RideSeconds), "the replay did not reach the finish");
        Assert.True(replayed.ReplayEndError < 0.01f, $"the paused run's replay finished {replayed.ReplayEndError:0.###} m from the run");
        Assert.Equal(live.FinishMillis, replayed.Millis);
        Assert.False(OffroadRig.Active(again.Manager.PausePanel));
    }
}
