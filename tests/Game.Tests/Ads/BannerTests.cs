/*
 * Checks how the ad service requests, shows, hides and replaces its medium, small and adaptive
 * banners. Each format has a high, a medium and a low tier, and a tier without an ad hands over to
 * the next. The tests start the service through AdRig, answer its waiting requests one by one, and
 * read the outcome from the banner objects, the static tier flags and the log lines. Those flags
 * belong to the process, not to the rig, so the class joins the collection that does not run in
 * parallel.
 */
using Game;
using Game.Platform;

namespace Game.Tests.Ads;

[Collection(AdServiceCollection.Name)]
public class BannerTests
{
    /// <summary>
    /// These hold AdmobId field names, not ad unit ids; the rig looks up the id for a name. With
    /// nameof, renaming a field cannot leave a stale string behind.
    /// </summary>
    private const string MH = nameof(AdmobId.ADMOB_MEDIUMBANNER_AD_ID_HIGH__ECPM);
    private const string MM = nameof(AdmobId.ADMOB_MEDIUMBANNER_AD_ID_MEDIUM__ECPM);
    private const string ML = nameof(AdmobId.ADMOB_MEDIUMBANNER_AD_ID_LOW__ECPM);
    private const string BH = nameof(AdmobId.ADMOB_BANNER_AD_ID_HIGH__ECPM);
    private const string BM = nameof(AdmobId.ADMOB_BANNER_AD_ID_MEDIUM__ECPM);
    private const string BL = nameof(AdmobId.ADMOB_BANNER_AD_ID_LOW__ECPM);

    [Fact]
    public void MediumBannerShownBeforeDeliveryFillsWhenItsAdArrives()
    {
        using var rig = new AdRig().Started();
        // Start-up has already made this request, and with manual fill it stays open until the
        // test answers it.
        var banner = rig.Ads.MediumBannerHighEcpm!;
        Assert.False(banner.IsVisible); // requested hidden

        rig.Ads.ShowMbanner(BannerPosition.BottomLeft);
        Assert.True(banner.IsVisible);
        // Visible and filled are separate states: showing an empty banner is allowed, and the ad
        // appears in it on delivery without a second show call.
        Assert.False(banner.IsFilled);
        Assert.Equal(AdAnchor.BottomLeft, banner.Anchor);
        Assert.Equal(AdDimensions.MediumRectangle, banner.Size);

        rig.Deliver(MH);
        Assert.True(banner.IsFilled);
        Assert.True(banner.IsVisible);
        Assert.True(rig.Ads.IsMediumBannerReady());
        Assert.Contains("ZQ >> Admob:mediumBanner:Loaded_H_Ecpm", rig.Lines);

        // delivered once: later loads make no request
        rig.Ads.LoadMediumBanner();
        Assert.False(rig.Pending(MH));
    }

    [Fact]
    public void HideMediumBannerHidesEveryTierAndIsHarmlessBeforeAnyRequest()
    {
        using var rig = new AdRig();
        rig.Ads.hideMediumBanner(); // before start-up: nothing exists yet
        Assert.DoesNotContain(rig.Lines, l => l.Contains(":mediumBanner:", StringComparison.Ordinal));

        rig.Started();
        rig.Ads.ShowMbanner(BannerPosition.BottomLeft); // the high tier's banner, still waiting
        // Without an ad for the high tier the service requests the medium one, but the high banner
        // object stays and is still marked visible. Hiding must therefore cover both.
        rig.NoFill(MH);
        rig.Ads.ShowMbanner(BannerPosition.BottomLeft); // now the medium tier's
        var high = rig.Ads.MediumBannerHighEcpm!;
        var medium = rig.Ads.MediumBannerMediumEcpm!;
        Assert.True(high.IsVisible && medium.IsVisible);

        rig.Mark();
        rig.Ads.hideMediumBanner();
        Assert.False(high.IsVisible);
        Assert.False(medium.IsVisible);
        // One line for each of the two banners requested so far. The comparison uses the
        // unfiltered log, so hiding may write nothing else.
        Assert.Equal(new[] { "ZQ >> Admob:mediumBanner:Hide", "ZQ >> Admob:mediumBanner:Hide" }, rig.New);
    }

