namespace Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> from a game object through the engine's audio backend. With
/// <see cref="PlayOnAwake"/> (the default) the clip starts whenever the component becomes enabled;
/// disabling or destroying the component stops it. Like any component it only plays while enabled
/// on an active object: requests made otherwise are ignored.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool mute;
    private bool paused;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    // The backend the clip was started on, so Stop reaches it even if the engine's backend is swapped.
    private IAudioBackend? playingOn;

    /// <summary>The clip <see cref="Play"/> starts. Changing it does not affect what is already playing.</summary>
    public AudioClip? Clip { get => clip; set => clip = value; }

    public bool Loop
    {
        get => loop;
        set { if (loop != value) { loop = value; Changed(); } }
    }

    /// <summary>Volume as requested; playback clamps it to 0..1.</summary>
    public float Volume
    {
        get => volume;
        set { if (volume != value) { volume = value; Changed(); } }
    }

    /// <summary>Playback speed (1 = normal, 2 = an octave up); as requested, playback limits it to 0..3.</summary>
    public float Pitch
    {
        get => pitch;
        set { if (pitch != value) { pitch = value; Changed(); } }
    }

    public bool Mute
    {
        get => mute;
        set { if (mute != value) { mute = value; Changed(); } }
    }

    /// <summary>
    /// 0 plays the clip flat (heard the same wherever the source is), 1 fully in 3D: attenuated by
    /// the distance to the <see cref="AudioListener"/> and panned by its side; values between blend.
    /// </summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Within this distance a 3D source is heard at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsNaN(value) ? 1f : MathF.Max(0.01f, value);
    }

    /// <summary>At and beyond this distance a 3D source is silent (never closer than <see cref="MinDistance"/>).</summary>
    public float MaxDistance
    {
        get => MathF.Max(maxDistance, minDistance);
        set => maxDistance = float.IsNaN(value) ? 500f : MathF.Max(0.01f, value);
    }

    /// <summary>How the volume falls between <see cref="MinDistance"/> and <see cref="MaxDistance"/>.</summary>
    public AudioRolloffMode RolloffMode { get; set; }

    /// <summary>True when the source plays at least partly in 3D.</summary>
    public bool IsSpatial => spatialBlend > 0f;

    /// <summary>
    /// The gain it is heard at where the ear is now: <see cref="EffectiveVolume"/> times the distance
    /// attenuation of a 3D source (master comes on top).
    /// </summary>
    public float HeardVolume => AudioMix.Gain(this) * AudioSpatial.Evaluate(this, out _);

    /// <summary>Where it sounds from, −1 (left of the ear) to 1 (right); 0 for a flat source.</summary>
    public float HeardPan
    {
        get
        {
            AudioSpatial.Evaluate(this, out float pan);
            return pan;
        }
    }

    /// <summary>The volume group (effects unless set to music).</summary>
    public AudioGroup Group { get; set; }

    /// <summary>The gain playback uses: 0 when muted, else volume × group volume, clamped to 0..1 (master comes on top).</summary>
    public float EffectiveVolume => AudioMix.Gain(this);

    /// <summary>Start the clip each time the component is enabled (if it has one).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => Backend?.IsPlaying(this) ?? false;

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> (or a Play/Stop).</summary>
    public bool IsPaused => paused && playingOn is not null;

    /// <summary>Playback position of the clip in seconds.</summary>
    public float Time => Backend?.GetTime(this) ?? 0f;

    private IAudioBackend? Backend => playingOn ?? Runtime.CurrentOrNull?.Audio;

    /// <summary>Starts <see cref="Clip"/> from the beginning (restarting it if it plays).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        var backend = Runtime.Current.Audio;
        if (playingOn is not null && !ReferenceEquals(playingOn, backend)) playingOn.Stop(this);
        paused = false;
        if (clip is null)
        {
            backend.Stop(this);
            playingOn = null;
            return;
        }
        playingOn = backend;
        backend.Play(this);
    }

    /// <summary>Stops the clip and the one-shots of this source.</summary>
    public void Stop()
    {
        paused = false;
        var backend = Backend;
        playingOn = null;
        backend?.Stop(this);
    }

    public void Pause()
    {
        if (playingOn is null || !playingOn.IsPlaying(this)) return;
        paused = true;
        playingOn.Pause(this);
    }

    public void UnPause()
    {
        if (playingOn is null || !paused) return;
        paused = false;
        playingOn.UnPause(this);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !IsActiveAndEnabled) return;
        var backend = Runtime.Current.Audio;
        if (playingOn is not null && !ReferenceEquals(playingOn, backend)) playingOn.Stop(this);
        playingOn = backend;
        backend.PlayOneShot(this, oneShot, volumeScale);
    }

    private void Changed() => playingOn?.UpdateSource(this);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    internal override void OnCloned()
    {
        // A spawned copy starts silent; it plays when it is enabled, like any new source.
        playingOn = null;
        paused = false;
    }
}
