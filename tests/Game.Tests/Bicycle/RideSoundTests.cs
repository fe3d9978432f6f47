/*
 * Measures the sound of riding from the recorded mix, the event list and the volumes of the rig's
 * sources. A test builds a RideRig, calls Recorder on its runtime at once, rides, and then
 * examines the result. Sustained sound is judged by RmsPerSecond. Single cues are found with Cue,
 * whose event time tells RmsBetween which stretch of the mix to measure. Enough time must be
 * simulated after a cue for that stretch to have been recorded.
 */
using Game;

namespace Game.Tests.Bicycle;

/// <summary>
/// What a rider hears, measured on the recording backend's mix: loudness second by second while
/// riding, and the one-shot cues of a landing, a crash and a splash.
/// </summary>
[Collection(RideCollection.Name)]
public class RideSoundTests
{
    /// <summary>
    /// The cast throws if the runtime uses another backend. Call this straight after building the
    /// rig, because the RMS helpers take index 0 of the mix as time zero.
    /// </summary>
    internal static NullAudioBackend Recorder(Runtime rt)
    {
        var audio = (NullAudioBackend)rt.Audio;
        audio.RecordMix = true;
        return audio;
    }

    /// <summary>RMS of each whole second of the mix from <paramref name="fromSample"/> on.</summary>
    internal static List<double> RmsPerSecond(NullAudioBackend audio, int fromSample = 0)
    {
        var list = new List<double>();
        var mix = audio.Mix;
        // Only full windows count, so a trailing part of a second is dropped and a mix that is too
        // short gives an empty list. At a rate of 1000, 2500 samples read from 1000 give one
        // value, for samples 1000 to 1999.
        for (int s = fromSample; s + audio.MixRate <= mix.Count; s += audio.MixRate)
        {
            double sum = 0;
            for (int i = s; i < s + audio.MixRate; i++) sum += mix[i] * (double)mix[i];
            list.Add(Math.Sqrt(sum / audio.MixRate));
        }
        return list;
    }

    /// <summary>RMS of the mix over [<paramref name="from"/>, <paramref name="to"/>) seconds of backend time.</summary>
    internal static double RmsBetween(NullAudioBackend audio, double from, double to)
    {
        // Both ends are clamped to the recorded samples. A window that lies wholly outside them is
        // empty and gives 0 instead of a division by zero.
        int a = Math.Max(0, (int)(from * audio.MixRate)), b = Math.Min(audio.Mix.Count, (int)(to * audio.MixRate));
        double sum = 0;
        for (int i = a; i < b; i++) sum += audio.Mix[i] * (double)audio.Mix[i];
        return b > a ? Math.Sqrt(sum / (b - a)) : 0;
    }

    /// <summary>
    /// Returns the latest matching one-shot, so a later cue from the same source replaces an
    /// earlier one. With no match it returns the default event, which the polling callers read as
    /// having no clip yet.
    /// </summary>
    private static AudioEvent Cue(NullAudioBackend audio, string source)
        => audio.Events.LastOrDefault(e => e.Kind == AudioEventKind.OneShot && e.Source == source);

    [Fact]
    public void EighteenSecondsOfRideTestRidingNeverFallSilentWhileMoving()
    {
        using var rig = new RideRig(fullTestGround: true);
        var audio = Recorder(rig.Runtime);
        rig.Seconds(1);
        // throttle, a coast, a brake, a turn: each second must be heard
        rig.Key(KeyCode.UpArrow, true);
        var speeds = new List<float>();
        for (int s = 0; s < 18; s++)
        {
            // Time runs in whole seconds: throttle for s = 0 to 7, freewheel for 8 to 10, brake
            // during 11, then throttle with right steering from 12 to the end.
            if (s == 8) rig.Key(KeyCode.UpArrow, false);       // coast on the freewheel
            if (s == 11) rig.Key(KeyCode.DownArrow, true);     // squeal down
            if (s == 12) { rig.Key(KeyCode.DownArrow, false); rig.Key(KeyCode.UpArrow, true); rig.Key(KeyCode.RightArrow, true); }
            rig.Seconds(1);
            speeds.Add(rig.Speed);
        }
        // Skipping one second lines the lists up: rms[i] covers the second that ended with
        // speeds[i]. Changing the one-second wait before the throttle means changing this offset
        // too.
        var rms = RmsPerSecond(audio, audio.MixRate); // the second before the throttle left out
        Console.WriteLine("ride test, RMS per second: " + string.Join(" ", rms.Select((r, i) => $"{i + 1}:{r:0.000}@{speeds[Math.Min(i, speeds.Count - 1)]:0}")));
        // Seconds that end at 2 km/h or less are not checked, since a bicycle at rest may be
        // quiet.
        for (int i = 0; i < Math.Min(rms.Count, speeds.Count); i++)
            if (speeds[i] > 2f) Assert.True(rms[i] > 0.02, $"second {i + 1} at {speeds[i]:0} km/h was silent ({rms[i]:0.0000})");
        // the riding loops are what is heard, with the music under them
        var sounding = audio.Sounding().Where(c => c.Volume > 0.01f).Select(c => c.Source).ToHashSet();
        Assert.Contains("bike_tyre", sounding);
        Assert.Contains("bike_pedal", sounding);
        Assert.Contains("ride_music", sounding);
    }

