/*
 * Ties the name of a ground's physics material to a surface, and the surface to the speed the
 * bicycle reaches on it. The speed tests build a fresh rig for every run, hold full throttle for a
 * fixed time and return the speed at the end. They compare runs with one another rather than with
 * set figures, so general tuning can change as long as the order and margins hold.
 */
using Game;

namespace Game.Tests.Bicycle;

/// <summary>What the tyres roll on: names to surfaces, and how fast full throttle goes on each.</summary>
[Collection(RideCollection.Name)]
public class SurfaceRideTests
{
    /// <summary>
    /// The names show that a known word may stand anywhere in the name, with a suffix or in lower
    /// case. One without such a word, like Wall, counts as asphalt.
    /// </summary>
    [Theory]
    [InlineData("Road", Surface.Asphalt)]
    [InlineData("Grass (Instance)", Surface.Grass)]
    [InlineData("TrackDirt", Surface.Dirt)]
    [InlineData("Hardpack trail", Surface.Hardpack)]
    [InlineData("Ramp", Surface.Wood)]
    [InlineData("mud", Surface.Mud)]
    [InlineData("Beach sand", Surface.Sand)]
    [InlineData("Gravel path", Surface.Gravel)]
    [InlineData("", Surface.Asphalt)]
    [InlineData("Wall", Surface.Asphalt)]
    public void MaterialNamesPickTheSurface(string name, Surface expected) => Assert.Equal(expected, Surfaces.Named(name));

    /// <summary>Full throttle for 12 s on flat ground whose physics material is <paramref name="material"/>; the top speed.</summary>
    internal static float TopSpeedOn(string material)
    {
        using var rig = new RideRig();
        // The flat ground stays and only its material changes, so a difference in speed comes from
        // the surface.
        GameObject.Find("ground")!.GetComponent<BoxCollider>()!.SharedMaterial = new PhysicsMaterial(material);
        rig.Seconds(1);
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(12);
        // Makes sure the rear tyre really felt the chosen material before its speed is used in a
        // comparison.
        Assert.Equal(Surfaces.Named(material), rig.Bike.rearSurface);
        return rig.Speed;
    }

    [Fact]
    public void TheTrackIsTheFastLineAndGrassSandAndMudAreSlower()
    {
        float track = TopSpeedOn("Track"), grass = TopSpeedOn("Grass"), sand = TopSpeedOn("Sand"), mud = TopSpeedOn("Mud");
        float hardpack = TopSpeedOn("Hardpack");
        Console.WriteLine($"full throttle, 12 s: hardpack {hardpack:0.0} km/h, track {track:0.0}, grass {grass:0.0}, sand {sand:0.0}, mud {mud:0.0}; " +
            $"grass/track {grass / track:0.00}, grass/hardpack {grass / hardpack:0.00}");
        // Grass must cost more than a tenth of the speed: with 30 km/h on the track, it has to
        // stay below 27.
        Assert.True(grass < track * 0.9f, $"grass {grass} vs track {track}");
        Assert.True(hardpack > track, $"hardpack {hardpack} vs loose dirt {track}");
        Assert.True(sand < grass && mud < sand, $"grass {grass}, sand {sand}, mud {mud}");
        Assert.True(mud > 5f, "mud is slow but still rideable");
    }

    /// <summary>Full throttle for 5 s along the test ground from <paramref name="start"/>: the rear tyre's surface and the speed.</summary>
    private static (Surface Surface, float Speed) RideTestGroundFrom(Vector3 start)
    {
        using var rig = new RideRig(fullTestGround: true);
        // The start point picks the strip to ride, x = 0 for the road and x = -8 for the verge;
        // half a second lets the bicycle drop and settle before the throttle.
        rig.Body.Position = start;
        rig.Seconds(0.5);
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(5);
        return (rig.Bike.rearSurface, rig.Speed);
    }

    [Fact]
    public void TheTestGroundsRoadRidesAsAsphaltAndTheVergeAsGrass()
    {
        var road = RideTestGroundFrom(new Vector3(0f, 0.5f, 0f));
        var verge = RideTestGroundFrom(new Vector3(-8f, 0.5f, 0f));
        Console.WriteLine($"test ground, 5 s full throttle: road {road.Speed:0.0} km/h, verge {verge.Speed:0.0} km/h");
        Assert.Equal(Surface.Asphalt, road.Surface);
        Assert.Equal(Surface.Grass, verge.Surface);
        // The margin is only 5 percent, as 5 s is a much shorter run than the 12 s used above.
        Assert.True(road.Speed > verge.Speed * 1.05f, $"road {road.Speed} vs grass {verge.Speed}");
    }
}
