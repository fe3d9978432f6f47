using Game.Platform;

namespace Game;

public sealed partial class AdmobAdsManager
{
    public SdkRewarded? rewardBasedVideoHighEcpm, rewardBasedVideoMediumEcpm, rewardBasedVideoLowEcpm;

    public static bool RewardVideo_High_ECPM = true, RewardVideo_Medium_Ecpm, RewardVideo_Low_Ecpm;
    public static readonly FollowUpList RewardVideoMediumECPM = new(), RewardVideoLowECPM = new();

    private static AdTier? RewardedTier => Tiers.Active(RewardVideo_High_ECPM, RewardVideo_Medium_Ecpm, RewardVideo_Low_Ecpm);

    private SdkRewarded? RewardedOf(AdTier t) => Tiers.Pick(t, rewardBasedVideoHighEcpm, rewardBasedVideoMediumEcpm, rewardBasedVideoLowEcpm);

    private static FollowUpList? RewardedListBelow(AdTier t) => Tiers.Pick<FollowUpList?>(t, RewardVideoMediumECPM, RewardVideoLowECPM, null);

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
        if (!isAdmobInitialized || IsRewardedAdReady() || rAdStatus == AdLoadingStatus.Loading) return;
        if (Constantss.adsRemoteConfigStatus == "0" || !Online) return;
        if (RewardedTier is not { } t) return;
        var ad = RewardedOf(t);
        if (ad is null) return;

        Logging.Log("ZQ >> Admob:rad:LoadRequest_" + Tiers.Letter(t) + "_Ecpm");
        if (t == AdTier.High)
        {
            RewardVideoMediumECPM.Add(LoadRewardedVideo);
            RewardVideoLowECPM.Remove();
        }
        else if (t == AdTier.Medium)
        {
            RewardVideoLowECPM.Add(LoadRewardedVideo);
            RewardVideoMediumECPM.Remove();
        }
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
        NotifyReward = _delegate;
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.ShowRewardedAd_H_Ecpm, t));
        var ad = RewardedOf(t);
        if (ad is null || !ad.IsLoaded()) return;
        Logging.Log(Tiers.Pick(t, "ZQ >> Admob:rad:WillDisplay", "ZQ >> Admob:rad:WillDisplay_M_Ecpm", "ZQ >> Admob:rad:WillDisplay_L_Ecpm"));
        ForeGroundedAD = true;
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedAdWillDisplay_H_Ecpm, t));
        ad.Show();
        if (PlayerPrefs.GetInt("Showing2XRewarded") == 1) PlayerPrefs.SetInt("Showing2XRewarded", 0);
    }

    // ---- handlers ------------------------------------------------------------------------------

    private void BindRewardedEvents() => BindRewarded(rewardBasedVideoHighEcpm, AdTier.High);
    private void BindRewardedEvents2() => BindRewarded(rewardBasedVideoMediumEcpm, AdTier.Medium);
    private void BindRewardedEvents3() => BindRewarded(rewardBasedVideoLowEcpm, AdTier.Low);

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
        var old = RewardedOf(t);
        if (old is null) return;
        Release(old);
        SetRewarded(t, new SdkRewarded(old.UnitId));
    }

    private void RewardedLoaded(AdTier t)
    {
        if (RewardedTier != t) return;
        RewardedListBelow(t)?.Remove();
        rAdStatus = AdLoadingStatus.Loaded;
        Logging.Log("ZQ >> Admob:rad:Loaded_" + Tiers.Letter(t) + "_Ecpm");
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedAdLoaded_H_Ecpm, t));
        Tiers.Only(t, ref RewardVideo_High_ECPM, ref RewardVideo_Medium_Ecpm, ref RewardVideo_Low_Ecpm);
    }

    private void RewardedFailedToLoad(AdTier t, AdLoadError error)
    {
        if (RewardedTier != t) return;
        rAdStatus = AdLoadingStatus.NoInventory;
        Logging.Log("ZQ >> Admob:rad:NoInventory_" + Tiers.Letter(t) + "_Ecpm :: " + error);
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedAdNoInventory_H_ECPM, t));
        switch (t)
        {
            case AdTier.High:
                RewardVideo_High_ECPM = false;
                RewardVideo_Medium_Ecpm = true;
                RewardVideoMediumECPM.Run();
                break;
            case AdTier.Medium:
                RewardVideo_Medium_Ecpm = false;
                RewardVideo_Low_Ecpm = true;
                RewardVideoLowECPM.Run();
                break;
            default:
                RenewRewarded(AdTier.Low);
                Tiers.Only(AdTier.High, ref RewardVideo_High_ECPM, ref RewardVideo_Medium_Ecpm, ref RewardVideo_Low_Ecpm);
                break;
        }
    }

    private void RewardedOpening(AdTier t)
    {
        if (RewardedTier != t) return;
        RewardedListBelow(t)?.Remove();
        rAdStatus = AdLoadingStatus.NotLoaded;
        Logging.Log(Tiers.Pick(t, "ZQ >> Admob:rad:Displayed_H_Ecpm", "ZQ >> Admob:rad:Displayed_M_Ecpm", "ZQ >> Admob:rad:Displayed_L_ecpm"));
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedAdDisplayed_H_Ecpm, t));
    }

    private void RewardedFailedToShow(AdTier t)
    {
        if (RewardedTier != t) return;
        rAdStatus = AdLoadingStatus.NotLoaded;
        Logging.Log("ZQ >> Admob:rad:FailedToShow");
        AdmobGA_Helper.GA_Log(AdmobGAEvents.RewardedAdFailedToShow);
        if (t == AdTier.Low) Tiers.Only(AdTier.Low, ref RewardVideo_High_ECPM, ref RewardVideo_Medium_Ecpm, ref RewardVideo_Low_Ecpm);
    }

    private void RewardedEarned(AdTier t)
    {
        if (RewardedTier != t) return;
        RewardedListBelow(t)?.Remove();
        Logging.Log("ZQ >> give reward to user after watching rAd_" + Tiers.Letter(t) + "_Ecpm");
        NotifyReward?.Invoke();
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedAdReward_H_ECPM, t));
        if (t != AdTier.Low) Tiers.Only(t, ref RewardVideo_High_ECPM, ref RewardVideo_Medium_Ecpm, ref RewardVideo_Low_Ecpm);
    }

    private void RewardedClosed(AdTier t)
    {
        if (RewardedTier != t) return;
        RewardedListBelow(t)?.Remove();
        rAdStatus = AdLoadingStatus.NotLoaded;
        Logging.Log(Tiers.Pick(t, "ZQ >> Admob:rad:Closed_H_Ecpm", "ZQ >> Admob:rad:Closed", "ZQ >> Admob:rad:Closed_L_Ecpm"));
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedAdClosed_H_ECPM, t));
        RenewRewarded(t);
        Tiers.Only(AdTier.High, ref RewardVideo_High_ECPM, ref RewardVideo_Medium_Ecpm, ref RewardVideo_Low_Ecpm);
        LoadRewardedVideo();
    }
}
