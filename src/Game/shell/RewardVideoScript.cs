using System.Collections;
using System.Globalization;

namespace Game;

/// <summary>The menu's "watch a video for coins" button: 500 coins when the video is watched to the end.</summary>
public sealed class RewardVideoScript : Component
{
    /// <summary>Kept for scene data; the ad service is reached through the running service object.</summary>
    public MediationHandler? mediationHandler;
    public GameObject? AdloadingPanel;
    public string rewardName = "";

    public static RewardVideoScript? instance { get => SceneSingleton.Get<RewardVideoScript>(); set => SceneSingleton.Set(value); }

    public const float AdWait = 4f;

    protected override void Awake()
    {
        SceneSingleton.Claim(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void ShowAdPanel(string value)
    {
        rewardName = value ?? "";
        StartCoroutine(ShowVideo());
    }

    private IEnumerator ShowVideo()
    {
        var ads = AdService.Current;
        if (AdloadingPanel is not null)
        {
            AdloadingPanel.SetActive(true);
            AdloadingPanel.GetComponent<LoadingScreen>()?.Begin(AdWait);
        }
        ads?.ShowMbanner(BannerPosition.BottomLeft);
        ads?.LoadRewardedVideo();
        yield return new WaitForSeconds(AdWait);
        ads = AdService.Current;
        ads?.hideMediumBanner();
        AdloadingPanel?.SetActive(false);
        if (rewardName == "coins") ads?.ShowRewardedVideo(GetCoins);
    }

    /// <summary>The reward: +500 coins, shown on the menu at once.</summary>
    public void GetCoins()
    {
        PlayerPrefs.SetInt(PrefKeys.Currency, Saturating.Add(PlayerPrefs.GetInt(PrefKeys.Currency), 500));
        MainMenuManager.instance?.RefreshCurrency();
    }
}
