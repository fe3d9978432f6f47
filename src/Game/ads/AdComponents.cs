namespace Game;

/// <summary>Each time its object appears, shows an interstitial that is already loaded, or requests one for next time.</summary>
public sealed class Intersitial_Ad : Component
{
    private MediationHandler? mediationHandler;

    protected override void Awake() => mediationHandler = FindObjectOfType<MediationHandler>();

    protected override void OnEnable()
    {
        if (!mediationHandler) return;
        mediationHandler!.LoadInterstitial();
        mediationHandler.ShowInterstitial();
    }
}

/// <summary>A button's way to show an interstitial.</summary>
public sealed class AdsHandler : Component
{
    private MediationHandler? mediationHandler;

    protected override void Awake() => mediationHandler = FindObjectOfType<MediationHandler>();

    public void showAD()
    {
        if (mediationHandler) mediationHandler!.ShowInterstitial();
    }
}

/// <summary>The main menu's banners: the small adaptive banner at the top, the small banner kept hidden.</summary>
public sealed class Ads_MainMenu : Component
{
    public MediationHandler? adsManager;

    protected override void Awake() => adsManager = FindObjectOfType<MediationHandler>();

    protected override void Start()
    {
        if (!adsManager) return;
        adsManager!.HideSmallBannerEvent();
        adsManager.ShowSmallAdaptiveBanner(BannerPosition.Top);
        adsManager.HideSmallBannerEvent();
    }

    public void loadInstertial()
    {
        if (adsManager && !adsManager!.IsInterstitialAdReady()) adsManager.LoadInterstitial();
    }

    public void Res() => Logging.Log("Reward given");
}
