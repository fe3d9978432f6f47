/*
 * Computes the puzzle's sounds as arrays of float samples and wraps them in AudioClips. Each
 * public member goes through Cached, directly or by way of Chime or Arpeggio, so a recipe runs the
 * first time its name is asked for and later requests share that clip. The noise generators have
 * fixed seeds, so the sounds come out the same on each run. Members can be asked for in any order.
 */
namespace Game.Modes.Puzzle;

/// <summary>
/// The puzzle's sounds, synthesised once per process: a wooden knock for a slide, chimes for stars
/// and the finished track, a rolling rumble for the ball, two music loops and three ambiences.
/// </summary>
public static class PuzzleSounds
{
    private const int Rate = AudioClip.DefaultSampleRate;
    private static readonly Dictionary<string, AudioClip> cache = new();
    private static readonly object gate = new();

    /// <summary>
    /// Runs make inside the lock, so two threads asking for one name cannot both build it. If make
    /// throws, nothing is stored and the next request tries again. The name alone is the key, so it
    /// must tell apart whatever the recipe varies by.
    /// </summary>
    private static AudioClip Cached(string name, Func<float[]> make)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(name, out var c)) cache[name] = c = new AudioClip(name, make(), Rate);
            return c;
        }
    }

    /// <summary>A short hollow knock, wood on wood.</summary>
    public static AudioClip TileKnock => Cached("puzzle-knock", () =>
    {
        var s = new float[(int)(Rate * 0.12f)];
        var rng = new Random(4);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The envelope falls to about 0.001 by the end of the 0.12 seconds, so the knock dies
            // out instead of being cut. The weights 0.55, 0.25 and 0.2 add up to 1, which keeps
            // samples within -1 to 1.
            float env = MathF.Exp(-t * 55f);
            s[i] = env * (0.55f * MathF.Sin(2 * MathF.PI * 410f * t) + 0.25f * MathF.Sin(2 * MathF.PI * 980f * t)
                        + 0.2f * ((float)rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 200f));
        }
        return s;
    });

    /// <summary>A bell-like chime; <paramref name="hz"/> picks the note.</summary>
    public static AudioClip Chime(float hz, float seconds = 0.5f) => Cached($"puzzle-chime({hz:0})", () =>
    {
        var s = new float[(int)(Rate * seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The second factor ramps up over the first 2.5 ms, since starting at full level would
            // click. The overtones below are not whole multiples of the pitch and fade faster than
            // it, which gives the bell sound.
            float env = MathF.Exp(-t * 6f) * MathF.Min(1f, t * 400f);
            s[i] = 0.4f * env * (MathF.Sin(2 * MathF.PI * hz * t) + 0.35f * MathF.Sin(2 * MathF.PI * hz * 2.76f * t) * MathF.Exp(-t * 10f)
                                 + 0.2f * MathF.Sin(2 * MathF.PI * hz * 5.4f * t) * MathF.Exp(-t * 18f));
        }
        return s;
    });

    /// <summary>A quick rising run of notes.</summary>
    public static AudioClip Arpeggio(string name, float[] notes, float step) => Cached(name, () =>
    {
        // The extra 0.6 seconds let the last note ring out. Goal has five notes 0.09 apart: it
        // lasts 1.05 seconds and its last note starts at 0.36. Notes overlap, so they are added
        // together.
        int total = (int)(Rate * (step * notes.Length + 0.6f));
        var s = new float[total];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = (int)(Rate * step * k);
            for (int i = start; i < total; i++)
            {
                float t = (i - start) / (float)Rate;
                float env = MathF.Exp(-t * 7f) * MathF.Min(1f, t * 300f);
                s[i] += 0.28f * env * (MathF.Sin(2 * MathF.PI * notes[k] * t) + 0.3f * MathF.Sin(4 * MathF.PI * notes[k] * t));
            }
        }
        return s;
    });

    public static AudioClip PathCompleted => Arpeggio("puzzle-path", new[] { 523.25f, 659.25f, 783.99f }, 0.07f);
    public static AudioClip Goal => Arpeggio("puzzle-goal", new[] { 523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f }, 0.09f);
    public static AudioClip Hint => Arpeggio("puzzle-hint", new[] { 880f, 1174.7f }, 0.12f);
    public static AudioClip Click => Chime(1400f, 0.08f);

    /// <summary>The ball's roll: low filtered noise with a soft tick, looped.</summary>
    public static AudioClip Rolling => Cached("puzzle-roll", () =>
    {
        // Exactly one second, so the 8 Hz swell and ticks and the 300 Hz tone all complete whole
        // cycles and meet at the loop's seam.
        var s = new float[Rate];
        var rng = new Random(9);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (((float)rng.NextDouble() * 2 - 1) - lp) * 0.04f;
            float tick = MathF.Exp(-((t * 8f) % 1f) * 40f) * 0.3f;
            s[i] = lp * 1.6f * (0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 8f * t)) + tick * MathF.Sin(2 * MathF.PI * 300f * t);
        }
        return s;
    });

    /// <summary>A gentle eight-second loop of plucked notes over a soft pad.</summary>
    public static AudioClip Music => Cached("puzzle-music", () =>
    {
        const float bar = 2f;
        var s = new float[(int)(Rate * bar * 4)];
        float[][] chords = { new[] { 261.63f, 329.63f, 392f }, new[] { 220f, 261.63f, 329.63f }, new[] { 174.61f, 220f, 261.63f }, new[] { 196f, 246.94f, 293.66f } };
        int[] pattern = { 0, 1, 2, 1, 0, 2, 1, 2 };
        for (int b = 0; b < 4; b++)
        {
            var chord = chords[b];
            for (int k = 0; k < 8; k++)
            {
                float note = chord[pattern[k]] * 2f;
                int start = (int)(Rate * (b * bar + k * bar / 8f));
                // A note lasts up to a second and overlaps the next ones, which start every 0.25
                // seconds. The last starts at 7.75, so the bound keeps it inside the array.
                for (int i = start; i < Math.Min(s.Length, start + Rate); i++)
                {
                    float t = (i - start) / (float)Rate;
                    s[i] += 0.12f * MathF.Exp(-t * 5f) * MathF.Min(1f, t * 500f) * MathF.Sin(2 * MathF.PI * note * t);
                }
            }
            int p0 = (int)(Rate * b * bar), p1 = (int)(Rate * (b + 1) * bar);
            for (int i = p0; i < p1; i++)
            {
                float t = (i - p0) / (float)Rate;
                // The pad fades in and out over half a second, so it is silent wherever the chord
                // changes.
                float env = MathF.Min(1f, t * 2f) * MathF.Min(1f, (bar - t) * 2f);
                foreach (var f in chord) s[i] += 0.025f * env * MathF.Sin(2 * MathF.PI * f * (i / (float)Rate));
            }
        }
        return s;
    });

    /// <summary>The second loop: a slow bass walk under the first.</summary>
    public static AudioClip Music2 => Cached("puzzle-music2", () =>
    {
        var s = new float[Rate * 8];
        // These are the lowest notes of Music's four chords, an octave down and two seconds each,
        // so both loops must keep the same length and chord order.
        float[] bass = { 130.81f, 110f, 87.31f, 98f };
        for (int b = 0; b < 4; b++)
        {
            int p0 = b * Rate * 2;
            for (int i = p0; i < p0 + Rate * 2; i++)
            {
                float t = (i - p0) / (float)Rate;
                float env = MathF.Min(1f, t * 8f) * MathF.Exp(-t * 0.9f);
                s[i] = 0.09f * env * (MathF.Sin(2 * MathF.PI * bass[b] * t) + 0.3f * MathF.Sin(4 * MathF.PI * bass[b] * t));
            }
        }
        return s;
    });

    /// <summary>Background ambiences: 0 birds, 1 a brook, 2 a breeze.</summary>
    public static AudioClip Ambience(int kind) => Cached($"puzzle-ambience{kind}", () =>
    {
        var s = new float[Rate * 6];
        var rng = new Random(20 + kind);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)rng.NextDouble() * 2 - 1;
            lp += (noise - lp) * (kind == 1 ? 0.2f : 0.02f);
            // Smoothing twice leaves just the slow part of the noise; the brook subtracts it from
            // lp to keep the brighter band.
            lp2 += (lp - lp2) * 0.1f;
            float loop = MathF.Sin(MathF.PI * t / 6f);
            s[i] = kind switch
            {
                1 => (lp - lp2) * 0.25f * (0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 0.6f * t)),
                2 => lp2 * 0.35f * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 0.17f * t)) * loop,
                _ => lp2 * 0.05f,
            };
        }
        if (kind == 0)
        {
            // a few chirps, each a quick falling whistle
            for (int c = 0; c < 7; c++)
            {
                // The latest chirp starts before 5.5 seconds and lasts 0.125, so it fits in the
                // six-second loop.
                int start = (int)(Rate * (0.4f + c * 0.8f + (float)rng.NextDouble() * 0.3f));
                float f0 = 2600f + (float)rng.NextDouble() * 1400f;
                float phase = 0;
                for (int i = 0; i < Rate / 8 && start + i < s.Length; i++)
                {
                    float t = i / (float)Rate;
                    // The pitch falls by 750 Hz during a chirp, so the phase is summed step by
                    // step to keep the wave continuous.
                    phase += 2 * MathF.PI * (f0 - t * 6000f) / Rate;
                    s[start + i] += 0.08f * MathF.Sin(phase) * MathF.Sin(MathF.PI * t * 8f);
                }
            }
        }
        return s;
    });
}
