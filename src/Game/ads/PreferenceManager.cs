namespace Game;

public static partial class PreferenceManager
{
    /// <summary>The least system memory, in megabytes, on which interstitials, banners and app-open ads run.</summary>
    public const int MinimumAdMemoryMB = 1600;

    /// <summary>True when the device has at least 1600 MB of system memory.</summary>
    public static bool GetAdsStatus() => Application.SystemMemorySize >= MinimumAdMemoryMB;
}
