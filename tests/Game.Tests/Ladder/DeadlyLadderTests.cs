/*
 * Rides a deadly level on the autopilot and checks what LadderRun makes of it: best time, splits,
 * replay, restart and ghost. A live ride opens a rig, looks up the scene's LadderRun, attaches the
 * autopilot and runs until the state is Finished; a replay does the same without an autopilot.
 * PendingReplay is static, so it is set or cleared before each rig is built. Results are compared
 * by position and milliseconds, which relies on rides being repeatable.
 */
using Game.Ladder;
using Game.Modes.Deadly;
using Game.Tests.Bicycle;
using Game.Tests.Deadly;
using Xunit.Abstractions;

namespace Game.Tests.Ladder;

/// <summary>The deadly ladder on the run clock: best time and splits, its replay, and the restart key rebuilding the level.</summary>
[Collection(RideCollection.Name)]
public class DeadlyLadderTests(ITestOutputHelper output)
{
    /// <summary>
    /// PendingReplay is assigned even when null, so that a replay left by an earlier test isn't
    /// picked up here. One frame has already run when the rig is returned.
    /// </summary>
    private static DeadlyRig Level(int level, Replay? replay = null)
    {
        LadderRun.PendingReplay = replay;
        var rig = new DeadlyRig(p => { p.SetInt("selectplevel", level); p.SetInt("DeadlyLevels", level); });
        rig.Frames(1);
        return rig;
    }

    /// <summary>
    /// The lookup covers the scene and takes no rig, so call it only once the wanted rig is open.
    /// </summary>
    private static LadderRun Run() => EngineObject.FindObjectOfType<LadderRun>()!;

    private static void Restart(DeadlyRig rig)
    {
        // The old autopilot goes before the key is pressed, so that it doesn't steer the new
        // attempt; the caller attaches another.
        if (GameObject.Find(DeadlyAutopilot.ObjectName) is { } old) EngineObject.Destroy(old);
        rig.Frames(1);
        rig.Key(KeyCode.Backspace, true);
        // The key stays down for one frame; without it, press and release would fall together with
        // no frame to see the key held.
        rig.Frames(1);
        rig.Key(KeyCode.Backspace, false);
    }

    [Fact]
    public void AFinishedDeadlyRunSetsTheBestReplaysAndTheRestartKeyGivesAFreshLevel()
    {
        const int level = 1;
        Replay live, afterRestart;
        using (var rig = Level(level))
        {
            var m = rig.Manager;
            var run = Run();
            // Read before the ride, because the restart destroys this level root and its handler
            // with it.
            var start = rig.Level.GetComponent<LevelHandler>()!.startingPosition!.Position;
            DeadlyAutopilot.Attach();
            Assert.True(rig.RunUntil(() => run.State == LadderRun.RunState.Finished, 300), "the autopilot did not finish");
            live = run.LastRun!;
            // Inactive colliders count too, so a gate switched off during the ride is still
            // included; one split is expected for each.
            int gates = rig.Level.Transform.Find("CP")!.GameObject.GetComponentsInChildren<BoxCollider>(includeInactive: true).Count;
            Assert.Equal(gates, live.SplitMillis.Length);
            Assert.Equal(live.FinishMillis, rig.Prefs.GetInt(RunTimes.BestKey("deadly", level)));
            Assert.True(rig.RunUntil(() => DeadlyRig.Active(m.CompletePanel), 5));
            Assert.StartsWith("TIME " + RunTimes.Clock(live.FinishMillis) + "   NEW BEST", run.hud!.resultTime!.Value);
            output.WriteLine($"deadly level {level + 1}: {RunTimes.Clock(live.FinishMillis)}, {live.Steps} steps");

            // from the complete panel straight back onto the gate of a freshly built level
            var oldRoot = rig.Level;
            // Taken before Restart, so the one-second limit below also covers the frames Restart
            // itself runs.
            double t0 = rig.Runtime.Time.GameTimeExact;
            Restart(rig);
            Assert.True(rig.RunUntil(() => Vector3.Distance(rig.Body.Position, start) < 0.3f, 1.0), "not back at the start gate");
            Assert.InRange(rig.Runtime.Time.GameTimeExact - t0, 0, 1.0);
            Assert.False(DeadlyRig.Active(m.CompletePanel));
            Assert.True(m.Player!.ActiveSelf);
            // The rig's Level must now be a different object; a level merely reset in place would
            // fail here.
            Assert.NotSame(oldRoot, rig.Level);
            Assert.True(oldRoot.IsDestroyed);
            Assert.Equal(0, m.RespawnCounter);
            Assert.All(rig.Level.Transform.Find("CP")!.GameObject.GetComponentsInChildren<BoxCollider>(includeInactive: true), c => Assert.True(c.GameObject.ActiveInHierarchy));
            DeadlyAutopilot.Attach();
            // The same LadderRun is watched across the restart, so its state must have left
            // Finished by now, or this wait would end at once.
            Assert.True(rig.RunUntil(() => run.State == LadderRun.RunState.Finished, 300), "the rebuilt level could not be ridden to the finish");
            Assert.Equal(gates, run.Splits.Count);
            afterRestart = run.LastRun!;
        }

        // The replay goes through JSON and back, so the saved form is tested and not just the
        // object in memory. The recorded inputs do the riding.
        using (var again = Level(level, Replay.Parse(live.ToJson(), "deadly", level).Replay))
        {
            var replayed = Run();
            Assert.NotNull(replayed.Playing);
            Assert.True(again.RunUntil(() => replayed.State == LadderRun.RunState.Finished, 300), "the replay did not reach the finish");
            output.WriteLine($"replayed {replayed.ReplayEndError * 1000f:0.###} mm from the run");
            // The error is in metres and nullable: 0.004 prints as 4 mm, and null fails because
            // comparing null with a number is false.
            Assert.True(replayed.ReplayEndError < 0.01f, $"the replay finished {replayed.ReplayEndError:0.###} m from the run");
            // Finishing by replay must leave the level progress where Level set it.
            Assert.Equal(level, again.Prefs.GetInt("DeadlyLevels"));
        }

        // the run after the restart (a rebuilt level, the traps' clock at zero) replays from a fresh load too
        var restarted = Replay.Parse(afterRestart.ToJson(), "deadly", level).Replay;
        // The replay records that it began with a restart, which playback from a fresh load has to
        // reproduce.
        Assert.Equal(Replay.StartRestart, restarted!.Start);
        using var fresh = Level(level, restarted);
        var again2 = Run();
        Assert.True(fresh.RunUntil(() => again2.State == LadderRun.RunState.Finished, 300), "the restarted run's replay did not reach the finish");
        output.WriteLine($"restarted run replayed {again2.ReplayEndError * 1000f:0.###} mm from the run");
        Assert.True(again2.ReplayEndError < 0.01f, $"the restarted run's replay finished {again2.ReplayEndError:0.###} m from the run");
        Assert.Equal(afterRestart.FinishMillis, again2.Millis);
    }

