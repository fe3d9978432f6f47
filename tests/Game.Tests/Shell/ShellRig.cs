using Game;
using Game.Tests.Testing;

namespace Game.Tests.Shell;

/// <summary>
/// The menu publishes itself in a process-wide field and the first scene makes the real ad service,
/// so the shell's tests run one at a time and never beside the ad service's own tests.
/// </summary>
public static class ShellCollection
{
    public const string Name = "AdService";
}

/// <summary>
/// A stand-in for the ad service that records what the game asks of it. A rewarded video shows only
/// when one is "loaded"; the reward callback runs only when the test lets the viewer watch to the end.
/// </summary>
internal sealed class RecordingAds : MediationHandler
{
    public readonly List<string> Calls = new();
    public bool RewardedLoaded = true;
    public int RewardedShows;
    private RewardUserDelegate? pending;
    private bool showing;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>The viewer watches the video on screen to the end: the pending reward is paid once.</summary>
    public void WatchToEnd()
    {
        Assert.True(showing, "no rewarded video is on screen");
        showing = false;
        var reward = pending;
        pending = null;
        reward?.Invoke();
    }

    /// <summary>The viewer closes the video before the reward point.</summary>
    public void LeaveEarly()
    {
        Assert.True(showing, "no rewarded video is on screen");
        showing = false;
        pending = null;
    }

    public bool Showing => showing;

    public override bool IsRewardedAdReady() => RewardedLoaded;
    public override bool IsRewardedInterstitialAdReady() => false;
    public override bool IsMediumBannerReady() => true;
    public override bool IsSmallBannerReady() => true;
    public override bool IsSmallAdaptiveBannerReady() => true;
    public override bool IsSmallSmartBannerReady() => true;
    public override bool IsVideoAdReady() => false;
    public override bool IsInterstitialAdReady() => false;
    public override void LoadSmallBanner() => Calls.Add(nameof(LoadSmallBanner));
    public override void LoadMediumBanner() => Calls.Add(nameof(LoadMediumBanner));
    public override void LoadSmallAdaptiveBanner() => Calls.Add(nameof(LoadSmallAdaptiveBanner));
    public override void LoadInterstitial() => Calls.Add(nameof(LoadInterstitial));
    public override void LoadVideo() => Calls.Add(nameof(LoadVideo));
    public override void LoadRewardedVideo() => Calls.Add(nameof(LoadRewardedVideo));
    public override void LoadRewardedInterstitial() => Calls.Add(nameof(LoadRewardedInterstitial));
    public override void LoadAppOpenAd() => Calls.Add(nameof(LoadAppOpenAd));
    public override void ShowInterstitial() => Calls.Add(nameof(ShowInterstitial));
    public override void ShowVideo() => Calls.Add(nameof(ShowVideo));
    public override void ShowSmallBanner(BannerPosition pos) => Calls.Add($"{nameof(ShowSmallBanner)}({pos})");
    public override void ShowSmallAdaptiveBanner(BannerPosition pos) => Calls.Add($"{nameof(ShowSmallAdaptiveBanner)}({pos})");
    public override void ShowSmallSmartBanner(BannerPosition pos) => Calls.Add($"{nameof(ShowSmallSmartBanner)}({pos})");
    public override void ShowMediumBanner(BannerPosition pos) => Calls.Add($"{nameof(ShowMediumBanner)}({pos})");
    public override void HideSmallBannerEvent() => Calls.Add(nameof(HideSmallBannerEvent));
    public override void HideSmallAdaptiveBannerEvent() => Calls.Add(nameof(HideSmallAdaptiveBannerEvent));
    public override void HideSmallSmartBannerEvent() => Calls.Add(nameof(HideSmallSmartBannerEvent));
    public override void HideMediumBannerEvent() => Calls.Add(nameof(HideMediumBannerEvent));

    public override void ShowRewardedVideo(RewardUserDelegate _delegate)
    {
        Calls.Add(nameof(ShowRewardedVideo));
        pending = _delegate;
        if (!RewardedLoaded) return;
        RewardedShows++;
        showing = true;
    }

    public override void ShowRewardedInterstitialAd(RewardUserDelegate _delegate) => Calls.Add(nameof(ShowRewardedInterstitialAd));
    public override void ShowAppOpenAd() => Calls.Add(nameof(ShowAppOpenAd));
    public override void SHowBannerAfterAppOpenAd() { }
    public override void showLoading() { }
}

/// <summary>A headless engine with the game's scenes, a recording ad service and helpers to drive the menu.</summary>
internal sealed class ShellRig : SceneRig
{
    public readonly RecordingAds? Ads;

    /// <param name="prefs">Store entries to start from (before any scene runs).</param>
    /// <param name="scenes">Extra stand-in scenes (mode scenes that the game does not have yet).</param>
    public ShellRig(Action<PreferenceStore>? prefs = null, bool ads = true, string start = "MainMenu", params string[] scenes)
    {
        prefs?.Invoke(Runtime.Prefs);
        GameSetup.Install(Runtime);
        foreach (var name in scenes) Runtime.Scenes.Register(name, _ => new GameObject(name + "Root"));
        if (ads)
        {
            var go = new GameObject("RecordingAds");
            Ads = go.AddComponent<RecordingAds>();
        }
        Runtime.Scenes.LoadScene(start);
        Frames(1);
    }

    public MainMenuManager Menu => EngineObject.FindObjectOfType<MainMenuManager>() ?? throw new InvalidOperationException("no menu in the running scene");

    /// <summary>Shown in the hierarchy; the menu's checks read the flag alone, without the destroyed test.</summary>
    public new bool Active(GameObject? go) => go is not null && go.ActiveInHierarchy;

    /// <summary>From the main panel to the level grid of <paramref name="mode"/>, through the real waits.</summary>
    public void OpenGrid(string mode)
    {
        Click("Play");
        Seconds(MainMenuManager.PlayWait + 0.1);
        Click("OnTapModeButton:" + mode);
        Seconds(MainMenuManager.PanelWait + 0.1);
        Assert.True(Active(Menu.LevelPanel), "the level panel did not open");
    }
}
