/*
 * Rides each level with the autopilot and checks the result from outside: gates taken in order, a
 * finish within the time limits, then the saved progress and the reward. The rig loads the level
 * chosen through the preferences, the autopilot steers, and RunUntil advances the game while its
 * condition watches the gates and the finish.
 */
using System.Diagnostics;
using Game;
using Game.Modes.Offroad;
using Game.Tests.Bicycle;
using Xunit.Abstractions;

namespace Game.Tests.Offroad;

/// <summary>The autopilot rides every level from its start gate through its checkpoints to the finish.</summary>
[Collection(RideCollection.Name)]
public class OffroadRideTests(ITestOutputHelper output)
{
    /// <summary>The longest ride a level may take, in game seconds.</summary>
    private const double GameSecondsAllowed = 300;

    public static TheoryData<int> Levels()
    {
        // One case per level file, so a new level is ridden without a change here.
        var data = new TheoryData<int>();
        for (int i = 0; i < OffroadLevelFile.LevelCount; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheAutopilotRidesTheLevelThroughItsCheckpointsToTheFinish(int level)
    {
        var clock = Stopwatch.StartNew();
        using var rig = new OffroadRig(p =>
        {
            p.SetInt("selectplevel", level);
            p.SetInt("Offroad_Level", level);
            p.SetInt("playercurrency", 1000);
        });
        var m = rig.Manager;
        var start = rig.Level.GetComponent<LevelHandler>()!.startingPosition!.Position;
        Assert.True(Vector3.Distance(start, rig.Body.Transform.Position) < 1e-3f);
        var gates = rig.Level.GetComponentsInChildren<OffroadCheckpoint>(includeInactive: true);
        Assert.NotEmpty(gates);
        var pilot = OffroadAutopilot.Attach();
        double t0 = rig.Runtime.Time.GameTimeExact;

        // each gate must be taken in riding order; a fall into water sends the rider back, never ahead
        int next = 0;
        bool finished = rig.RunUntil(() =>
        {
            while (next < gates.Count && gates[next].reached) next++;
            // Gate "next" is the first one not reached, so nothing after it may be reached either.
            // With gates 0 and 1 taken, next is 2 and the check covers 3 onwards; once all are
            // taken it covers nothing.
            Assert.DoesNotContain(gates.Skip(next + 1), g => g.reached);
            return rig.FinishFired;
        }, GameSecondsAllowed);
        double ride = rig.Runtime.Time.GameTimeExact - t0;
        output.WriteLine($"level {level + 1} ({rig.Level.GetComponent<OffroadLevelInfo>()!.title}): {ride:0.0} s of game time, " +
            $"{rig.Route.Length:0} m, {pilot.restarts} restarts, {clock.Elapsed.TotalSeconds:0.0} s of test time");

        Assert.True(finished, $"level {level + 1}: not finished after {GameSecondsAllowed} s; stopped {pilot.progress:0} m along the track");
        Assert.All(gates, g => Assert.True(g.reached, $"checkpoint {g.number} was missed"));
        // Tighter than the allowance above, which leaves a slow ride room to finish and report its
        // time.
        Assert.InRange(ride, 60, 180);

        Assert.True(rig.RunUntil(() => OffroadRig.Active(m.CompletePanel), Offroad_GameManager.FadeWait + Offroad_GameManager.OrbitWait + 0.5));
        // Finishing index 3 stores 4, while the last level stays at LastLevel. The purse grows
        // from 1000 to 1500, so the reward must be paid exactly once.
        Assert.Equal(Math.Min(level + 1, Offroad_GameManager.LastLevel), rig.Prefs.GetInt("Offroad_Level"));
        Assert.Equal(1500, rig.Prefs.GetInt("playercurrency"));
    }
}
