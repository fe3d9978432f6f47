using Game;
using Game.Tests.Testing;

namespace Game.Tests.Bicycle;

/// <summary>
/// The jointed bicycle's rider, played with the keys: getting off at a standstill to the rider on foot
/// with his own camera, walking, getting back on beside the bicycle, the pause between two get-ons, the
/// lean into a turn and the crouch over the bar at a sprint.
/// </summary>
[Collection(RideCollection.Name)]
public class JointedRiderTests
{
    private static CyclistAnimController Rider(OpenRig rig) => rig.BikeObject.GetComponentInChildren<CyclistAnimController>()!;

    private static void Press(OpenRig rig, KeyCode key)
    {
        rig.Key(key, true);
        rig.Frames();
        rig.Key(key, false);
        rig.Frames();
    }

    [Fact]
    public void GettingOffAtAStandstillWalksWithTheRideKeysAndGettingOnBesideTheBicycleRidesAgain()
    {
        using var rig = new OpenRig();
        rig.Seconds(0.5);
        var rider = Rider(rig);
        var walker = rider.externalCharacter!;
        var walkCam = rider.externalCharacterCamera!;
        var bikeCam = rider.Main_Camera!;
        var status = rig.BikeObject.GetComponent<BicycleStatus>()!;
        Assert.True(SceneRig.Active(rider.cyclist) && SceneRig.Active(bikeCam));
        Assert.False(SceneRig.Active(walker) || SceneRig.Active(walkCam));

        // at speed the key does nothing
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => rig.Speed > 5f, 5));
        Press(rig, KeyCode.G);
        rig.Seconds(1.5);
        Assert.True(status.onBike, "no getting off at speed");
        Assert.False(rig.Hub.InBike, "nor a request left waiting");
        rig.Key(KeyCode.UpArrow, false);
        rig.Key(KeyCode.DownArrow, true);
        Assert.True(rig.RunUntil(() => rig.Speed < 0.05f, 6));
        rig.Key(KeyCode.DownArrow, false);
        rig.Seconds(0.3);

        // stopped: G gets off; the rider stands beside the bicycle with his own camera
        var bikeAt = rig.BikeObject.Transform.Position;
        Press(rig, KeyCode.G);
        Assert.False(status.onBike);
        Assert.True(rig.RunUntil(() => SceneRig.Active(walker), 2), "the rider on foot appears");
        Assert.False(SceneRig.Active(rider.cyclist));
        Assert.True(SceneRig.Active(walkCam));
        Assert.False(SceneRig.Active(bikeCam));
        Assert.Null(walker.Transform.Parent);
        Assert.InRange(Vector3.Distance(walker.Transform.Position, bikeAt), 0.2f, 1.5f);
        rig.Seconds(1.5);
        Assert.False(rig.Bike.Enabled, "the bicycle is parked");

        // the ride keys walk him: forward, and the bicycle stays where it was parked
        var from = walker.Transform.Position;
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(2);
        var walked = walker.Transform.Position - from;
        Assert.InRange(new Vector3(walked.X, 0f, walked.Z).Length(), 2.5f, 4.5f);
        Assert.InRange(walker.Transform.Position.Y, -0.05f, 0.2f);
        Assert.Equal("Walk", walker.GetComponentInChildren<Animator>()!.GetCurrentStateInfo(0).Name);
        Assert.True(Vector3.Distance(rig.BikeObject.Transform.Position, bikeAt) < 0.2f);
        var cam = walkCam.Transform.Position;
        Assert.True(Vector3.Distance(cam, walker.Transform.Position) < 6f, "his camera follows him");
        // too far from the bicycle to get on
        Press(rig, KeyCode.G);
        rig.Seconds(0.5);
        Assert.False(status.onBike);

        // back within reach: G puts him on again and the bicycle rides
        rig.Key(KeyCode.UpArrow, false);
        rig.Key(KeyCode.DownArrow, true);
        Assert.True(rig.RunUntil(() => Vector3.Distance(walker.Transform.Position, rig.BikeObject.Transform.Position) < 2f, 6), "walked back");
        rig.Key(KeyCode.DownArrow, false);
        Press(rig, KeyCode.G);
        Assert.True(status.onBike);
        rig.Seconds(1.5);
        Assert.True(SceneRig.Active(rider.cyclist) && SceneRig.Active(bikeCam));
        Assert.False(SceneRig.Active(walker) || SceneRig.Active(walkCam));
        Assert.Equal(rig.BikeObject.Transform, walker.Transform.Parent);
        Assert.True(rig.Bike.Enabled);
        Assert.InRange(rider.rig!.weight, 0.95f, 1.1f);
        var start = rig.Position;
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(3);
        Assert.True(Vector3.Distance(start, rig.Position) > 5f, "rides on");
        Assert.Equal(2, rider.mounts);
    }

    [Fact]
    public void ASecondRequestWithinOneAndAHalfSecondsWaitsForThePause()
    {
        using var rig = new OpenRig();
        rig.Seconds(0.5);
        var rider = Rider(rig);
        rig.Hub.OnBikeEnter();
        rig.Frames();
        Assert.Equal(1, rider.mounts);
        rig.Seconds(0.5);
        rig.Hub.OnBikeEnter();
        rig.Seconds(0.8);
        Assert.Equal(1, rider.mounts);
        Assert.True(rig.Hub.InBike, "the request waits");
        rig.Seconds(0.3);
        Assert.Equal(2, rider.mounts);
        Assert.False(rig.Hub.InBike);
        Assert.True(rider.onOffBike, "back on after the pause");
    }

    [Fact]
    public void TheRiderLeansIntoATurnAndGoesDownOverTheBarAtASprint()
    {
        using var rig = new OpenRig();
        var rider = rig.Bike.biker_logic_mecanim!.Transform;
        var head = rider.Find("root/Hips/Spine/Chest/Neck/Head")!;
        var chest = rider.Find("root/Hips/Spine/Chest")!;

        // cruising straight: the chest where the riding pose has it
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => rig.Speed > 7f, 8));
        rig.Seconds(0.5);
        Assert.True(rig.Bike.pickUpSpeed < 0.2f);
        var cruising = rider.InverseTransformPoint(chest.Position);

        // sprinting: lower and further forward, over the bar
        rig.Key(KeyCode.LeftShift, true);
        Assert.True(rig.RunUntil(() => rig.Bike.pickUpSpeed > 0.99f, 6), $"sprinting (pace {rig.Bike.pickUpSpeed}, {rig.Speed} m/s)");
        rig.Seconds(0.3);
        var sprinting = rider.InverseTransformPoint(chest.Position);
        Assert.True(sprinting.Z - cruising.Z > 0.05f, $"forward over the bar ({cruising} -> {sprinting})");
        Assert.True(sprinting.Y - cruising.Y < -0.02f, $"down ({cruising} -> {sprinting})");
        rig.Key(KeyCode.LeftShift, false);

        // a right turn: the head is well to the right of the wheels' line
        rig.Key(KeyCode.RightArrow, true);
        rig.Seconds(1.5);
        var bike = rig.BikeObject.Transform;
        var right = Vector3.Normalize(new Vector3(bike.Right.X, 0f, bike.Right.Z));
        float inside = Vector3.Dot(head.Position - bike.Position, right);
        Assert.True(inside > 0.25f, $"leans in by {inside:0.00} m (roll {rig.Roll:0})");
    }
}
