using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Sound through raylib's audio device. Each clip is uploaded once as 16-bit PCM; sources play
/// aliases of that upload, so any number of sources and one-shots can sound one clip together.
/// Looping clips are streamed instead (the backend feeds the stream from the clip every frame and
/// wraps around inside the feed), so a loop repeats without the gap a restart would leave.
/// Without a usable device it behaves like <see cref="NullAudioBackend"/> and never calls raylib again.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per half of a loop stream's double buffer: 93 ms, ahead of any sane frame time even at pitch 3.</summary>
    private const int StreamChunk = 4096;

    private sealed class Upload
    {
        public Sound Sound;
        public short[] Pcm = [];
    }

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Alias;          // one-shot playback (Loop off)
        public AudioStream Stream;   // streamed playback (Loop on)
        public bool HasAlias, HasStream;
        public bool UsingStream;     // which of the two is sounding
        public bool Loop, Paused, Finished, HeldOnDevice;
        public double Position;
        public int Cursor;           // next frame of the clip to feed the stream
        public int Drain = -1;       // stream chunks left to play after the clip end was fed (Loop switched off)
        public Spatial Space;
    }

    /// <summary>A voice's 3D part: what distance and side give it now, and what the device was last told.</summary>
    private struct Spatial
    {
        public float Distance, Pan;
        public float SentGain, SentPan;
        public bool Sent;

        public static Spatial Flat => new() { Distance = 1f };
    }

    private sealed class OneShot
    {
        public required AudioSource Source;
        public Sound Alias;
        public float Scale;
        public bool HeldOnDevice;
        public Spatial Space = Spatial.Flat;
    }

    private readonly NullAudioBackend fallback = new() { RecordEvents = false };
    private readonly Dictionary<int, Upload> uploads = new();
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<OneShot> oneShots = new();
    private readonly short[] chunk = new short[StreamChunk];
    private readonly bool ready;
    private readonly bool ownsDevice;
    private bool disposed;

    public RaylibAudioBackend()
    {
        if (Raylib.IsAudioDeviceReady())
        {
            ready = true;
            return;
        }
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        ownsDevice = ready;
    }

    /// <summary>True when a device opened; otherwise everything is only kept time for.</summary>
    public bool IsReal => ready && !disposed;

    public float MasterVolume { get; private set; } = 1f;
    public bool IsPaused { get; private set; }

    /// <summary>Clips uploaded to the device so far.</summary>
    public int UploadedClips => uploads.Count;

    // ---- playback --------------------------------------------------------------------------

    public void Play(AudioSource source)
    {
        if (!IsReal)
        {
            fallback.Play(source);
            return;
        }
        var clip = source.Clip;
        voices.TryGetValue(source, out var voice);
        if (clip is null || clip.SampleCount == 0)
        {
            if (voice is not null) Release(source, voice);
            return;
        }
        if (voice is not null && !ReferenceEquals(voice.Clip, clip))
        {
            Release(source, voice);
            voice = null;
        }
        voice ??= voices[source] = new Voice { Clip = clip };
        voice.Space.Distance = AudioSpatial.Evaluate(source, AudioEar.Current, out voice.Space.Pan);
        voice.Loop = source.Loop;
        voice.Paused = false;
        voice.Finished = false;
        voice.Position = 0;
        if (voice.Loop) StartStream(source, voice, 0);
        else StartAlias(source, voice);
    }

    public void Stop(AudioSource source)
    {
        if (!IsReal)
        {
            fallback.Stop(source);
            return;
        }
        if (voices.TryGetValue(source, out var voice)) Release(source, voice);
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(oneShots[i].Source, source)) continue;
            Raylib.StopSound(oneShots[i].Alias);
            Raylib.UnloadSoundAlias(oneShots[i].Alias);
            oneShots.RemoveAt(i);
        }
    }

    public void Pause(AudioSource source)
    {
        if (!IsReal)
        {
            fallback.Pause(source);
            return;
        }
        if (voices.TryGetValue(source, out var v) && !v.Finished)
        {
            v.Paused = true;
            Apply(source, v);
        }
    }

    public void UnPause(AudioSource source)
    {
        if (!IsReal)
        {
            fallback.UnPause(source);
            return;
        }
        if (voices.TryGetValue(source, out var v) && v.Paused)
        {
            v.Paused = false;
            Apply(source, v);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!IsReal)
        {
            fallback.PlayOneShot(source, clip, volumeScale);
            return;
        }
        if (clip.SampleCount == 0) return;
        var shot = new OneShot { Source = source, Alias = Raylib.LoadSoundAlias(UploadOf(clip).Sound), Scale = volumeScale };
        shot.Space.Distance = AudioSpatial.Evaluate(source, AudioEar.Current, out shot.Space.Pan);
        oneShots.Add(shot);
        float rate = AudioMix.Rate(source.Pitch);
        Raylib.SetSoundPan(shot.Alias, DevicePan(shot.Space.Pan));
        shot.HeldOnDevice = Begin(shot.Alias, default, false, AudioMix.Gain(source, volumeScale) * shot.Space.Distance, rate, IsPaused || rate <= 0.01f);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!IsReal) return fallback.IsPlaying(source);
        if (!voices.TryGetValue(source, out var v) || v.Finished || v.Paused) return false;
        // Held by the global pause or a zero pitch: still playing as far as the game is concerned.
        if (v.HeldOnDevice || v.UsingStream) return true;
        return Raylib.IsSoundPlaying(v.Alias);
    }

    public float GetTime(AudioSource source)
    {
        if (!IsReal) return fallback.GetTime(source);
        return voices.TryGetValue(source, out var v) && !v.Finished ? (float)v.Position : 0f;
    }

    public void UpdateSource(AudioSource source)
    {
        if (!IsReal)
        {
            fallback.UpdateSource(source);
            return;
        }
        if (voices.TryGetValue(source, out var v) && !v.Finished)
        {
            if (source.Loop && !v.Loop)
            {
                // Turned into a loop mid-play: carry on from here as a stream.
                v.Loop = true;
                if (!v.UsingStream) StartStream(source, v, (int)(v.Position * v.Clip.SampleRate));
            }
            else if (!source.Loop && v.Loop)
            {
                // The stream plays out to the clip end and then stops (see Feed).
                v.Loop = false;
            }
            Apply(source, v);
        }
        foreach (var shot in oneShots)
            if (ReferenceEquals(shot.Source, source)) ApplyShot(shot);
    }

    public void SetMasterVolume(float volume)
    {
        MasterVolume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        fallback.SetMasterVolume(MasterVolume);
        if (IsReal) Raylib.SetMasterVolume(MasterVolume);
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        fallback.SetPaused(paused);
        if (!IsReal) return;
        foreach (var (source, v) in voices) Apply(source, v);
        foreach (var shot in oneShots) ApplyShot(shot);
    }

    public void Tick(double unscaledDt)
    {
        if (!IsReal)
        {
            fallback.Tick(unscaledDt);
            return;
        }
        double dt = unscaledDt > 0 ? unscaledDt : 0;
        var ear = AudioEar.Current;
        foreach (var (source, v) in voices)
        {
            if (v.Finished) continue;
            if (source.IsSpatial || v.Space.Sent) Follow(source, v, ear);
            if (v.UsingStream)
            {
                Feed(v);
                if (v.Finished) continue;
            }
            else if (!v.HeldOnDevice && !Raylib.IsSoundPlaying(v.Alias))
            {
                v.Finished = true;
                continue;
            }
            if (!v.HeldOnDevice)
            {
                v.Position += dt * AudioMix.Rate(source.Pitch);
                double length = v.Clip.Length;
                if (v.Loop && v.Position >= length) v.Position %= length;
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var shot = oneShots[i];
            if (shot.Source.IsSpatial || shot.Space.Sent) Follow(shot, ear);
            if (shot.HeldOnDevice || Raylib.IsSoundPlaying(shot.Alias)) continue;
            Raylib.UnloadSoundAlias(shot.Alias);
            oneShots.RemoveAt(i);
        }
    }

    // ---- 3D ------------------------------------------------------------------------------------

    /// <summary>Our pan (−1 left .. 1 right) as raylib takes it: 0.5 is the centre and 1 the left channel.</summary>
    internal static float DevicePan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    /// <summary>Moves a 3D voice's gain and pan after the source and the ear; the device hears of it only on a change it could hear.</summary>
    private void Follow(AudioSource source, Voice v, in AudioEar ear)
    {
        v.Space.Distance = AudioSpatial.Evaluate(source, ear, out v.Space.Pan);
        float gain = AudioMix.Gain(source) * v.Space.Distance;
        if (v.Space.Sent && MathF.Abs(gain - v.Space.SentGain) < 1e-3f && MathF.Abs(v.Space.Pan - v.Space.SentPan) < 2e-3f) return;
        v.Space.SentGain = gain;
        v.Space.SentPan = v.Space.Pan;
        v.Space.Sent = source.IsSpatial;
        float pan = DevicePan(v.Space.Pan);
        if (v.UsingStream)
        {
            Raylib.SetAudioStreamVolume(v.Stream, gain);
            Raylib.SetAudioStreamPan(v.Stream, pan);
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, gain);
            Raylib.SetSoundPan(v.Alias, pan);
        }
    }

    private static void Follow(OneShot shot, in AudioEar ear)
    {
        shot.Space.Distance = AudioSpatial.Evaluate(shot.Source, ear, out shot.Space.Pan);
        float gain = AudioMix.Gain(shot.Source, shot.Scale) * shot.Space.Distance;
        if (shot.Space.Sent && MathF.Abs(gain - shot.Space.SentGain) < 1e-3f && MathF.Abs(shot.Space.Pan - shot.Space.SentPan) < 2e-3f) return;
        shot.Space.SentGain = gain;
        shot.Space.SentPan = shot.Space.Pan;
        shot.Space.Sent = shot.Source.IsSpatial;
        Raylib.SetSoundVolume(shot.Alias, gain);
        Raylib.SetSoundPan(shot.Alias, DevicePan(shot.Space.Pan));
    }

    // ---- device plumbing -----------------------------------------------------------------------

    private Upload UploadOf(AudioClip clip)
    {
        if (uploads.TryGetValue(clip.Id, out var up)) return up;
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(samples[i] * 32767f);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,   // frames: the clip is mono
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // raylib converts the wave into its own buffer; ours may move again afterwards.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        up = new Upload { Sound = sound, Pcm = pcm };
        uploads[clip.Id] = up;
        return up;
    }

    private void StartAlias(AudioSource source, Voice v)
    {
        if (v.HasStream) Raylib.StopAudioStream(v.Stream);
        v.UsingStream = false;
        if (!v.HasAlias)
        {
            v.Alias = Raylib.LoadSoundAlias(UploadOf(v.Clip).Sound);
            v.HasAlias = true;
        }
        Begin(source, v);
    }

    private void StartStream(AudioSource source, Voice v, int cursor)
    {
        if (v.HasAlias) Raylib.StopSound(v.Alias);
        v.UsingStream = true;
        UploadOf(v.Clip);
        if (!v.HasStream)
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
            v.Stream = Raylib.LoadAudioStream((uint)v.Clip.SampleRate, 16, 1);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            v.HasStream = true;
        }
        Raylib.StopAudioStream(v.Stream);   // resets both halves to "needs data"
        v.Cursor = cursor % v.Clip.SampleCount;
        v.Drain = -1;
        Feed(v);
        Begin(source, v);
    }

    private void Begin(AudioSource source, Voice v)
    {
        float rate = AudioMix.Rate(source.Pitch);
        bool hold = IsPaused || v.Paused || rate <= 0.01f;
        float pan = DevicePan(v.Space.Pan);
        if (v.UsingStream) Raylib.SetAudioStreamPan(v.Stream, pan);
        else Raylib.SetSoundPan(v.Alias, pan);
        v.HeldOnDevice = Begin(v.Alias, v.Stream, v.UsingStream, AudioMix.Gain(source) * v.Space.Distance, rate, hold);
    }

    /// <summary>
    /// Starts a sound or stream with its settings already in place (so not one mixed period goes out
    /// at stale ones); one that starts held is started silent and paused straight away. Returns hold.
    /// </summary>
    private static bool Begin(Sound alias, AudioStream stream, bool isStream, float gain, float rate, bool hold)
    {
        if (isStream)
        {
            if (rate > 0.01f) Raylib.SetAudioStreamPitch(stream, rate);
            Raylib.SetAudioStreamVolume(stream, hold ? 0f : gain);
            Raylib.PlayAudioStream(stream);
            if (!hold) return false;
            Raylib.PauseAudioStream(stream);
            Raylib.SetAudioStreamVolume(stream, gain);
            return true;
        }
        if (rate > 0.01f) Raylib.SetSoundPitch(alias, rate);
        Raylib.SetSoundVolume(alias, hold ? 0f : gain);
        Raylib.PlaySound(alias);
        if (!hold) return false;
        Raylib.PauseSound(alias);
        Raylib.SetSoundVolume(alias, gain);
        return true;
    }

    /// <summary>Refills whichever halves of the stream have been played, wrapping around the clip.</summary>
    private void Feed(Voice v)
    {
        var pcm = UploadOf(v.Clip).Pcm;
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            if (v.Drain >= 0)
            {
                // Past the clip end of a loop that was switched off: let the last real chunk play out.
                if (v.Drain == 0)
                {
                    Raylib.StopAudioStream(v.Stream);
                    v.Finished = true;
                    return;
                }
                v.Drain--;
                Array.Clear(chunk);
            }
            else
            {
                int written = 0;
                while (written < StreamChunk)
                {
                    int n = Math.Min(StreamChunk - written, pcm.Length - v.Cursor);
                    Array.Copy(pcm, v.Cursor, chunk, written, n);
                    written += n;
                    v.Cursor += n;
                    if (v.Cursor < pcm.Length) continue;
                    v.Cursor = 0;
                    if (v.Loop) continue;
                    Array.Clear(chunk, written, StreamChunk - written);
                    v.Drain = 1;
                    break;
                }
            }
            fixed (short* data = chunk) Raylib.UpdateAudioStream(v.Stream, data, StreamChunk);
        }
    }

    /// <summary>Pushes the source's settings and the pause state to the device.</summary>
    private void Apply(AudioSource source, Voice v)
    {
        float rate = AudioMix.Rate(source.Pitch);
        bool hold = IsPaused || v.Paused || rate <= 0.01f;
        float gain = AudioMix.Gain(source) * v.Space.Distance;
        if (v.UsingStream)
        {
            Raylib.SetAudioStreamVolume(v.Stream, gain);
            if (!hold) Raylib.SetAudioStreamPitch(v.Stream, rate);
            if (hold != v.HeldOnDevice)
            {
                if (hold) Raylib.PauseAudioStream(v.Stream);
                else Raylib.ResumeAudioStream(v.Stream);
            }
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, gain);
            if (!hold) Raylib.SetSoundPitch(v.Alias, rate);
            if (hold != v.HeldOnDevice)
            {
                if (hold) Raylib.PauseSound(v.Alias);
                else Raylib.ResumeSound(v.Alias);
            }
        }
        v.HeldOnDevice = hold;
    }

    private void ApplyShot(OneShot shot)
    {
        float rate = AudioMix.Rate(shot.Source.Pitch);
        bool hold = IsPaused || rate <= 0.01f;
        Raylib.SetSoundVolume(shot.Alias, AudioMix.Gain(shot.Source, shot.Scale) * shot.Space.Distance);
        if (!hold) Raylib.SetSoundPitch(shot.Alias, rate);
        if (hold != shot.HeldOnDevice)
        {
            if (hold) Raylib.PauseSound(shot.Alias);
            else Raylib.ResumeSound(shot.Alias);
        }
        shot.HeldOnDevice = hold;
    }

    private void Release(AudioSource source, Voice v)
    {
        if (v.HasAlias)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        if (v.HasStream)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        voices.Remove(source);
    }

    public void Dispose()
    {
        if (disposed) return;
        if (ready)
        {
            foreach (var (source, v) in voices.ToArray()) Release(source, v);
            foreach (var shot in oneShots) Raylib.UnloadSoundAlias(shot.Alias);
            oneShots.Clear();
            // Aliases share the uploaded data, so the uploads go last.
            foreach (var up in uploads.Values) Raylib.UnloadSound(up.Sound);
            uploads.Clear();
            if (ownsDevice) Raylib.CloseAudioDevice();
        }
        fallback.Dispose();
        disposed = true;
    }
}
