/*
 * Rides the bicycle over the finish, then samples the orbit camera every half second, measuring
 * how far the rider is from it and how far off its forward axis.
 */
using Game;
using Game.Modes.Offroad;
using Game.Tests.Bicycle;

namespace Game.Tests.Offroad;

/// <summary>The finish moment: the orbit camera keeps the rider who finished in view.</summary>
[Collection(RideCollection.Name)]
public class OffroadFinishTests
{
    [Fact]
    public void TheFinishOrbitKeepsTheRiderInViewAsTheBicycleRollsOut()
    {
        using var rig = new OffroadRig();
        rig.Seconds(0.5);
        rig.PutBikeOnTrack(rig.Route.finishAt - 6f, speed: 7f);
        Assert.True(rig.RunUntil(() => rig.FinishFired, 3));
        var view = rig.Finish.AroundCamera!.GetComponentInChildren<Camera>()!;
        var rider = rig.Manager.Player!.Transform;
        var start = rider.Position;
        var angles = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            rig.Seconds(0.5);
            if (!OffroadRig.Active(view.GameObject)) break;
            // Aims 0.6 above the rider's position. The clamp matters because rounding can push the
            // dot product past 1, where Acos gives NaN.
            var to = Vector3.Normalize(rider.Position + new Vector3(0f, 0.6f, 0f) - view.Transform.Position);
            angles.Add(MathF.Acos(Math.Clamp(Vector3.Dot(to, view.Transform.Forward), -1f, 1f)) * Quat.Rad2Deg);
            float distance = Vector3.Distance(rider.Position, view.Transform.Position);
            Assert.InRange(distance, 4f, 16f);
        }
        // The loop ends early once the camera goes inactive, and Assert.All passes on an empty
        // list.
        Assert.True(angles.Count >= 6, "the orbit ran");
        Assert.True(Vector3.Distance(start, rider.Position) > 3f, "the bicycle rolled on past the line");
        Assert.All(angles, a => Assert.True(a < 10f, $"rider {a:0} degrees off the view's centre"));
    }
}
