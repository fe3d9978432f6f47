/*
 * Checks how the null audio backend keeps play positions, pauses, one-shots, events and a recorded
 * mix as time is fed to it. In the first class the test makes its own backend, advances it by hand
 * with Tick and passes changes of a playing source on through UpdateSource. The second class takes
 * the runtime's backend instead, so AudioSource.Play starts the sound and Frame moves the time,
 * and SignalProbe measures the samples that come out.
 */
using Game.Tests.Testing;

namespace Engine.Tests.Audio;

public sealed class NullAudioBackendTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case and disposes it afterwards, so
    /// no game object, voice or event carries over from one case to the next.
    /// </summary>
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStdout = false });
    private readonly NullAudioBackend audio = new();
    /// <summary>
    /// Lasts one second at pitch 1, as the 0.99 and 1.0 rows below show, so clip seconds and clip
    /// lengths are the same number in these tests.
    /// </summary>
    private readonly AudioClip second = new("second", new float[44100]);

    public void Dispose() => runtime.Dispose();

    private AudioSource Source(string name = "src", AudioClip? clip = null, bool loop = false, float pitch = 1f, float volume = 1f)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.Clip = clip ?? second;
        s.Loop = loop;
        s.Pitch = pitch;
        s.Volume = volume;
        return s;
    }

    [Theory]
    // pitch, seconds ticked, still playing
    [InlineData(1f, 0.99, true)]
    [InlineData(1f, 1.0, false)]
    [InlineData(2f, 0.49, true)]
    [InlineData(2f, 0.5, false)]
    [InlineData(0.5f, 1.99, true)]
    [InlineData(0.5f, 2.0, false)]
    [InlineData(0f, 100.0, true)]
    public void ClipPlaysForItsLengthOverItsPitch(float pitch, double seconds, bool playing)
    {
        var s = Source(pitch: pitch);
        audio.Play(s);
        Assert.True(audio.IsPlaying(s));
        // Feeds the time in steps of 0.01 s with the last one cut to what remains. The 1e-9 keeps
        // a rounding error in the summed t from adding one more tiny tick, which would blur the
        // exact end the rows test.
        for (double t = 0; t < seconds - 1e-9; t += 0.01) audio.Tick(Math.Min(0.01, seconds - t));
        Assert.Equal(playing, audio.IsPlaying(s));
    }

    [Fact]
    public void LoopKeepsPlayingAndWrapsItsPosition()
    {
        var s = Source(loop: true, pitch: 1.5f);
        audio.Play(s);
        audio.Tick(1.5);  // 2.25 clip seconds
        Assert.True(audio.IsPlaying(s));
        // The position wraps by the clip length: 2.25 - 2 * 1 = 0.25.
        Assert.Equal(0.25f, audio.GetTime(s), 4);

        s.Loop = false;   // the change reaches the backend through UpdateSource; this backend is not the runtime's
        audio.UpdateSource(s);
        // 0.25 + 0.6 * 1.5 = 1.15 clip seconds, past the end, so without the loop the voice
        // finishes here.
        audio.Tick(0.6);
        Assert.False(audio.IsPlaying(s));
    }

    [Fact]
    public void PitchChangeWhilePlayingChangesWhenItEnds()
    {
        var s = Source();
        audio.Play(s);
        audio.Tick(0.5);
        s.Pitch = 5f;     // limited to 3: the remaining half second takes 1/6 s
        audio.UpdateSource(s);
        // At triple speed this reaches 0.5 + 0.45 = 0.95, just short of the end; the 0.02 s tick
        // after it adds 0.06 and passes 1.
        audio.Tick(0.15);
        Assert.True(audio.IsPlaying(s));
        audio.Tick(0.02);
        Assert.False(audio.IsPlaying(s));
    }

    [Fact]
    public void PlayAgainRestartsAndStopEndsAtOnce()
    {
        var s = Source();
        audio.Play(s);
        audio.Tick(0.8);
        audio.Play(s);
        Assert.Equal(0f, audio.GetTime(s));
        // Counted from the restart this is 0.8 and still sounding. Had the second Play kept the
        // old position, it would be 1.6 and over.
        audio.Tick(0.8);
        Assert.True(audio.IsPlaying(s));
        audio.Stop(s);
        Assert.False(audio.IsPlaying(s));
        Assert.Equal(0f, audio.GetTime(s));
    }

    [Fact]
    public void PauseHoldsThePositionAndGlobalPauseHoldsEverything()
    {
        var a = Source("a");
        var b = Source("b");
        audio.Play(a);
        audio.Play(b);
        audio.Tick(0.3);
        audio.Pause(a);
        Assert.False(audio.IsPlaying(a));
        // Long enough for b to run out, while a, being paused, stays at 0.3 and can go on from
        // there.
        audio.Tick(5);
        audio.UnPause(a);
        Assert.True(audio.IsPlaying(a));
        Assert.Equal(0.3f, audio.GetTime(a), 4);
        Assert.False(audio.IsPlaying(b));

        audio.Play(b);
        audio.SetPaused(true);
        // With the global pause neither voice moves: a keeps 0.3 and the restarted b keeps 0.
        // After the release both gain the same 0.5.
        audio.Tick(5);
        Assert.True(audio.IsPaused);
        Assert.Equal(0.3f, audio.GetTime(a), 4);
        Assert.Equal(0f, audio.GetTime(b));
        audio.SetPaused(false);
        audio.Tick(0.5);
        Assert.Equal(0.5f, audio.GetTime(b), 4);
        Assert.Equal(0.8f, audio.GetTime(a), 4);
    }

    [Fact]
    public void OneShotsOverlapWithoutMakingTheSourcePlayAndStopWithIt()
    {
        var s = Source();
        // 4410 samples are a tenth of the one-second clip, so 0.1 s.
        var coin = new AudioClip("coin", new float[4410]);
        audio.PlayOneShot(s, coin, 1f);
        audio.PlayOneShot(s, coin, 1f);
        Assert.False(audio.IsPlaying(s));
        Assert.Equal(2, audio.ActiveOneShots);
        audio.Tick(0.05);
        audio.PlayOneShot(s, coin, 1f);
        // The first two coins are now at 0.11 s and gone; the third, started at 0.05 s, is at 0.06
        // s and still counts.
        audio.Tick(0.06);
        Assert.Equal(1, audio.ActiveOneShots);
        audio.Stop(s);
        Assert.Equal(0, audio.ActiveOneShots);
    }

    [Fact]
    public void EventsRecordWhatWasAskedForAndWhen()
    {
        var bell = Source("bell", volume: 0.8f, pitch: 1.25f);
        var hit = Source("hit", volume: 0.5f, pitch: 3f);
        var thud = new AudioClip("thud", new float[100]);
        audio.Play(bell);
        audio.Tick(0.25);
        audio.PlayOneShot(hit, thud, 0.4f);
        audio.Stop(bell);
        audio.Stop(bell);        // nothing left to stop: not recorded
        audio.Stop(hit);         // stops the one-shot

        // The one-shot is logged at source volume times its own scale, 0.5 * 0.4 = 0.2. Stopping
        // "hit" gives an empty clip name although the source has a clip set, because that clip was
        // not what was playing.
        Assert.Equal(
            [
                new AudioEvent(0, 0, AudioEventKind.Play, "bell", "second", 0.8f, 1.25f, false),
                new AudioEvent(0.25, 0, AudioEventKind.OneShot, "hit", "thud", 0.2f, 3f, false),
                new AudioEvent(0.25, 0, AudioEventKind.Stop, "bell", "second", 0.8f, 1.25f, false),
                new AudioEvent(0.25, 0, AudioEventKind.Stop, "hit", "", 0.5f, 3f, false),
            ],
            audio.Events);

        // Switching the recording off keeps the four events already there and adds none for the
        // Play that follows.
        audio.RecordEvents = false;
        audio.Play(bell);
        Assert.Equal(4, audio.Events.Count);
    }

    [Fact]
    public void CliplessPlayStopsAndMasterVolumeIsClamped()
    {
        var s = Source();
        audio.Play(s);
        s.Clip = null;
        // Play without a clip does not leave the earlier voice running; it ends it.
        audio.Play(s);
        Assert.False(audio.IsPlaying(s));

        audio.SetMasterVolume(1.7f);
        Assert.Equal(1f, audio.MasterVolume);
        audio.SetMasterVolume(-1f);
        Assert.Equal(0f, audio.MasterVolume);
    }
}

