/*
 * Maps ad event codes to fixed event texts and writes them to the console through Logging. The map
 * is filled once, when the class is first used, and is only read afterwards. GA_Log and EventText
 * both look a code up in it, and a code without an entry is skipped or gives null instead of
 * throwing. Most entries come in runs of high, medium and low tier, computed from the first code
 * of the run, so the map depends on the numeric order of AdmobGAEvents.
 */
namespace Game;

/// <summary>Turns ad event codes into their event texts and writes them to the console.</summary>
public static class AdmobGA_Helper
{
    private static readonly Dictionary<AdmobGAEvents, string> texts = BuildTexts();

    /// <summary>Writes the event text of <paramref name="log"/>; codes without a text write nothing.</summary>
    public static void GA_Log(AdmobGAEvents log)
    {
        if (texts.TryGetValue(log, out var text)) LogGAEvent(text);
    }

    /// <summary>The event text of <paramref name="log"/>, or null when it has none.</summary>
    public static string? EventText(AdmobGAEvents log) => texts.GetValueOrDefault(log);

    /// <summary>
    /// Writes any text as it stands, with no lookup. It ends at the console; sending to analytics
    /// is done separately by AdmobAdsManager.LogCustomEvent.
    /// </summary>
    public static void LogGAEvent(string log) => Logging.Log(log);

