namespace Game;

/// <summary>Where a format stands with its current request.</summary>
public enum AdLoadingStatus
{
    NotLoaded = 0,
    Loading = 1,
    Loaded = 2,
    NoInventory = 3,
}

/// <summary>The anchor of a banner on screen, handed through unchanged to the ad SDK.</summary>
public enum BannerPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Process-wide ad switches.</summary>
public static class Constantss
{
    /// <summary>The remote switch: "0" stops interstitial, video and rewarded requests.</summary>
    public static string adsRemoteConfigStatus = "1";
    /// <summary>Set while an interstitial is open.</summary>
    public static bool isAdPlaying;
    public static bool isGamePaused;
    public static bool showInterstitial;
}

/// <summary>Console lines of the ad code.</summary>
public static class Logging
{
    public static void Log(string message) => Debug.Log(message);
}

public static partial class PreferenceManager
{
    /// <summary>The least system memory, in megabytes, on which interstitials, banners and app-open ads run.</summary>
    public const int MinimumAdMemoryMB = 1600;

    /// <summary>True when the device has at least 1600 MB of system memory.</summary>
    public static bool GetAdsStatus() => Application.SystemMemorySize >= MinimumAdMemoryMB;
}

/// <summary>
/// Pending follow-up loads of one format's tier: entries are all the same call, so the list acts as a
/// count. Running calls every entry and keeps them.
/// </summary>
public sealed class FollowUpList
{
    private readonly List<Action> entries = new();

    public int Count => entries.Count;

    public void Add(Action load) => entries.Add(load);

    /// <summary>Drops one entry if there is one.</summary>
    public void Remove()
    {
        if (entries.Count > 0) entries.RemoveAt(entries.Count - 1);
    }

    public void Run()
    {
        foreach (var load in entries.ToArray()) load();
    }

    public void Clear() => entries.Clear();
}

internal enum AdTier { High, Medium, Low }

internal static class Tiers
{
    public static AdTier? Active(bool high, bool medium, bool low)
        => high ? AdTier.High : medium ? AdTier.Medium : low ? AdTier.Low : null;

    public static void Only(AdTier tier, ref bool high, ref bool medium, ref bool low)
    {
        high = tier == AdTier.High;
        medium = tier == AdTier.Medium;
        low = tier == AdTier.Low;
    }

    public static string Letter(AdTier tier) => tier switch { AdTier.High => "H", AdTier.Medium => "M", _ => "L" };

    /// <summary>The code of <paramref name="tier"/> in a run of three codes (high, medium, low) that starts at <paramref name="high"/>.</summary>
    public static AdmobGAEvents Code(AdmobGAEvents high, AdTier tier) => (AdmobGAEvents)((int)high + (int)tier);

    public static T Pick<T>(AdTier tier, T high, T medium, T low) => tier switch { AdTier.High => high, AdTier.Medium => medium, _ => low };
}
