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
