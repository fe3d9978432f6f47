/*
 * Listens to rides through the audio recorder, by the loudness of the mix and by the events that
 * sources raise. One test lets the autopilot ride and then moves the bicycle into the finish; the
 * other drops it into water and onto the track. The recorder is fetched from the rig's runtime, so
 * each rig has its own to ask.
 */
using Game;
using Game.Modes.Offroad;
using Game.Tests.Bicycle;

namespace Game.Tests.Offroad;

/// <summary>What an offroad ride sounds like on the recording backend's mix.</summary>
[Collection(RideCollection.Name)]
public class OffroadSoundTests
{
    private static OffroadRig Level(int level) => new(p =>
    {
        p.SetInt("selectplevel", level);
        p.SetInt("Offroad_Level", level);
    });

    [Fact]
    public void FortySecondsOfTheFirstLevelAreHeardAllTheWayAndTheFinishJingles()
    {
        using var rig = Level(0);
        var audio = RideSoundTests.Recorder(rig.Runtime);
        // Marks where the mix stands now, so sound from the loading frames isn't counted in the
        // first second.
        int from = audio.Mix.Count;
        OffroadAutopilot.Attach();
        var speeds = new List<float>();
        for (int s = 0; s < 40; s++)
        {
            rig.Seconds(1);
            // Speed is read at the end of each second and paired with that second's loudness.
            // Seconds ending at 2 km/h or less are not judged, as a standing bicycle may be quiet.
            speeds.Add(rig.Bike.bikeSpeed);
        }
        var rms = RideSoundTests.RmsPerSecond(audio, from);
        Console.WriteLine("offroad level 1, RMS per second: " + string.Join(" ", rms.Select((r, i) => $"{r:0.000}@{speeds[Math.Min(i, speeds.Count - 1)]:0}")));
        for (int i = 0; i < Math.Min(rms.Count, speeds.Count); i++)
            if (speeds[i] > 2f) Assert.True(rms[i] > 0.02, $"second {i + 1} at {speeds[i]:0} km/h was silent ({rms[i]:0.0000})");
        Assert.Contains(audio.Sounding(), c => c.Source == "ride_music");

        rig.PutBikeInTheFinish();
        Assert.Contains(audio.Events, e => e.Kind == AudioEventKind.OneShot && e.Clip == "jingle(win)");
    }

    [Fact]
    public void ADropIntoAWaterPitSplashesAndTheLandingIsHeard()
    {
        using var rig = Level(1);
        var audio = RideSoundTests.Recorder(rig.Runtime);
        var water = rig.Level.GetComponentsInChildren<BoxCollider>(includeInactive: false).FirstOrDefault(c => c.IsTrigger && c.CompareTag("Water"));
        Assert.NotNull(water);
        // beside the bridge or kicker line, over open water
        rig.Body.Transform.Position = water!.Transform.Position + water.Transform.Right * (((BoxCollider)water).Size.X * 0.35f) + new Vector3(0f, 2f, 0f);
        // The offset of 0.35 of the width stays inside the volume, whose edge is at 0.5 from the
        // centre, yet clear of the middle line. The bicycle starts 2 m up and already falling.
        rig.Body.Velocity = new Vector3(0f, -2f, 0f);
        Assert.True(rig.RunUntil(() => audio.Events.Any(e => e.Source == "bike_splash" && e.Clip == "splash"), 4), "a splash");

        // a drop onto the track is a landing
        using var dry = Level(1);
        var dryAudio = RideSoundTests.Recorder(dry.Runtime);
        dry.Seconds(0.5);
        dry.PutBikeOnTrack(60f);
        // Raised after being put on the track, because PutBikeOnTrack sets the whole position and
        // would undo an earlier lift.
        dry.Body.Transform.Position += new Vector3(0f, 1.2f, 0f);
        Assert.True(dry.RunUntil(() => dryAudio.Events.Any(e => e.Source == "bike_landing"), 4),
            $"a landing (crashed {dry.Bike.crashed}, time scale {Time.TimeScale})");
    }
}
