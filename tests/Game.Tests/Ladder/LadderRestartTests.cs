using Game.Ladder;
using Game.Modes.Offroad;
using Game.Tests.Bicycle;
using Game.Tests.Offroad;
using Xunit.Abstractions;
using static Game.Tests.Ladder.LadderReplayTests;

namespace Game.Tests.Ladder;

/// <summary>The restart key, the splits against the best run and the ghost of the best run, on one offroad level.</summary>
[Collection(RideCollection.Name)]
public class LadderRestartTests(ITestOutputHelper output)
{
    private static void Tap(OffroadRig rig, KeyCode key)
    {
        rig.Key(key, true);
        rig.Frames(1);
        rig.Key(key, false);
    }

    /// <summary>The autopilot lets go, the restart key is pressed, and a fresh autopilot (its progress along the route back at the start) rides the new run.</summary>
    private static void RestartWithFreshAutopilot(OffroadRig rig)
    {
        if (GameObject.Find(OffroadAutopilot.ObjectName) is { } old) EngineObject.Destroy(old);
        rig.Frames(1);
        Tap(rig, KeyCode.Backspace);
        OffroadAutopilot.Attach();
    }

    [Fact]
    public void RestartFromMidLevelIsAtTheStartGateWithinASecondAndTheNextAttemptRidesAgainstTheBestRunsGhostAndSplits()
    {
        const int level = 2;
        using (var rig = Level(level))
        {
            rig.Frames(1);
            var run = Run(rig);
            var start = rig.Level.GetComponent<LevelHandler>()!.startingPosition!.Position;
            var gates = rig.Level.GetComponentsInChildren<OffroadCheckpoint>(includeInactive: true);
            OffroadAutopilot.Attach();
            Assert.True(rig.RunUntil(() => run.Splits.Count >= 1, 120), "the first checkpoint was not reached");
            rig.Seconds(3);
            Assert.True(Vector3.Distance(rig.Body.Position, start) > 20f);
            Assert.Contains(gates, g => g.reached);

            double t0 = rig.Runtime.Time.GameTimeExact;
            RestartWithFreshAutopilot(rig);
            Assert.True(rig.RunUntil(() => Vector3.Distance(rig.Body.Position, start) < 0.25f && rig.Body.Velocity.Length() < 0.5f, 1.0),
                $"not back at the start gate: {Vector3.Distance(rig.Body.Position, start):0.00} m away");
            Assert.InRange(rig.Runtime.Time.GameTimeExact - t0, 0, 1.0);
            Assert.Equal(OffroadScene.SceneName, rig.Runtime.Scenes.ActiveScene.Name);
            Assert.Equal(1, run.Restarts);
            Assert.Empty(run.Splits);
            Assert.InRange(run.Millis, 0, 1000);
            Assert.All(gates, g => Assert.False(g.reached));
            Assert.True(rig.Logged("Run restarted at the start gate"));

            // where this run's rider is six seconds from the gate, for its ghost on the next attempt
            Assert.True(rig.RunUntil(() => run.Steps >= 300, 8));
            int atStep = run.Steps;
            var bestRiderThen = rig.Manager.Player!.Transform.Position;
            Assert.True(rig.RunUntil(() => run.State == LadderRun.RunState.Finished, 240), "the run after the restart did not finish");
            var second = run.LastRun!;
            Assert.Equal(Replay.StartRestart, second.Start);
            Assert.True(run.LastWasBest);
            Assert.Equal(second.FinishMillis, rig.Prefs.GetInt(RunTimes.BestKey("offroad", level)));

            // the next attempt: the best run's ghost rides where that run's rider was at the same time on the clock
            Assert.True(rig.RunUntil(() => OffroadRig.Active(rig.Manager.CompletePanel), 8));
            RestartWithFreshAutopilot(rig);
            Assert.False(OffroadRig.Active(rig.Manager.CompletePanel));
            var ghost = run.Ghost!;
            Assert.True(rig.RunUntil(() => run.Steps >= atStep, 8));
            Assert.True(ghost.GameObject.ActiveSelf, "no ghost on the attempt after a best run");
            float apart = Vector3.Distance(ghost.Transform.Position, bestRiderThen);
            output.WriteLine($"ghost {apart * 100f:0.#} cm from where the best run's rider was at step {atStep}");
            Assert.True(apart < 0.3f, $"the ghost is {apart:0.##} m from where the best run was");
            Assert.True(Vector3.Distance(ghost.Transform.Position, start) > 5f, "the ghost did not ride off");
            Assert.True(rig.RunUntil(() => run.Splits.Count >= 1, 120));
            var split = run.hud!.split!;
            output.WriteLine(split.Value);
            Assert.Matches(@"^CHECKPOINT 1   \d:\d\d\.\d\d   [+-]\d+\.\d\d$", split.Value);
            // a tie ("+0.00": the same autopilot rides the same run again) counts as level with the best, green
            bool behind = !split.Value.Contains('-') && !split.Value.EndsWith("+0.00", StringComparison.Ordinal);
            Assert.Equal(behind ? LadderHud.Behind : LadderHud.Ahead, split.Color);
        }
    }
}