public class NullAudioMixTests
{
    [Fact]
    public void TheMixCarriesEachVoiceAtItsGainAndPitchAndListsWhatSounds()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false });
        // The cast relies on a runtime with these options choosing the null backend.
        var audio = (NullAudioBackend)rt.Audio;
        // Has to be on before the frames that are measured, since the samples are read from Mix
        // afterwards.
        audio.RecordMix = true;
        rt.Scenes.Register("s", _ => { });
        rt.Scenes.LoadScene("s");
        // the load frame and the two capped frames after it
        rt.Frames(3, 0);
        var tone = ClipSynth.Tone(441f, 2f);
        var src = new GameObject("hum").AddComponent<AudioSource>();
        src.Clip = tone;
        src.Volume = 0.5f;
        src.Play();
        rt.Frame(0.5);
        // Mix grows as frames run, so the count taken before a frame marks where that frame's
        // samples begin.
        int mark = audio.Mix.Count;
        rt.Frame(0.5);
        var second = audio.Mix.Skip(mark).ToArray();
        // a 0.8-peak sine at half volume: rms 0.8 * 0.5 / sqrt 2
        Assert.InRange(SignalProbe.Rms(second), 0.27, 0.30);
        Assert.InRange(SignalProbe.StrongestHz(second, 200, 2000, audio.MixRate), 436, 446);
        Assert.Equal(new SoundingClip("hum", tone.Name, 0.5f, 1f, false), Assert.Single(audio.Sounding()));

        // Double pitch moves the tone from 441 to 882 Hz, and the halved group volume takes the
        // rms from about 0.283 to 0.141; the ranges below sit around these values.
        src.Pitch = 2f;
        AudioListener.SetGroupVolume(AudioGroup.Effects, 0.5f);
        mark = audio.Mix.Count;
        rt.Frame(0.25);
        var faster = audio.Mix.Skip(mark).ToArray();
        Assert.InRange(SignalProbe.StrongestHz(faster, 200, 2000, audio.MixRate), 870, 895);
        Assert.InRange(SignalProbe.Rms(faster), 0.13, 0.155);

        // once the clip has run out (2 s at double speed ends at 1.5 s of play) the mix is silent
        rt.Frame(0.5);
        // Marked after the frame in which the clip ends, so its last sounding samples stay out of
        // the silence check.
        mark = audio.Mix.Count;
        rt.Frame(0.25);
        Assert.Equal(0.0, SignalProbe.Rms(audio.Mix.Skip(mark).ToArray()));
        Assert.Empty(audio.Sounding());
    }
}
