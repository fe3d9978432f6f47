/*
 * Requests, shows and renews the interstitial, which has one ad object per tier (high, medium,
 * low) and one active tier taken from InterstitialFall. LoadInterstitial binds the active object's
 * events and sends the request; the posted handlers then move iAdStatus and the waterfall on, and
 * InterstitialClosed swaps the used object for a fresh one. iAdStatus is one value for the three
 * tiers, so a request in progress holds back the others. The ad objects must exist first: a null
 * one makes load and show return quietly.
 */
using Game.Platform;

namespace Game;

public sealed partial class AdmobAdsManager
{
    public SdkInterstitial? interstitial, interstitial2, interstitial3;

    /// <summary>The interstitial's tiers.</summary>
    public static readonly AdWaterfall InterstitialFall = new();

    public static bool Interstitial_High { get => InterstitialFall.High; set => InterstitialFall.High = value; }
    public static bool Interstitial_Medium { get => InterstitialFall.Medium; set => InterstitialFall.Medium = value; }
    public static bool Interstitial_Low { get => InterstitialFall.Low; set => InterstitialFall.Low = value; }
    public static FollowUpList mediumECPM => InterstitialFall.MediumList;
    public static FollowUpList lowEcpm => InterstitialFall.LowList;

    private static AdTier? InterstitialTier => InterstitialFall.Active;

    private SdkInterstitial? InterstitialOf(AdTier t) => Tiers.Pick(t, interstitial, interstitial2, interstitial3);

    /// <summary>
    /// Looks at the active tier alone: a loaded ad in another tier does not count, and with no
    /// active tier the answer is false.
    /// </summary>
    public override bool IsInterstitialAdReady()
        => InterstitialTier is { } t && InterstitialOf(t) is { } ad && ad.IsLoaded();

