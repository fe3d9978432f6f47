namespace Engine.Tests.Audio;

/// <summary>Small measurements on sample buffers for the audio tests.</summary>
internal static class SignalProbe
{
    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * (double)x;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float m = 0;
        foreach (float x in s) m = Math.Max(m, Math.Abs(x));
        return m;
    }

    /// <summary>Magnitude of one frequency over a Hann-windowed stretch (Goertzel).</summary>
    public static double Magnitude(ReadOnlySpan<float> s, double hz, int rate)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        int n = s.Length;
        for (int i = 0; i < n; i++)
        {
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            double s0 = s[i] * hann + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2);
    }

    /// <summary>The strongest frequency in <paramref name="minHz"/>..<paramref name="maxHz"/> (1 Hz grid).</summary>
    public static double StrongestHz(ReadOnlySpan<float> s, double minHz, double maxHz, int rate = 44100)
        => Spectrum(s, minHz, maxHz, rate).MaxBy(p => p.Mag).Hz;

    /// <summary>The lowest spectral peak reaching half the strongest: the fundamental of a buzzy tone.</summary>
    public static double LowestStrongHz(ReadOnlySpan<float> s, double minHz, double maxHz, int rate = 44100)
    {
        var spec = Spectrum(s, minHz, maxHz, rate);
        double max = spec.Max(p => p.Mag);
        for (int i = 1; i < spec.Count - 1; i++)
            if (spec[i].Mag >= 0.5 * max && spec[i].Mag >= spec[i - 1].Mag && spec[i].Mag >= spec[i + 1].Mag)
                return spec[i].Hz;
        return spec.MaxBy(p => p.Mag).Hz;
    }

    private static List<(double Hz, double Mag)> Spectrum(ReadOnlySpan<float> s, double minHz, double maxHz, int rate)
    {
        var list = new List<(double, double)>();
        for (double hz = minHz; hz <= maxHz; hz += 1) list.Add((hz, Magnitude(s, hz, rate)));
        return list;
    }

    /// <summary>Separate bursts of sound: runs of 10 ms windows louder than a tenth of the loudest window.</summary>
    public static int CountBursts(ReadOnlySpan<float> s, int rate = 44100)
    {
        int win = rate / 100;
        var levels = new List<double>();
        for (int i = 0; i + win <= s.Length; i += win) levels.Add(Rms(s.Slice(i, win)));
        double threshold = 0.1 * levels.Max();
        int bursts = 0;
        bool inside = false;
        foreach (double l in levels)
        {
            bool loud = l > threshold;
            if (loud && !inside) bursts++;
            inside = loud;
        }
        return bursts;
    }
}
