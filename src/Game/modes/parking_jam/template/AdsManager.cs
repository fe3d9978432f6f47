using Game.Platform;

namespace Game.Modes.ParkingJam;

/// <summary>The ad networks the template's ad module can sit on; this game has one.</summary>
public enum AdsModuleKind { AdMob }

/// <summary>Which full-screen format the module's "rewarded video" shows.</summary>
public enum RewardedVideoType { RewardedVideo, RewardedInterstitial }

/// <summary>
/// The game template's ad module, over the game's one ad service (<see cref="AdmobAdsManager"/>). The
/// mode asks it for interstitials and rewarded videos with callbacks that always come: told whether an
/// interstitial was displayed (after it closes) and whether a rewarded video was watched to its reward.
/// Extra interstitial conditions registered by the mode can refuse an interstitial.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? Instance;

    /// <summary>The rewarded format <see cref="ShowRewardedVideo"/> shows.</summary>
    public RewardedVideoType rewardedVideoType = RewardedVideoType.RewardedVideo;

    /// <summary>Seconds a shown ad may take to open before the module gives up on it.</summary>
    public float openTimeout = 3f;

    /// <summary>Raised once, when the ad service reports that its network has started.</summary>
    public event Action<AdsModuleKind>? OnAdsModuleInitialized;

    /// <summary>Conditions an interstitial must all pass; each may write why it refused.</summary>
    public readonly List<Func<bool>> InterstitialConditions = new();

    private bool reportedInitialised;
    private Pending? pending;

    private sealed class Pending
    {
        public required Action<bool> Done;
        public required float AskedAt;
        public bool Opened;
        public bool Rewarded;
        public bool IsRewardedKind;
    }

    private static AdmobAdsManager? Service => AdmobAdsManager.Instance is { } s && s ? s : null;

    public bool IsInitialized => Service is { isAdmobInitialized: true };

    /// <summary>A full-screen ad of this module is up (or was asked for and has not answered yet).</summary>
    public bool IsShowing => pending is not null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        // the mode's banner goes with the mode: the next scene shows its own, or none
        if (bannerShown) HideBanner();
    }

    private bool bannerShown;

    protected override void Update()
    {
        if (!reportedInitialised && IsInitialized)
        {
            reportedInitialised = true;
            OnAdsModuleInitialized?.Invoke(AdsModuleKind.AdMob);
        }
        // an ad that never came up must not hold the game
        if (pending is { Opened: false } p && Time.UnscaledTime - p.AskedAt > openTimeout) Finish(p, false);
    }

    public void RequestInterstitial() => Service?.LoadInterstitial();

    public void RequestRewardedVideo()
    {
        if (rewardedVideoType == RewardedVideoType.RewardedInterstitial) Service?.LoadRewardedInterstitial();
        else Service?.LoadRewardedVideo();
    }

    public void ShowBanner()
    {
        if (Service is not { } service) return;
        bannerShown = true;
        service.ShowSmallAdaptiveBanner(BannerPosition.Bottom);
    }

    public void HideBanner()
    {
        bannerShown = false;
        Service?.HideSmallAdaptiveBanner();
    }

    /// <summary>Whether every extra condition allows an interstitial now.</summary>
    public bool InterstitialAllowed()
    {
        foreach (var condition in InterstitialConditions)
            if (!condition()) return false;
        return true;
    }

    /// <summary>
    /// Shows an interstitial when one is ready and every condition allows it. <paramref name="done"/> is
    /// told true once the displayed ad has closed, or false at once when none was displayed.
    /// </summary>
    public void ShowInterstitial(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var service = Service;
        if (pending is not null || !InterstitialAllowed() || service is null || !service.isAdmobInitialized || !service.IsInterstitialAdReady())
        {
            done(false);
            return;
        }
        var ad = ActiveInterstitial(service);
        if (ad is null)
        {
            done(false);
            return;
        }
        var p = new Pending { Done = done, AskedAt = Time.UnscaledTime };
        pending = p;
        ad.Opened += () => Post(() => p.Opened = true);
        ad.Closed += () => Post(() => Finish(p, true));
        ad.FailedToShow += _ => Post(() => Finish(p, false));
        service.ShowInterstitial();
    }

    /// <summary>
    /// Shows a rewarded video of the configured type. <paramref name="done"/> is told true when it was
    /// watched to its reward (after it closes), false when it was closed early or none was ready.
    /// </summary>
    public void ShowRewardedVideo(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var service = Service;
        if (pending is not null || service is null || !service.isAdmobInitialized)
        {
            done(false);
            return;
        }
        bool interstitialKind = rewardedVideoType == RewardedVideoType.RewardedInterstitial;
        SdkFullScreenAd? ad = interstitialKind ? ActiveRewardedInterstitial(service) : ActiveRewarded(service);
        bool ready = interstitialKind ? service.IsRewardedInterstitialAdReady() : service.IsRewardedAdReady();
        if (!ready || ad is null)
        {
            RequestRewardedVideo();
            done(false);
            return;
        }
        var p = new Pending { Done = done, AskedAt = Time.UnscaledTime, IsRewardedKind = true };
        pending = p;
        switch (ad)
        {
            case SdkRewarded r:
                r.Opened += () => Post(() => p.Opened = true);
                r.Closed += () => Post(() => Finish(p, p.Rewarded));
                r.FailedToShow += _ => Post(() => Finish(p, false));
                service.ShowRewardedVideo(() => p.Rewarded = true);
                break;
            case SdkRewardedInterstitial ri:
                ri.Presented += () => Post(() => p.Opened = true);
                ri.Dismissed += () => Post(() => Finish(p, p.Rewarded));
                ri.FailedToPresent += _ => Post(() => Finish(p, false));
                service.ShowRewardedInterstitialAd(() => p.Rewarded = true);
                break;
        }
    }

    private void Finish(Pending p, bool result)
    {
        if (!ReferenceEquals(pending, p)) return; // answered already (or timed out)
        pending = null;
        p.Done(result);
    }

    private static void Post(Action work) => MainThreadDispatcher.RunOnMainThread(work);

    private static SdkInterstitial? ActiveInterstitial(AdmobAdsManager s)
        => Tiers.Active(AdmobAdsManager.Interstitial_High, AdmobAdsManager.Interstitial_Medium, AdmobAdsManager.Interstitial_Low) is { } t
            ? Tiers.Pick(t, s.interstitial, s.interstitial2, s.interstitial3) : null;

    private static SdkRewarded? ActiveRewarded(AdmobAdsManager s)
        => Tiers.Active(AdmobAdsManager.RewardVideo_High_ECPM, AdmobAdsManager.RewardVideo_Medium_Ecpm, AdmobAdsManager.RewardVideo_Low_Ecpm) is { } t
            ? Tiers.Pick(t, s.rewardBasedVideoHighEcpm, s.rewardBasedVideoMediumEcpm, s.rewardBasedVideoLowEcpm) : null;

    private static SdkRewardedInterstitial? ActiveRewardedInterstitial(AdmobAdsManager s)
        => Tiers.Active(AdmobAdsManager.RewardInterstitial_High_ECPM, AdmobAdsManager.RewardInterstitial_Medium_Ecpm, AdmobAdsManager.RewardInterstitial_Low_Ecpm) is { } t
            ? Tiers.Pick(t, s.rewardedInterstitialAdHighECPM, s.rewardedInterstitialAdMediumECPM, s.rewardedInterstitialAdLowECPM) : null;
}
