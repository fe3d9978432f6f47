using Game.Platform;

namespace Game;

/// <summary>
/// The one ad service. Lives on a scene object of the first scene, survives every scene load, and keeps
/// three ad units of falling price per format: requests go to the format's active tier, a no fill moves
/// down a tier, and a shown ad closing brings the format back to the top tier.
/// Every ad SDK event is handled on the SDK's thread only by posting its step to the main thread.
/// </summary>
public sealed partial class AdmobAdsManager : MediationHandler
{
    public static AdmobAdsManager? Instance { get => SceneSingleton.Get<AdmobAdsManager>(); set => SceneSingleton.Set(value); }

    // ---- configuration (scene data) ------------------------------------------------------------
    public bool enableTestAds;
    public AdmobId AndroidAdmob_ID = new();
    public AdmobId IosAndroid_ID = new();
    public AdmobId TestAdmob_ID = new();
    /// <summary>The record in use, chosen when the service is created.</summary>
    public AdmobId ADMOB_ID = new();
    /// <summary>Full-screen loading cover raised around app-open ads.</summary>
    public GameObject? Loading;

    // ---- state ---------------------------------------------------------------------------------
    public bool isAdmobInitialized;
    public bool canShowAppOpen = true;
    public bool isShowingAppOpenAd;
    /// <summary>Set when the service itself puts a full-screen ad up; the next return to the foreground clears it.</summary>
    public bool ForeGroundedAD;
    public DateTime AppOpenAdloadTime;

    // declared for scene data; nothing reads them
    public bool isInternetAvailable;
    public string CPValue = "";
    public bool firstTime;
    public static bool interShowCheck;

    /// <summary>The pending reward callback: one slot, replaced by every rewarded show call.</summary>
    public static RewardUserDelegate? NotifyReward;

    /// <summary>The wall clock the app-open age is measured with (replaceable in tests).</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    private static bool Online => Application.InternetReachability != NetworkReachability.NotReachable;

    // ---- lifecycle -----------------------------------------------------------------------------

    protected override void Awake()
    {
        // One service per process: it starts every format from the top tier, not loaded.
        ResetProcessState();
        Instance = this;
        DontDestroyOnLoad(GameObject);
        ADMOB_ID = enableTestAds ? TestAdmob_ID : AndroidAdmob_ID;
    }

    protected override void Start()
    {
        Init();
        PlayerPrefs.SetInt(PrefKeys.CanShowAppOpen, 1);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (SceneLoader.ActiveScene.BuildIndex == 0) return;
        if (ForeGroundedAD)
        {
            // back from our own interstitial or rewarded ad
            ForeGroundedAD = false;
            return;
        }
        if (AnyAppOpenLoaded)
        {
            showLoading();
            ShowAppOpenAd();
        }
        else
        {
            LoadAppOpenAd();
        }
    }

    // ---- start-up ------------------------------------------------------------------------------

    /// <summary>Starts the ad SDK again (a scene button or a retry); a failure is written to the console.</summary>
    public void initAdmob()
    {
        try
        {
            Init();
        }
        catch (Exception)
        {
            Logging.Log("E_Admob_Initialization");
        }
    }

    private void Init()
    {
        AdmobGA_Helper.GA_Log(AdmobGAEvents.Initializing);
        AdSdk.Initialize(status => MainThreadDispatcher.RunOnMainThread(() => OnInitComplete(status)));
    }

    private void OnInitComplete(AdapterStatusMap status)
    {
        Logging.Log("ZQ >> Admob:Initialized");
        AdmobGA_Helper.GA_Log(AdmobGAEvents.Initialized);
        foreach (var (className, adapter) in status)
        {
            if (adapter.State == AdapterState.NotReady)
            {
                Logging.Log("ZQ >> Adapter: " + adapter.Description + " not ready.Name=" + className);
                AdmobGA_Helper.GA_Log(AdmobGAEvents.AdaptersNotInitialized);
            }
            else
            {
                Logging.Log("ZQ >> Adapter: " + className + " is initialized.");
                MediationAdapterConsent(className);
            }
        }
    }