    /// <summary>
    /// Entries are set through the indexer, so if two calls reach the same code the later text
    /// silently replaces the earlier one.
    /// </summary>
    private static Dictionary<AdmobGAEvents, string> BuildTexts()
    {
        var d = new Dictionary<AdmobGAEvents, string>();

        // A run of tiered codes (high, medium, low follow one another in the enumeration).
        void Tiered(AdmobGAEvents high, string format, string step, string suffix = "_Ecpm", int tiers = 3)
        {
            // One letter per tier, so a tiers value above 3 would index past the end and fail the
            // class's initialization.
            string[] letters = { "H", "M", "L" };
            // Tiers.Code uses the same arithmetic to pick a tier's code, so a member inserted
            // inside a run would shift texts onto wrong codes. For example, LoadInterstitialHighAd
            // with "iAd" and "Request" gives Admob_iAd_Request_H_Ecpm, and the next code up gives
            // Admob_iAd_Request_M_Ecpm.
            for (int t = 0; t < tiers; t++) d[(AdmobGAEvents)((int)high + t)] = $"Admob_{format}_{step}_{letters[t]}{suffix}";
        }

        d[AdmobGAEvents.Initializing] = "Admob_Initializing";
        d[AdmobGAEvents.Initialized] = "Admob_Initialized";
        d[AdmobGAEvents.AdaptersInitialized] = "Admob_Adapters_Initialized";
        d[AdmobGAEvents.AdaptersNotInitialized] = "Admob_Adapters_NotInitialized";
        d[AdmobGAEvents.InterstialOffline] = "ZQ >> Admob_iad_ShowCall_Offline";

        Tiered(AdmobGAEvents.LoadInterstitialHighAd, "iAd", "Request");
        Tiered(AdmobGAEvents.InterstitialAdLoadedHigh, "iAd", "Loaded");
        Tiered(AdmobGAEvents.ShowInterstitialAdHigh, "iAd", "ShowCall");
        Tiered(AdmobGAEvents.InterstitialAdWillDisplayHigh, "iAd", "WillDisplay");
        Tiered(AdmobGAEvents.InterstitialAdDisplayedHigh, "iAd", "Displayed");
        Tiered(AdmobGAEvents.InterstitialAdNoInventoryHigh, "iAd", "NoInventory");
        Tiered(AdmobGAEvents.InterstitialAdClosed_High_ECPM, "iAd", "Closed");
        d[AdmobGAEvents.InterstitialAdClicked] = "Admob_iAd_Clicked";

        Tiered(AdmobGAEvents.LoadVideoAd_High_ECPM, "vAd", "Request");
        // The suffix here is upper case, giving Admob_vAd_Loaded_H_ECPM, so a case-sensitive
        // search for _Ecpm misses these three texts.
        Tiered(AdmobGAEvents.VideoAdLoaded_H_ECPM, "vAd", "Loaded", "_ECPM");
        Tiered(AdmobGAEvents.ShowVideoAd_H_ECPM, "vAd", "ShowCall");
        Tiered(AdmobGAEvents.VideoAdWillDisplay_H_ECPM, "vAd", "WillDisplay");
        Tiered(AdmobGAEvents.VideoAdDisplayed_H_ECPM, "vAd", "Displayed");
        Tiered(AdmobGAEvents.VideoAdNoInventory_H_ECPM, "vAd", "NoInventory");
        Tiered(AdmobGAEvents.VideoAdClosed_High_ECPM, "vAd", "Closed");
        d[AdmobGAEvents.VideoAdClicked] = "Admob_vAd_Clicked";

        Tiered(AdmobGAEvents.LoadRewardedAd_H_Ecpm, "rAd", "Request");
        // With one tier, only the high code is written here, as Admob_rAd_Loaded_H_Ecpm.
        Tiered(AdmobGAEvents.RewardedAdLoaded_H_Ecpm, "rAd", "Loaded", tiers: 1);
        Tiered(AdmobGAEvents.ShowRewardedAd_H_Ecpm, "rAd", "ShowCall");
        Tiered(AdmobGAEvents.RewardedAdWillDisplay_H_Ecpm, "rAd", "WillDisplay");
        Tiered(AdmobGAEvents.RewardedAdDisplayed_H_Ecpm, "rAd", "Displayed");
        Tiered(AdmobGAEvents.RewardedAdNoInventory_H_ECPM, "rAd", "NoInventory");
        Tiered(AdmobGAEvents.RewardedAdStarted_H_ECPM, "rAd", "Started");
        // Two tiers: this call writes the H and M texts and no L text.
        Tiered(AdmobGAEvents.RewardedAdReward_H_ECPM, "rAd", "Reward", tiers: 2);
        Tiered(AdmobGAEvents.RewardedAdClosed_H_ECPM, "rAd", "Closed");
        d[AdmobGAEvents.RewardedAdClicked] = "Admob_rAd_Clicked";
        d[AdmobGAEvents.RewardedAdFailedToShow] = "Admob_rAd_RewardFailedToShow";

        // All five codes in a row have the same type, so swapping two still compiles but mislabels
        // events; keep the order request, show call, loaded, no inventory, displayed.
        foreach (var (format, load, show, loaded, noFill, shown) in new[]
        {
            ("SB", AdmobGAEvents.LoadSmallBanner_H_Ecpm, AdmobGAEvents.ShowSmallBanner_H_Ecpm, AdmobGAEvents.SmallBannerLoaded_H_Ecpm,
                AdmobGAEvents.SmallBannerNoInventory_H_Ecpm, AdmobGAEvents.SmallBannerDisplayed_H_Ecpm),
            ("AB", AdmobGAEvents.LoadSmallAdaptiveBanner_H_Ecpm, AdmobGAEvents.ShowSmallAdaptiveBanner_H_Ecpm, AdmobGAEvents.SmallAdaptiveBannerLoaded_H_Ecpm,
                AdmobGAEvents.SmallAdaptiveBannerNoInventory_H_Ecpm, AdmobGAEvents.SmallAdaptiveBannerDisplayed_H_Ecpm),
            ("SMB", AdmobGAEvents.LoadSmallSmartBanner_H_Ecpm, AdmobGAEvents.ShowSmallSmartBanner_H_Ecpm, AdmobGAEvents.SmallSmartBannerLoaded_H_Ecpm,
                AdmobGAEvents.SmallSmartBannerNoInventory_H_Ecpm, AdmobGAEvents.SmallSmartBannerDisplayed_H_Ecpm),
            ("MB", AdmobGAEvents.LoadMediumBanner_H_Ecpm, AdmobGAEvents.ShowMediumBanner_H_Ecpm, AdmobGAEvents.MediumBannerLoaded_H_Ecpm,
                AdmobGAEvents.MediumBannerNoInventory_H_Ecpm, AdmobGAEvents.MediumBannerDisplayed_H_Ecpm),
        })
        {
            // Each row yields 15 texts, five steps by three tiers, such as
            // Admob_SB_Request_H_Ecpm.
            Tiered(load, format, "Request");
            Tiered(show, format, "ShowCall");
            Tiered(loaded, format, "Loaded");
            Tiered(noFill, format, "NoInventory");
            Tiered(shown, format, "Displayed");
        }
        return d;
    }
}
