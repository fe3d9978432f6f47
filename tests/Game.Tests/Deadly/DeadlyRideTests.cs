/*
 * Lets the autopilot ride each level in turn and requires a finish without a death, with every
 * checkpoint taken and at least one wait for a trap. The run ends at the first complete, fail or
 * revive panel, or when the allowed game time is used up, and a summary is written before the
 * checks so that a failed ride can still be diagnosed.
 */
using System.Diagnostics;
using Game;
using Game.Modes.Deadly;
using Game.Tests.Bicycle;
using Xunit.Abstractions;

namespace Game.Tests.Deadly;

/// <summary>The autopilot rides every level from its start through its checkpoints to the finish, timing the traps.</summary>
[Collection(RideCollection.Name)]
public class DeadlyRideTests(ITestOutputHelper output)
{
    /// <summary>
    /// The limit is in game time, so a stuck autopilot ends the test.
    /// </summary>
    private const double GameSecondsAllowed = 240;

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < DeadlyLevelFile.LevelCount; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheAutopilotRidesTheLevelPastEveryTrapToTheFinish(int level)
    {
        var clock = Stopwatch.StartNew();
        using var rig = new DeadlyRig(p =>
        {
            p.SetInt("selectplevel", level);
            p.SetInt("DeadlyLevels", level);
        });
        var m = rig.Manager;
        var pilot = DeadlyAutopilot.Attach();
        // Inactive gates are included and collected before the ride, because a taken gate switches
        // itself off.
        var gates = rig.Level.Transform.Find("CP")!.GameObject.GetComponentsInChildren<BoxCollider>(includeInactive: true).Select(c => c.GameObject).ToList();
        Assert.NotEmpty(gates);
        double t0 = rig.Runtime.Time.GameTimeExact;
        float furthest = 0f;
        bool done = rig.RunUntil(() =>
        {
            furthest = MathF.Max(furthest, rig.Body.Position.Z);
            // A single death opens none of these panels and the ride goes on, so the death count
            // is checked separately afterwards.
            return DeadlyRig.Active(m.CompletePanel) || DeadlyRig.Active(m.FailPanel) || DeadlyRig.Active(m.RevivePanel);
        }, GameSecondsAllowed);
        double ride = rig.Runtime.Time.GameTimeExact - t0;
        output.WriteLine($"level {level + 1} ({rig.Data.Name}): {ride:0.0} s of game time, {rig.Data.Finish:0} m, {pilot.holds} holds, " +
            $"{m.RespawnCounter} deaths, furthest {furthest:0.0} m, {clock.Elapsed.TotalSeconds:0.0} s of test time");

        Assert.True(DeadlyRig.Active(m.CompletePanel), $"level {level + 1}: not finished; furthest {furthest:0.0} m, deaths {m.RespawnCounter}");
        Assert.Equal(0, m.RespawnCounter);
        Assert.True(pilot.holds > 0, "the autopilot never waited for a trap");
        Assert.All(gates, g => Assert.False(g.ActiveSelf, $"{g.Name} was not taken"));
        // Indexes start at 0: finishing level 2 must store 3, while finishing the last level
        // leaves the value at LastLevel.
        Assert.Equal(Math.Min(level + 1, DeadlyGameManager.LastLevel), rig.Prefs.GetInt("DeadlyLevels"));
    }
}
