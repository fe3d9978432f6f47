/*
 * Handles the rewarded interstitial, whose ad objects come out of a static Load call instead of
 * being made beforehand. Each tier therefore has an ad field and a loaded flag, written together
 * by SetRewardedInterstitial. LoadRewardedInterstitial sends a request,
 * RewardedInterstitialLoadAnswered stores the ad and attaches its handlers,
 * ShowRewardedInterstitialAd presents it, and dismissal drops it, calls NotifyReward and tries the
 * next request. The SDK's answers go through Post before they touch a field. riAdStatus is shared
 * by the tiers.
 */
using Game.Platform;

namespace Game;

public sealed partial class AdmobAdsManager
{
    public SdkRewardedInterstitial? rewardedInterstitialAdHighECPM, rewardedInterstitialAdMediumECPM, rewardedInterstitialAdLowECPM;
    public bool rewardedInterstitialHighECPMLoaded, rewardedInterstitialMediumECPMLoaded, rewardedInterstitialLowECPMLoaded;

    /// <summary>The rewarded interstitial's tiers.</summary>
    public static readonly AdWaterfall RewardedInterstitialFall = new();

    public static bool RewardInterstitial_High_ECPM { get => RewardedInterstitialFall.High; set => RewardedInterstitialFall.High = value; }
    public static bool RewardInterstitial_Medium_Ecpm { get => RewardedInterstitialFall.Medium; set => RewardedInterstitialFall.Medium = value; }
    public static bool RewardInterstitial_Low_Ecpm { get => RewardedInterstitialFall.Low; set => RewardedInterstitialFall.Low = value; }
    public static FollowUpList RewardInterstitialMediumECPM => RewardedInterstitialFall.MediumList;
    public static FollowUpList RewardInterstitialLowECPM => RewardedInterstitialFall.LowList;

    private static AdTier? RewardedInterstitialTier => RewardedInterstitialFall.Active;

    private SdkRewardedInterstitial? RewardedInterstitialOf(AdTier t)
        => Tiers.Pick(t, rewardedInterstitialAdHighECPM, rewardedInterstitialAdMediumECPM, rewardedInterstitialAdLowECPM);

    private bool RewardedInterstitialLoaded(AdTier t)
        => Tiers.Pick(t, rewardedInterstitialHighECPMLoaded, rewardedInterstitialMediumECPMLoaded, rewardedInterstitialLowECPMLoaded);

    /// <summary>
    /// Ad and flag change in one call, so that dropping an ad cannot leave its slot marked loaded.
    /// </summary>
    private void SetRewardedInterstitial(AdTier t, SdkRewardedInterstitial? ad, bool loaded)
    {
        switch (t)
        {
            case AdTier.High: rewardedInterstitialAdHighECPM = ad; rewardedInterstitialHighECPMLoaded = loaded; break;
            case AdTier.Medium: rewardedInterstitialAdMediumECPM = ad; rewardedInterstitialMediumECPMLoaded = loaded; break;
            default: rewardedInterstitialAdLowECPM = ad; rewardedInterstitialLowECPMLoaded = loaded; break;
        }
    }

    private string RewardedInterstitialUnit(AdTier t) => Tiers.Pick(t,
        ADMOB_ID.ADMOB_REWARDED_INTERSTITIAL_AD_ID_High_ECPM,
        ADMOB_ID.ADMOB_REWARDED_INTERSTITIAL_AD_ID_Medium_ECPM,
        ADMOB_ID.ADMOB_REWARDED_INTERSTITIAL_AD_ID_Low_ECPM);

    /// <summary>
    /// Counts a loaded ad in any tier, whereas IsRewardedAdReady looks at the active one.
    /// ShowRewardedInterstitialAd uses the active tier, so the completion call checks that tier's
    /// own flag instead of this method.
    /// </summary>
    public override bool IsRewardedInterstitialAdReady()
        => (rewardedInterstitialAdHighECPM is not null && rewardedInterstitialHighECPMLoaded)
           || (rewardedInterstitialAdMediumECPM is not null && rewardedInterstitialMediumECPMLoaded)
           || (rewardedInterstitialAdLowECPM is not null && rewardedInterstitialLowECPMLoaded);

