/*
 * Checks the ad simulator itself: its threads, timing, fill decisions and repeatability. Some
 * tests create SDK ad objects directly and answer their requests with Deliver, while others let
 * the service run on its own under chosen settings. SDK events arrive on a separate thread, and
 * work posted to MainThreadDispatcher waits for the next frame. Time moves only when the rig runs
 * frames, so the waits are simulated and not real.
 */
using Game;
using Game.Platform;

namespace Game.Tests.Ads;

[Collection(AdServiceCollection.Name)]
public class SimulatorTests
{
    [Fact]
    public void EventsAreRaisedOnTheSdkThreadAndTheirPostedWorkRunsOnTheMainThreadNextFrame()
    {
        using var rig = new AdRig();
        int main = Environment.CurrentManagedThreadId;
        // The starting values of -1 cannot be a real thread id or frame, so they show that a
        // callback has not run yet.
        int raisedOn = -1, ranOn = -1;
        long ranInFrame = -1;
        var ad = new SdkInterstitial("unit/a");
        ad.Loaded += () =>
        {
            raisedOn = Environment.CurrentManagedThreadId;
            MainThreadDispatcher.RunOnMainThread(() => { ranOn = Environment.CurrentManagedThreadId; ranInFrame = Time.FrameCount; });
        };
        ad.Load(new AdLoadRequest());
        long before = Time.FrameCount;

        // Deliver returns only after the Loaded handler has finished on the SDK thread, so the
        // checks below need no waiting. The posted work is still queued at this point.
        rig.Sim.Deliver("unit/a");
        Assert.NotEqual(main, raisedOn);
        Assert.True(ad.IsLoaded());
        Assert.Equal(-1, ranOn);
        Assert.Equal(1, rig.Sim.PostedWorkCount);

        rig.Frames();
        Assert.Equal(main, ranOn);
        Assert.Equal(before + 1, ranInFrame);
    }

    [Fact]
    public void DefaultSettingsFillEveryRequestAfterAboutOneSecondOfUnscaledTime()
    {
        using var rig = new AdRig(s =>
        {
            // Fresh defaults replace the rig's own, so requests are filled by the clock without
            // Deliver.
            s.Defaults = new AdUnitBehaviour();
            s.InitLatencySeconds = 0.5;
        });
        Time.TimeScale = 0; // game time stopped: the simulator still counts unscaled time
        rig.Seconds(0.4);
        Assert.False(rig.Ads.isAdmobInitialized);
        rig.Seconds(0.2);
        Assert.True(rig.Ads.isAdmobInitialized); // requests went out at about 0.53 s
        // The clock now stands at 1.4 s. Requests left at about 0.53 s and take 1 s, so they fill
        // at about 1.53 s: not ready yet, but ready at 1.6 s.
        rig.Seconds(0.8);
        Assert.False(rig.Ads.IsInterstitialAdReady());
        rig.Seconds(0.2);
        Assert.True(rig.Ads.IsInterstitialAdReady());
        Assert.True(rig.Ads.IsRewardedAdReady());
        Assert.True(rig.Ads.IsMediumBannerReady());
    }

    [Fact]
    public void NoFillSettingWalksTheWaterfallByItself()
    {
        // Each of the three tiers takes about 0.2 s to fail, so two seconds leave ample time for
        // the walk. The exact list also shows that the low tier's failure does not start the walk
        // again at once.
        using var rig = new AdRig(s => s.Defaults = new AdUnitBehaviour { Fill = AdFillMode.NoFill, LatencySeconds = 0.2 });
        rig.Seconds(2);
        Assert.Equal(new[]
        {
            "ZQ >> Admob:iad:LoadRequest_H_Ecpm",
            "ZQ >> Admob:iad:NoInventory_H_Ecpm :: No fill.",
            "ZQ >> Admob:iad:LoadRequest_M_Ecpm",
            "ZQ >> Admob:iad:NoInventory_M_Ecpm :: No fill.",
            "ZQ >> Admob:iad:LoadRequest_L_Ecpm",
            "ZQ >> Admob:iad:NoInventory_L_Ecpm :: No fill.",
        }, rig.Lines.Where(l => l.StartsWith("ZQ >> Admob:iad:", StringComparison.Ordinal)));
    }

