using Game.Ladder;
using Game.Modes.OpenWorld;
using Game.Tests.Bicycle;
using Game.Tests.OpenWorld;
using Xunit.Abstractions;

namespace Game.Tests.Ladder;

/// <summary>
/// The stunt courses on the riding ladder's clock: a run ridden by the stunt autopilot, its splits and
/// best time, its replay in place on the course, the restart key and the ghost of the best run.
/// </summary>
[Collection(RideCollection.Name)]
public class StuntRunTests(ITestOutputHelper output)
{
    private const double RideSeconds = 90;

    /// <summary>The city on course <paramref name="course"/>, the rider put in its start zone and START tapped; the run begins when the fade lifts.</summary>
    internal static OpenWorldRig OnCourse(int course, Action<PreferenceStore>? prefs = null, RuntimeOptions? options = null)
    {
        var rig = new OpenWorldRig(p => { p.SetInt("StuntCP", course); prefs?.Invoke(p); }, options);
        rig.Seconds(5.2);
        var zone = GameObject.FindWithTag("stunt")!;
        rig.Bike.Transform.Position = zone.Transform.Position + new Vector3(0f, -1f, 0f);
        Assert.True(rig.RunUntil(() => OpenWorldRig.Active(rig.Manager.ChallangeStartPanel), 1));
        rig.Click("StartChallange");
        Assert.True(rig.RunUntil(() => Run(rig).State == StuntRun.RunState.Running, 5), "the stunt run did not begin");
        return rig;
    }

    internal static StuntRun Run(OpenWorldRig rig) => EngineObject.FindObjectOfType<StuntRun>()!;

    internal static StuntAutopilot Pilot() => EngineObject.FindObjectOfType<StuntAutopilot>() ?? new GameObject("StuntAutopilot").AddComponent<StuntAutopilot>();

    internal static void LetGo()
    {
        if (EngineObject.FindObjectOfType<StuntAutopilot>() is { } p) EngineObject.Destroy(p.GameObject);
    }

    internal static Replay RideToFinish(OpenWorldRig rig)
    {
        var run = Run(rig);
        Pilot();
        Assert.True(rig.RunUntil(() => run.State == StuntRun.RunState.Finished, RideSeconds), $"the autopilot did not finish; {run.Millis} ms ridden, bicycle at {rig.Body.Position}");
        return run.LastRun!;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AStuntRunReplayedOnTheCourseEndsWhereTheLiveRunEnded(int course)
    {
        using var rig = OnCourse(course);
        var run = Run(rig);
        var live = RideToFinish(rig);
        var end = rig.Body.Position;
        output.WriteLine($"course {course}: {live.Steps} steps, {RunTimes.Clock(live.FinishMillis)}, splits {string.Join(" ", live.SplitMillis)}, {live.ToJson().Length} bytes");
        LetGo();
        Assert.True(rig.RunUntil(() => OpenWorldRig.Active(rig.Manager.CompletePanel), 8));
        rig.Click("OnTapWatchReplay");
        Assert.NotNull(run.Playing);
        Assert.True(rig.RunUntil(() => run.State == StuntRun.RunState.Finished, RideSeconds), "the replay did not finish");
        output.WriteLine($"replay ended {run.ReplayEndError * 100f:0.###} cm from the live run");
        Assert.True(run.ReplayEndError < 0.01f, $"the replay ended {run.ReplayEndError:0.###} m from the live run");
        Assert.Equal(live.FinishMillis, run.Millis);
    }
}