    [Fact]
    public void MediumTierDeliveryBecomesTheBannerShown()
    {
        using var rig = new AdRig().Started();
        rig.NoFill(MH);
        rig.Deliver(MM);
        // The flags read high, medium, low; only the tier that delivered is set.
        Assert.Equal((false, true, false), (AdmobAdsManager.MediumBanner_High_Ecpm, AdmobAdsManager.MediumBanner_Medium_Ecpm, AdmobAdsManager.MediumBanner_Low_Ecpm));

        // The second round proves that hiding and showing do not use up the delivered ad: the same
        // tier is shown again, still filled.
        for (int round = 0; round < 2; round++)
        {
            rig.Ads.hideMediumBanner();
            // Marked after the hide, so its log line stays out of the comparison below.
            rig.Mark();
            rig.Ads.ShowMbanner(BannerPosition.BottomLeft);
            Assert.Equal(new[] { "ZQ >> Admob:mediumBanner:ShowCall_M_Ecpm", "ZQ >> Admob:mediumBanner:WillDisplay_M_Ecpm" }, rig.NewAdLines);
            Assert.True(rig.Ads.MediumBannerMediumEcpm!.IsVisible);
            Assert.True(rig.Ads.MediumBannerMediumEcpm.IsFilled);
            Assert.False(rig.Ads.MediumBannerHighEcpm!.IsVisible);
            rig.Frames(30);
        }
    }

    [Fact]
    public void SecondLoadWhilePendingMakesASecondRequestAndReplacesTheObject()
    {
        using var rig = new AdRig().Started();
        var first = rig.Ads.MediumBannerHighEcpm!;
        rig.Ads.ShowMbanner(BannerPosition.BottomLeft);
        rig.Mark();

        // The first request is still unanswered, so nothing has been delivered and the service
        // asks again.
        rig.Ads.LoadMediumBanner();
        var second = rig.Ads.MediumBannerHighEcpm!;
        Assert.NotSame(first, second);
        Assert.Contains("ZQ >> Admob:mediumBanner:LoadRequest_H_Ecpm", rig.New);
        // The count is two after the start-up request and this one, although both were for the
        // high tier.
        Assert.Equal(2, AdmobAdsManager.MediumbannerMediumEcpm.Count);

        // the replaced banner is gone from the screen and its request with it
        Assert.True(first.IsDestroyed);
        Assert.DoesNotContain(first, rig.Sim.Banners);
        // Two requests were made but one is left, because destroying the first banner dropped its
        // own.
        Assert.Equal(1, rig.PendingCount(MH));

        // Show and hide must now act on the replacement and not on the destroyed object.
        rig.Ads.ShowMbanner(BannerPosition.BottomLeft);
        rig.Ads.hideMediumBanner();
        Assert.False(second.IsVisible);
    }