    [Fact]
    public void TheGhostOfASavedBestRunRidesBesideTheFirstAttemptAndTheTrapsRunAsWithoutIt()
    {
        const int level = 1;
        Replay live;
        GhostTrack poses;
        using (var rig = Level(level))
        {
            var run = Run();
            DeadlyAutopilot.Attach();
            Assert.True(rig.RunUntil(() => run.State == LadderRun.RunState.Finished, 300), "the autopilot did not finish");
            live = run.LastRun!;
            poses = run.Track;
        }
        // This rig is built directly and not through Level, so the pending replay is cleared by
        // hand.
        LadderRun.PendingReplay = null;
        using var again = new DeadlyRig(p =>
        {
            p.SetInt("selectplevel", level);
            p.SetInt("DeadlyLevels", level);
            // The best time and the replay saved under "best" are put in together, as an earlier
            // session would have left them.
            p.SetInt(RunTimes.BestKey("deadly", level), live.FinishMillis);
        }, before: rt => ReplayStore.For(rt).Save(live, "best"));
        again.Frames(1);
        var ridden = Run();
        // No pose track exists yet, so the ghost can't be taking its poses from one; by the end
        // the store must hold a track of the recorded length.
        Assert.Null(ReplayStore.For(again.Runtime).Track("deadly", level));
        DeadlyAutopilot.Attach();
        float worst = 0f;
        int seen = 0;
        Assert.True(again.RunUntil(() =>
        {
            if (ridden.State == LadderRun.RunState.Running && ridden.Ghost!.GameObject.ActiveSelf)
            {
                // The track is read between steps: with Steps at 100 and an interpolation of 0.25
                // it is asked for 99.25, a quarter of the way from pose 99 to pose 100.
                worst = MathF.Max(worst, Vector3.Distance(ridden.Ghost.Transform.Position, poses.At(ridden.Steps - 1 + again.Runtime.Time.FixedInterpolation).position));
                seen++;
            }
            return ridden.State == LadderRun.RunState.Finished;
        }, 300), "the autopilot did not finish beside the ghost");
        output.WriteLine($"deadly ghost shown in {seen} frames, at most {worst * 1000f:0.###} mm from the recorded run");
        // Without this a ghost that never appeared would pass, since worst would still be 0.
        // Frames are weighed against steps here: 1000 steps need more than 500 frames.
        Assert.True(seen > live.Steps / 2, "the ghost did not ride on the first attempt");
        Assert.True(worst < 0.03f, $"the ghost was {worst:0.###} m from the recorded run");
        Assert.Equal(poses.Count, ReplayStore.For(again.Runtime).Track("deadly", level)?.Count);
        // the traps' clock and the ride are the ride's own: the same run as without a ghost
        Assert.Equal(live.End, again.Body.Position);
        Assert.Equal(live.FinishMillis, ridden.Millis);
    }
}
