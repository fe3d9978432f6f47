/*
 * Checks where the rider ends up after leaving the test ground, before and after passing the
 * checkpoint. Each test moves the body to a chosen place, steps the rig until RideBounds has
 * counted one respawn and finished it, then compares the position with the expected return point.
 * That point is the scene's start in the first test and the pose held by BikeTriggerController in
 * the second.
 */
using Game;

namespace Game.Tests.Bicycle;

/// <summary>The test ground's edge: riding off it puts the rider back instead of falling for ever.</summary>
[Collection(RideCollection.Name)]
public class RideBoundsTests
{
    [Fact]
    public void RidingStraightOffTheTestGroundPutsTheRiderBackAtTheStart()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Seconds(0.5);
        // a few metres before the far edge, heading for it
        rig.Body.Transform.Position = new Vector3(0f, 0.5f, RideTestScene.GroundCentreZ + RideTestScene.GroundHalf.Y - 12f);
        rig.Frames(1);
        rig.Key(KeyCode.UpArrow, true);

        var bounds = EngineObject.FindObjectOfType<RideBounds>()!;
        float lowest = float.MaxValue;
        // The condition also samples the height each time it is evaluated, so the depth of the
        // fall is known afterwards. A counted respawn alone is not enough: the body must also be
        // non-kinematic again before the test goes on.
        bool back = rig.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, rig.Position.Y);
            return bounds.respawns == 1 && !bounds.PuttingBack && !rig.Body.IsKinematic;
        }, 30);
        rig.Key(KeyCode.UpArrow, false);

        Assert.True(back, $"never put back; the rider is at {rig.Position}");
        Assert.True(lowest > RideTestScene.FloorY - 3f, $"fell to y = {lowest}");
        Assert.True(Vector3.Distance(rig.Position, RideTestScene.StartPoint) < 1.5f, $"put back at {rig.Position}, not the start");

        // riding on from there stays on the ground
        rig.Seconds(2);
        Assert.InRange(rig.Position.Y, 0f, 1f);
        // A count still at one shows that the ride after the return did not set off another.
        Assert.Equal(1, bounds.respawns);
    }

    [Fact]
    public void AfterTheCheckpointAFallThroughTheGroundComesBackAtTheCheckpoint()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Seconds(0.5);
        // Single throws unless the scene has exactly one object with this tag, so adding a second
        // checkpoint would break the test here.
        var gate = GameObject.FindGameObjectsWithTag("CheckPoint").Single().Transform.Position;
        rig.Body.Transform.Position = new Vector3(gate.X, 0.5f, gate.Z);
        // The body was placed inside the gate, not ridden through it, so a few frames have to run
        // before the stored pose can be read.
        rig.Frames(3);
        var stored = BikeTriggerController.instance!;
        var checkpoint = new Vector3(stored.PlayerPos_x, stored.PlayerPos_y, stored.PlayerPos_z);
        Assert.True(Vector3.Distance(checkpoint, new Vector3(gate.X, 0.5f, gate.Z)) < 1f, "the gate stored the pose");

        // somewhere far off, below the ground
        rig.Body.Transform.Position = new Vector3(150f, -30f, 150f);
        var bounds = EngineObject.FindObjectOfType<RideBounds>()!;
        Assert.True(rig.RunUntil(() => bounds.respawns == 1 && !bounds.PuttingBack && !rig.Body.IsKinematic, 10), "never put back");
        // The target is the pose read back from the controller, so the test follows whatever the
        // gate stored.
        Assert.True(Vector3.Distance(rig.Position, checkpoint) < 1f, $"put back at {rig.Position}, not the checkpoint {checkpoint}");
    }
}
