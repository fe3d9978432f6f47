/*
 * These tests play out how the ad service picks between high, medium and low price tiers for its
 * full-screen formats, and what it does around showing, closing, rewards, offline play and low
 * memory. Each test starts its own AdRig, answers pending requests with NoFill or Deliver, lets
 * frames pass, and then checks pending requests, log lines and the service's static flags. Events
 * raised by the simulated SDK reach the service through later frames, so a show, countdown or
 * close is followed by Frames or Seconds before its effects are checked. Mark sets the point from
 * which New and NewAdLines count, so it has to come just before the step under test.
 */
using Game;
using Game.Platform;

namespace Game.Tests.Ads;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the tier
/// flags and statuses being checked are static, so tests running in parallel would change each
/// other's results.
/// </summary>
[Collection(AdServiceCollection.Name)]
public class WaterfallTests
{
    /// <summary>
    /// These constants hold the names of the AdmobId members, not the ad unit ids. The rig takes
    /// the name to find a request, and rig.Unit turns it into the id that Showing reports. The
    /// High, Medium and Low casing differs between formats because nameof has to match each member
    /// exactly.
    /// </summary>
    private const string IH = nameof(AdmobId.ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM);
    private const string IM = nameof(AdmobId.ADMOB_INTERTITIAL_AD_ID_MEDIUM_ECPM);
    private const string IL = nameof(AdmobId.ADMOB_INTERTITIAL_AD_ID_LOW_ECPM);
    private const string RH = nameof(AdmobId.ADMOB_REWARDED_AD_ID_High_ECPM);
    private const string RM = nameof(AdmobId.ADMOB_REWARDED_AD_ID_Medium_ECPM);
    private const string RL = nameof(AdmobId.ADMOB_REWARDED_AD_ID_Low_ECPM);
    private const string RIH = nameof(AdmobId.ADMOB_REWARDED_INTERSTITIAL_AD_ID_High_ECPM);
    private const string RIM = nameof(AdmobId.ADMOB_REWARDED_INTERSTITIAL_AD_ID_Medium_ECPM);
    private const string RIL = nameof(AdmobId.ADMOB_REWARDED_INTERSTITIAL_AD_ID_Low_ECPM);
    private const string AOH = nameof(AdmobId.ADMOB_APPOPEN_AD_ID_HIGH_ECPM);
    private const string AOM = nameof(AdmobId.ADMOB_APPOPEN_AD_ID_MEDIUM_ECPM);
    private const string AOL = nameof(AdmobId.ADMOB_APPOPEN_AD_ID_LOW_ECPM);

    /// <summary>A full-screen format as the tests drive it.</summary>
    private sealed record Format(string Tag, string High, string Medium, string Low, Action<AdmobAdsManager> Load,
                                 Func<(bool H, bool M, bool L)> TierFlags, bool RequestedAtStart);

