/*
 * Plays the parking mode with its ad service running over a simulated ad network, and checks when
 * ads appear and what they pay. AdScene builds the rig, installs the simulator and the services,
 * and waits until the first ads are loaded; tests then press buttons and close ads through it. The
 * ad service and GameController keep static state, so AdScene must be disposed for the next test
 * to start from a fresh service. Much of the checking turns on TurnsAfterRewardVideo, which counts
 * level changes since a rewarded video.
 */
using Game.Modes.ParkingJam;
using Game.Platform;

namespace Game.Tests.ParkingJam;

/// <summary>The mode over the game's real ad service, with the ad network simulated and the player closing ads.</summary>
[Collection("AdService")]
public sealed class AdFlowTests
{
    private sealed class AdScene : IDisposable
    {
        public readonly ParkingJamRig Rig;
        public AdSimulator Sim = null!;

        /// <summary>
        /// The set-up callback assigns Sim while the rig is being built. The simulator goes in
        /// before the services are created, so that the ad service starts on it; zero latency keeps
        /// the waits short.
        /// </summary>
        public AdScene()
        {
            Rig = new ParkingJamRig(r =>
            {
                Sim = AdSimulator.Install(r, new AdSimulatorSettings
                {
                    Defaults = new AdUnitBehaviour { Fill = AdFillMode.Fill, LatencySeconds = 0 },
                    InitLatencySeconds = 0,
                    Viewer = AdViewer.Player,
                });
                r.Device.SystemMemoryMB = 4096;
                GameSetup.CreateProcessServices(r);
            });
            // Only interstitial and rewarded ads are awaited; a rewarded interstitial is not
            // promised to be ready when a test begins.
            Rig.Until(() => Ads.isAdmobInitialized && Ads.IsInterstitialAdReady() && Ads.IsRewardedAdReady(), 5, "the first ads to load");
        }

        public AdmobAdsManager Ads => AdmobAdsManager.Instance ?? throw new InvalidOperationException("no ad service");

        /// <summary>The player watches the ad on screen to its end and closes it.</summary>
        public void WatchAndClose()
        {
            // The countdown is finished before the ad is closed, which makes it a fully watched
            // video, and the frames after each step let the game react to it.
            Assert.NotNull(Sim.Showing);
            Sim.FinishCountdown();
            Rig.Frames(2);
            Sim.CloseShowing();
            Rig.Frames(3);
        }

        /// <summary>
        /// The rig goes first, then the ad service's process-wide state and the remote setting are
        /// put back for the next test.
        /// </summary>
        public void Dispose()
        {
            Rig.Dispose();
            AdmobAdsManager.ResetProcessState();
            Constantss.adsRemoteConfigStatus = "1";
        }
    }

    /// <summary>
    /// Compared with whole log lines, so the count of matches is the number of interstitials
    /// refused.
    /// </summary>
    private const string Refused = "[AdsManager]: Custom condition - TurnsAfterRewardVideo <= 4";

    /// <summary>
    /// Moves on from the win panel: it takes the touch only once the coins are counted, so the wait
    /// must come before the press.
    /// </summary>
    private static void Continue(ParkingJamRig rig)
    {
        rig.Until(() => rig.WinPanel.WaitsForPlayer, 8, "the coins to be counted");
        rig.Press(new Vector2(360f, 700f));
        rig.Release();
    }

    [Fact]
    public void AfterASkipVideoTheInterstitialWaitsForFiveLevelChanges()
    {
        using var s = new AdScene();
        var rig = s.Rig;
        rig.Play();
        // The count starts at 5, already past the limit of 4, so only the video's reset to 0
        // brings the refusals on.
        Assert.Equal(5, GameController.TurnsAfterRewardVideo);

        // the skip button plays a rewarded video; watched to the end, it skips the level
        rig.Click("SkipButton");
        Assert.Equal(AdKind.Rewarded, s.Sim.Showing?.Kind);
        Assert.False(GameController.WinStage);
        s.WatchAndClose();
        Assert.True(GameController.WinStage);
        Assert.Equal(0, GameController.TurnsAfterRewardVideo);

        // Changes 1 to 4 each add one to the count and one refusal to the log, with no ad shown.
        // Skipping the newly loaded level brings up the win panel for the next turn.
        for (int turn = 1; turn <= 4; turn++)
        {
            Continue(rig);
            Assert.Equal(turn, GameController.TurnsAfterRewardVideo);
            Assert.Null(s.Sim.Showing);
            Assert.Equal(turn, rig.Lines.Count(l => l == Refused));
            rig.Until(() => !GameController.WinStage && TouchHandler.Enabled, 5, "the next level");
            rig.Game.SkipLevel();
        }

        // the fifth level change since the video may show an interstitial; the next level waits for it
        Continue(rig);
        Assert.Equal(5, GameController.TurnsAfterRewardVideo);
        rig.Frames(3);
        Assert.Equal(AdKind.Interstitial, s.Sim.Showing?.Kind);
        // Still four refusals: at a count of 5 the condition no longer holds, and the interstitial
        // comes up instead.
        Assert.Equal(4, rig.Lines.Count(l => l == Refused));
        // The win stage lasts while the ad is open. The level number is read now and must rise by
        // one, from 5 to 6, only after the ad is closed.
        Assert.True(GameController.WinStage);
        int levelsBefore = rig.R.Prefs.GetInt("Levels_ParkJam");
        s.Sim.CloseShowing();
        rig.Until(() => !GameController.WinStage, 3, "the next level after the interstitial");
        Assert.Equal(levelsBefore + 1, rig.R.Prefs.GetInt("Levels_ParkJam"));
        Assert.Equal(6, rig.R.Prefs.GetInt("Levels_ParkJam"));
    }

