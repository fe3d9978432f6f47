/*
 * Runs the rewarded video through a tiered cycle of load, show, reward, close and renewal.
 * LoadRewardedVideo requests the active tier's object, ShowRewardedVideo keeps the reward delegate
 * in NotifyReward and shows the ad, RewardedEarned pays out through that delegate, and
 * RewardedClosed replaces the object and requests again. Each event handler first checks that its
 * tier is still the active one and otherwise does nothing. Reward and close are separate events,
 * so closing alone pays nothing. rAdStatus covers the three tiers together.
 */
using Game.Platform;

namespace Game;

public sealed partial class AdmobAdsManager
{
    public SdkRewarded? rewardBasedVideoHighEcpm, rewardBasedVideoMediumEcpm, rewardBasedVideoLowEcpm;

    /// <summary>The rewarded video's tiers.</summary>
    public static readonly AdWaterfall RewardedFall = new();

    public static bool RewardVideo_High_ECPM { get => RewardedFall.High; set => RewardedFall.High = value; }
    public static bool RewardVideo_Medium_Ecpm { get => RewardedFall.Medium; set => RewardedFall.Medium = value; }
    public static bool RewardVideo_Low_Ecpm { get => RewardedFall.Low; set => RewardedFall.Low = value; }
    public static FollowUpList RewardVideoMediumECPM => RewardedFall.MediumList;
    public static FollowUpList RewardVideoLowECPM => RewardedFall.LowList;

    private static AdTier? RewardedTier => RewardedFall.Active;

    private SdkRewarded? RewardedOf(AdTier t) => Tiers.Pick(t, rewardBasedVideoHighEcpm, rewardBasedVideoMediumEcpm, rewardBasedVideoLowEcpm);

    /// <summary>
    /// Writes the slot that RewardedOf reads. The two must keep the same tier-to-field mapping, or
    /// a renewal would leave the used object in place.
    /// </summary>
    private void SetRewarded(AdTier t, SdkRewarded ad)
    {
        switch (t)
        {
            case AdTier.High: rewardBasedVideoHighEcpm = ad; break;
            case AdTier.Medium: rewardBasedVideoMediumEcpm = ad; break;
            default: rewardBasedVideoLowEcpm = ad; break;
        }
    }

    public override bool IsRewardedAdReady()
        => RewardedTier is { } t && RewardedOf(t) is { } ad && ad.IsLoaded();

