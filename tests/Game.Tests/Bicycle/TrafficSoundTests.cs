using Game;
using Game.Modes.OpenWorld;
using Game.Tests.OpenWorld;

namespace Game.Tests.Bicycle;

/// <summary>The city's cars are heard from where they drive: engines by distance from the camera, a horn for a rider in the way.</summary>
[Collection(RideCollection.Name)]
public class TrafficSoundTests
{
    [Fact]
    public void CityCarsHumByDistanceAndHonkAtARiderStandingInTheirLane()
    {
        using var rig = new OpenWorldRig();
        var audio = RideSoundTests.Recorder(rig.Runtime);
        rig.Seconds(6);
        var spawner = EngineObject.FindObjectOfType<TrafficSpawner>()!;
        Assert.NotEmpty(spawner.Cars);
        Assert.True(AudioListener.TryGetEar(out var ear, out _));

        // every car runs its own 3D engine; what the state file lists is what distance leaves of it
        var heard = audio.Sounding().Where(c => c.Source == "engine_hum").ToList();
        foreach (var car in spawner.Cars)
        {
            var hum = car.hum!.engine!;
            Assert.True(hum.IsPlaying && hum.IsSpatial);
            float d = Vector3.Distance(hum.Transform.Position, ear);
            if (d >= hum.MaxDistance) Assert.Equal(0f, hum.HeardVolume);
            else if (d > hum.MinDistance) Assert.InRange(hum.HeardVolume, 1e-4f, hum.EffectiveVolume * 0.999f);
        }
        Assert.Equal(spawner.Cars.Count, heard.Count);

        // the rider stops in front of a car: it pulls up behind and sounds its horn, once for a while
        var blocked = spawner.Cars.First(c => !c.crossing && c.along < c.Length(c.from, c.to) - 60f);
        var ahead = blocked.Position2 + blocked.Forward2 * 16f;
        rig.Body.Transform.SetPositionAndRotation(new Vector3(ahead.X, 0.6f, ahead.Y), Quaternion.Identity);
        rig.Body.Velocity = Vector3.Zero;
        int from = audio.Events.Count;
        rig.Seconds(3.5);
        var horns = audio.Events.Skip(from).Where(e => e.Kind == AudioEventKind.OneShot && e.Clip.StartsWith("horn")).ToList();
        Assert.Single(horns);
        Assert.Equal("engine_hum", horns[0].Source);
    }
}
