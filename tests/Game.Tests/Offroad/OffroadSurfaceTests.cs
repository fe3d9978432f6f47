using Game;
using Game.Modes.Offroad;
using Game.Tests.Bicycle;
using Xunit.Abstractions;

namespace Game.Tests.Offroad;

/// <summary>The track is the fast line and the grass beside it slower; jumps get a level run-up.</summary>
[Collection(RideCollection.Name)]
public class OffroadSurfaceTests(ITestOutputHelper output)
{
    [Fact]
    public void EveryWaterCrossingSitsOnALevelStretchOfTrack()
    {
        // a later stretch's long ease once tilted level 10's jump run-up into a 12% climb, too steep to
        // reach take-off speed after a fall
        for (int level = 0; level < 10; level++)
        {
            var data = OffroadLevelFile.Load(level);
            var ground = new OffroadTerrain(data);
            foreach (var w in data.Water)
            {
                var (before, after) = OffroadLevelFile.WaterReach(w.Crossing, w.Length);
                float deck = ground.ProfileAtDistance(w.At);
                for (float d = w.At - before + 1f; d <= w.At + after - 1f; d += 1f)
                    Assert.True(MathF.Abs(ground.ProfileAtDistance(d) - deck) < 0.02f,
                        $"level {level + 1}, {w.Crossing} at {w.At} m: the track at {d} m is {ground.ProfileAtDistance(d) - deck:0.00} m off level");
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public async Task GroundWorkedOutOnEveryCoreMatchesOneWorkedOutOnOne(int level)
    {
        var data = OffroadLevelFile.Load(level);
        var spread = new OffroadTerrain(data);
        // the exclusive scheduler runs one piece of work at a time, so the rows are done in turn
        var single = await Task.Factory.StartNew(() => new OffroadTerrain(data), CancellationToken.None, TaskCreationOptions.None,
            new ConcurrentExclusiveSchedulerPair().ExclusiveScheduler);
        Assert.Equal(single.Heights, spread.Heights);
        Assert.Equal(single.Colors, spread.Colors);
        Assert.Equal(single.MinHeight, spread.MinHeight);
        Assert.Equal(single.MaxHeight, spread.MaxHeight);
    }

    [Fact]
    public void TheTrackRidesAsPackedDirtAndTheGroundBesideItAsGrass()
    {
        var ground = new OffroadTerrain(OffroadLevelFile.Load(0));
        var t = ground.Track;
        int i = t.Count / 2;
        var centre = t.Point(i);
        var left = t.Left(i);
        Assert.Equal(OffroadTerrain.TrackSurface, ground.SurfaceAt(centre));
        Assert.Equal(OffroadTerrain.TrackSurface, ground.SurfaceAt(centre + left * (ground.HalfWidth - 0.2f)));
        Assert.Equal(Surface.Grass, ground.SurfaceAt(centre + left * (ground.HalfWidth + 3f)));
        Assert.Equal(Surface.Grass, ground.SurfaceAt(centre - left * (ground.HalfWidth + 3f)));
    }

    /// <summary>Full throttle for 5 s from a standstill <paramref name="across"/> metres beside the track's centre, level 1.</summary>
    private static (Surface Surface, float Speed) FullThrottle(float across)
    {
        using var rig = new OffroadRig(p => p.SetInt("selectplevel", 0));
        rig.Seconds(0.5);
        // the start straight, shifted sideways onto the grass for the grass run
        const float from = 10f;
        rig.PutBikeOnTrack(from);
        var ground = new OffroadTerrain(OffroadLevelFile.Load(0));
        var side = ground.Track.Left(ground.Track.IndexAt(from));
        var at = rig.Body.Transform.Position + new Vector3(side.X, 0f, side.Y) * across;
        at.Y = ground.HeightAt(new Vector2(at.X, at.Z)) + 0.55f;
        rig.Body.Transform.Position = at;
        rig.Frames(2);
        rig.Key(KeyCode.Alpha2, true);
        rig.Seconds(5);
        return (rig.Bike.rearSurface, rig.Bike.bikeSpeed);
    }

    [Fact]
    public void AtFullThrottleTheTrackIsFasterThanTheGrass()
    {
        var track = FullThrottle(0f);
        var grass = FullThrottle(9f);
        output.WriteLine($"level 1, 5 s full throttle: track {track.Speed:0.0} km/h on {track.Surface}, grass {grass.Speed:0.0} km/h on {grass.Surface}; grass/track {grass.Speed / track.Speed:0.00}");
        Assert.Equal(OffroadTerrain.TrackSurface, track.Surface);
        Assert.Equal(Surface.Grass, grass.Surface);
        Assert.True(grass.Speed < track.Speed * 0.9f, $"grass {grass.Speed} vs track {track.Speed}");
    }
}