    private void MediationAdapterConsent(string AdapterClassname)
    {
        if (!AdapterClassname.Contains("MobileAds", StringComparison.Ordinal)) return;
        Logging.Log("ZQ >> Admob consent is send");
        isAdmobInitialized = true;
        CreateAdsObjects();
        LoadInterstitial();
        LoadRewardedVideo();
        LoadSmallBanner();
        LoadMediumBanner();
        LoadSmallAdaptiveBanner();
        LoadAppOpenAd();
    }

    private void CreateAdsObjects()
    {
        Release(interstitial);
        Release(interstitial2);
        Release(interstitial3);
        interstitial = new SdkInterstitial(ADMOB_ID.ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM);
        interstitial2 = new SdkInterstitial(ADMOB_ID.ADMOB_INTERTITIAL_AD_ID_MEDIUM_ECPM);
        interstitial3 = new SdkInterstitial(ADMOB_ID.ADMOB_INTERTITIAL_AD_ID_LOW_ECPM);
        Release(rewardBasedVideoHighEcpm);
        Release(rewardBasedVideoMediumEcpm);
        Release(rewardBasedVideoLowEcpm);
        rewardBasedVideoHighEcpm = new SdkRewarded(ADMOB_ID.ADMOB_REWARDED_AD_ID_High_ECPM);
        rewardBasedVideoMediumEcpm = new SdkRewarded(ADMOB_ID.ADMOB_REWARDED_AD_ID_Medium_ECPM);
        rewardBasedVideoLowEcpm = new SdkRewarded(ADMOB_ID.ADMOB_REWARDED_AD_ID_Low_ECPM);
    }

    private void Init_Firebase()
    {
        StartCoroutine(firebaseinit.CheckDependencies(_ => AnalyticsSdk.SetAnalyticsCollectionEnabled(true)));
    }

    // ---- analytics -----------------------------------------------------------------------------

    /// <summary>Sends one named event to analytics when the device is online; failures are logged, never thrown.</summary>
    public static void LogCustomEvent(string eventName)
    {
        try
        {
            if (Application.InternetReachability == NetworkReachability.NotReachable) return;
            AnalyticsSdk.LogEvent(eventName);
            Logging.Log("<color=green>Analytics: Successfully Trigger:</color>  " + eventName);
        }
        catch (Exception e)
        {
            Logging.Log("Analytics: Error in Analytics: " + e.Message);
        }
    }

    // ---- shared helpers ------------------------------------------------------------------------

    /// <summary>Runs an SDK event's step on the main thread at the next frame boundary.</summary>
    private static void Post(Action step) => MainThreadDispatcher.RunOnMainThread(step);

    private static readonly AdLoadRequest PlainRequest = new();

    /// <summary>Destroys an ad object the service is done with.</summary>
    private void Release(SdkAd? ad)
    {
        if (ad is null) return;
        boundAds.Remove(ad);
        ad.Destroy();
    }

    public override void SHowBannerAfterAppOpenAd() { }

    public void BindAdsEvent() { }

    /// <summary>Puts every process-wide ad state back to its start: all formats on the top tier, nothing loaded.</summary>
    internal static void ResetProcessState()
    {
        iAdStatus = smallBannerStatus = smallAdaptiveBannerStatus = smallSmartBannerStatus = mediumBannerStatus =
            vAdStatus = rAdStatus = riAdStatus = aoAdStatus = AdLoadingStatus.NotLoaded;
        foreach (var fall in new[] { InterstitialFall, VideoFall, RewardedFall, RewardedInterstitialFall, AppOpenFall }) fall.Reset();
        ResetBannerState();
        NotifyReward = null;
        interShowCheck = false;
        Instance = null;
    }
}
