namespace Game;

/// <summary>
/// The ad service as game code sees it: every operation returns at once, loads and shows complete
/// later through ad SDK events, and nothing reports failure to the caller.
/// </summary>
public abstract class MediationHandler : Component
{
    /// <summary>A reward callback: one of the caller's own member functions.</summary>
    public delegate void RewardUserDelegate();

    // Load status per format, process-wide.
    public static AdLoadingStatus iAdStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus smallBannerStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus smallAdaptiveBannerStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus smallSmartBannerStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus mediumBannerStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus vAdStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus rAdStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus riAdStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus aoAdStatus = AdLoadingStatus.NotLoaded;

    public abstract bool IsRewardedAdReady();
    public abstract bool IsRewardedInterstitialAdReady();
    public abstract bool IsMediumBannerReady();
    public abstract bool IsSmallBannerReady();
    public abstract bool IsSmallAdaptiveBannerReady();
    public abstract bool IsSmallSmartBannerReady();
    public abstract bool IsVideoAdReady();
    public abstract bool IsInterstitialAdReady();

    public abstract void LoadSmallBanner();
    public abstract void LoadMediumBanner();
    public abstract void LoadSmallAdaptiveBanner();
    public abstract void LoadInterstitial();
    public abstract void LoadVideo();
    public abstract void LoadRewardedVideo();
    public abstract void LoadRewardedInterstitial();
    public abstract void LoadAppOpenAd();

    public abstract void ShowInterstitial();
    public abstract void ShowVideo();

    public abstract void ShowSmallBanner(BannerPosition pos);
    public abstract void ShowSmallAdaptiveBanner(BannerPosition pos);
    public abstract void ShowSmallSmartBanner(BannerPosition pos);
    public abstract void ShowMediumBanner(BannerPosition pos);

    public abstract void HideSmallBannerEvent();
    public abstract void HideSmallAdaptiveBannerEvent();
    public abstract void HideSmallSmartBannerEvent();
    public abstract void HideMediumBannerEvent();

    public abstract void ShowRewardedVideo(RewardUserDelegate _delegate);
    public abstract void ShowRewardedInterstitialAd(RewardUserDelegate _delegate);

    // Full-screen shows with a completion callback, for game code that must know how a show ended
    // without looking at tiers or SDK objects. The callback is always called exactly once, on the
    // main thread: false at once when nothing is ready (a request then starts), else after the ad
    // has left the screen, or when it failed to show or never came up. A service that shows nothing
    // answers false at once.

    /// <summary>Shows a ready interstitial; <paramref name="closed"/> is told whether one was displayed.</summary>
    public virtual void ShowInterstitial(Action<bool> closed) => closed(false);

    /// <summary>Shows a ready rewarded video; <paramref name="closed"/> is told whether it was watched to its reward.</summary>
    public virtual void ShowRewardedVideo(Action<bool> closed) => closed(false);

    /// <summary>Shows a ready rewarded interstitial; <paramref name="closed"/> is told whether it was dismissed after showing (which rewards).</summary>
    public virtual void ShowRewardedInterstitialAd(Action<bool> closed) => closed(false);

    /// <summary>A full-screen show started through a completion call has not ended yet.</summary>
    public virtual bool IsAwaitingShow => false;

    /// <summary>The ad network has started, so requests and shows can go out.</summary>
    public virtual bool IsInitialized => false;

    public abstract void ShowAppOpenAd();
    public abstract void SHowBannerAfterAppOpenAd();
    public abstract void showLoading();

    public void ShowSbanner(BannerPosition pos) => ShowSmallBanner(pos);

    public void showSAdaptiveBanner(BannerPosition pos) => ShowSmallAdaptiveBanner(pos);

    public void ShowMbanner(BannerPosition pos) => ShowMediumBanner(pos);

    public void hideSmallBanner() => HideSmallBannerEvent();

    public void HideSmallAdaptiveBanner() => HideSmallAdaptiveBannerEvent();

    public void hideMediumBanner() => HideMediumBannerEvent();

    /// <summary>
    /// Shows a ready rewarded interstitial with <paramref name="_delegate"/> as its reward; with none
    /// ready, requests one and drops the callback.
    /// </summary>
    public void showRewardedVideoAd(RewardUserDelegate _delegate)
    {
        if (IsRewardedInterstitialAdReady()) ShowRewardedInterstitialAd(_delegate);
        else LoadRewardedInterstitial();
    }
}
