namespace Game.Modes.ParkingJam;

/// <summary>The ad networks the template's ad module can sit on; this game has one.</summary>
public enum AdsModuleKind { AdMob }

/// <summary>Which full-screen format the module's "rewarded video" shows.</summary>
public enum RewardedVideoType { RewardedVideo, RewardedInterstitial }

/// <summary>
/// The game template's ad module, over the game's one ad service (a <see cref="MediationHandler"/>). The
/// mode asks it for interstitials and rewarded videos with callbacks that always come: told whether an
/// interstitial was displayed (after it closes) and whether a rewarded video was watched to its reward.
/// Extra interstitial conditions registered by the mode can refuse an interstitial. How a show ended
/// comes from the service's completion calls; the module never looks at ad tiers or SDK objects.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? Instance;

    /// <summary>The rewarded format <see cref="ShowRewardedVideo"/> shows.</summary>
    public RewardedVideoType rewardedVideoType = RewardedVideoType.RewardedVideo;

    /// <summary>Raised once, when the ad service reports that its network has started.</summary>
    public event Action<AdsModuleKind>? OnAdsModuleInitialized;

    /// <summary>Conditions an interstitial must all pass; each may write why it refused.</summary>
    public readonly List<Func<bool>> InterstitialConditions = new();

    private bool reportedInitialised;
    private bool showing;
    private bool bannerShown;

    private static MediationHandler? Service => AdService.Current;

    public bool IsInitialized => Service is { IsInitialized: true };

    /// <summary>A full-screen ad of this module is up (or was asked for and has not answered yet).</summary>
    public bool IsShowing => showing;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        // the mode's banner goes with the mode: the next scene shows its own, or none
        if (bannerShown) HideBanner();
    }

    protected override void Update()
    {
        if (!reportedInitialised && IsInitialized)
        {
            reportedInitialised = true;
            OnAdsModuleInitialized?.Invoke(AdsModuleKind.AdMob);
        }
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
    /// told true once the displayed ad has closed, or false when none was displayed.
    /// </summary>
    public void ShowInterstitial(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (showing || !InterstitialAllowed() || Service is not { } service)
        {
            done(false);
            return;
        }
        Forward(done, service.ShowInterstitial);
    }

    /// <summary>
    /// Shows a rewarded video of the configured type. <paramref name="done"/> is told true when it was
    /// watched to its reward (after it closes), false when it was closed early or none was ready (one is
    /// then requested).
    /// </summary>
    public void ShowRewardedVideo(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (showing || Service is not { } service)
        {
            done(false);
            return;
        }
        if (rewardedVideoType == RewardedVideoType.RewardedInterstitial) Forward(done, service.ShowRewardedInterstitialAd);
        else Forward(done, service.ShowRewardedVideo);
    }

    private void Forward(Action<bool> done, Action<Action<bool>> show)
    {
        showing = true;
        show(result =>
        {
            showing = false;
            done(result);
        });
    }
}
