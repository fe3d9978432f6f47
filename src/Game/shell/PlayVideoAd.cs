using System.Collections;
using System.Globalization;

namespace Game;

/// <summary>
/// The rewarded button of the result panels: "2x" adds 100 coins, "skip" skips a cartoon level,
/// "hint" grants a puzzle hint. The scene restarts after the coin and skip rewards.
/// </summary>
public sealed class PlayVideoAd : Component
{
    /// <summary>Shows the balance.</summary>
    public Text? CashBox;
    /// <summary>The puzzle's hint component; found when created, absent outside the puzzle.</summary>
    public IRewardedHint? hintscript;
    public GameObject? AdloadingPanel;
    public string rewardName = "";

    public const float AdWait = 4f;

    protected override void Awake()
    {
        hintscript = FindObjectOfType<IRewardedHint>(includeInactive: true);
    }

    public void ShowAdPanel(string value)
    {
        rewardName = value ?? "";
        StartCoroutine(ShowVideo());
    }

    private IEnumerator ShowVideo()
    {
        if (AdloadingPanel is not null)
        {
            AdloadingPanel.SetActive(true);
            AdloadingPanel.GetComponent<LoadingScreen>()?.Begin(AdWait);
        }
        AdService.Current?.LoadRewardedVideo();
        yield return new WaitForSeconds(AdWait);
        AdloadingPanel?.SetActive(false);
        var ads = AdService.Current;
        switch (rewardName)
        {
            case "skip":
                ads?.ShowRewardedVideo(Res);
                break;
            case "2x":
                ads?.ShowRewardedVideo(DoubleCoins);
                break;
            case "hint":
                if (hintscript is not null) ads?.ShowRewardedVideo(hintscript.ShowHint);
                break;
        }
    }

    /// <summary>Shows a hint video at once, without the loading wait.</summary>
    public void OnTapSkip()
    {
        if (hintscript is not null) AdService.Current?.ShowRewardedVideo(hintscript.ShowHint);
    }

    /// <summary>The "skip" reward: one more cartoon level counts as done, then the scene restarts on it.</summary>
    public void Res()
    {
        int done = PlayerPrefs.GetInt(PrefKeys.ToonLevelsDone);
        if (done <= 8) PlayerPrefs.SetInt(PrefKeys.ToonLevelsDone, Saturating.Add(done, 1));
        SceneLoader.LoadScene(SceneLoader.ActiveScene.BuildIndex);
    }

    /// <summary>The "2x" reward: +100 coins, then the scene restarts.</summary>
    public void DoubleCoins()
    {
        int balance = Saturating.Add(PlayerPrefs.GetInt(PrefKeys.Currency), 100);
        PlayerPrefs.SetInt(PrefKeys.Currency, balance);
        if (CashBox is not null) CashBox.Value = balance.ToString(CultureInfo.InvariantCulture);
        SceneLoader.LoadScene(SceneLoader.ActiveScene.BuildIndex);
    }
}