    public override void LoadInterstitial()
    {
        // The Loading check keeps a second request from going out while one is unanswered; the
        // readiness check keeps a loaded ad from being requested over.
        if (!isAdmobInitialized || IsInterstitialAdReady() || iAdStatus == AdLoadingStatus.Loading) return;
        // A remote config status of "0" turns requests off. Unlike the rewarded loaders, this one
        // also obeys the ads preference.
        if (!PreferenceManager.GetAdsStatus() || Constantss.adsRemoteConfigStatus == "0" || !Online) return;
        if (InterstitialTier is not { } t) return;
        var ad = InterstitialOf(t);
        if (ad is null) return;

        Logging.Log("ZQ >> Admob:iad:LoadRequest_" + Tiers.Letter(t) + "_Ecpm");
        InterstitialFall.BookRequest(t, LoadInterstitial, dropFromOther: false);
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.LoadInterstitialHighAd, t));
        // Binding comes before Load, so that no answer can arrive unheard.
        switch (t)
        {
            case AdTier.High: BindIntertitialEvents(); break;
            case AdTier.Medium: BindIntertitial2Events(); break;
            default: BindIntertitial3Events(); break;
        }
        ad.Load(PlainRequest);
        iAdStatus = AdLoadingStatus.Loading;
    }

    public override void ShowInterstitial()
    {
        if (!PreferenceManager.GetAdsStatus() || !isAdmobInitialized) return;
        if (InterstitialTier is not { } t) return;
        // Being offline changes only the log line and the event sent; an ad that is already loaded
        // is still shown.
        if (Online)
        {
            Logging.Log(Tiers.Pick(t, "ZQ >> Admob:iad:ShowCall_H_Ecpm", "ZQ >> Admob:iad:ShowCall_M_Ecmp", "ZQ >> Admob:iad:ShowCall_L_Ecmp"));
            AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.ShowInterstitialAdHigh, t));
        }
        else
        {
            Logging.Log("ZQ >> Admob:iad:ShowCall:Offline");
            AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstialOffline);
        }
        var ad = InterstitialOf(t);
        if (ad is null || !ad.IsLoaded()) return;
        Logging.Log(Tiers.Pick(t, "ZQ >> Admob:iad:WillDisplay", "ZQ >> Admob:iad:WillDisplay_M_Ecpm", "ZQ >> Admob:iad:WillDisplay"));
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.InterstitialAdWillDisplayHigh, t));
        ForeGroundedAD = true;
        interShowCheck = true;
        ad.Show();
    }

    // The video interstitial is declared by the interface, but nothing in the game requests it and
    // start-up makes none of its objects, so it stays inert.
    public SdkInterstitial? videoAd, videoAd2, videoAd3;
    public static readonly AdWaterfall VideoFall = new();
    public static bool Video_High_Ecpm { get => VideoFall.High; set => VideoFall.High = value; }
    public static bool Video_Medium_Ecpm { get => VideoFall.Medium; set => VideoFall.Medium = value; }
    public static bool Video_Low_Ecpm { get => VideoFall.Low; set => VideoFall.Low = value; }
    public static FollowUpList videomediumEcpm => VideoFall.MediumList;
    public static FollowUpList videoLowEcpm => VideoFall.LowList;

    public override bool IsVideoAdReady() => false;
    public override void LoadVideo() { }
    public override void ShowVideo() { }

    // ---- handlers ------------------------------------------------------------------------------

    private void BindIntertitialEvents() => BindInterstitial(interstitial, AdTier.High);
    private void BindIntertitial2Events() => BindInterstitial(interstitial2, AdTier.Medium);
    private void BindIntertitial3Events() => BindInterstitial(interstitial3, AdTier.Low);

    /// <summary>
    /// Compares by reference, so a fresh object for the same unit counts as new and gets its own
    /// handlers.
    /// </summary>
    private readonly HashSet<SdkAd> boundAds = new(ReferenceEqualityComparer.Instance);

    /// <summary>Connects an ad object's events once, however often it is requested.</summary>
    private bool FirstBinding(SdkAd? ad) => ad is not null && boundAds.Add(ad);

    /// <summary>
    /// The handlers capture the tier, not the ad, so they act on whatever object holds that tier
    /// when they run. FirstBinding is false for null too, which makes the ad! below valid; without
    /// it, a repeat request would add a second set of handlers.
    /// </summary>
    private void BindInterstitial(SdkInterstitial? ad, AdTier t)
    {
        if (!FirstBinding(ad)) return;
        ad!.Loaded += () => Post(() => InterstitialLoaded(t));
        ad.FailedToLoad += e => Post(() => InterstitialFailedToLoad(t, e));
        ad.Opened += () => Post(() => InterstitialOpening(t));
        ad.Closed += () => Post(() => InterstitialClosed(t));
    }

    private void InterstitialLoaded(AdTier t)
    {
        if (InterstitialTier != t) return;
        iAdStatus = AdLoadingStatus.Loaded;
        Logging.Log("ZQ >> Admob:iad:Loaded_" + Tiers.Letter(t) + "_Ecpm");
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.InterstitialAdLoadedHigh, t));
        InterstitialFall.ListBelow(t)?.Remove();
        InterstitialFall.Only(t);
    }

    private void InterstitialFailedToLoad(AdTier t, AdLoadError error)
    {
        if (InterstitialTier != t) return;
        // NoInventory is not Loading, so a later LoadInterstitial gets past its guard. It is set
        // before NoFill for any request that call may set off.
        iAdStatus = AdLoadingStatus.NoInventory;
        Logging.Log("ZQ >> Admob:iad:NoInventory_" + Tiers.Letter(t) + "_Ecpm :: " + error);
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.InterstitialAdNoInventoryHigh, t));
        InterstitialFall.NoFill(t);
    }

    private void InterstitialOpening(AdTier t)
    {
        // Done ahead of the tier check, because the ad is on screen whichever tier is active now.
        // InterstitialClosed clears isAdPlaying ahead of its own check, so a change of tier in
        // between cannot leave it true.
        iAdStatus = AdLoadingStatus.NotLoaded;
        Constantss.isAdPlaying = true;
        if (InterstitialTier != t) return;
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.InterstitialAdDisplayedHigh, t));
        Logging.Log("ZQ >> Admob:iad:Displayed_" + Tiers.Letter(t) + "_Ecpm");
        InterstitialFall.ListBelow(t)?.Remove();
    }

    private void InterstitialClosed(AdTier t)
    {
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.InterstitialAdClosed_High_ECPM, t));
        iAdStatus = AdLoadingStatus.NotLoaded;
        Constantss.isAdPlaying = false;
        if (InterstitialTier != t) return;
        // A shown object is not reused. For t = Medium, interstitial2 is released and refilled
        // with a new object for the same unit, which has no handlers until LoadInterstitial binds
        // it.
        var old = InterstitialOf(t);
        if (old is not null)
        {
            Release(old);
            var fresh = new SdkInterstitial(old.UnitId);
            switch (t)
            {
                case AdTier.High: interstitial = fresh; break;
                case AdTier.Medium: interstitial2 = fresh; break;
                default: interstitial3 = fresh; break;
            }
        }
        InterstitialFall.ListBelow(t)?.Remove();
        // No load call follows here, unlike in RewardedClosed.
        InterstitialFall.BackToHigh();
        Logging.Log("ZQ >> Admob:iad:Closed_" + Tiers.Letter(t) + "_Ecpm");
    }
}