    /// <summary>
    /// The flag states whether the tiers start over at high after the low one gets no ad. Medium
    /// and small end at (true, false, false), adaptive stays at (false, false, true).
    /// </summary>
    [Theory]
    [InlineData("medium", true)]
    [InlineData("small", true)]
    [InlineData("adaptive", false)]
    public void LowTierNoFillReturnsToHighOnlyForTheSmallAndMediumBanners(string format, bool backToHigh)
    {
        using var rig = new AdRig().Started();
        var (h, m, l) = format == "medium" ? (MH, MM, ML) : (BH, BM, BL);
        // the small and adaptive banners share their units; answer the right format's request
        Func<SdkBanner?> lowObject = format switch
        {
            "medium" => () => rig.Ads.MediumBannerLowEcpm,
            "small" => () => rig.Ads.SmallBanner_Low_ECPM,
            _ => () => rig.Ads.SmallAdaptiveBannerLowEcpm,
        };
        // A delegate, so the static flags are read after the answers below and not at the moment
        // the format is chosen.
        Func<(bool, bool, bool)> flags = format switch
        {
            "medium" => () => (AdmobAdsManager.MediumBanner_High_Ecpm, AdmobAdsManager.MediumBanner_Medium_Ecpm, AdmobAdsManager.MediumBanner_Low_Ecpm),
            "small" => () => (AdmobAdsManager.SmallBanner_High_Ecpm, AdmobAdsManager.SmallBanner_Medium_Ecpm, AdmobAdsManager.SmallBanner_LowEcpm),
            _ => () => (AdmobAdsManager.smallAdaptiveBanner_High_Ecpm, AdmobAdsManager.SmallAdaptiveBanner_Medium_Ecpm, AdmobAdsManager.SmallAdaptiveBanner_Low_Ecpm),
        };
        bool shared = format != "medium";
        // The order matters: a lower tier has a request to answer only after the tier above it has
        // failed.
        foreach (var unit in new[] { h, m, l })
        {
            rig.Sim.NoFill(rig.Unit(unit));
            // Shared units have two requests waiting, one per format, so a second answer is needed
            // to reach the other format's request.
            if (shared) rig.Sim.NoFill(rig.Unit(unit));
            // This frame handles the answer and lets the service request the next tier before the
            // loop goes on.
            rig.Frames();
        }
        // A low tier object exists only if the failures really went through the tiers above.
        Assert.NotNull(lowObject());
        Assert.Equal(backToHigh ? (true, false, false) : (false, false, true), flags());
    }

    [Fact]
    public void MainMenuBannersAdaptiveShownAtTheTopSmallBannerKeptHidden()
    {
        using var rig = new AdRig(menu: _ => new GameObject("Ads").AddComponent<Ads_MainMenu>()).Started();
        rig.Deliver(BH); // the small banner's request
        rig.Deliver(BH); // the adaptive banner's request
        rig.LoadMenu();
        // LoadMenu has already run one frame, so the lines compared below come from the next frame
        // alone.
        rig.Mark();
        rig.Frames();

        var adaptive = rig.Ads.SmallAdaptiveBannerhighEcpm!;
        Assert.True(adaptive.IsVisible);
        Assert.True(adaptive.IsFilled);
        Assert.Equal(AdAnchor.Top, adaptive.Anchor);
        // The adaptive banner spans the rig's full screen width of 1280 px.
        Assert.Equal(1280, adaptive.Size.Width);
        Assert.False(rig.Ads.SmallBanner_High_ECPM!.IsVisible);
        // The order counts as well: the small banner is hidden both before and after the adaptive
        // one is shown.
        Assert.Equal(new[]
        {
            "ZQ >> Admob:smallBanner:Hide",
            "ZQ >> Admob:smallAdaptiveBanner:ShowCall_H_Ecpm",
            "ZQ >> Admob:smallAdaptiveBanner:WillDisplay_H_Ecpm",
            "ZQ >> Admob:smallBanner:Hide",
        }, rig.NewAdLines);

        // the adaptive banner's paid event counts as a click
        rig.Frames(2);
        Assert.Contains("ZQ >> Admob:smallAdaptiveBanner:Clicked", rig.Lines);
    }

    [Fact]
    public void AdaptiveBannerTakesTheScreenWidthOfItsOrientation()
    {
        using var rig = new AdRig();
        // Turned before start-up because the banner is requested there and takes its size from the
        // screen at that time. In portrait the 1280×720 screen is 720 px wide.
        rig.Runtime.Screen.SetOrientation(ScreenOrientation.Portrait);
        rig.Started();
        var adaptive = rig.Ads.SmallAdaptiveBannerhighEcpm!;
        Assert.Equal(720, adaptive.Size.Width);
        Assert.InRange(adaptive.Size.Height, 50, 90);
    }
}
