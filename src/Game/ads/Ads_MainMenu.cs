namespace Game;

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
