using Game;

namespace Game.Tests.Bicycle;

/// <summary>What the tyres roll on: names to surfaces, and how fast full throttle goes on each.</summary>
[Collection(RideCollection.Name)]
public class SurfaceRideTests
{
    [Theory]
    [InlineData("Road", Surface.Asphalt)]
    [InlineData("Grass (Instance)", Surface.Grass)]
    [InlineData("TrackDirt", Surface.Dirt)]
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
        GameObject.Find("ground")!.GetComponent<BoxCollider>()!.SharedMaterial = new PhysicsMaterial(material);
        rig.Seconds(1);
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(12);
        Assert.Equal(Surfaces.Named(material), rig.Bike.rearSurface);
        return rig.Speed;
    }

    [Fact]
    public void TheTrackIsTheFastLineAndGrassSandAndMudAreSlower()
    {
        float track = TopSpeedOn("Track"), grass = TopSpeedOn("Grass"), sand = TopSpeedOn("Sand"), mud = TopSpeedOn("Mud");
        Console.WriteLine($"full throttle, 12 s: track {track:0.0} km/h, grass {grass:0.0}, sand {sand:0.0}, mud {mud:0.0}; grass/track {grass / track:0.00}");
        Assert.True(grass < track * 0.9f, $"grass {grass} vs track {track}");
        Assert.True(sand < grass && mud < sand, $"grass {grass}, sand {sand}, mud {mud}");
        Assert.True(mud > 5f, "mud is slow but still rideable");
    }
}
