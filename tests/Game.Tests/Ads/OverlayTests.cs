/*
 * Checks what the player sees of simulated ads: the full-screen panel, its countdown, the banner
 * rectangles and the loading cover. Each test brings an ad to the screen through the service, runs
 * frames so that the overlay catches up, then reads the interface in two ways. Texts reads the
 * active text objects, while DrawnTexts reads the draw commands, which shows that a label was
 * really drawn.
 */
using Game;
using Game.Platform;

namespace Game.Tests.Ads;

[Collection(AdServiceCollection.Name)]
public class OverlayTests
{
    private const string IH = nameof(AdmobId.ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM);
    private const string RH = nameof(AdmobId.ADMOB_REWARDED_AD_ID_High_ECPM);
    private const string MH = nameof(AdmobId.ADMOB_MEDIUMBANNER_AD_ID_HIGH__ECPM);
    private const string BH = nameof(AdmobId.ADMOB_BANNER_AD_ID_HIGH__ECPM);

    private static IReadOnlyDictionary<string, string> Texts(AdRig rig) => UiSystem.Install(rig.Runtime).ActiveTexts();

    /// <summary>
    /// Walks the runtime's draw commands and keeps the text ones that hold a string. Call Frames
    /// after a change first, as the tests do, or the list can describe the earlier screen.
    /// </summary>
    private static List<string> DrawnTexts(AdRig rig)
    {
        var list = new List<string>();
        foreach (var c in rig.Runtime.UiDraw.AsSpan())
            if (c.Kind == UiDrawKind.Text && c.Text is { } t) list.Add(t);
        return list;
    }

    [Fact]
    public void InterstitialCoversTheScreenAsALabelledTestAdAndTheCloseButtonClosesIt()
    {
        using var rig = new AdRig().Started();
        rig.Deliver(IH);
        Assert.DoesNotContain("TEST AD", DrawnTexts(rig));

        rig.Ads.ShowInterstitial();
        rig.Frames();
        Assert.Contains(UiSystem.Install(rig.Runtime).ActivePanels(), p => p.EndsWith("/TestAdPanel", StringComparison.Ordinal));
        var drawn = DrawnTexts(rig);
        Assert.Contains("TEST AD", drawn);
        Assert.Contains("Interstitial", drawn);
        Assert.Contains("Ad ends in 5 s", drawn);
        var panel = rig.Ads.GameObject.GetComponentInChildren<AdOverlay>()!.Transform.Find("TestAdPanel")!.GameObject.GetComponent<RectTransform>()!;
        // The rectangle equals the whole 1280 by 720 screen, so no part of the game stays
        // uncovered.
        Assert.Equal(new UiRect(0, 0, 1280, 720), panel.ScreenRect);

        // The label started at 5 s, so two seconds later it reads 5 - 2 = 3.
        rig.Seconds(2);
        Assert.Contains("Ad ends in 3 s", Texts(rig).Values);

        Assert.True(UiSystem.Install(rig.Runtime).Click("CloseAd"));
        // The simulator lets go of the ad within the click, but the service's closing line and the
        // redraw are checked only after another frame.
        Assert.Null(rig.Sim.Showing);
        rig.Frames();
        Assert.Contains("ZQ >> Admob:iad:Closed_H_Ecpm", rig.Lines);
        Assert.DoesNotContain("TEST AD", DrawnTexts(rig));
    }

    [Fact]
    public void RewardedAdCountsDownToItsReward()
    {
        using var rig = new AdRig().Started();
        rig.Deliver(RH);
        bool rewarded = false;
        rig.Ads.ShowRewardedVideo(() => rewarded = true);
        rig.Frames();
        Assert.Contains("Reward in 5 s", Texts(rig).Values);
        Assert.Contains("Rewarded video", Texts(rig).Values);

        // Running the whole countdown earns the reward while the ad is still open, so the callback
        // does not wait for the close.
        rig.Seconds(rig.Settings.CountdownSeconds);
        Assert.Contains("Reward earned. Close the ad to go on.", Texts(rig).Values);
        Assert.True(rewarded);
        Assert.NotNull(rig.Sim.Showing); // the player closes it
        UiSystem.Install(rig.Runtime).Click("CloseAd");
        Assert.Null(rig.Sim.Showing);
    }

    [Theory]
    [InlineData(ScreenOrientation.Landscape)]
    [InlineData(ScreenOrientation.Portrait)]
    public void BannersAreLabelledRectanglesOfTheirSizeAtTheirAnchor(ScreenOrientation orientation)
    {
        using var rig = new AdRig();
        // The orientation is set before start-up because the banners are requested there, and the
        // adaptive one is as wide as the screen.
        rig.Runtime.Screen.SetOrientation(orientation);
        rig.Started();
        var screen = rig.Runtime.Screen;

        rig.Ads.ShowMbanner(BannerPosition.BottomLeft);
        rig.Frames();
        Assert.DoesNotContain(DrawnTexts(rig), t => t.StartsWith("TEST AD  |", StringComparison.Ordinal)); // shown but not filled yet

        rig.Deliver(MH);
        // The small and adaptive banners share one ad unit, and each Deliver answers one waiting
        // request. The small banner is requested first at start-up, so the first call fills it and
        // the second fills the adaptive one.
        rig.Deliver(BH); // small banner: filled but kept hidden
        rig.Deliver(BH); // adaptive banner
        rig.Ads.ShowSmallAdaptiveBanner(BannerPosition.Top);
        rig.Frames();

        var views = rig.Ads.GameObject.GetComponentsInChildren<Button>().Where(b => b.Name == "TestBanner").ToList();
        // Three banners are filled but only the medium and adaptive ones are shown, so the hidden
        // small banner must have no active view.
        Assert.Equal(2, views.Count);
        var rects = views.Select(v => v.RectTransform.ScreenRect).ToList();
        Assert.Contains(new UiRect(0, 0, 300, 250), rects);
        float adaptiveHeight = rig.Ads.SmallAdaptiveBannerhighEcpm!.Size.Height;
        // The y axis runs upwards from the bottom edge, so a top banner starts at the screen
        // height minus its own. A 90-high banner on a 720-high screen would start at y = 630.
        Assert.Contains(new UiRect(0, screen.Height - adaptiveHeight, screen.Width, adaptiveHeight), rects);
        Assert.Contains("TEST AD  |  Medium rectangle 300x250", DrawnTexts(rig));

        rig.Ads.hideMediumBanner();
        rig.Frames();
        Assert.DoesNotContain("TEST AD  |  Medium rectangle 300x250", DrawnTexts(rig));
    }

    [Fact]
    public void LoadingCoverIsPartOfTheOverlay()
    {
        using var rig = new AdRig().Started();
        rig.Ads.showLoading();
        rig.Frames();
        Assert.Contains("Loading...", DrawnTexts(rig));
        rig.Ads.hideLoading();
        rig.Frames();
        Assert.DoesNotContain("Loading...", DrawnTexts(rig));
    }
}
