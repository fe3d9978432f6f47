namespace Engine;

/// <summary>
/// Where sound goes. The engine holds one per running instance (<see cref="Runtime.Audio"/>);
/// <see cref="AudioSource"/> components drive it. Volumes and pitches arrive as the game set them;
/// the backend applies mute, clamps volume to 0..1 and treats a pitch of 0 or less as halted.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound actually reaches a device.</summary>
    bool IsReal { get; }

    /// <summary>Master volume 0..1 (<see cref="AudioListener.Volume"/>).</summary>
    float MasterVolume { get; }

    /// <summary>Global pause of all playback (<see cref="AudioListener.Pause"/>).</summary>
    bool IsPaused { get; }

    /// <summary>(Re)starts <c>source.Clip</c> from the beginning with the source's loop, volume and pitch.</summary>
    void Play(AudioSource source);

    /// <summary>Stops the source's clip and any one-shots it started.</summary>
    void Stop(AudioSource source);

    /// <summary>Holds the source's clip at its current position.</summary>
    void Pause(AudioSource source);

    /// <summary>Continues a paused clip from where it was held.</summary>
    void UnPause(AudioSource source);

    /// <summary>Plays <paramref name="clip"/> once on top of whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    /// <summary>True while the source's clip plays (not for one-shots, not while paused).</summary>
    bool IsPlaying(AudioSource source);

    /// <summary>Playback position of the source's clip in seconds (0 when it is not playing or paused).</summary>
    float GetTime(AudioSource source);

    /// <summary>The source's volume, pitch, mute or loop changed.</summary>
    void UpdateSource(AudioSource source);

    void SetMasterVolume(float volume);

    void SetPaused(bool paused);

    /// <summary>Once per frame with the frame's real (unscaled) duration.</summary>
    void Tick(double unscaledDt);
}

public enum AudioEventKind { Play, Stop, OneShot, Pause, UnPause }

/// <summary>
/// One playback request seen by <see cref="NullAudioBackend"/>. <see cref="Time"/> is the backend's
/// clock (the sum of the Tick durations so far), <see cref="Frame"/> the engine frame it happened in.
/// Volume and pitch are as requested (a one-shot's volume is the source volume times the scale).
/// </summary>
public readonly record struct AudioEvent(
    double Time,
    long Frame,
    AudioEventKind Kind,
    string Source,
    string Clip,
    float Volume,
    float Pitch,
    bool Loop);

internal static class AudioMix
{
    /// <summary>The gain a source plays at: mute, then the volume times its group's and the settings' volume, clamped to 0..1.</summary>
    public static float Gain(AudioSource source, float scale = 1f)
    {
        if (source.Mute) return 0f;
        var rt = Runtime.CurrentOrNull;
        float v = source.Volume * scale * AudioListener.GroupVolume(rt, source.Group) * AudioListener.SettingsVolumeOf(rt);
        return float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    }

    /// <summary>Pitch limited to what playback can do (0 = halted, at most 3).</summary>
    public static float Rate(float pitch) => float.IsNaN(pitch) ? 0f : Math.Clamp(pitch, 0f, 3f);
}