    public override void LoadRewardedVideo()
    {
        // Repeated calls are harmless: with an ad ready or a request unanswered, this returns
        // before anything is booked or logged.
        if (!isAdmobInitialized || IsRewardedAdReady() || rAdStatus == AdLoadingStatus.Loading) return;
        // The ads preference is not consulted, so rewarded video still loads with it off, unlike
        // the interstitial.
        if (Constantss.adsRemoteConfigStatus == "0" || !Online) return;
        if (RewardedTier is not { } t) return;
        var ad = RewardedOf(t);
        if (ad is null) return;

        Logging.Log("ZQ >> Admob:rad:LoadRequest_" + Tiers.Letter(t) + "_Ecpm");
        RewardedFall.BookRequest(t, LoadRewardedVideo, dropFromOther: true);
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.LoadRewardedAd_H_Ecpm, t));
        switch (t)
        {
            case AdTier.High: BindRewardedEvents(); break;
            case AdTier.Medium: BindRewardedEvents2(); break;
            default: BindRewardedEvents3(); break;
        }
        ad.Load(PlainRequest);
        rAdStatus = AdLoadingStatus.Loading;
    }

    public override void ShowRewardedVideo(RewardUserDelegate _delegate)
    {
        if (RewardedTier is not { } t) return;
        Logging.Log(Tiers.Pick(t, "ZQ >> Admob:rad:ShowCall", "ZQ >> Admob:rad:ShowCall_M_Ecpm", "ZQ >> Admob:rad:ShowCall_L_Ecpm"));
        // Stored before the loaded check, so a call that shows nothing still replaces the earlier
        // delegate. NotifyReward is shared with the rewarded interstitial, and the latest show
        // call of either format owns it.
        NotifyReward = _delegate;
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.ShowRewardedAd_H_Ecpm, t));
        var ad = RewardedOf(t);
        if (ad is null || !ad.IsLoaded()) return;
        Logging.Log(Tiers.Pick(t, "ZQ >> Admob:rad:WillDisplay", "ZQ >> Admob:rad:WillDisplay_M_Ecpm", "ZQ >> Admob:rad:WillDisplay_L_Ecpm"));
        ForeGroundedAD = true;
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedAdWillDisplay_H_Ecpm, t));
        ad.Show();
        // Reached only after Show, so a value of 1 survives a call that found no loaded ad.
        if (PlayerPrefs.GetInt(PrefKeys.Showing2XRewarded) == 1) PlayerPrefs.SetInt(PrefKeys.Showing2XRewarded, 0);
    }

    // ---- handlers ------------------------------------------------------------------------------

    private void BindRewardedEvents() => BindRewarded(rewardBasedVideoHighEcpm, AdTier.High);
    private void BindRewardedEvents2() => BindRewarded(rewardBasedVideoMediumEcpm, AdTier.Medium);
    private void BindRewardedEvents3() => BindRewarded(rewardBasedVideoLowEcpm, AdTier.Low);

    /// <summary>
    /// FirstBinding keeps a repeat request on one object from doubling these handlers; a doubled
    /// EarnedReward would invoke the reward delegate twice.
    /// </summary>
    private void BindRewarded(SdkRewarded? ad, AdTier t)
    {
        if (!FirstBinding(ad)) return;
        ad!.Loaded += () => Post(() => RewardedLoaded(t));
        ad.FailedToLoad += e => Post(() => RewardedFailedToLoad(t, e));
        ad.Opened += () => Post(() => RewardedOpening(t));
        ad.FailedToShow += e => Post(() => RewardedFailedToShow(t));
        ad.EarnedReward += r => Post(() => RewardedEarned(t));
        ad.Closed += () => Post(() => RewardedClosed(t));
    }

    /// <summary>Replaces a tier's rewarded object by a fresh one for the same unit.</summary>
    private void RenewRewarded(AdTier t)
    {
        // The unit id carries over to the new object, which has no handlers until its next request
        // binds them. An empty slot stays empty.
        var old = RewardedOf(t);
        if (old is null) return;
        Release(old);
        SetRewarded(t, new SdkRewarded(old.UnitId));
    }

    private void RewardedLoaded(AdTier t)
    {
        if (RewardedTier != t) return;
        RewardedFall.ListBelow(t)?.Remove();
        rAdStatus = AdLoadingStatus.Loaded;
        Logging.Log("ZQ >> Admob:rad:Loaded_" + Tiers.Letter(t) + "_Ecpm");
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedAdLoaded_H_Ecpm, t));
        RewardedFall.Only(t);
    }

    private void RewardedFailedToLoad(AdTier t, AdLoadError error)
    {
        if (RewardedTier != t) return;
        rAdStatus = AdLoadingStatus.NoInventory;
        Logging.Log("ZQ >> Admob:rad:NoInventory_" + Tiers.Letter(t) + "_Ecpm :: " + error);
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedAdNoInventory_H_ECPM, t));
        // the low tier's object is spent on a no fill: a fresh one waits for the next round
        if (t == AdTier.Low) RenewRewarded(AdTier.Low);
        RewardedFall.NoFill(t);
    }

    private void RewardedOpening(AdTier t)
    {
        if (RewardedTier != t) return;
        RewardedFall.ListBelow(t)?.Remove();
        rAdStatus = AdLoadingStatus.NotLoaded;
        Logging.Log(Tiers.Pick(t, "ZQ >> Admob:rad:Displayed_H_Ecpm", "ZQ >> Admob:rad:Displayed_M_Ecpm", "ZQ >> Admob:rad:Displayed_L_ecpm"));
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedAdDisplayed_H_Ecpm, t));
    }

    /// <summary>
    /// Pays no reward and calls no loader. A waiting completion call gets its false from the
    /// FailedToShow handler it attached itself.
    /// </summary>
    private void RewardedFailedToShow(AdTier t)
    {
        if (RewardedTier != t) return;
        rAdStatus = AdLoadingStatus.NotLoaded;
        Logging.Log("ZQ >> Admob:rad:FailedToShow");
        AdmobGA_Helper.GA_Log(AdmobGAEvents.RewardedAdFailedToShow);
        if (t == AdTier.Low) RewardedFall.Only(AdTier.Low);
    }

    private void RewardedEarned(AdTier t)
    {
        if (RewardedTier != t) return;
        RewardedFall.ListBelow(t)?.Remove();
        Logging.Log("ZQ >> give reward to user after watching rAd_" + Tiers.Letter(t) + "_Ecpm");
        // A null delegate is allowed. For a completion call this sets show.Rewarded, which its
        // close handler reads afterwards.
        NotifyReward?.Invoke();
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedAdReward_H_ECPM, t));
        if (t != AdTier.Low) RewardedFall.Only(t);
    }

    private void RewardedClosed(AdTier t)
    {
        if (RewardedTier != t) return;
        RewardedFall.ListBelow(t)?.Remove();
        rAdStatus = AdLoadingStatus.NotLoaded;
        Logging.Log(Tiers.Pick(t, "ZQ >> Admob:rad:Closed_H_Ecpm", "ZQ >> Admob:rad:Closed", "ZQ >> Admob:rad:Closed_L_Ecpm"));
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedAdClosed_H_ECPM, t));
        // The load must come last, because it returns at once if the active tier is ready or
        // Loading is set, and it reads the active tier anew. After a medium ad closes, the medium
        // object is replaced, the waterfall goes back to high, and only then is the next request
        // tried.
        RenewRewarded(t);
        RewardedFall.BackToHigh();
        LoadRewardedVideo();
    }
}