    [Fact]
    public void FillProbabilityIsTheSameForTheSameSeed()
    {
        List<bool> Run(int seed)
        {
            using var rig = new AdRig(s =>
            {
                s.Seed = seed;
                // With no latency, one frame is enough to get an answer for each request in the
                // loop.
                s.Defaults = new AdUnitBehaviour { Fill = AdFillMode.Probability, FillProbability = 0.5, LatencySeconds = 0 };
            });
            var results = new List<bool>();
            for (int i = 0; i < 40; i++)
            {
                var ad = new SdkInterstitial("unit/p");
                bool? filled = null;
                ad.Loaded += () => filled = true;
                ad.FailedToLoad += _ => filled = false;
                ad.Load(new AdLoadRequest());
                rig.Frames();
                // A request without an answer throws here, so it cannot pass as a refusal.
                results.Add(filled ?? throw new InvalidOperationException("no answer"));
            }
            return results;
        }

        var a = Run(7);
        Assert.Equal(a, Run(7));
        // Equal runs could also come from a constant answer. Expecting 8 to 32 fills out of 40,
        // around an average of 20, shows that both outcomes occur.
        Assert.InRange(a.Count(x => x), 8, 32);
    }

    [Fact]
    public void AnAdCanBeShownOnceAndADestroyedAdRaisesNothing()
    {
        using var rig = new AdRig();
        var ad = new SdkRewarded("unit/r");
        var seen = new List<string>();
        ad.Opened += () => seen.Add("opened");
        ad.FailedToShow += e => seen.Add("failed: " + e.Message);
        ad.Loaded += () => seen.Add("loaded");
        ad.Load(new AdLoadRequest());
        rig.Sim.Deliver("unit/r");
        ad.Show();
        rig.Frames();
        rig.Sim.CloseShowing();
        // The first show used up the loaded ad, so this one must fail until another load is
        // filled.
        ad.Show();
        rig.Frames();
        Assert.Equal(new[] { "loaded", "opened", "failed: The ad has not loaded or was already shown." }, seen);

        ad.Load(new AdLoadRequest());
        // The second request is still unanswered here, and Destroy must withdraw it so that no
        // later event can be raised for it.
        ad.Destroy();
        Assert.False(rig.Sim.HasPendingLoad("unit/r"));
    }

    [Fact]
    public void TheSameSettingsGiveTheSameRunFrameForFrame()
    {
        List<string> Run()
        {
            using var rig = new AdRig(s =>
            {
                s.Viewer = AdViewer.Auto;
                s.Defaults = new AdUnitBehaviour { Fill = AdFillMode.Probability, FillProbability = 0.6, LatencySeconds = 0.7 };
                s.Seed = 3;
            });
            var journal = new List<string>();
            // Each entry carries its frame number, so two runs differ even if the same lines come
            // one frame apart.
            rig.Runtime.Log.LineWritten += (_, line) => journal.Add($"{Time.FrameCount}: {line}");
            for (int frame = 0; frame < 900; frame++)
            {
                // Interstitials are loaded at frames 0, 120, 240 and so on and shown at 60, 180,
                // 300. Rewarded videos are shown at 100, 300, 500 and 700, so frame 300 also
                // covers two show calls in one frame.
                if (frame % 120 == 60) rig.Ads.ShowInterstitial();
                if (frame % 120 == 0) rig.Ads.LoadInterstitial();
                if (frame % 200 == 100) rig.Ads.ShowRewardedVideo(() => journal.Add($"{Time.FrameCount}: rewarded"));
                rig.Frames();
            }
            return journal;
        }

        var first = Run();
        // Without these two checks, runs in which no ad was ever shown would also compare as
        // equal.
        Assert.Contains(first, l => l.EndsWith(": rewarded", StringComparison.Ordinal));
        Assert.Contains(first, l => l.Contains("iad:Closed", StringComparison.Ordinal));
        Assert.Equal(first, Run());
    }

    [Fact]
    public void AFaultInPostedWorkIsLoggedAndTheRestStillRuns()
    {
        using var rig = new AdRig();
        // Switched off so that the fault is logged as an Error line and does not leave Frames as
        // an exception.
        rig.Runtime.RethrowComponentErrors = false;
        bool ranAfter = false;
        MainThreadDispatcher.RunOnMainThread(() => throw new InvalidOperationException("broken reward"));
        MainThreadDispatcher.RunOnMainThread(() => ranAfter = true);
        rig.Frames();
        Assert.True(ranAfter);
        Assert.Contains(rig.Lines, l => l.StartsWith("Error: InvalidOperationException: broken reward", StringComparison.Ordinal));
    }
}
