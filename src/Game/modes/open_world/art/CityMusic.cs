/*
 * Synthesises looping tracks as raw samples and keeps each finished clip by index. Track answers
 * from that store, or has Make mix decaying arpeggio notes and a bass into one buffer.
 */
namespace Game.Modes.OpenWorld;

/// <summary>The open world's background tracks: short, soft arpeggio loops synthesised once.</summary>
public static class CityMusic
{
    private static readonly Dictionary<int, AudioClip> made = new();

    // root notes (Hz) of each bar, four bars per track
    private static readonly float[][] Progressions =
    {
        new[] { 261.63f, 220.00f, 174.61f, 196.00f },
        new[] { 293.66f, 246.94f, 196.00f, 220.00f },
        new[] { 220.00f, 174.61f, 261.63f, 196.00f },
    };

    public static AudioClip Track(int index)
    {
        // Held during synthesis too, so two threads asking for the same index cannot both build
        // it.
        lock (made)
        {
            if (made.TryGetValue(index, out var clip)) return clip;
            clip = Make(index);
            made[index] = clip;
            return clip;
        }
    }

    private static AudioClip Make(int index)
    {
        const int rate = 22050;
        // Tracks 0 and 3 share a progression but differ in tempo, so they are separate clips. An
        // index of -1 would throw here.
        var bars = Progressions[index % Progressions.Length];
        // Half a beat in seconds: index 0 gives 60 / 96 / 2 = 0.3125, so its 32 notes last 10
        // seconds.
        float beat = 60f / (96f + index * 8f) / 2f;
        int notesPerBar = 8;
        var samples = new float[(int)(bars.Length * notesPerBar * beat * rate)];
        float[] shape = { 1f, 1.25f, 1.5f, 2f, 1.5f, 1.25f, 1f, 0.75f };
        for (int b = 0; b < bars.Length; b++)
            for (int n = 0; n < notesPerBar; n++)
            {
                float hz = bars[b] * shape[n];
                int start = (int)((b * notesPerBar + n) * beat * rate);
                // Each note rings for 1.8 steps and overlaps the next, which is why samples are
                // summed.
                int len = (int)(beat * rate * 1.8f);
                for (int i = 0; i < len && start + i < samples.Length; i++)
                {
                    float t = i / (float)rate;
                    // The 5 ms rise avoids a click at the note's start.
                    float env = MathF.Exp(-t * 5f) * MathF.Min(1f, t * 200f);
                    samples[start + i] += env * 0.25f * (MathF.Sin(MathF.Tau * hz * t) + 0.3f * MathF.Sin(MathF.Tau * hz * 2f * t));
                }
                // a soft bass on every bar
                if (n == 0)
                    for (int i = 0; i < (int)(beat * rate * notesPerBar) && start + i < samples.Length; i++)
                    {
                        float t = i / (float)rate;
                        samples[start + i] += 0.18f * MathF.Exp(-t * 1.2f) * MathF.Sin(MathF.Tau * bars[b] / 2f * t);
                    }
            }
        return new AudioClip("city music " + index, samples, rate);
    }
}
