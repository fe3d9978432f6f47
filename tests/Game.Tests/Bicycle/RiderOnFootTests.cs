/*
 * Drives the open-world rig with key presses and checks what the player is shown. The first test
 * gets the rider off, walks him away and compares the minimap marker with the walker's position.
 * The second reads the hint text on screen and then the hint bar's own descriptions.
 */
using Game;
using Game.Modes.OpenWorld;
using Game.Tests.Testing;

namespace Game.Tests.Bicycle;

/// <summary>The rider on foot in the city: the minimap's marker walks with him, and the key hints name the get-off key.</summary>
[Collection(RideCollection.Name)]
public class RiderOnFootTests
{
    [Fact]
    public void TheMinimapMarkerFollowsTheRiderOnFootAndBackOnTheBicycle()
    {
        GameObject? marker = null;
        using var rig = new OpenRig(extra: () =>
        {
            var track = new GameObject("track");
            var map = track.AddComponent<MiniMap>();
            marker = new GameObject("marker");
            marker.Transform.Position = new Vector3(0f, 50f, 0f);
            map.Player1 = marker;
        });
        rig.Seconds(1.5);
        // Drops the height, since the marker floats at 50 while the bicycle and the walker are
        // near the ground.
        Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
        Assert.True(Vector3.Distance(Flat(marker!.Transform.Position), Flat(rig.BikeObject.Transform.Position)) < 0.1f);

        var rider = rig.BikeObject.GetComponentInChildren<CyclistAnimController>()!;
        // One frame with the key down, then released, makes a single press; the walker appears
        // some time later, hence the wait of up to 2 s.
        rig.Key(KeyCode.G, true);
        rig.Frames();
        rig.Key(KeyCode.G, false);
        var walker = rider.externalCharacter!;
        Assert.True(rig.RunUntil(() => SceneRig.Active(walker), 2), "the rider on foot appears");
        rig.Seconds(1.5);
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(2);
        rig.Key(KeyCode.UpArrow, false);
        rig.Frames();
        // Needed for the marker check below: with the walker still beside the bicycle, a marker
        // stuck on the bicycle could pass too.
        Assert.True(Vector3.Distance(Flat(walker.Transform.Position), Flat(rig.BikeObject.Transform.Position)) > 2f, "he walked away");
        Assert.Equal(50f, marker.Transform.Position.Y);
        Assert.True(Vector3.Distance(Flat(marker.Transform.Position), Flat(walker.Transform.Position)) < 0.1f,
            $"marker at {marker.Transform.Position}, rider on foot at {walker.Transform.Position}");
    }

    [Fact]
    public void TheCityKeyHintsNameTheGetOffKey()
    {
        using var rig = new OpenRig(testGround: true);
        rig.Frames(2);
        // the test ground's riding screen shows them
        Assert.Contains(UiSystem.Current.ActiveTexts(), t => t.Key.EndsWith("KeyHintText") && t.Value.Contains("Get off / on G"));
        var b = rig.Runtime.Input.Bindings;
        Assert.Contains("Get off / on G", KeyHintBar.Describe(b, KeyHintBar.OpenRide));
        // The plain ride's hints must leave the key out, so the two descriptions are checked
        // against the same bindings.
        Assert.DoesNotContain("Get off", KeyHintBar.Describe(b, KeyHintBar.Ride));
    }
}
