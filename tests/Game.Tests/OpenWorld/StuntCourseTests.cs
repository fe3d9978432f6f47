using Game;
using Game.Modes.OpenWorld;
using Game.Tests.Bicycle;

namespace Game.Tests.OpenWorld;

/// <summary>Each stunt course ridden from its start to its last-task zone by the autopilot, through the controls only.</summary>
[Collection(RideCollection.Name)]
public class StuntCourseTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheAutopilotRidesTheCourseToItsLastTaskZone(int course)
    {
        using var rig = new OpenWorldRig(p => p.SetInt("StuntCP", course));
        var m = rig.Manager;
        rig.Seconds(5.2);
        var zone = GameObject.FindWithTag("stunt")!;
        rig.Bike.Transform.Position = zone.Transform.Position + new Vector3(0f, -1f, 0f);
        Assert.True(rig.RunUntil(() => OpenWorldRig.Active(m.ChallangeStartPanel), 1));
        rig.Click("StartChallange");
        Assert.Equal(course, m.StuntCourse!.GetComponent<StuntCourseInfo>()!.index);
        var pilot = new GameObject("StuntAutopilot").AddComponent<StuntAutopilot>();
        var end = m.StuntCourse.GetComponentsInChildren<TriggerHandler>(includeInactive: true).Single(t => t.isLastTask);

        // the last zone fires once: the bicycle is frozen and the controls go
        Assert.True(rig.RunUntil(() => !end.isLastTask, 90), $"course {course} was not finished; bicycle at {rig.Body.Position}");
        Assert.True(rig.Body.IsKinematic);
        Assert.False(OpenWorldRig.Active(m.CycleController));
        rig.Seconds(5.2);
        Assert.True(OpenWorldRig.Active(m.CompletePanel));
        Assert.Equal((course + 1) % StuntCourses.Count, rig.Prefs.GetInt("StuntCP"));
    }
}
