namespace Engine;

/// <summary>
/// Audio without a device: keeps time for every playing clip (a clip that does not loop ends after
/// its length divided by its pitch, in real seconds) and records each request in <see cref="Events"/>,
/// so headless runs and tests can see what would have been heard.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public double Position;
        public float Pitch;
        public bool Loop;
        public bool Paused;
        public float Scale = 1f;
    }

    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<(AudioSource Source, Voice Voice)> oneShots = new();
    private readonly List<AudioEvent> events = new();

    public bool IsReal => false;
    public float MasterVolume { get; private set; } = 1f;
    public bool IsPaused { get; private set; }

    /// <summary>The backend clock: real seconds passed through <see cref="Tick"/>.</summary>
    public double Time { get; private set; }

    /// <summary>Whether requests are written to <see cref="Events"/> (off for a long-running fallback).</summary>
    public bool RecordEvents { get; set; } = true;

    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>One-shots still sounding, over all sources.</summary>
    public int ActiveOneShots => oneShots.Count;

    public void ClearEvents() => events.Clear();

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null)
        {
            Stop(source);
            return;
        }
        voices[source] = new Voice { Clip = clip, Pitch = source.Pitch, Loop = source.Loop };
        Record(AudioEventKind.Play, source, clip, source.Volume, source.Pitch, source.Loop);
    }

    public void Stop(AudioSource source)
    {
        bool had = voices.Remove(source, out var voice);
        int removed = oneShots.RemoveAll(v => ReferenceEquals(v.Source, source));
        if (had) Record(AudioEventKind.Stop, source, voice!.Clip, source.Volume, source.Pitch, voice.Loop);
        else if (removed > 0) Record(AudioEventKind.Stop, source, null, source.Volume, source.Pitch, false);
    }

    public void Pause(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v) || v.Paused) return;
        v.Paused = true;
        Record(AudioEventKind.Pause, source, v.Clip, source.Volume, source.Pitch, v.Loop);
    }

    public void UnPause(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v) || !v.Paused) return;
        v.Paused = false;
        Record(AudioEventKind.UnPause, source, v.Clip, source.Volume, source.Pitch, v.Loop);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        oneShots.Add((source, new Voice { Clip = clip, Pitch = source.Pitch, Scale = volumeScale }));
        Record(AudioEventKind.OneShot, source, clip, source.Volume * volumeScale, source.Pitch, false);
    }

    public bool IsPlaying(AudioSource source) => voices.TryGetValue(source, out var v) && !v.Paused;

    public float GetTime(AudioSource source) => voices.TryGetValue(source, out var v) ? (float)v.Position : 0f;

    public void UpdateSource(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v))
        {
            v.Pitch = source.Pitch;
            v.Loop = source.Loop;
        }
        foreach (var (s, shot) in oneShots)
            if (ReferenceEquals(s, source)) shot.Pitch = source.Pitch;
    }

    public void SetMasterVolume(float volume) => MasterVolume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    public void SetPaused(bool paused) => IsPaused = paused;

    public void Tick(double unscaledDt)
    {
        if (!(unscaledDt > 0)) return;
        Time += unscaledDt;
        if (IsPaused) return;

        List<AudioSource>? finished = null;
        foreach (var (source, v) in voices)
        {
            if (Advance(v, unscaledDt)) (finished ??= new()).Add(source);
        }
        if (finished is not null)
            foreach (var s in finished) voices.Remove(s);
        oneShots.RemoveAll(o => Advance(o.Voice, unscaledDt));
    }

    /// <summary>Moves a voice on; true when it has run out.</summary>
    private static bool Advance(Voice v, double dt)
    {
        if (v.Paused) return false;
        double length = v.Clip.Length;
        if (length <= 0) return true;
        v.Position += dt * AudioMix.Rate(v.Pitch);
        if (v.Position < length) return false;
        if (!v.Loop) return true;
        v.Position %= length;
        return false;
    }

    private void Record(AudioEventKind kind, AudioSource source, AudioClip? clip, float volume, float pitch, bool loop)
    {
        if (!RecordEvents) return;
        long frame = Runtime.CurrentOrNull?.Time.FrameCount ?? 0;
        string name = source.GameObject is null ? "" : source.Name;
        events.Add(new AudioEvent(Time, frame, kind, name, clip?.Name ?? "", volume, pitch, loop));
    }

    public void Dispose()
    {
        voices.Clear();
        oneShots.Clear();
    }
}
