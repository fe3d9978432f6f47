namespace Engine;

/// <summary>
/// A mono sound held in memory as float samples in -1..1. Clips never change after they are made,
/// so backends may upload one once and key their copy on <see cref="Id"/>.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private static int nextId;
    private readonly float[] samples;

    /// <summary>Makes a clip from a copy of <paramref name="samples"/>; values outside -1..1 are clipped and NaN becomes silence.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
        : this(name, samples.ToArray(), sampleRate, own: true) { }

    /// <summary>Takes ownership of a buffer the caller promises not to touch again (the synthesiser's path).</summary>
    internal AudioClip(string name, float[] samples, int sampleRate, bool own)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        this.samples = own ? samples : (float[])samples.Clone();
        for (int i = 0; i < this.samples.Length; i++)
        {
            float s = this.samples[i];
            if (float.IsNaN(s)) this.samples[i] = 0f;
            else if (s > 1f) this.samples[i] = 1f;
            else if (s < -1f) this.samples[i] = -1f;
        }
        Name = name;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }

    /// <summary>Unique per clip for the life of the process; backends key uploads on it.</summary>
    public int Id { get; }

    public int SampleRate { get; }

    /// <summary>Same as <see cref="SampleRate"/>.</summary>
    public int Frequency => SampleRate;

    public int Channels => 1;

    public int SampleCount => samples.Length;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => samples.Length / (float)SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    /// <summary>The backing array, for backends that copy it out. Never write to it.</summary>
    internal float[] RawSamples => samples;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