    /// <summary>
    /// InlineData can carry only compile-time constants, so the theories pass a tag and look up the
    /// delegates here. The tag also has to match the one in the service's log lines, since it is
    /// used to build the expected texts. TierFlags is a function so that each call reads the static
    /// flags as they stand at that moment.
    /// </summary>
    private static Format FormatNamed(string name) => name switch
    {
        "iad" => new("iad", IH, IM, IL, a => a.LoadInterstitial(),
            () => (AdmobAdsManager.Interstitial_High, AdmobAdsManager.Interstitial_Medium, AdmobAdsManager.Interstitial_Low), true),
        "rad" => new("rad", RH, RM, RL, a => a.LoadRewardedVideo(),
            () => (AdmobAdsManager.RewardVideo_High_ECPM, AdmobAdsManager.RewardVideo_Medium_Ecpm, AdmobAdsManager.RewardVideo_Low_Ecpm), true),
        "riad" => new("riad", RIH, RIM, RIL, a => a.LoadRewardedInterstitial(),
            () => (AdmobAdsManager.RewardInterstitial_High_ECPM, AdmobAdsManager.RewardInterstitial_Medium_Ecpm, AdmobAdsManager.RewardInterstitial_Low_Ecpm), false),
        "aoad" => new("aoad", AOH, AOM, AOL, a => a.LoadAppOpenAd(),
            () => (AdmobAdsManager.appOpen_High, AdmobAdsManager.appOpen_Medium, AdmobAdsManager.appOpen_Low), true),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("iad")]
    [InlineData("rad")]
    [InlineData("riad")]
    [InlineData("aoad")]
    public void NoFillOnEveryTierMakesThreeRequestsThenRestsAtHigh(string name)
    {
        var f = FormatNamed(name);
        using var rig = new AdRig().Started();
        // Starting the service does not request a rewarded interstitial, so it is asked for here;
        // otherwise there would be no high-tier request for the first NoFill to answer.
        if (!f.RequestedAtStart) f.Load(rig.Ads);
        // The high-tier request is already logged by now and stays out of the new lines. That is
        // why the list below holds two requests although three are made in all.
        rig.Mark();

        // Each no-fill moves the single active flag down one tier and requests that tier at once,
        // with no frame in between: (H, M, L) goes from (false, true, false) to (false, false,
        // true). After the low tier fails, the flag returns to high but no request follows.
        rig.NoFill(f.High);
        Assert.True(rig.Pending(f.Medium));
        Assert.Equal((false, true, false), f.TierFlags());
        rig.NoFill(f.Medium);
        Assert.True(rig.Pending(f.Low));
        Assert.Equal((false, false, true), f.TierFlags());
        rig.NoFill(f.Low);

        Assert.False(rig.Pending(f.High) || rig.Pending(f.Medium) || rig.Pending(f.Low));
        Assert.Equal((true, false, false), f.TierFlags());
        var requests = rig.NewAdLines.Where(l => l.Contains($":{f.Tag}:LoadRequest", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[]
        {
            $"ZQ >> Admob:{f.Tag}:LoadRequest_M_Ecpm",
            $"ZQ >> Admob:{f.Tag}:LoadRequest_L_Ecpm",
        }, requests);
        Assert.Contains($"ZQ >> Admob:{f.Tag}:NoInventory_L_Ecpm :: No fill.", rig.New);

        // resting: frames go by and nothing is requested until the game asks
        rig.Frames(5);
        Assert.False(rig.Pending(f.High));
        f.Load(rig.Ads);
        Assert.True(rig.Pending(f.High));
    }

    [Fact]
    public void MediumTierThatDeliversStaysActiveUntilAShownAdCloses()
    {
        using var rig = new AdRig().Started();
        rig.NoFill(IH);
        rig.Deliver(IM);
        Assert.Equal(AdLoadingStatus.Loaded, MediationHandler.iAdStatus);
        Assert.True(rig.Ads.IsInterstitialAdReady());
        Assert.Equal(0, AdmobAdsManager.lowEcpm.Count);

        rig.Mark();
        rig.Ads.ShowInterstitial();
        // The whole list is compared, so an extra line, another order or a different spelling in
        // the service's log messages fails the test.
        Assert.Equal(new[] { "ZQ >> Admob:iad:ShowCall_M_Ecmp", "ZQ >> Admob:iad:WillDisplay_M_Ecpm" }, rig.NewAdLines);
        Assert.Equal(rig.Unit(IM), rig.Sim.Showing!.UnitId);
        rig.Frames(2); // the SDK raises the opening at the end of a frame, the service handles it in the next
        Assert.Contains("ZQ >> Admob:iad:Displayed_M_Ecpm", rig.New);

        // while the medium ad is on screen, a request still goes to the medium tier
        rig.Ads.LoadInterstitial();
        Assert.True(rig.Pending(IM));
        Assert.False(rig.Pending(IH));

        // Closing makes high the active tier again but requests nothing by itself. Only the
        // LoadInterstitial call further down sends a request, and it goes to high even though
        // medium was the tier that last delivered.
        rig.Sim.CloseShowing();
        rig.Frames();
        Assert.Contains("ZQ >> Admob:iad:Closed_M_Ecpm", rig.New);
        Assert.True(AdmobAdsManager.Interstitial_High);
        Assert.False(rig.Pending(IM)); // the closed tier's object was replaced, its request with it

        rig.Ads.LoadInterstitial();
        Assert.True(rig.Pending(IH));
    }

    [Fact]
    public void LowTierDeliveryLeavesLowAloneActiveAndShowsTheLowTierAd()
    {
        using var rig = new AdRig().Started();
        rig.NoFill(IH);
        rig.NoFill(IM);
        rig.Deliver(IL);
        Assert.Equal((false, false, true), (AdmobAdsManager.Interstitial_High, AdmobAdsManager.Interstitial_Medium, AdmobAdsManager.Interstitial_Low));
        rig.Mark();
        rig.Ads.ShowInterstitial();
        Assert.Equal(new[] { "ZQ >> Admob:iad:ShowCall_L_Ecmp", "ZQ >> Admob:iad:WillDisplay" }, rig.NewAdLines);
        // The WillDisplay line for this tier carries no tier suffix, so the unit id is what proves
        // that the low-tier ad is on screen.
        Assert.Equal(rig.Unit(IL), rig.Sim.Showing!.UnitId);
    }

    [Theory]
    [InlineData("iad")]
    [InlineData("rad")]
    [InlineData("riad")]
    public void NoRequestWhileLoadingOrReady(string name)
    {
        var f = FormatNamed(name);
        using var rig = new AdRig().Started();
        if (!f.RequestedAtStart) f.Load(rig.Ads);
        Assert.Equal(1, rig.PendingCount(f.High));

        rig.Mark();
        f.Load(rig.Ads);
        f.Load(rig.Ads);
        // The count is compared rather than Pending, which would also be true if the repeated
        // calls had queued duplicates.
        Assert.Equal(1, rig.PendingCount(f.High));

        rig.Deliver(f.High);
        f.Load(rig.Ads);
        // The delivery used up the one request, so zero here means that loading again while an ad
        // is ready added none.
        Assert.Equal(0, rig.PendingCount(f.High));
        Assert.DoesNotContain(rig.NewAdLines, l => l.Contains("LoadRequest", StringComparison.Ordinal));
    }

    [Fact]
    public void InterstitialRequestedTwiceOnOneObjectHandlesEachEventOnce()
    {
        using var rig = new AdRig().Started();
        // Failing all three tiers brings the service back to rest at high, which is what lets the
        // next load reuse the high-tier object. If its event handlers were attached again on that
        // second request, each Loaded line would appear twice and Assert.Single would fail.
        rig.NoFill(IH);
        rig.NoFill(IM);
        rig.NoFill(IL);
        rig.Ads.LoadInterstitial(); // the same high-tier object, requested a second time
        rig.Mark();
        rig.Deliver(IH);
        Assert.Single(rig.New, "ZQ >> Admob:iad:Loaded_H_Ecpm");
        Assert.Single(rig.New, "Admob_iAd_Loaded_H_Ecpm");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClosedRewardedVideoRequestsTheNextOneAtOnceUnlessOffline(bool online)
    {
        using var rig = new AdRig().Started();
        rig.NoFill(RH);
        rig.Deliver(RM);
        rig.Ads.ShowRewardedVideo(() => { });
        rig.Frames();
        rig.Sim.FinishCountdown();
        rig.Frames();
        // The connection changes only now, so loading, showing and earning the reward run online
        // in both cases and only the close differs. Offline, the active tier still returns to
        // high, but the status ends as NotLoaded instead of Loading.
        rig.Online = online;
        rig.Mark();
        rig.Sim.CloseShowing();
        rig.Frames();

        Assert.Contains("ZQ >> Admob:rad:Closed", rig.New);
        Assert.True(AdmobAdsManager.RewardVideo_High_ECPM);
        Assert.Equal(online, rig.Pending(RH));
        Assert.Equal(online, rig.New.Contains("ZQ >> Admob:rad:LoadRequest_H_Ecpm"));
        Assert.Equal(online ? AdLoadingStatus.Loading : AdLoadingStatus.NotLoaded, MediationHandler.rAdStatus);
    }

    [Fact]
    public void RewardCallbackRunsOnTheMainThreadInALaterFrameAndOnlyTheLatestCanFire()
    {
        using var rig = new AdRig().Started();
        int mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(string Who, long Frame, int Thread)>();
        void Note(string who) => calls.Add((who, Time.FrameCount, Environment.CurrentManagedThreadId));

        // nothing loaded yet: nothing shows and the first callback is left waiting in the slot
        rig.Ads.ShowRewardedVideo(() => Note("first"));
        Assert.Null(rig.Sim.Showing);
        rig.Frames(3);
        Assert.Empty(calls);

        rig.Deliver(RH);
        rig.Ads.ShowRewardedVideo(() => Note("second"));
        // Read right after the show call, so the strict comparison at the end proves that the
        // callback ran in a later frame and not merely later in the same one.
        long showFrame = Time.FrameCount;
        Assert.NotNull(rig.Sim.Showing);
        Assert.Empty(calls); // never inside the show call

        rig.Frames();
        rig.Sim.FinishCountdown();
        Assert.Empty(calls); // the SDK thread only posted it
        rig.Frames();
        rig.Sim.CloseShowing();
        rig.Frames(3);

        // A single entry shows two things: the second callback replaced the waiting first one, and
        // the close did not pay the reward again.
        var call = Assert.Single(calls);
        Assert.Equal("second", call.Who);
        Assert.Equal(mainThread, call.Thread);
        Assert.True(call.Frame > showFrame);
        Assert.Contains("ZQ >> give reward to user after watching rAd_H_Ecpm", rig.Lines);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void RewardComesOnlyWhenTheCountdownEndsBeforeTheClose(bool watchToEnd, int rewards)
    {
        // the simulator plays the viewer, as in a headless run
        using var rig = new AdRig(s =>
        {
            s.Viewer = AdViewer.Auto;
            s.Defaults = s.Defaults with { WatchToEnd = watchToEnd };
        }).Started();
        rig.Deliver(RH);
        int rewarded = 0;
        rig.Ads.ShowRewardedVideo(() => rewarded++);
        // The automatic viewer needs time to act, so the run goes half a second past the
        // countdown. By then the ad has been closed in both cases, and only the viewer who watched
        // to the end is rewarded.
        rig.Seconds(rig.Settings.CountdownSeconds + 0.5);

        Assert.Null(rig.Sim.Showing);
        Assert.Equal(rewards, rewarded);
        Assert.Contains("ZQ >> Admob:rad:Closed_H_Ecpm", rig.Lines);
        Assert.True(rig.Pending(RH)); // the next video is requested after the close
    }

    [Fact]
    public void EarlyCloseGivesNoReward()
    {
        using var rig = new AdRig().Started();
        rig.Deliver(RH);
        bool rewarded = false;
        rig.Ads.ShowRewardedVideo(() => rewarded = true);
        // One second is meant to fall inside the countdown, so the close comes before the reward
        // is earned. The next video is requested all the same.
        rig.Seconds(1);
        rig.Sim.CloseShowing();
        rig.Frames(2);
        Assert.False(rewarded);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("ZQ >> give reward", StringComparison.Ordinal));
        Assert.Contains("ZQ >> Admob:rad:Closed_H_Ecpm", rig.Lines);
        Assert.True(rig.Pending(RH));
    }

    [Fact]
    public void RewardedInterstitialWithNoneReadyRequestsAndDropsTheCallbackThenADismissedAdStillRewards()
    {
        using var rig = new AdRig().Started();
        var rewarded = new List<string>();

        // With nothing ready, this call only starts a request. Its callback is not kept for the ad
        // that arrives later, so "dropped" must never appear in the list.
        rig.Ads.showRewardedVideoAd(() => rewarded.Add("dropped"));
        Assert.True(rig.Pending(RIH));
        Assert.Null(rig.Sim.Showing);

        rig.Deliver(RIH);
        Assert.Contains("ZQ >> Admob:riad:Loaded_H_ECPM", rig.Lines);
        Assert.True(rig.Ads.IsRewardedInterstitialAdReady());

        rig.Ads.showRewardedVideoAd(() => rewarded.Add("shown"));
        Assert.Equal(AdKind.RewardedInterstitial, rig.Sim.Showing!.Kind);
        rig.Seconds(2); // closed after a couple of seconds, long before the countdown ends
        rig.Mark();
        rig.Sim.CloseShowing();
        rig.Frames();

        // Unlike a rewarded video, this format pays on dismissal even when the countdown has not
        // ended.
        Assert.Equal(new[] { "shown" }, rewarded);
        Assert.Equal(new[]
        {
            "Rewarded interstitial ad has dismissed presentation.",
            "ZQ >> Admob:riad:Closed_H_Ecpm",
            "ZQ >> Admob:riad:LoadRequest_H_Ecpm",
        }, rig.New.Where(l => !l.StartsWith("Admob_", StringComparison.Ordinal)));
        Assert.False(rig.Ads.IsRewardedInterstitialAdReady());
        Assert.True(rig.Pending(RIH));
    }

    [Fact]
    public void RewardedInterstitialThatFailsToPresentDoesNotBlockTheNextRequest()
    {
        using var rig = new AdRig().Started();
        rig.Ads.LoadRewardedInterstitial();
        rig.Deliver(RIH);
        // The failure has to be set up before the show call, since it applies to the next show.
        rig.Sim.FailNextShow("Internal error.");
        bool rewarded = false;
        rig.Ads.showRewardedVideoAd(() => rewarded = true);
        rig.Frames(2);
        Assert.Contains("ZQ >> Admob:riad:FailedToShow:HECPM", rig.Lines);
        Assert.False(rewarded);

        // The failed ad no longer counts as ready, so the next show call takes the none-ready path
        // and requests a new one. If it still counted as ready, no request would be pending below.
        Assert.False(rig.Ads.IsRewardedInterstitialAdReady());
        rig.Ads.showRewardedVideoAd(() => rewarded = true);
        Assert.True(rig.Pending(RIH));
    }

    [Theory]
    [InlineData(1599, false)]
    [InlineData(1600, true)]
    public void BelowTheMemoryThresholdNoInterstitialOrBannerRewardedStillWorks(int memoryMB, bool adsOn)
    {
        using var rig = new AdRig(memoryMB: memoryMB).Started();
        Assert.Equal(adsOn, PreferenceManager.GetAdsStatus());
        Assert.Equal(adsOn, rig.Pending(IH));
        Assert.Equal(adsOn, rig.Sim.Banners.Count > 0);
        Assert.True(rig.Pending(RH));

        rig.Ads.ShowMbanner(BannerPosition.BottomLeft);
        Assert.Equal(adsOn, rig.Lines.Contains("ZQ >> Admob:mediumBanner:ShowCall_H_Ecpm"));

        rig.Deliver(RH);
        bool rewarded = false;
        rig.Ads.ShowRewardedVideo(() => rewarded = true);
        rig.Frames();
        rig.Sim.FinishCountdown();
        rig.Frames();
        Assert.True(rewarded);

        if (!adsOn)
        {
            rig.Ads.LoadInterstitial();
            rig.Ads.ShowInterstitial();
            Assert.False(rig.Pending(IH));
            // All lines since the start are searched, not just the new ones, so with ads off
            // neither the start nor the two calls above may log anything for interstitials.
            Assert.DoesNotContain(rig.Lines, l => l.Contains(":iad:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void OfflineBlocksLoadsButShowsAnInterstitialThatIsAlreadyLoaded()
    {
        using var rig = new AdRig().Started();
        rig.Deliver(IH);
        rig.NoFill(RH);
        rig.NoFill(RM);
        rig.Online = false;
        rig.Mark();

        // This answers the low-tier request that was sent while still online. Without it, that
        // request would still be pending and the check below could not tell it from a new one.
        rig.NoFill(RL);
        rig.Ads.LoadRewardedVideo();
        // The check is limited to these two kinds because the app-open request made at the start
        // was never answered in this test.
        Assert.DoesNotContain(rig.Sim.PendingLoads, p => p.Kind is AdKind.Rewarded or AdKind.Interstitial);

        rig.Ads.ShowInterstitial();
        Assert.Equal(rig.Unit(IH), rig.Sim.Showing!.UnitId);
        Assert.Contains("ZQ >> Admob:iad:ShowCall:Offline", rig.New);
        Assert.Contains("ZQ >> Admob_iad_ShowCall_Offline", rig.New);
        Assert.Contains("ZQ >> Admob:iad:WillDisplay", rig.New);

        rig.Sim.CloseShowing();
        rig.Frames();
        // The loaded ad has been used up, so this call would send a request if the connection
        // allowed it. The same call goes through once Online is true again.
        rig.Ads.LoadInterstitial();
        Assert.False(rig.Pending(IH));

        rig.Online = true;
        rig.Ads.LoadInterstitial();
        Assert.True(rig.Pending(IH));
    }

    [Fact]
    public void RemoteSwitchOffStopsFullScreenRequestsButNotAppOpen()
    {
        // This has to be set before the rig starts, because starting is what sends the first
        // interstitial, rewarded and app-open requests.
        Constantss.adsRemoteConfigStatus = "0";
        using var rig = new AdRig().Started();
        Assert.False(rig.Pending(IH));
        Assert.False(rig.Pending(RH));
        Assert.True(rig.Pending(AOH));
    }
}