    /// <summary>
    /// No video has been watched, so the count is still at its starting value and the very first
    /// change passes the condition without a refusal.
    /// </summary>
    [Fact]
    public void AfterStartingFromTheMenuTheFirstLevelChangeMayShowAnInterstitial()
    {
        using var s = new AdScene();
        var rig = s.Rig;
        rig.Play();
        rig.Game.SkipLevel();
        Continue(rig);
        rig.Frames(3);
        Assert.Equal(AdKind.Interstitial, s.Sim.Showing?.Kind);
        Assert.DoesNotContain(Refused, rig.Lines);
        s.Sim.CloseShowing();
        rig.Until(() => !GameController.WinStage, 3, "the next level");
    }

    /// <summary>
    /// The level's own reward works out as 14 coins: five times that is the 70 paid, and the 56
    /// flying coins are the additional four times 14.
    /// </summary>
    [Fact]
    public void TheMultipliedRewardRainsFourTimesMoreCoinsAndPaysFiveTimesTheAmount()
    {
        using var s = new AdScene();
        var rig = s.Rig;
        rig.Play();
        rig.Game.SkipLevel();
        rig.Until(() => rig.WinPanel.WaitsForPlayer, 8, "the coins to be counted");
        rig.Click("GetX3");
        s.WatchAndClose();
        Assert.True(rig.WinPanel.additionalCoinsAnimation);
        Assert.Equal(70, rig.WinPanel.winAmountOfCoins);
        Assert.Equal(56, rig.WinPanel.FlyingCoins.Count);
        Assert.Equal(0, GameController.TurnsAfterRewardVideo);
        // No touch is given here: after the video the panel must count on and change the level by
        // itself.
        rig.Until(() => !GameController.WinStage, 10, "the count to run on and move to the next level");
        Assert.Equal("70", rig.R.Prefs.GetString("settings_coins_count_id"));
    }

    [Fact]
    public void AFreeCoinsVideoPaysPlayerCurrencyWhenItIsClosed()
    {
        using var s = new AdScene();
        var rig = s.Rig;
        // none is ready at first: the first press asks for one
        rig.Click("RewardAmount:2");
        Assert.Null(s.Sim.Showing);
        rig.Until(() => s.Ads.IsRewardedInterstitialAdReady(), 3, "the video to load");
        rig.Click("RewardAmount:2");
        Assert.Equal(AdKind.RewardedInterstitial, s.Sim.Showing?.Kind);
        // Nothing is paid while the video is on screen; the 500 arrive after it has been watched
        // and closed.
        Assert.Equal(0, rig.R.Prefs.GetInt("playercurrency"));
        s.WatchAndClose();
        Assert.Equal(500, rig.R.Prefs.GetInt("playercurrency"));
    }

    /// <summary>
    /// Follows the bottom banner through three situations: the mode's own banner, a wider one shown
    /// in its place, and leaving for the main menu.
    /// </summary>
    [Fact]
    public void TheModesBannerIsLabelledWithItsSizeOnScreenAndGoesWhenThePlayerLeaves()
    {
        using var scene = new AdScene();
        var rig = scene.Rig;
        rig.Play();
        rig.Until(() => scene.Sim.Banners.Any(b => b.IsVisible && b.IsFilled && b.Anchor == AdAnchor.Bottom), 5, "the mode's banner");
        rig.Frames(2);
        // the portrait screen is 720 wide: that is the width the banner is drawn at and labelled with
        var label = rig.Ui.ActiveTexts().Single(kv => kv.Key.EndsWith("/TestBanner/Label", StringComparison.Ordinal)).Value;
        var banner = scene.Sim.Banners.Single(b => b.IsVisible && b.IsFilled && b.Anchor == AdAnchor.Bottom);
        Assert.Equal(AdOverlay.LabelFor(banner.Size, Math.Min(720, banner.Size.Width), banner.Size.Height), label);

        // a banner loaded on the landscape main menu (1280 wide) shown on this portrait screen is drawn
        // 720 wide, and says so
        banner.Hide();
        var wide = new SdkBanner("wide-test", AdDimensions.AnchoredAdaptive(ScreenOrientation.Landscape, 1280), AdAnchor.Bottom);
        wide.Load(new AdLoadRequest());
        wide.Show();
        rig.Frames(3);
        label = rig.Ui.ActiveTexts().Single(kv => kv.Key.EndsWith("/TestBanner/Label", StringComparison.Ordinal)).Value;
        // The banner was made 1280 wide, but the label must give the drawn width of 720, with a
        // height of 64.
        Assert.Equal("TEST AD  |  Adaptive banner 720x64", label);
        wide.Destroy();
        // The mode's banner is brought back before leaving; if it stayed hidden, the last check
        // would pass without the mode having removed anything.
        banner.Show();

        // pause, back to the mode's menu, exit to the game's main menu: the mode's banner is gone
        rig.Tap("Pausebtn");
        rig.Tap("Home");
        rig.Frames(3);
        rig.Tap("ExitBtn");
        rig.Tap("Exit_Yes");
        rig.Frames(5);
        Assert.Equal("MainMenu", rig.R.Scenes.ActiveScene.Name);
        Assert.DoesNotContain(scene.Sim.Banners, b => b.IsVisible && b.Anchor == AdAnchor.Bottom);
    }
}
