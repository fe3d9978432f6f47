using static Engine.SynthDsp;

namespace Engine;

/// <summary>
/// The sound recipes behind <see cref="ClipSynth"/>. Each call builds a fresh clip from fixed seeds,
/// so two calls give identical samples. Loops are built from pieces that repeat a whole number of
/// times per loop (periodic noise, circularly filtered; partials with whole cycle counts; ticks
/// written modulo the length), so the last sample runs straight on into the first.
/// </summary>
internal static class ClipRecipes
{
    private const double TwoPi = 2 * Math.PI;

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, Rate, own: true);

    // ---- user interface ----------------------------------------------------------------------

    public static AudioClip Click()
    {
        var buf = new float[Samples(0.035)];
        var noise = new SynthNoise(0xC11C);
        var hp = Biquad.HighPass(3000);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double tone = (0.6 * Math.Sin(TwoPi * 2200 * t) + 0.25 * Math.Sin(TwoPi * 3400 * t)) * Math.Exp(-t / 0.004);
            double snap = hp.Process(noise.Next()) * 0.5 * Math.Exp(-t / 0.0015);
            buf[i] = (float)(tone + snap);
        }
        FadeEdges(buf, 0.0003, 0.004);
        ScaleToPeak(buf, 0.7f);
        return Clip("click", buf);
    }

    public static AudioClip Coin()
    {
        var buf = new float[Samples(0.4)];
        int split = Samples(0.075);
        double phase = 0;
        var lp = Biquad.LowPass(6000);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double hz = i < split ? 987.77 : 1318.51;
            double dt = hz / Rate;
            phase = Wrap01(phase + dt);
            double env = i < split ? 1.0 : Math.Exp(-(t - split / (double)Rate) / 0.09);
            double v = 0.5 * Pulse(phase, dt, 0.5) + 0.5 * Math.Sin(TwoPi * phase);
            buf[i] = lp.Process((float)(v * env));
        }
        FadeEdges(buf, 0.001, 0.02);
        ScaleToPeak(buf, 0.6f);
        return Clip("coin", buf);
    }

    /// <summary>An arpeggio: rising major for a win, falling minor with a sagging last note for a loss.</summary>
    public static AudioClip Jingle(bool success)
    {
        double[] notes = success
            ? [523.25, 659.26, 783.99, 1046.50]
            : [392.00, 311.13, 261.63, 196.00];
        const double step = 0.12;
        double lastHold = 0.5;
        var buf = new float[Samples(step * (notes.Length - 1) + lastHold + 0.05)];
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            int start = Samples(step * n);
            int len = Math.Min(buf.Length - start, Samples(last ? lastHold : step * 2.5));
            double decay = last ? 0.22 : 0.1;
            double phase = 0;
            for (int i = 0; i < len; i++)
            {
                double t = i / (double)Rate;
                double hz = notes[n];
                if (last && success) hz *= 1 + 0.006 * Math.Sin(TwoPi * 6 * t) * Math.Min(1, t / 0.1);
                if (last && !success) hz *= 1 - 0.06 * Math.Min(1, t / 0.4);
                double dt = hz / Rate;
                phase = Wrap01(phase + dt);
                double env = Math.Min(1, t / 0.005) * Math.Exp(-t / decay);
                double fadeOut = Math.Min(1, (len - i) / (double)Samples(0.02));
                double v = 0.35 * Pulse(phase, dt, 0.25) + 0.65 * Math.Sin(TwoPi * phase);
                buf[start + i] += (float)(v * env * fadeOut);
            }
        }
        FadeEdges(buf, 0.001, 0.03);
        ScaleToPeak(buf, 0.7f);
        return Clip(success ? "jingle(win)" : "jingle(fail)", buf);
    }

    public static AudioClip Tone(float hz, float seconds)
    {
        if (!(hz > 0) || !float.IsFinite(hz)) throw new ArgumentOutOfRangeException(nameof(hz), hz, "frequency must be positive");
        if (!(seconds > 0) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "duration must be positive");
        var buf = new float[Samples(seconds)];
        for (int i = 0; i < buf.Length; i++)
            buf[i] = (float)(0.8 * Math.Sin(TwoPi * hz * i / Rate));
        FadeEdges(buf, 0.005, 0.005);
        return Clip($"tone({hz:R},{seconds:R})", buf);
    }

    // ---- vehicles --------------------------------------------------------------------------

    /// <summary>Two detuned horn voices a minor third apart (square and saw), brassy and band-limited.</summary>
    public static AudioClip Horn(float pitch)
    {
        if (!(pitch > 0) || !float.IsFinite(pitch)) throw new ArgumentOutOfRangeException(nameof(pitch), pitch, "pitch must be positive");
        var buf = new float[Samples(0.5)];
        double[] hz = [415 * pitch, 417.5 * pitch, 494 * pitch, 491.5 * pitch];
        double[] phase = [0.0, 0.31, 0.57, 0.83];
        var lp = Biquad.LowPass(2600, 0.8);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double bend = 1 + 0.025 * Math.Exp(-t / 0.03);
            double v = 0;
            for (int k = 0; k < hz.Length; k++)
            {
                double dt = hz[k] * bend / Rate;
                phase[k] = Wrap01(phase[k] + dt);
                v += k < 2 ? Pulse(phase[k], dt) : Saw(phase[k], dt);
            }
            double env = Math.Min(1, t / 0.015);
            buf[i] = (float)Math.Tanh(1.6 * lp.Process((float)(v * 0.25 * env)));
        }
        FadeEdges(buf, 0.002, 0.06);
        ScaleToPeak(buf, 0.7f);
        return Clip($"horn({pitch:R})", buf);
    }

    /// <summary>
    /// Idling engine: firing harmonics of a frequency near <paramref name="baseHz"/> chosen so a whole
    /// number of firing cycles fits the loop, with half orders for roughness and exhaust noise pulsing
    /// with each firing.
    /// </summary>
    public static AudioClip Engine(float baseHz)
    {
        if (!(baseHz > 0) || !float.IsFinite(baseHz)) throw new ArgumentOutOfRangeException(nameof(baseHz), baseHz, "frequency must be positive");
        // About half a second holding a whole number of quarter-order cycles (four firings each), so
        // the half and quarter orders below close the loop too; the length bends to fit, not the pitch.
        int quarters = Math.Max(1, (int)Math.Round(baseHz / 4.0 * 0.5));
        int n = Math.Max(16, (int)Math.Round(quarters * 4.0 * Rate / baseHz));
        double f = quarters * 4.0 * Rate / n;
        var noise = new SynthNoise(0xE9613E);
        var buf = new float[n];
        double[] orderPhase = new double[14];
        for (int k = 0; k < orderPhase.Length; k++) orderPhase[k] = noise.Next01();
        var exhaust = WhiteNoise(n, ref noise);
        FilterLoop(exhaust, Biquad.BandPass(Math.Min(4 * f, 3000), 0.9));
        var orderGain = new double[13];
        for (int k = 1; k <= 12; k++) orderGain[k] = (k is 2 or 3 ? 1.4 : 1.0) / Math.Pow(k, 0.9);
        for (int i = 0; i < n; i++)
        {
            double x = TwoPi * f * i / Rate;
            double v = 0;
            for (int k = 1; k <= 12; k++)
                v += orderGain[k] * Math.Sin(k * x + TwoPi * orderPhase[k]);
            v += 0.35 * Math.Sin(0.5 * x + TwoPi * orderPhase[0]);
            v += 0.2 * Math.Sin(1.5 * x + TwoPi * orderPhase[13]);
            double firing = 0.5 + 0.5 * Math.Cos(x);
            v += 2.0 * exhaust[i] * firing * firing;
            v *= 1 + 0.08 * Math.Sin(0.25 * x);
            buf[i] = (float)v;
        }
        ScaleToPeak(buf, 0.6f);
        return Clip($"engine({baseHz:R})", StartAtQuietCrossing(buf));
    }

    /// <summary>Running water: a rushing band of noise with bubbling pings scattered over the loop (they wrap).</summary>
    public static AudioClip WaterLoop()
    {
        int n = Samples(3.0);
        var noise = new SynthNoise(0x3A7E5);
        var rush = WhiteNoise(n, ref noise);
        FilterLoop(rush, Biquad.BandPass(900, 0.5));
        FilterLoop(rush, Biquad.HighPass(200));
        ScaleToPeak(rush, 1f);
        var swell = LoopWobble(n, 0.8, ref noise);
        var bubbles = new float[n];
        for (int b = 0; b < 70; b++)
        {
            int at = (int)(noise.Next01() * n);
            double hz = 450 + 1400 * noise.Next01();
            AddPing(bubbles, at, hz, 0.006 + 0.01 * noise.Next01(), (float)(0.3 + 0.7 * noise.Next01()), wrap: true);
        }
        ScaleToPeak(bubbles, 1f);
        var buf = new float[n];
        for (int i = 0; i < n; i++) buf[i] = (float)(0.7 * rush[i] * (0.8 + 0.2 * swell[i]) + 0.35 * bubbles[i]);
        ScaleToPeak(buf, 0.5f);
        return Clip("water", StartAtQuietCrossing(buf));
    }

    /// <summary>
    /// A spinning machine (a saw, a rotor): a buzzy tone of whole cycles over the loop with an edge of
    /// rasping noise, throbbing once per turn at <paramref name="turnsPerSecond"/>.
    /// </summary>
    public static AudioClip Whirr(float turnsPerSecond)
    {
        if (!(turnsPerSecond > 0) || !float.IsFinite(turnsPerSecond)) throw new ArgumentOutOfRangeException(nameof(turnsPerSecond), turnsPerSecond, "speed must be positive");
        // a whole number of turns in about a second, so the throb closes the loop; the tone rides 24 orders up
        int turns = Math.Max(1, (int)Math.Round(turnsPerSecond));
        int n = Samples(1.0);
        double turn = (double)turns / n;          // turns per sample
        var noise = new SynthNoise(0x5A11);
        var rasp = WhiteNoise(n, ref noise);
        FilterLoop(rasp, Biquad.BandPass(2600, 1.5));
        ScaleToPeak(rasp, 1f);
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            double x = TwoPi * turn * i;
            double tone = 0;
            for (int k = 1; k <= 6; k++) tone += Math.Sin(24 * k * x) / k;
            double throb = 0.75 + 0.25 * Math.Cos(x);
            buf[i] = (float)((0.7 * tone + 0.45 * rasp[i]) * throb);
        }
        ScaleToPeak(buf, 0.5f);
        return Clip($"whirr({turnsPerSecond:R})", StartAtQuietCrossing(buf));
    }

    // ---- bicycle ---------------------------------------------------------------------------

    /// <summary>"Ring-ring": two strikes of a small dome bell with inharmonic, beating partials.</summary>
    public static AudioClip BicycleBell()
    {
        var buf = new float[Samples(1.2)];
        var noise = new SynthNoise(0xBE11);
        double[] ratio = [1.0, 2.32, 3.93, 5.68];
        double[] amp = [1.0, 0.55, 0.3, 0.15];
        double[] decay = [0.5, 0.28, 0.14, 0.07];
        foreach (var (at, gain) in new[] { (0.0, 1.0), (0.16, 0.85) })
        {
            int start = Samples(at);
            for (int p = 0; p < ratio.Length; p++)
            {
                double hz = 2350 * ratio[p];
                AddPing(buf, start, hz - 1.5, decay[p], (float)(0.5 * amp[p] * gain), wrap: false);
                AddPing(buf, start, hz + 1.5, decay[p], (float)(0.5 * amp[p] * gain), wrap: false);
            }
            int strike = Samples(0.002);
            for (int i = 0; i < strike && start + i < buf.Length; i++)
                buf[start + i] += (float)(noise.Next() * 0.3 * gain * (1 - i / (double)strike));
        }
        FadeEdges(buf, 0.0005, 0.05);
        ScaleToPeak(buf, 0.75f);
        return Clip("bell", buf);
    }

    /// <summary>
    /// One crank turn at pitch 1: a low whoosh swelling with each of the two pedal strokes, a soft knock
    /// at each stroke and the faint patter of chain rollers meeting the chainring teeth.
    /// </summary>
    public static AudioClip PedalLoop()
    {
        int n = Samples(1.0);
        var noise = new SynthNoise(0x9EDA1);
        var whoosh = WhiteNoise(n, ref noise);
        FilterLoop(whoosh, Biquad.LowPass(300));
        FilterLoop(whoosh, Biquad.LowPass(300));
        ScaleToPeak(whoosh, 1f);
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            double stroke = Math.Sin(TwoPi * 2 * i / n);
            buf[i] = (float)(0.35 * whoosh[i] * (0.35 + 0.65 * stroke * stroke));
        }
        foreach (double at in new[] { 0.1, 0.6 })
        {
            AddPing(buf, Samples(at), 900, 0.012, 0.35f, wrap: true);
            AddPing(buf, Samples(at), 1800, 0.006, 0.25f, wrap: true);
        }
        const int teeth = 44;
        for (int k = 0; k < teeth; k++)
        {
            int at = (int)(k * (double)n / teeth + noise.Range(-40, 40) + n) % n;
            AddPing(buf, at, 3500 + noise.Range(-300, 300), 0.0015, 0.06f * noise.Range(0.6f, 1.2f), wrap: true);
        }
        ScaleToPeak(buf, 0.6f);
        return Clip("pedal", StartAtQuietCrossing(buf));
    }

    /// <summary>The pawls of a coasting rear hub: rapid, slightly uneven metallic ticks over a faint hiss.</summary>
    public static AudioClip FreewheelLoop()
    {
        int n = Samples(1.0);
        var noise = new SynthNoise(0xF4EE);
        var buf = WhiteNoise(n, ref noise);
        FilterLoop(buf, Biquad.HighPass(4000));
        for (int i = 0; i < n; i++) buf[i] *= 0.02f;
        const int ticks = 24;
        for (int k = 0; k < ticks; k++)
        {
            double spacing = n / (double)ticks;
            int at = (int)(k * spacing + noise.Range(-0.03f, 0.03f) * spacing + n) % n;
            float a = 0.5f * noise.Range(0.85f, 1.15f);
            AddPing(buf, at, 5200, 0.0025, a, wrap: true);
            AddPing(buf, at, 3100, 0.002, a * 0.6f, wrap: true);
        }
        ScaleToPeak(buf, 0.6f);
        return Clip("freewheel", StartAtQuietCrossing(buf));
    }

    /// <summary>Tyre on tarmac: band-passed noise with a low rumble and a slow swell.</summary>
    public static AudioClip TyreRoll()
    {
        int n = Samples(1.5);
        var noise = new SynthNoise(0x7E4E);
        var hiss = WhiteNoise(n, ref noise);
        FilterLoop(hiss, Biquad.BandPass(350, 0.7));
        var rumble = WhiteNoise(n, ref noise);
        FilterLoop(rumble, Biquad.LowPass(120));
        FilterLoop(rumble, Biquad.LowPass(120));
        ScaleToPeak(hiss, 1f);
        ScaleToPeak(rumble, 1f);
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            double swell = 1 + 0.15 * Math.Sin(TwoPi * 3 * i / n);
            buf[i] = (float)((0.6 * hiss[i] + 0.5 * rumble[i]) * swell);
        }
        ScaleToPeak(buf, 0.5f);
        return Clip("tyre", StartAtQuietCrossing(buf));
    }

    /// <summary>Rubber squeal: a wavering tone whose phase closes over the loop, over scrubbing noise.</summary>
    public static AudioClip Skid()
    {
        int n = Samples(1.0);
        var noise = new SynthNoise(0x5C1D);
        var wobble = LoopWobble(n, 8, ref noise);
        var swell = LoopWobble(n, 5, ref noise);
        var scrub = WhiteNoise(n, ref noise);
        FilterLoop(scrub, Biquad.BandPass(2000, 1.2));
        ScaleToPeak(scrub, 1f);

        var phases = ClosedPhases(1450, 0.03, wobble);
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            double x = TwoPi * phases[i];
            double tone = Math.Sin(x) + 0.35 * Math.Sin(2 * x) + 0.15 * Math.Sin(3 * x);
            buf[i] = (float)(0.6 * tone * (0.7 + 0.3 * swell[i]) + 0.35 * scrub[i]);
        }
        ScaleToPeak(buf, 0.6f);
        return Clip("skid", StartAtQuietCrossing(buf));
    }

    /// <summary>Air past the ears: low-passed noise with a slow gust, louder as the source volume rises.</summary>
    public static AudioClip WindLoop()
    {
        int n = Samples(2.0);
        var noise = new SynthNoise(0x3117D);
        var rush = WhiteNoise(n, ref noise);
        FilterLoop(rush, Biquad.LowPass(700));
        FilterLoop(rush, Biquad.HighPass(90));
        ScaleToPeak(rush, 1f);
        var gust = LoopWobble(n, 1.5, ref noise);
        var buf = new float[n];
        for (int i = 0; i < n; i++) buf[i] = (float)(rush[i] * (0.75 + 0.25 * gust[i]));
        ScaleToPeak(buf, 0.5f);
        return Clip("wind", StartAtQuietCrossing(buf));
    }

    /// <summary>A rim brake's squeal: a high wavering tone with a scratchy edge, closing its phase over the loop.</summary>
    public static AudioClip BrakeSqueal()
    {
        int n = Samples(1.0);
        var noise = new SynthNoise(0xB8A4E);
        var wobble = LoopWobble(n, 6, ref noise);
        var grit = WhiteNoise(n, ref noise);
        FilterLoop(grit, Biquad.BandPass(4500, 2));
        ScaleToPeak(grit, 1f);
        var phases = ClosedPhases(2900, 0.012, wobble);
        var buf = new float[n];
        for (int i = 0; i < n; i++)
        {
            double x = TwoPi * phases[i];
            buf[i] = (float)(0.55 * (Math.Sin(x) + 0.2 * Math.Sin(2 * x)) + 0.25 * grit[i]);
        }
        ScaleToPeak(buf, 0.45f);
        return Clip("brake", StartAtQuietCrossing(buf));
    }

    /// <summary>
    /// The phase (in cycles, 0..1) at each sample of a tone of <paramref name="hz"/> wavering by
    /// <paramref name="depth"/> × <paramref name="wobble"/>, its speed stretched so the whole loop holds a
    /// whole number of cycles and the tone closes without a click.
    /// </summary>
    private static double[] ClosedPhases(double hz, double depth, float[] wobble)
    {
        int n = wobble.Length;
        var inc = new double[n];
        double total = 0;
        for (int i = 0; i < n; i++)
        {
            inc[i] = hz * (1 + depth * wobble[i]) / Rate;
            total += inc[i];
        }
        double k = Math.Round(total) / total;
        var phases = new double[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            phases[i] = phase;
            phase = Wrap01(phase + inc[i] * k);
        }
        return phases;
    }

    /// <summary>
    /// A calm backing loop of 8 s: four soft chords crossfading into each other over a plucked bass and
    /// a light hat. <paramref name="mood"/> picks the key and the progression, so each mode has its own.
    /// Every partial is a whole number of cycles per loop, so it repeats without a seam.
    /// </summary>
    public static AudioClip MusicBed(int mood, bool parallel = true)
    {
        const double seconds = 8.0;
        int n = Samples(seconds);
        int[][] progressions =
        [
            [0, 9, 5, 7],   // I vi IV V
            [0, 5, 9, 7],   // I IV vi V
            [0, 7, 9, 5],   // I V vi IV
        ];
        int m = Math.Abs(mood);
        var prog = progressions[m % progressions.Length];
        double root = 196.0 * Math.Pow(2, ((m / progressions.Length) % 5) / 12.0);
        // whole cycles per loop
        static double Snap(double hz) => Math.Max(1, Math.Round(hz * seconds)) / seconds;
        var buf = new float[n];
        int bar = n / 4;
        var chords = new (double[] Tones, double Bass)[4];
        for (int c = 0; c < 4; c++)
        {
            int degree = prog[c];
            bool minor = degree == 9 || degree == 2 || degree == 4;
            double chordRoot = root * Math.Pow(2, degree / 12.0);
            double[] tones = [chordRoot, chordRoot * Math.Pow(2, (minor ? 3 : 4) / 12.0), chordRoot * Math.Pow(2, 7 / 12.0), chordRoot * 2];
            chords[c] = (tones, Snap(chordRoot / 2));
        }
        // Every sample depends only on its own index, and each one still adds the chords in order, so
        // working out slices of the loop on several cores gives exactly the samples one core gives.
        int slices = parallel ? Math.Clamp(Environment.ProcessorCount / 2, 1, 8) : 1;
        int per = (n + slices - 1) / slices;
        void Slice(int s)
        {
            int from = s * per, to = Math.Min(n, from + per);
            for (int c = 0; c < 4; c++)
                BedChord(buf, from, to, n, bar, c, chords[c].Tones, chords[c].Bass, seconds);
        }
        if (slices == 1) Slice(0);
        else Parallel.For(0, slices, Slice);
        var noise = new SynthNoise(0x4A75u + (uint)m);
        for (int k = 0; k < 32; k++)
            AddPing(buf, k * n / 32 + n / 64, 7000, 0.01, k % 2 == 0 ? 0.04f : 0.025f * noise.Range(0.8f, 1.2f), wrap: true);
        ScaleToPeak(buf, 0.5f);
        return Clip($"music({m})", StartAtQuietCrossing(buf));
    }

    /// <summary>Adds chord <paramref name="c"/> of the music bed (its pad and its bass) to samples <paramref name="from"/>..<paramref name="to"/>.</summary>
    private static void BedChord(float[] buf, int from, int to, int n, int bar, int c, double[] tones, double bass, double seconds)
    {
        double Snap(double hz) => Math.Max(1, Math.Round(hz * seconds)) / seconds;
        for (int i = from; i < to; i++)
        {
            // a raised-cosine window two bars wide centred on this chord's bar, wrapped around the loop
            int d = ((i - c * bar - bar / 2) % n + n) % n;
            if (d > n / 2) d -= n;
            double w = Math.Abs(d) / (double)bar;
            if (w >= 1) continue;
            double env = 0.5 + 0.5 * Math.Cos(Math.PI * w);
            double t = i / (double)Rate;
            double pad = 0;
            foreach (double hz in tones)
            {
                double f = Snap(hz);
                pad += Math.Sin(TwoPi * f * t) + 0.2 * Math.Sin(TwoPi * 2 * f * t);
            }
            buf[i] += (float)(0.12 * pad * env);
            // the bass plucks twice per bar
            int inBar = ((i - c * bar) % n + n) % n;
            if (inBar < bar)
            {
                int half = bar / 2;
                double since = (inBar % half) / (double)Rate;
                double left = (half - inBar % half) / (double)Rate;
                // a soft attack and a short fade before the next pluck, so no pluck clicks
                double pluck = Math.Min(1, since / 0.006) * Math.Min(1, left / 0.05) * Math.Exp(-since / 0.35);
                buf[i] += (float)(0.3 * Math.Sin(TwoPi * bass * t) * pluck);
            }
        }
    }

    /// <summary>A thud: a falling low sine and a dull noise burst; stronger hits are louder and brighter.</summary>
    public static AudioClip Impact(float strength)
    {
        var buf = new float[Samples(0.4)];
        var noise = new SynthNoise(0x1A9AC7);
        var lp = Biquad.LowPass(400 + 2500 * strength);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double hz = 45 + (65 + 60 * strength) * Math.Exp(-t / 0.04);
            phase = Wrap01(phase + hz / Rate);
            double body = Math.Sin(TwoPi * phase) * Math.Exp(-t / 0.09);
            double crack = lp.Process(noise.Next()) * Math.Exp(-t / 0.025);
            buf[i] = (float)(body + (0.8 + strength) * crack);
        }
        FadeEdges(buf, 0.0005, 0.05);
        ScaleToPeak(buf, 0.9f);
        float gain = 0.3f + 0.7f * strength;
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
        return Clip($"impact({strength:R})", buf);
    }

    public static AudioClip Splash()
    {
        var buf = new float[Samples(0.9)];
        var noise = new SynthNoise(0x5917);
        var bp = Biquad.BandPass(3000, 0.8);
        var low = Biquad.LowPass(200);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            if (i % 32 == 0) bp.SetBandPass(800 + 2200 * Math.Exp(-t / 0.15), 0.8);
            double wash = bp.Process(noise.Next()) * Math.Min(1, t / 0.005) * Math.Exp(-t / 0.25);
            double body = low.Process(noise.Next()) * 2.5 * Math.Exp(-t / 0.15);
            buf[i] = (float)(wash + body);
        }
        for (int b = 0; b < 12; b++)
        {
            int start = Samples(noise.Range(0.05f, 0.7f));
            double fb = noise.Range(400, 1400), life = noise.Range(0.03f, 0.07f), amp = noise.Range(0.05f, 0.12f);
            double phase = 0;
            int len = Math.Min(buf.Length - start, Samples(life * 5));
            for (int i = 0; i < len; i++)
            {
                double t = i / (double)Rate;
                phase = Wrap01(phase + fb * (1 + 0.6 * t / (life * 5)) / Rate);
                buf[start + i] += (float)(amp * Math.Sin(TwoPi * phase) * Math.Exp(-t / life));
            }
        }
        FadeEdges(buf, 0.001, 0.08);
        ScaleToPeak(buf, 0.7f);
        return Clip("splash", buf);
    }

    public static AudioClip Whoosh()
    {
        var buf = new float[Samples(0.6)];
        var noise = new SynthNoise(0x3005);
        var bp = Biquad.BandPass(400, 1.5);
        for (int i = 0; i < buf.Length; i++)
        {
            double u = i / (double)buf.Length;
            double bell = Math.Sin(Math.PI * u);
            if (i % 32 == 0) bp.SetBandPass(400 + 1800 * bell * (u < 0.5 ? 1 : 0.9), 1.5);
            buf[i] = (float)(bp.Process(noise.Next()) * bell * bell);
        }
        FadeEdges(buf, 0.002, 0.01);
        ScaleToPeak(buf, 0.7f);
        return Clip("whoosh", buf);
    }

    // ---- voice -----------------------------------------------------------------------------

    private readonly record struct Syllable(string Letters, bool EndsWord);

    /// <summary>
    /// A babbling voice for spoken hints: one voiced syllable for every syllable of the text (see
    /// <see cref="SplitSyllables"/>), each vowel coloured by its formants, fricatives and plosives as
    /// noise onsets, short pauses between syllables and longer ones between words, and a falling
    /// intonation (rising at the end of a question).
    /// </summary>
    public static AudioClip VoiceCue(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var syllables = new List<Syllable>();
        foreach (var word in Words(text))
        {
            var parts = SplitWord(word);
            for (int i = 0; i < parts.Count; i++) syllables.Add(new Syllable(parts[i], i == parts.Count - 1));
        }
        if (syllables.Count == 0) syllables.Add(new Syllable("m", true));

        var noise = new SynthNoise(SynthNoise.HashOf(text));
        bool question = text.TrimEnd().EndsWith('?');
        double baseF0 = 150 + noise.Range(-12, 12);

        // Lay out the syllables first so the buffer is allocated once.
        var starts = new int[syllables.Count];
        var lengths = new int[syllables.Count];
        double at = 0.03;
        for (int s = 0; s < syllables.Count; s++)
        {
            double dur = 0.15 + 0.02 * Math.Min(syllables[s].Letters.Length - 1, 3) + noise.Range(-0.02f, 0.02f);
            starts[s] = Samples(at);
            lengths[s] = Samples(dur);
            at += dur + (syllables[s].EndsWord ? 0.09 : 0.035);
        }
        var buf = new float[Samples(at + 0.02)];

        for (int s = 0; s < syllables.Count; s++)
        {
            string letters = syllables[s].Letters;
            int start = starts[s], len = lengths[s];
            double progress = syllables.Count == 1 ? 0 : s / (double)(syllables.Count - 1);
            double f0 = baseF0 * (1.1 - 0.2 * progress) * (1 + noise.Range(0, 0.08f));
            bool rise = question && s == syllables.Count - 1;

            char first = letters[0];
            int voicedStart = 0;
            if (!IsVowel(first))
            {
                bool fricative = first is 's' or 'f' or 'h' or 'z' or 'c' or 'x' or 'j' or 'v';
                bool plosive = first is 'p' or 't' or 'k' or 'b' or 'd' or 'g' or 'q';
                if (fricative || plosive)
                {
                    var hp = Biquad.HighPass(fricative ? 2500 : 1200);
                    int burst = Samples(fricative ? 0.05 : 0.012);
                    float amp = fricative ? 0.25f : 0.4f;
                    for (int i = 0; i < burst && i < len; i++)
                    {
                        double env = Math.Sin(Math.PI * i / burst);
                        buf[start + i] += (float)(hp.Process(noise.Next()) * amp * env);
                    }
                    // The voice comes in under the end of the consonant, as it does in speech.
                    voicedStart = Math.Min(len / 2, fricative ? Samples(0.03) : burst / 3);
                }
            }

            var (f1, f2, f3) = Formants(letters.FirstOrDefault(IsVowel, 'a'));
            var bp1 = Biquad.BandPass(f1, f1 / 90.0);
            var bp2 = Biquad.BandPass(f2, f2 / 110.0);
            var bp3 = Biquad.BandPass(f3, f3 / 160.0);
            int voiced = len - voicedStart;
            int attack = Samples(voicedStart > 0 ? 0.01 : 0.02), release = Samples(0.04);
            double phase = 0;
            for (int i = 0; i < voiced; i++)
            {
                double u = i / (double)voiced;
                double hz = f0 * (rise ? 1 + 0.25 * u : 1 - 0.05 * u) * (1 + 0.01 * Math.Sin(TwoPi * 5.5 * i / Rate));
                double dt = hz / Rate;
                phase = Wrap01(phase + dt);
                float src = (float)Saw(phase, dt);
                double v = bp1.Process(src) + 0.5 * bp2.Process(src) + 0.25 * bp3.Process(src);
                double env = 1.0;
                if (i < attack) env = 0.5 - 0.5 * Math.Cos(Math.PI * i / attack);
                if (voiced - i < release) env *= 0.5 - 0.5 * Math.Cos(Math.PI * (voiced - i) / release);
                buf[start + voicedStart + i] += (float)(v * env);
            }
        }
        ScaleToPeak(buf, 0.7f);
        return Clip($"voice({text})", buf);
    }

    private static (double F1, double F2, double F3) Formants(char vowel) => vowel switch
    {
        'e' => (530, 1840, 2480),
        'i' or 'y' => (300, 2250, 3000),
        'o' => (570, 840, 2410),
        'u' => (320, 900, 2240),
        _ => (730, 1090, 2440),
    };

    /// <summary>
    /// Syllables of a text as the babble voice says them. In each word every run of vowels is one
    /// syllable together with the consonants before it, and trailing consonants join the last one; a
    /// final silent "e" ("ride", but not "bicycle") is dropped; a word without vowels (a number, an
    /// abbreviation) is one syllable. A text without words is said as one short murmur.
    /// </summary>
    public static List<string> SplitSyllables(string text)
    {
        var result = new List<string>();
        foreach (var word in Words(text)) result.AddRange(SplitWord(word));
        if (result.Count == 0) result.Add("m");
        return result;
    }

    private static List<string> SplitWord(string word)
    {
        var vowel = new bool[word.Length];
        int runs = 0;
        for (int i = 0; i < word.Length; i++)
        {
            // A leading y before a vowel is a consonant ("yes", "you").
            vowel[i] = IsVowel(word[i]) && !(i == 0 && word[i] == 'y' && word.Length > 1 && IsVowel(word[1]));
            if (vowel[i] && (i == 0 || !vowel[i - 1])) runs++;
        }
        int last = word.Length - 1;
        if (runs > 1 && last >= 1 && word[last] == 'e' && !vowel[last - 1]
            && !(word[last - 1] == 'l' && last >= 2 && !vowel[last - 2]))
            vowel[last] = false;

        var parts = new List<string>();
        var current = new System.Text.StringBuilder();
        bool inVowels = false;
        for (int i = 0; i < word.Length; i++)
        {
            if (!vowel[i] && inVowels)
            {
                parts.Add(current.ToString());
                current.Clear();
            }
            inVowels = vowel[i];
            current.Append(word[i]);
        }
        if (current.Length > 0)
        {
            if (inVowels || parts.Count == 0) parts.Add(current.ToString());
            else parts[^1] += current.ToString();
        }
        return parts;
    }

    private static IEnumerable<string> Words(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char raw in text)
        {
            char c = char.ToLowerInvariant(raw);
            if (char.IsLetterOrDigit(c)) sb.Append(c);
            else if (sb.Length > 0)
            {
                yield return sb.ToString();
                sb.Clear();
            }
        }
        if (sb.Length > 0) yield return sb.ToString();
    }

    private static bool IsVowel(char c) => c is 'a' or 'e' or 'i' or 'o' or 'u' or 'y';
}
