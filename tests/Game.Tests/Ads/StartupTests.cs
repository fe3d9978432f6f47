/*
 * Checks how the ad service starts and lives: the order of its first requests, adapters that are
 * not ready, an offline launch, the choice of ad unit record, analytics, and survival across
 * scenes. In StartupTests, settings are changed in the AdRig constructor callback, before Started
 * lets initialisation finish and the requests go out. ServiceObjectTests builds its own runtime to
 * create the service inside a running scene. The service is reached through a static Instance, so
 * both classes share one test collection and do not run in parallel.
 */
using Game;
using Game.Platform;

namespace Game.Tests.Ads;

[Collection(AdServiceCollection.Name)]
public class StartupTests
{
    [Fact]
    public void AdmobReadyMediationNotReadyOneNotReadyLineAndAdsStartInOrder()
    {
        // Only the mediation adapter is down. That adds its not-ready lines at the end but must
        // not hold back the ads.
        using var rig = new AdRig(s => s.MediationAdapterReady = false);
        Assert.False(rig.Ads.isAdmobInitialized);
        rig.Started();

        Assert.True(rig.Ads.isAdmobInitialized);
        Assert.Equal(1, PlayerPrefs.GetInt("canShowAppOpen"));
        // Keeps the two kinds of ad lines and drops others, such as the analytics start-up text,
        // so the list pins only their relative order. Consent must come before the first request.
        var lines = rig.Lines.Where(l => l.StartsWith("ZQ >> ", StringComparison.Ordinal) || l.StartsWith("Admob_", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[]
        {
            "Admob_Initializing",
            "ZQ >> Admob:Initialized",
            "Admob_Initialized",
            "ZQ >> Adapter: " + AdSdk.MainAdapterClassName + " is initialized.",
            "ZQ >> Admob consent is send",
            "ZQ >> Admob:iad:LoadRequest_H_Ecpm",
            "Admob_iAd_Request_H_Ecpm",
            "ZQ >> Admob:rad:LoadRequest_H_Ecpm",
            "Admob_rAd_Request_H_Ecpm",
            "ZQ >> Admob:smallBanner:LoadRequest_H_Ecpm",
            "Admob_SB_Request_H_Ecpm",
            "ZQ >> Admob:mediumBanner:LoadRequest_H_Ecpm",
            "Admob_MB_Request_H_Ecpm",
            "ZQ >> Admob:smallAdaptiveBanner:LoadRequest_H_Ecpm",
            "Admob_AB_Request_H_Ecpm",
            "ZQ >> Admob:aoad:LoadRequest_H_Ecpm",
            "ZQ >> Adapter: Demo mediation network not ready.Name=" + AdSdk.MediationAdapterClassName,
            "Admob_Adapters_NotInitialized",
        }, lines);

        // the service lives on across scene loads
        var service = rig.Ads;
        rig.LoadMenu();
        Assert.Same(service, AdmobAdsManager.Instance);
        Assert.False(service.IsDestroyed);
        // The persistent scene has build index -1, so loading a menu does not unload the service
        // with the old scene.
        Assert.Equal(-1, service.GameObject.Scene.BuildIndex);
    }

    [Fact]
    public void AdmobAdapterNotReadyNothingIsEverRequested()
    {
        // With the main adapter down the service never counts as initialised, so explicit load
        // calls must be ignored as well as the start-up ones.
        using var rig = new AdRig(s => s.AdmobAdapterReady = false).Started();
        Assert.False(rig.Ads.isAdmobInitialized);
        rig.Ads.LoadInterstitial();
        rig.Ads.LoadRewardedVideo();
        rig.Ads.LoadMediumBanner();
        rig.Ads.ShowRewardedVideo(() => { });
        Assert.Empty(rig.Sim.PendingLoads);
        Assert.Contains("ZQ >> Adapter: Main ad network not ready.Name=" + AdSdk.MainAdapterClassName, rig.Lines);
    }

    [Fact]
    public void LaunchOfflineRequestsNothingUntilTheFirstLoadAfterTheConnectionReturns()
    {
        using var rig = new AdRig(online: false).Started();
        // Being offline does not stop initialisation; only the requests are held back.
        Assert.True(rig.Ads.isAdmobInitialized);
        Assert.Empty(rig.Sim.PendingLoads);

        rig.Online = true;
        // Ten frames online without a request show that the service does not watch for the
        // connection. The next load call has to start things, and it asks for the high tier only.
        rig.Frames(10);
        Assert.Empty(rig.Sim.PendingLoads);
        rig.Ads.LoadInterstitial();
        var load = Assert.Single(rig.Sim.PendingLoads);
        Assert.Equal(rig.Unit(nameof(AdmobId.ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM)), load.UnitId);
    }

    [Fact]
    public void TestRecordIsUsedWhenTestAdsAreOnOtherwiseTheAndroidRecord()
    {
        // Pending takes a field name and looks up the id in use, while HasPendingLoad takes the id
        // itself. The release id is set in both halves, so the test switch alone decides which
        // record is requested.
        using (var rig = new AdRig(s => s.AndroidAdmob_ID.Set(nameof(AdmobId.ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM), "release-inter-high")).Started())
            Assert.True(rig.Pending(nameof(AdmobId.ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM)));
        using (var rig = new AdRig(s =>
               {
                   s.EnableTestAds = false;
                   s.AndroidAdmob_ID.Set(nameof(AdmobId.ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM), "release-inter-high");
               }).Started())
            Assert.True(rig.Sim.HasPendingLoad("release-inter-high"));
    }

    [Fact]
    public void InitAdmobWritesTheFailureWhenTheSdkCannotStart()
    {
        using var rig = new AdRig().Started();
        // Set after a normal start, so only the explicit second initAdmob call meets the error. It
        // must be logged and not thrown.
        rig.Settings.InitError = "no network stack";
        rig.Ads.initAdmob();
        Assert.Contains("E_Admob_Initialization", rig.Lines);
    }

    [Theory]
    [InlineData(true, "Firebase initialized successfully.")]
    [InlineData(false, "Error: Could not resolve all Firebase dependencies: UnavailableMissing")]
    public void AnalyticsStartUpSwitchesCollectionOnOnlyWithItsDependencies(bool available, string line)
    {
        using var rig = new AdRig(s => s.AnalyticsDependenciesAvailable = available).Started();
        Assert.Contains(line, rig.Lines);
        // The log line alone would not prove the effect, so the collection switch is read too.
        Assert.Equal(available, rig.Sim.Analytics.CollectionEnabled);
    }

    [Fact]
    public void LogCustomEventSendsOnlineEventsToTheLogFile()
    {
        string file = Path.Combine(Path.GetTempPath(), $"ads-analytics-{Guid.NewGuid():N}.log");
        try
        {
            // Declared inside the try block, so the rig is disposed before the finally block
            // deletes the log file.
            using var rig = new AdRig(s => s.AnalyticsLogFile = file).Started();
            AdmobAdsManager.LogCustomEvent("level_start");
            rig.Online = false;
            AdmobAdsManager.LogCustomEvent("while_offline");

            Assert.Contains("<color=green>Analytics: Successfully Trigger:</color>  level_start", rig.Lines);
            // The offline event must be dropped and not queued: it is absent from the sent events
            // and from the file.
            Assert.Equal(new[] { "level_start" }, rig.Sim.Analytics.Events);
            var written = File.ReadAllLines(file);
            Assert.Single(written);
            // The event name is the last field after a tab; what stands before it is left open.
            Assert.EndsWith("\tlevel_start", written[0], StringComparison.Ordinal);

            rig.Online = true;
            // Online again, so the empty name reaches the sending step, where the failure must
            // become a log line and not an exception.
            AdmobAdsManager.LogCustomEvent("");
            Assert.Contains(rig.Lines, l => l.StartsWith("Analytics: Error in Analytics: ", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(file);
        }
    }
}

[Collection(AdServiceCollection.Name)]
public class ServiceObjectTests
{
    [Fact]
    public void CreatedInARunningSceneTheServiceStartsAndASecondCreateReturnsIt()
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        // No start-up delay, and Manual fill leaves the requests waiting, so two short frames are
        // enough and no ad arrives by itself.
        AdSimulator.Install(runtime, new AdSimulatorSettings { InitLatencySeconds = 0, Defaults = new AdUnitBehaviour { Fill = AdFillMode.Manual } });
        runtime.Scenes.Register("Level", _ => { });
        runtime.Scenes.LoadScene("Level");
        // Runs a frame first so that the level is already live when the service is created, unlike
        // a service present from launch.
        runtime.Frame(0);
        try
        {
            var first = AdServiceObject.Create();
            Assert.Same(first, AdServiceObject.Create());
            Assert.Same(runtime.Scenes.Persistent, first.Scene);
            runtime.Frame(1 / 60.0);
            runtime.Frame(1 / 60.0);
            Assert.True(AdmobAdsManager.Instance!.isAdmobInitialized);
            // Exactly one consent line shows that the second Create did not start the service
            // again.
            Assert.Single(runtime.Log.Lines, "ZQ >> Admob consent is send");
        }
        finally
        {
            // Runs even after a failed check. The static service state would otherwise outlive
            // this runtime and reach the next test.
            AdmobAdsManager.ResetProcessState();
        }
    }
}
