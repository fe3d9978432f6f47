/*
 * Pins down how AudioSource answers enabling, play requests, setting changes, pauses and
 * destruction. The constructor hands a recording backend to a new Runtime, and xUnit builds a new
 * instance for each test, so no events carry over. A test gets its source switched off from
 * Inactive, activates it once the settings are in place, and moves the clock by hand with frames
 * of a chosen length. Results are read from the source itself or from the backend's event list.
 */
using Game.Tests.Testing;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
    private readonly NullAudioBackend audio = new();
    /// <summary>
    /// 22050 samples are half a second at 44100 Hz. The frame lengths below are chosen around that
    /// length, so changing it breaks the timing tests.
    /// </summary>
    private readonly AudioClip halfSecond = new("half", new float[22050]);

    public AudioSourceTests() => runtime.Audio = audio;

    public void Dispose() => runtime.Dispose();

    private (GameObject Go, AudioSource Source) Inactive(string name, bool playOnAwake = true, bool loop = false)
    {
        var go = new GameObject(name);
        // Switched off before the component is added, so the source is not enabled until its clip,
        // loop and awake settings are in place. On an active object, play-on-awake would be
        // decided before they were set.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = halfSecond;
        s.PlayOnAwake = playOnAwake;
        s.Loop = loop;
        return (go, s);
    }

    private IEnumerable<(AudioEventKind, string)> Log() => audio.Events.Select(e => (e.Kind, e.Source));

    [Fact]
    public void PlaysOnEnableAndStopsOnDisableEveryTime()
    {
        var (go, s) = Inactive("pedal", loop: true);
        Assert.False(s.IsPlaying);

        go.SetActive(true);
        Assert.True(s.IsPlaying);
        runtime.Frame(0.1);
        // The first stop comes from disabling the component, the second from deactivating its
        // object. The enable in between must start the clip again, which makes four events.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        go.SetActive(false);

        Assert.Equal(
            [(AudioEventKind.Play, "pedal"), (AudioEventKind.Stop, "pedal"), (AudioEventKind.Play, "pedal"), (AudioEventKind.Stop, "pedal")],
            Log());
    }

    [Fact]
    public void WithoutPlayOnAwakeOrClipNothingStarts()
    {
        var (go, s) = Inactive("skid", playOnAwake: false);
        var (go2, empty) = Inactive("empty");
        // PlayOnAwake stays true here, so the missing clip alone has to keep this one quiet.
        empty.Clip = null;
        go.SetActive(true);
        go2.SetActive(true);
        Assert.False(s.IsPlaying);
        Assert.False(empty.IsPlaying);
        Assert.Empty(audio.Events);

        s.Play();
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void RequestsOnAnInactiveSourceAreIgnored()
    {
        var (_, s) = Inactive("horn", playOnAwake: false);
        s.Play();
        s.PlayOneShot(halfSecond);
        Assert.False(s.IsPlaying);
        Assert.Empty(audio.Events);
    }

    [Fact]
    public void DestroyingTheObjectStopsItsSoundAtFrameEnd()
    {
        var (go, s) = Inactive("car", loop: true);
        go.SetActive(true);
        s.PlayOneShot(ClipSynth.Horn());
        EngineObject.Destroy(go);
        // Destroy waits for the end of the frame, so the source still plays here; the next Frame
        // carries out the removal and the stop.
        Assert.True(s.IsPlaying);
        runtime.Frame(0.016);
        Assert.False(audio.IsPlaying(s));
        Assert.Equal(0, audio.ActiveOneShots);
        Assert.Equal(AudioEventKind.Stop, audio.Events[^1].Kind);
    }

    [Fact]
    public void EngineFramesRunTheClockInRealTime()
    {
        var (go, s) = Inactive("coin");
        go.SetActive(true);
        runtime.Time.TimeScale = 0f;   // a paused game still hears its clips end
        runtime.Frames(4, 0.1);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.4f, s.Time, 4);
        // Four frames played 0.4 s of the clip; this one brings it to 0.5 s, its end.
        runtime.Frame(0.1);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void SettingChangesReachThePlayingClip()
    {
        var (go, s) = Inactive("freewheel");
        go.SetActive(true);
        s.Pitch = 2f;            // half a second of clip now lasts a quarter
        runtime.Frame(0.2);
        Assert.True(s.IsPlaying);
        // At pitch 2 the first frame used 0.4 s of clip, and this one adds 0.12 s, which passes
        // the end at 0.5 s.
        runtime.Frame(0.06);
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Play();
        runtime.Frame(1.0);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void PauseAndUnpauseKeepThePosition()
    {
        var (go, s) = Inactive("music");
        go.SetActive(true);
        runtime.Frame(0.1);
        s.Pause();
        Assert.True(s.IsPaused);
        Assert.False(s.IsPlaying);
        // Twice the clip's length goes by while paused; a position that kept moving would have run
        // out.
        runtime.Frame(1.0);
        s.UnPause();
        Assert.False(s.IsPaused);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.1f, s.Time, 4);
    }

    [Fact]
    public void OneShotVolumeIsTheSourceVolumeTimesTheScale()
    {
        var (go, s) = Inactive("tyre", playOnAwake: false);
        go.SetActive(true);
        s.Volume = 0.5f;
        s.Pitch = 1.5f;
        s.PlayOneShot(halfSecond, 0.2f);
        var e = Assert.Single(audio.Events);
        Assert.Equal((AudioEventKind.OneShot, "tyre", "half", 1.5f), (e.Kind, e.Source, e.Clip, e.Pitch));
        // 0.5 from the source times 0.2 from the call. A one-shot leaves IsPlaying false, as that
        // covers only the source's own clip.
        Assert.Equal(0.1f, e.Volume, 5);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void SpawnedCopyIsASeparateSource()
    {
        var (go, s) = Inactive("car", loop: true);
        go.SetActive(true);
        // Given a component, Instantiate copies its whole object. The copy is active, so it starts
        // by itself and logs the second event under the name with "(Clone)".
        var copy = EngineObject.Instantiate(s);
        Assert.True(copy.IsPlaying);
        s.Stop();
        Assert.True(copy.IsPlaying);
        Assert.Same(s.Clip, copy.Clip);
        Assert.Equal("car(Clone)", audio.Events[1].Source);
    }

    [Fact]
    public void ListenerVolumeAndPauseLiveInTheRunningEngine()
    {
        AudioListener.Volume = 0.3f;
        Assert.Equal(0.3f, audio.MasterVolume);
        AudioListener.Volume = 4f;
        Assert.Equal(1f, AudioListener.Volume);

        var (go, s) = Inactive("voice");
        go.SetActive(true);
        AudioListener.Pause = true;
        runtime.Frame(1.0);
        Assert.True(s.IsPlaying);
        AudioListener.Pause = false;
        runtime.Frame(1.0);
        Assert.False(s.IsPlaying);

        using var other = new Runtime(new RuntimeOptions { LogToStdout = false });
        // The new runtime became current when it was made, and the listener's statics read from
        // the current one, so the volume is back at 1 rather than the 1 clamped from 4 above.
        Assert.Equal(1f, AudioListener.Volume);
        runtime.MakeCurrent();
    }

    [Fact]
    public void MuteAndOutOfRangeVolumeAreAppliedAtPlayback()
    {
        var (go, s) = Inactive("body", playOnAwake: false);
        go.SetActive(true);
        s.Volume = 3f;           // the body-hit sound asks for more than full volume
        Assert.Equal(3f, s.Volume);
        Assert.Equal(1f, AudioMix.Gain(s));
        // The scale is applied before the limit: 3 times 1/6 is 0.5. Limiting the volume to 1
        // first would give 0.167.
        Assert.Equal(0.5f, AudioMix.Gain(s, 1f / 6f), 5);
        s.Mute = true;
        Assert.Equal(0f, AudioMix.Gain(s));
    }
}
