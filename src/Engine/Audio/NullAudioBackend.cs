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
        // the 3D part, taken from the ear at the start of each tick
        public float Distance = 1f;
        public float Pan;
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

    /// <summary>
    /// Mixes what would be heard into <see cref="Mix"/> (mono, <see cref="MixRate"/> samples a second,
    /// each voice at its source's effective volume times the master volume and, for 3D sources, the
    /// distance attenuation), and into <see cref="MixLeft"/> / <see cref="MixRight"/> panned by the
    /// constant-power law, so tests can measure loudness and direction over time. Off by default;
    /// turn it on before the sounds of interest start.
    /// </summary>
    public bool RecordMix { get; set; }

    /// <summary>Sample rate of <see cref="Mix"/> (clips are read at their own rate and pitch).</summary>
    public int MixRate { get; set; } = 11025;

    public IReadOnlyList<float> Mix => mix;

    /// <summary>The left channel of the recorded mix (same length and rate as <see cref="Mix"/>).</summary>
    public IReadOnlyList<float> MixLeft => mixLeft;

    /// <summary>The right channel of the recorded mix.</summary>
    public IReadOnlyList<float> MixRight => mixRight;

    private readonly List<float> mix = new();
    private readonly List<float> mixLeft = new();
    private readonly List<float> mixRight = new();
    private long mixWritten;
    private double mixClock;

    /// <summary>Every clip sounding now (looping or one-shot, not paused) with the gain it plays at.</summary>
    public IReadOnlyList<SoundingClip> Sounding()
    {
        var list = new List<SoundingClip>();
        if (IsPaused) return list;
        var ear = AudioEar.Current;
        foreach (var (source, v) in voices)
        {
            if (v.Paused) continue;
            float d = AudioSpatial.Evaluate(source, ear, out float pan);
            list.Add(new SoundingClip(NameOf(source), v.Clip.Name, AudioMix.Gain(source) * d * MasterVolume, AudioMix.Rate(v.Pitch), v.Loop, pan));
        }
        foreach (var (source, v) in oneShots)
        {
            float d = AudioSpatial.Evaluate(source, ear, out float pan);
            list.Add(new SoundingClip(NameOf(source), v.Clip.Name, AudioMix.Gain(source, v.Scale) * d * MasterVolume, AudioMix.Rate(v.Pitch), false, pan));
        }
        return list;
    }

    private static string NameOf(AudioSource source) => source.GameObject is null ? "" : source.Name;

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
        if (RecordMix)
        {
            Spatialize();
            MixInto(unscaledDt);
        }
        if (IsPaused) return;

        List<AudioSource>? finished = null;
        foreach (var (source, v) in voices)
        {
            if (Advance(v, unscaledDt)) (finished ??= new()).Add(source);
        }
        if (finished is not null)
            foreach (var s in finished) voices.Remove(s);
        // in place, without a closure: this runs every frame
        int kept = 0;
        for (int i = 0; i < oneShots.Count; i++)
            if (!Advance(oneShots[i].Voice, unscaledDt)) oneShots[kept++] = oneShots[i];
        if (kept < oneShots.Count) oneShots.RemoveRange(kept, oneShots.Count - kept);
    }

    /// <summary>Takes every voice's distance gain and pan from where the ear and the sources are now.</summary>
    private void Spatialize()
    {
        var ear = AudioEar.Of(Runtime.CurrentOrNull);
        foreach (var (source, v) in voices) v.Distance = AudioSpatial.Evaluate(source, ear, out v.Pan);
        foreach (var (source, v) in oneShots) v.Distance = AudioSpatial.Evaluate(source, ear, out v.Pan);
    }

    private void MixInto(double dt)
    {
        mixClock += dt;
        long target = (long)Math.Round(mixClock * MixRate);
        int count = (int)(target - mixWritten);
        if (count <= 0) return;
        int at = mix.Count;
        for (int i = 0; i < count; i++)
        {
            mix.Add(0f);
            mixLeft.Add(0f);
            mixRight.Add(0f);
        }
        mixWritten = target;
        if (IsPaused) return;
        foreach (var (source, v) in voices) MixVoice(v, AudioMix.Gain(source) * v.Distance * MasterVolume, at, count);
        foreach (var (source, v) in oneShots) MixVoice(v, AudioMix.Gain(source, v.Scale) * v.Distance * MasterVolume, at, count);
    }

    private void MixVoice(Voice v, float gain, int at, int count)
    {
        if (v.Paused || gain <= 0f) return;
        var (left, right) = AudioSpatial.PanGains(v.Pan);
        var samples = v.Clip.RawSamples;
        if (samples.Length == 0) return;
        double rate = AudioMix.Rate(v.Pitch);
        double length = v.Clip.Length;
        for (int i = 0; i < count; i++)
        {
            double pos = v.Position + i * rate / MixRate;
            if (pos >= length)
            {
                if (!v.Loop) break;
                pos %= length;
            }
            int idx = Math.Min(samples.Length - 1, (int)(pos * v.Clip.SampleRate));
            float s = samples[idx] * gain;
            mix[at + i] += s;
            mixLeft[at + i] += s * left;
            mixRight[at + i] += s * right;
        }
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
        string name = NameOf(source);
        events.Add(new AudioEvent(Time, frame, kind, name, clip?.Name ?? "", volume, pitch, loop));
    }

    public void Dispose()
    {
        voices.Clear();
        oneShots.Clear();
    }
}

/// <summary>A clip sounding in <see cref="NullAudioBackend"/>: its source, the gain it is heard at (3D attenuation included), its pitch and its pan (−1 left .. 1 right).</summary>
public readonly record struct SoundingClip(string Source, string Clip, float Volume, float Pitch, bool Loop, float Pan = 0f);
