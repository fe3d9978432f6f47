/*
 * Tests the rewarded videos outside the level grid: the menu's coins video and the result panel's
 * button, which can double coins, skip a level or give a hint. In both, a request shows a loading
 * panel, the video comes after AdWait, and the reward is given when WatchToEnd reports a full
 * viewing; LeaveEarly gives nothing. ResultScene builds the second setting inside a ShellRig, so
 * the same fake ads and preference store serve both halves.
 */
using Game;

namespace Game.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class RewardedExtrasTests
{
    [Fact]
    public void TheCoinsVideoPaysExactly500OnceAndShowsTheNewBalance()
    {
        using var rig = new ShellRig(p => p.SetInt("playercurrency", 120));
        var ads = rig.Ads!;
        var panel = rig.Menu.Rewards!.AdloadingPanel;
        rig.Click("OnTapGetCoins");
        Assert.True(rig.Active(panel));
        Assert.Contains("ShowMediumBanner(BottomLeft)", ads.Calls);
        Assert.Equal(1, ads.Count("LoadRewardedVideo"));
        // Stops 0.1 s short of AdWait to show that the video has not started early; the next step
        // goes 0.1 s past it.
        rig.Seconds(RewardVideoScript.AdWait - 0.1);
        Assert.Equal(0, ads.Count("ShowRewardedVideo"));
        rig.Seconds(0.2);
        Assert.False(rig.Active(panel));
        Assert.Equal(1, ads.Count("HideMediumBannerEvent"));
        Assert.Equal(1, ads.RewardedShows);

        ads.WatchToEnd();
        Assert.Equal(620, rig.Prefs.GetInt("playercurrency"));
        Assert.Equal("620", rig.Menu.currency!.Value);
        // A further second would expose a reward paid twice: the balance must stay at 120 + 500 =
        // 620.
        rig.Seconds(1);
        Assert.Equal(620, rig.Prefs.GetInt("playercurrency"));
    }

    [Fact]
    public void TwoPressesShowTwiceButOneWatchedVideoPaysOnce()
    {
        using var rig = new ShellRig();
        rig.Click("OnTapGetCoins");
        rig.Frames(2);
        rig.Click("OnTapGetCoins");
        rig.Seconds(RewardVideoScript.AdWait + 0.1);
        // Unlike the level skip, this button does not block a second press, so two shows are
        // expected; the reward must still be paid once, giving 500.
        Assert.Equal(2, rig.Ads!.Count("ShowRewardedVideo"));
        rig.Ads.WatchToEnd();
        Assert.Equal(500, rig.Prefs.GetInt("playercurrency"));
    }

    [Fact]
    public void LeavingTheCoinsVideoEarlyChangesNothing()
    {
        using var rig = new ShellRig(p => p.SetInt("playercurrency", 40));
        rig.Click("OnTapGetCoins");
        rig.Seconds(RewardVideoScript.AdWait + 0.1);
        rig.Ads!.LeaveEarly();
        rig.Seconds(1);
        Assert.Equal(40, rig.Prefs.GetInt("playercurrency"));
        Assert.Equal("40", rig.Menu.currency!.Value);
    }

    [Fact]
    public void TheInsufficientPanelOffersTheCoinsVideo()
    {
        using var rig = new ShellRig();
        rig.Click("OpenShop");
        rig.Click("OnRightClick");
        // The store starts without currency, so the purchase fails and the insufficient panel
        // offers the video.
        rig.Click("BuyBtn");
        rig.Click("ShowAdPanel:coins");
        rig.Seconds(RewardVideoScript.AdWait + 0.1);
        rig.Ads!.WatchToEnd();
        Assert.Equal(500, rig.Prefs.GetInt("playercurrency"));
    }

    // ---- result-panel button ---------------------------------------------------------------------

    private sealed class HintStandIn : Component, IRewardedHint
    {
        public int Hints;
        public void ShowHint() => Hints++;
    }

    /// <summary>A result scene with a rewarded button, its coin box and (optionally) the puzzle's hint component.</summary>
    private static (ShellRig rig, Func<PlayVideoAd> button) ResultScene(Action<PreferenceStore>? prefs = null, bool hint = false)
    {
        var rig = new ShellRig(prefs, start: "MainMenu");
        rig.Runtime.Scenes.Register("Result", _ =>
        {
            // Optional, because the button serves "hint" only if the scene holds an IRewardedHint
            // component.
            if (hint) new GameObject("Hint").AddComponent<HintStandIn>();
            var canvas = Theme.Canvas("Canvas");
            var box = Theme.Label(canvas.Transform, "CashBox", "0", 30f, Theme.Gold);
            var go = new GameObject("PlayVideoAd");
            var ad = go.AddComponent<PlayVideoAd>();
            ad.CashBox = box;
            ad.AdloadingPanel = Theme.LoadingScreen(canvas.Transform, "AdloadingPanel", "LOADING VIDEO", opaque: false);
            ad.AdloadingPanel.SetActive(false);
        });
        rig.Runtime.Scenes.LoadScene("Result");
        rig.Frames(1);
        // Returns a lookup instead of the component itself: a reward can reload "Result", and the
        // button from before the reload would then be the wrong one to inspect.
        return (rig, () => EngineObject.FindObjectOfType<PlayVideoAd>()!);
    }