    public override void LoadRewardedInterstitial()
    {
        // One loaded ad in any slot stops the request, which is why used and failed ads have to be
        // dropped from their slots.
        if (!isAdmobInitialized || IsRewardedInterstitialAdReady() || riAdStatus == AdLoadingStatus.Loading) return;
        if (Constantss.adsRemoteConfigStatus == "0" || !Online) return;
        if (RewardedInterstitialTier is not { } t) return;

        Logging.Log("ZQ >> Admob:riad:LoadRequest_" + Tiers.Letter(t) + "_Ecpm");
        RewardedInterstitialFall.BookRequest(t, LoadRewardedInterstitial, dropFromOther: true);
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.LoadRewardedInterstitialAd_H_ECPM, t));
        // The callback fixes the tier at request time, so the answer is filed under the tier that
        // asked, even if another has become active since.
        Action<SdkRewardedInterstitial?, AdLoadError?> callback = t switch
        {
            AdTier.High => adLoadCallbackHighECPM,
            AdTier.Medium => adLoadCallbackMediumECPM,
            _ => adLoadCallbackLowECPM,
        };
        SdkRewardedInterstitial.Load(RewardedInterstitialUnit(t), PlainRequest, callback);
        riAdStatus = AdLoadingStatus.Loading;
    }

    public override void ShowRewardedInterstitialAd(RewardUserDelegate _delegate)
    {
        if (RewardedInterstitialTier is not { } t) return;
        string e = Tiers.Letter(t);
        Logging.Log("ZQ >> Admob:riad:ShowCall_" + e + "_ECPM");
        // Replaces any earlier delegate, the rewarded video's included, even when the check below
        // then shows nothing.
        NotifyReward = _delegate;
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.ShowRewardedInterstitialAd_H_ECPM, t));
        var ad = RewardedInterstitialOf(t);
        if (ad is null || !RewardedInterstitialLoaded(t)) return;
        Logging.Log("ZQ >> Admob:riad:WillDisplay_" + e + "_ECPM");
        ForeGroundedAD = true;
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedInterstitialAdWillDisplay_H_ECPM, t));
        // The reward is given on dismissal; the SDK's own reward call does nothing here.
        ad.Show(_ => { });
    }

    // ---- load callbacks and handlers -----------------------------------------------------------

    private void adLoadCallbackHighECPM(SdkRewardedInterstitial? ad, AdLoadError? error) => RewardedInterstitialLoadAnswered(AdTier.High, ad, error);
    private void adLoadCallbackMediumECPM(SdkRewardedInterstitial? ad, AdLoadError? error) => RewardedInterstitialLoadAnswered(AdTier.Medium, ad, error);
    private void adLoadCallbackLowECPM(SdkRewardedInterstitial? ad, AdLoadError? error) => RewardedInterstitialLoadAnswered(AdTier.Low, ad, error);

    /// <summary>Called on the SDK thread; everything it does runs on the main thread.</summary>
    private void RewardedInterstitialLoadAnswered(AdTier t, SdkRewardedInterstitial? ad, AdLoadError? error)
    {
        // An answer with neither error nor ad is also treated as no fill, and is logged with the
        // reason "no ad".
        if (error is not null || ad is null)
        {
            string reason = error?.Message ?? "no ad";
            Post(() =>
            {
                Logging.Log(string.Format("Failed to load the ad. (reason: {0})", reason));
                // Set whichever tier is active, since LoadRewardedInterstitial refuses to run
                // while the status is Loading.
                riAdStatus = AdLoadingStatus.NoInventory;
                Logging.Log("ZQ >> Admob:riad:NoInventory_" + Tiers.Letter(t) + "_Ecpm :: " + (error?.ToString() ?? reason));
                AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedInterstitialNoInventory_H_ECPM, t));
                RewardedInterstitialFall.NoFill(t);
            });
            return;
        }
        Post(() =>
        {
            // The tier's earlier ad is released first, while its slot still refers to it.
            Release(RewardedInterstitialOf(t));
            // Stored as not loaded while the handlers are attached. The flag goes up as the last
            // step, so an ad that counts as ready has its handlers in place.
            SetRewardedInterstitial(t, ad, false);
            ad.FailedToPresent += e =>
            {
                Post(() => Logging.Log("Rewarded interstitial ad has failed to present."));
                Post(() => RewardedInterstitialFailedToPresent(t, ad));
            };
            ad.Presented += () =>
            {
                Post(() => Logging.Log("Rewarded interstitial ad has presented."));
                Post(() => RewardedInterstitialPresented(t));
            };
            ad.Dismissed += () =>
            {
                Post(() => Logging.Log("Rewarded interstitial ad has dismissed presentation."));
                Post(() => RewardedInterstitialDismissed(t, ad));
            };
            ad.Paid += v =>
            {
                Post(() => Logging.Log("Rewarded interstitial ad has received a paid event."));
                Post(() => RewardedInterstitialPaid(t));
            };
            Logging.Log("ZQ >> Admob:riad:Loaded_" + Tiers.Letter(t) + "_ECPM");
            SetRewardedInterstitial(t, ad, true);
        });
    }

    private void RewardedInterstitialPresented(AdTier t)
    {
        if (RewardedInterstitialTier != t) return;
        RewardedInterstitialFall.ListBelow(t)?.Remove();
        // The loaded flag stays up while the ad is on screen, so new requests are still held back
        // until the ad is dropped.
        riAdStatus = AdLoadingStatus.NotLoaded;
        Logging.Log("ZQ >> Admob:riad:Displayed_" + Tiers.Letter(t) + "_Ecpm");
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedInterstitialAdDisplayed_H_ECPM, t));
    }

    /// <summary>
    /// Records the paid event and settles the waterfall on this tier. Despite the log text, the
    /// reward delegate is not called here but on dismissal.
    /// </summary>
    private void RewardedInterstitialPaid(AdTier t)
    {
        if (RewardedInterstitialTier != t) return;
        RewardedInterstitialFall.ListBelow(t)?.Remove();
        Logging.Log("ZQ >> give reward to user after watching riAd_" + Tiers.Letter(t) + "_Ecpm");
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedInterstitialAdReward_H_ECPM, t));
        RewardedInterstitialFall.Only(t);
    }

    private void RewardedInterstitialDismissed(AdTier t, SdkRewardedInterstitial ad)
    {
        if (RewardedInterstitialTier != t) return;
        // the shown ad is used up: drop it so the next request can go out
        ReleaseRewardedInterstitial(t, ad);
        RewardedInterstitialFall.ListBelow(t)?.Remove();
        riAdStatus = AdLoadingStatus.NotLoaded;
        Logging.Log("ZQ >> Admob:riad:Closed_" + Tiers.Letter(t) + "_Ecpm");
        AdmobGA_Helper.GA_Log(Tiers.Code(AdmobGAEvents.RewardedInterstitialAdClosed_H_ECPM, t));
        // Dismissal itself counts as earning the reward. A waiting completion call has its
        // Rewarded flag set here, before its own Dismissed handler reads it.
        NotifyReward?.Invoke();
        RewardedInterstitialFall.BackToHigh();
        // Relies on the steps above: with the shown ad still marked loaded,
        // IsRewardedInterstitialAdReady would be true and this call would return without a
        // request.
        LoadRewardedInterstitial();
    }

    /// <summary>
    /// Pays no reward and calls no loader. The emptied slot and the NotLoaded status let the next
    /// load call through.
    /// </summary>
    private void RewardedInterstitialFailedToPresent(AdTier t, SdkRewardedInterstitial ad)
    {
        if (RewardedInterstitialTier != t) return;
        riAdStatus = AdLoadingStatus.NotLoaded;
        Logging.Log("ZQ >> Admob:riad:FailedToShow:" + Tiers.Letter(t) + "ECPM");
        // An ad that failed to present cannot be shown again; keeping it marked loaded would block
        // every later request of the format.
        ReleaseRewardedInterstitial(t, ad);
    }

    private void ReleaseRewardedInterstitial(AdTier t, SdkRewardedInterstitial ad)
    {
        // Acts only if the slot still holds this very ad. If ad A in the medium slot was replaced
        // by B, a late event from A finds B there and returns, and B stays loaded.
        if (!ReferenceEquals(RewardedInterstitialOf(t), ad)) return;
        Release(ad);
        SetRewardedInterstitial(t, null, false);
    }
}
