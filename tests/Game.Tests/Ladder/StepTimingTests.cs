using Game.Ladder;
using Game.Modes.Deadly;
using Game.Tests.Bicycle;
using Game.Tests.Deadly;

namespace Game.Tests.Ladder;

/// <summary>The ride's own timers run on fixed steps, and the restart key calls off what a death left pending.</summary>
[Collection(RideCollection.Name)]
public class StepTimingTests
{
    /// <summary>
    /// Half a second is 25 fixed steps under any frames and the call is made inside the step; a call
    /// cancelled by an earlier one of the same step is not made, and a call with no delay comes in the next step.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    [InlineData(0.25)]
    public void CallsComeInTheirFixedStepWhateverTheFrames(double frame)
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        StepCalls? calls = null;
        rt.Scenes.Register("Timers", _ => calls = new GameObject("timers").AddComponent<StepCalls>());
        rt.Scenes.LoadScene("Timers");
        rt.Frame(0);
        rt.Frame(1.0 / 60);

        long start = rt.Time.FixedStepCount;
        var made = new List<string>();
        void Note(string what) => made.Add($"{what}@{rt.Time.FixedStepCount - start}{(rt.Time.InFixedStep ? "" : " (outside a step)")}");
        calls!.After(0.5f, "half", () => { Note("half"); calls.Cancel("late"); });
        calls.After(0.5f, "late", () => Note("late"));
        calls.After(0f, "now", () => Note("now"));
        calls.After(0.5f, "cancelled", () => Note("cancelled"));
        calls.Cancel("cancelled");
        while (rt.Time.FixedStepCount - start < 40) rt.Frame(frame);

        Assert.Equal(new[] { "now@0", "half@24" }, made);
        Assert.False(calls.Pending("late"));
    }

    /// <summary>
    /// A restart while a death's delay runs calls the respawn off: the rider rides the fresh run on
    /// without being thrown back to the checkpoint 4 s after the old death, and no fade shows.
    /// </summary>
    [Fact]
    public void ARestartDuringADeathsDelayCallsTheRespawnOff()
    {
        LadderRun.PendingReplay = null;
        using var rig = new DeadlyRig(p => p.SetInt("selectplevel", 0));
        rig.Frames(2);
        var m = rig.Manager;
        var spikes = rig.Level.GetComponentsInChildren<SpikeCycle>(includeInactive: true).First();
        Assert.True(rig.RunUntil(() => spikes.sensor!.Enabled, 10));
        rig.PutBikeAt(spikes.Transform.Position.Z);
        Assert.True(rig.RunUntil(() => m.RespawnCounter == 1, 1), "the spikes did not kill the rider");

        rig.Seconds(1);
        rig.Key(KeyCode.Backspace, true);
        rig.Frames(1);
        rig.Key(KeyCode.Backspace, false);
        Assert.Equal(0, m.RespawnCounter);
        DeadlyAutopilot.Attach();
        float furthest = 0f, thrownBack = 0f;
        bool faded = false;
        rig.RunUntil(() =>
        {
            furthest = MathF.Max(furthest, rig.Body.Position.Z);
            thrownBack = MathF.Max(thrownBack, furthest - rig.Body.Position.Z);
            faded |= DeadlyRig.Active(m.FadePanel) || rig.Body.IsKinematic;
            return false;
        }, 5);
        Assert.True(furthest > 8f, $"the fresh run did not ride on ({furthest:0.0} m)");
        Assert.True(thrownBack < 1f, $"the rider was put back {thrownBack:0.0} m after the restart");
        Assert.False(faded, "the old death's respawn still came");
        Assert.Equal(0, m.RespawnCounter);
    }
}