    /// <summary>
    /// Counts completed loads in the log. Restarting opens a scene of the same name, so the active
    /// scene's name could not show that it happened.
    /// </summary>
    private static int Loads(ShellRig rig, string scene) => rig.Runtime.Log.Lines.Count(l => l.StartsWith($"Scene '{scene}' loaded", StringComparison.Ordinal));

    [Fact]
    public void DoubleCoinsAdds100WhateverTheWinPaidAndRestarts()
    {
        var (rig, button) = ResultScene(p => p.SetInt("playercurrency", 1500));
        // The rig arrives inside a tuple, so this second variable is what disposes it when the
        // test ends.
        using var _ = rig;
        button().ShowAdPanel("2x");
        Assert.True(rig.Active(button().AdloadingPanel));
        // The result button shows no medium banner during the wait, although the menu's coins
        // button does.
        Assert.Equal(0, rig.Ads!.Calls.Count(c => c.StartsWith("ShowMediumBanner", StringComparison.Ordinal)));
        rig.Seconds(PlayVideoAd.AdWait + 0.1);
        Assert.False(rig.Active(button().AdloadingPanel));
        int before = Loads(rig, "Result");
        rig.Ads.WatchToEnd();
        // The bonus is a flat 100, so 1500 becomes 1600 and is not doubled.
        Assert.Equal(1600, rig.Prefs.GetInt("playercurrency"));
        Assert.Equal("1600", button().CashBox!.Value);
        // The restart takes effect on the next frame, so the load is counted after it.
        rig.Frames(1);
        Assert.Equal(before + 1, Loads(rig, "Result"));
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(8, 9)]
    [InlineData(9, 9)]
    public void SkipCountsOneMoreToonLevelUpToNineAndRestarts(int done, int after)
    {
        var (rig, button) = ResultScene(p => p.SetInt("lvlcompleted", done));
        using var _ = rig;
        button().ShowAdPanel("skip");
        rig.Seconds(PlayVideoAd.AdWait + 0.1);
        int before = Loads(rig, "Result");
        rig.Ads!.WatchToEnd();
        rig.Frames(1);
        // Nine is the ceiling: 8 becomes 9 and 9 stays 9, yet the level restarts in either case.
        Assert.Equal(after, rig.Prefs.GetInt("lvlcompleted"));
        Assert.Equal(before + 1, Loads(rig, "Result"));
    }

    [Fact]
    public void LeavingTheVideoEarlyNeitherPaysNorRestarts()
    {
        var (rig, button) = ResultScene(p => p.SetInt("playercurrency", 300));
        using var _ = rig;
        button().ShowAdPanel("2x");
        rig.Seconds(PlayVideoAd.AdWait + 0.1);
        int before = Loads(rig, "Result");
        rig.Ads!.LeaveEarly();
        rig.Seconds(1);
        Assert.Equal(300, rig.Prefs.GetInt("playercurrency"));
        Assert.Equal(before, Loads(rig, "Result"));
    }

    [Fact]
    public void HintRewardsGoToThePuzzlesHintComponent()
    {
        var (rig, button) = ResultScene(hint: true);
        using var _ = rig;
        var hint = EngineObject.FindObjectOfType<HintStandIn>()!;
        button().ShowAdPanel("hint");
        rig.Seconds(PlayVideoAd.AdWait + 0.1);
        rig.Ads!.WatchToEnd();
        Assert.Equal(1, hint.Hints);
        // the hint shortcut asks for the video at once
        int shows = rig.Ads.Count("ShowRewardedVideo");
        // OnTapSkip has no AdWait, so the show count rises before any time passes.
        button().OnTapSkip();
        Assert.Equal(shows + 1, rig.Ads.Count("ShowRewardedVideo"));
        rig.Ads.WatchToEnd();
        Assert.Equal(2, hint.Hints);
    }

    [Theory]
    [InlineData("hint")]
    [InlineData("coins")]
    [InlineData("unknown")]
    public void ANameTheButtonDoesNotServeShowsNothing(string name)
    {
        var (rig, button) = ResultScene();
        using var _ = rig;
        // "hint" fails here because the scene was built without a hint component, and "coins"
        // belongs to the menu's script. After the full wait there must be no video and no loading
        // panel left on screen.
        button().ShowAdPanel(name);
        rig.Seconds(PlayVideoAd.AdWait + 0.1);
        Assert.Equal(0, rig.Ads!.Count("ShowRewardedVideo"));
        Assert.False(rig.Active(button().AdloadingPanel));
    }
}
