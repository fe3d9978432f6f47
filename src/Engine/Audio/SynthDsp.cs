namespace Engine;

/// <summary>Deterministic white noise (xorshift32). Every recipe owns its own generator and seed.</summary>
internal struct SynthNoise
{
    private uint state;

    public SynthNoise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in -1..1.</summary>
    public float Next() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>Uniform in 0..1.</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next01();

    /// <summary>FNV-1a over the characters: a seed that is the same on every run, unlike string.GetHashCode.</summary>
    public static uint HashOf(string text)
    {
        uint h = 2166136261u;
        foreach (char c in text)
        {
            h ^= c;
            h *= 16777619u;
        }
        return h;
    }
}

/// <summary>RBJ cookbook biquad in transposed direct form II.</summary>
internal struct Biquad
{
    private double b0, b1, b2, a1, a2;
    private double z1, z2;

    public static Biquad LowPass(double hz, double q = 0.7071) => Make(hz, q, Kind.Low);
    public static Biquad HighPass(double hz, double q = 0.7071) => Make(hz, q, Kind.High);

    /// <summary>Band-pass with 0 dB gain at the centre.</summary>
    public static Biquad BandPass(double hz, double q) => Make(hz, q, Kind.Band);

    private enum Kind { Low, High, Band }

    private static Biquad Make(double hz, double q, Kind kind)
    {
        var f = new Biquad();
        f.Set(hz, q, kind);
        return f;
    }

    /// <summary>Retunes a band-pass in place, keeping its state (for swept filters).</summary>
    public void SetBandPass(double hz, double q) => Set(hz, q, Kind.Band);

    private void Set(double hz, double q, Kind kind)
    {
        hz = Math.Clamp(hz, 10.0, AudioClip.DefaultSampleRate * 0.45);
        double w0 = 2 * Math.PI * hz / AudioClip.DefaultSampleRate;
        double cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * q);
        double a0 = 1 + alpha;
        switch (kind)
        {
            case Kind.Low:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2;
                break;
            case Kind.High:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2;
                break;
            default:
                b0 = alpha; b1 = 0; b2 = -alpha;
                break;
        }
        b0 /= a0; b1 /= a0; b2 /= a0;
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }

    public void Reset() => z1 = z2 = 0;

    public float Process(float x)
    {
        double y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return (float)y;
    }
}

internal static class SynthDsp
{
    public const int Rate = AudioClip.DefaultSampleRate;

    public static int Samples(double seconds) => Math.Max(1, (int)Math.Round(seconds * Rate));

    /// <summary>
    /// Filters a buffer that is meant to repeat: one pass primes the filter with the buffer's own tail,
    /// the second writes the output, so the result wraps around without a seam.
    /// </summary>
    public static void FilterLoop(float[] buffer, Biquad filter)
    {
        foreach (float x in buffer) filter.Process(x);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = filter.Process(buffer[i]);
    }

    public static float[] WhiteNoise(int count, ref SynthNoise noise)
    {
        var buffer = new float[count];
        for (int i = 0; i < count; i++) buffer[i] = noise.Next();
        return buffer;
    }

    /// <summary>Smooth periodic wobble in -1..1: looping noise low-passed at <paramref name="hz"/>, rescaled to full range.</summary>
    public static float[] LoopWobble(int count, double hz, ref SynthNoise noise)
    {
        var w = WhiteNoise(count, ref noise);
        FilterLoop(w, Biquad.LowPass(hz));
        FilterLoop(w, Biquad.LowPass(hz));
        ScaleToPeak(w, 1f);
        return w;
    }

    /// <summary>Scales so the largest magnitude equals <paramref name="peak"/> (silence stays silent).</summary>
    public static void ScaleToPeak(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (float s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Raised-cosine fades so a one-shot starts and ends on silence.</summary>
    public static void FadeEdges(float[] buffer, double inSeconds, double outSeconds)
    {
        int n = buffer.Length;
        int fin = Math.Min(n / 2, Samples(inSeconds));
        int fout = Math.Min(n / 2, Samples(outSeconds));
        for (int i = 0; i < fin; i++)
            buffer[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fin));
        for (int i = 0; i < fout; i++)
            buffer[n - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fout));
    }

    /// <summary>
    /// Adds a short damped resonance (a tick, a strike) starting at <paramref name="start"/>. With
    /// <paramref name="wrap"/> the tail continues from the buffer start, which keeps loops seamless.
    /// </summary>
    public static void AddPing(float[] buffer, int start, double hz, double decaySeconds, float amplitude, bool wrap)
    {
        int n = buffer.Length;
        int len = Math.Min(n, Samples(decaySeconds * 7));
        double w = 2 * Math.PI * hz / Rate;
        double k = Math.Exp(-1.0 / (decaySeconds * Rate));
        // A decaying phasor: one complex multiply per sample instead of a sine. It starts at zero
        // phase, so the ping itself adds no step.
        double stepRe = k * Math.Cos(w), stepIm = k * Math.Sin(w);
        double re = amplitude, im = 0;
        for (int i = 0; i < len; i++)
        {
            int j = start + i;
            if (j >= n)
            {
                if (!wrap) break;
                j %= n;
            }
            buffer[j] += (float)im;
            double r = re * stepRe - im * stepIm;
            im = re * stepIm + im * stepRe;
            re = r;
        }
    }

    /// <summary>
    /// Finishes a loop buffer (already periodic) by rotating it so it begins at the quietest zero
    /// crossing: the loop point then lands between two near-silent samples of opposite sign.
    /// </summary>
    public static float[] StartAtQuietCrossing(float[] buffer)
    {
        int n = buffer.Length;
        if (n < 4) return buffer;
        const int half = 64;
        // Running sum of |s| over a circular window, for "how loud is it around here".
        double window = 0;
        for (int i = -half; i <= half; i++) window += Math.Abs(buffer[(i + n) % n]);
        int best = 0;
        double bestScore = double.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float prev = buffer[(i - 1 + n) % n], cur = buffer[i];
            if ((prev < 0) != (cur < 0) || cur == 0)
            {
                double score = Math.Abs(prev) + Math.Abs(cur) + window / (2 * half + 1);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = i;
                }
            }
            window += Math.Abs(buffer[(i + half + 1) % n]) - Math.Abs(buffer[(i - half + n) % n]);
        }
        if (best == 0) return buffer;
        var rotated = new float[n];
        Array.Copy(buffer, best, rotated, 0, n - best);
        Array.Copy(buffer, 0, rotated, n - best, best);
        return rotated;
    }

    public static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>Band-limited saw for phase <paramref name="t"/> in 0..1 advancing <paramref name="dt"/> per sample.</summary>
    public static double Saw(double t, double dt) => 2 * t - 1 - PolyBlep(t, dt);

    /// <summary>Band-limited pulse with the given duty cycle.</summary>
    public static double Pulse(double t, double dt, double duty = 0.5)
    {
        double v = t < duty ? 1 : -1;
        v += PolyBlep(t, dt);
        double t2 = t + 1 - duty;
        if (t2 >= 1) t2 -= 1;
        v -= PolyBlep(t2, dt);
        return v;
    }

    public static double Wrap01(double phase) => phase - Math.Floor(phase);
}