    [Fact]
    public void LoopsFollowTheRiding()
    {
        using var rig = new RideRig();
        var audio = Recorder(rig.Runtime);
        var sound = rig.Parts.Bike.GetComponent<bike_sound>()!;
        rig.Seconds(1);
        Assert.Equal(0f, sound.tyreSound!.Volume);
        Assert.Equal(0f, sound.windSound!.Volume);
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(6);
        // These are copied into locals because the sources' volumes change as the ride goes on,
        // and the checks on them come after the stop.
        float pedalling = sound.pedalSound!.Volume, windFast = sound.windSound.Volume, tyreFast = sound.tyreSound.Volume;
        Assert.True(pedalling > 0.2f);
        Assert.Equal(0f, sound.freewheelSound!.Volume);
        rig.Key(KeyCode.UpArrow, false);
        rig.Seconds(1);
        Assert.Equal(0f, sound.pedalSound.Volume);
        Assert.True(sound.freewheelSound.Volume > 0.1f, "coasting ticks");
        rig.Key(KeyCode.DownArrow, true);
        rig.Seconds(0.3);
        Assert.True(sound.brakeSound!.Volume > 0.05f, "the brake squeals");
        rig.Seconds(4);
        Assert.Equal(0f, rig.Speed);
        // The down arrow is still held here, so this shows that the squeal depends on movement and
        // not on the key alone.
        Assert.Equal(0f, sound.brakeSound.Volume);
        Assert.Equal(0f, sound.tyreSound.Volume);
        Assert.True(windFast > 0.2f && tyreFast > 0.3f, $"wind {windFast}, tyre {tyreFast} at speed");
        // the music plays on its own volume group
        Assert.Equal(AudioGroup.Music, sound.music!.Group);
        AudioListener.SetGroupVolume(AudioGroup.Music, 0f);
        // Passes whether the muted music has left the list or is still listed at zero volume.
        Assert.DoesNotContain(audio.Sounding(), c => c.Source == "ride_music" && c.Volume > 0f);
    }

    [Fact]
    public void TheRampJumpLandsWithAThumpAndHarderLandingsAreLouder()
    {
        using var rig = new RideRig(fullTestGround: true);
        var audio = Recorder(rig.Runtime);
        var sound = rig.Parts.Bike.GetComponent<bike_sound>()!;
        rig.Body.Position = new Vector3(0f, 0.5f, 4f);
        rig.Seconds(0.5);
        rig.Key(KeyCode.UpArrow, true);
        // The position condition keeps a landing cue from the settling at the start from ending
        // the ride before the ramp.
        Assert.True(rig.RunUntil(() => Cue(audio, "bike_landing").Clip is { Length: > 0 } && rig.Position.Z > 36f, 20), "a landing was heard after the ramp");
        var landing = Cue(audio, "bike_landing");
        Assert.StartsWith("impact(", landing.Clip);
        // Read now, because the small drop below overwrites lastLandingStrength.
        float fromRamp = sound.lastLandingStrength;
        // Lets the 0.3 seconds after the cue be recorded. The quiet reference ends 0.3 seconds
        // before the cue, so the moments just ahead of the impact do not raise it.
        rig.Seconds(0.5);
        Assert.True(RmsBetween(audio, landing.Time, landing.Time + 0.3) > RmsBetween(audio, landing.Time - 0.6, landing.Time - 0.3), "the thump stands out");

        // a small drop: a softer thump
        rig.Key(KeyCode.UpArrow, false);
        rig.Seconds(2);
        // Cue would still find the ramp's landing, so only a growing count proves that the small
        // drop made its own sound.
        int before = audio.Events.Count(e => e.Source == "bike_landing");
        rig.Body.Position = rig.Body.Position + new Vector3(0f, 0.35f, 0f);
        rig.Body.Velocity = Vector3.Zero;
        rig.Seconds(1);
        Assert.True(audio.Events.Count(e => e.Source == "bike_landing") > before, "the small drop was heard");
        Assert.True(sound.lastLandingStrength < fromRamp, $"drop {sound.lastLandingStrength} vs ramp {fromRamp}");
    }

    [Fact]
    public void ACrashIntoTheBuildingAndARideIntoTheWaterAreHeard()
    {
        using var rig = new RideRig(fullTestGround: true);
        var audio = Recorder(rig.Runtime);
        rig.Body.Position = new Vector3(16f, 0.5f, 52f);
        rig.Seconds(0.5);
        rig.Key(KeyCode.Alpha2, true);
        Assert.True(rig.RunUntil(() => rig.Bike.crashed, 8));
        // Gives the cue time to reach the event list after the crash flag is set.
        rig.Frames(2);
        var crash = Cue(audio, "bike_crash");
        Assert.Equal("impact(1)", crash.Clip);
        rig.Seconds(0.5);
        Assert.True(RmsBetween(audio, crash.Time, crash.Time + 0.25) > 0.05, "the crash is loud");
        rig.Key(KeyCode.Alpha2, false);

        // The first rig is not disposed until the method returns, after this one. From here on use
        // only wet and wetAudio, as each recording belongs to its own runtime.
        using var wet = new RideRig(fullTestGround: true);
        var wetAudio = Recorder(wet.Runtime);
        wet.Body.Position = new Vector3(-22f, 0.5f, 14f);
        wet.Seconds(0.5);
        wet.Key(KeyCode.UpArrow, true);
        Assert.True(wet.RunUntil(() => Cue(wetAudio, "bike_splash").Clip == "splash", 10), "a splash at the water");
        var splash = Cue(wetAudio, "bike_splash");
        wet.Seconds(0.5);
        Assert.True(RmsBetween(wetAudio, splash.Time, splash.Time + 0.3) > 0.05, "the splash is loud");
    }
}
