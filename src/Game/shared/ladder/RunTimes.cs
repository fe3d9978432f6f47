using System.Globalization;

namespace Game.Ladder;

/// <summary>
/// Times of a riding ladder's runs: formatting ("1:02.34", "-1.23" / "+0.40") and the best run of each
/// level, kept in the store under "best.MODE.N" (N from 0, milliseconds) with its checkpoint splits
/// under "best.MODE.N.splits" (milliseconds, space separated).
/// </summary>
public static class RunTimes
{
    public static string BestKey(string mode, int level) => "best." + mode + "." + level.ToString(CultureInfo.InvariantCulture);

    public static string SplitsKey(string mode, int level) => BestKey(mode, level) + ".splits";

    /// <summary>Milliseconds of a run that took <paramref name="steps"/> fixed steps.</summary>
    public static int Millis(int steps, float stepSeconds) => (int)Math.Round(steps * (double)stepSeconds * 1000.0);

    /// <summary>"0:12.34", "1:02.30"; minutes without a cap.</summary>
    public static string Clock(int ms)
    {
        if (ms < 0) ms = 0;
        int centis = ms / 10;
        int minutes = centis / 6000;
        int seconds = centis / 100 % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{seconds:00}.{centis % 100:00}");
    }

    /// <summary>"-1.23" ahead of the best, "+0.40" behind it, "+0.00" level with it.</summary>
    public static string Delta(int ms)
    {
        int centis = (int)Math.Round(Math.Abs(ms) / 10.0);
        string sign = ms < 0 && centis > 0 ? "-" : "+";
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{centis / 100}.{centis % 100:00}");
    }

    /// <summary>The best run of a level, or null when the level has none (or its entry is not a time).</summary>
    public static BestRun? Best(PreferenceStore store, string mode, int level)
    {
        string key = BestKey(mode, level);
        if (!store.HasKey(key)) return null;
        int ms = store.GetInt(key, -1);
        if (ms <= 0) return null;
        var splits = new List<int>();
        foreach (var part in store.GetString(SplitsKey(mode, level), "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int s) || s > ms) { splits.Clear(); break; }
            splits.Add(s);
        }
        return new BestRun(ms, splits);
    }

    /// <summary>Keeps a finished run when it beats the level's best; true when it did (a first run always does).</summary>
    public static bool Offer(PreferenceStore store, string mode, int level, int ms, IReadOnlyList<int> splits)
    {
        var best = Best(store, mode, level);
        if (best is not null && best.Millis <= ms) return false;
        store.SetInt(BestKey(mode, level), ms);
        store.SetString(SplitsKey(mode, level), string.Join(' ', splits.Select(s => s.ToString(CultureInfo.InvariantCulture))));
        return true;
    }
}
