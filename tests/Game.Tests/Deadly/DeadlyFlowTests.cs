/*
 * Drives the deadly scene through deaths, respawns, revives, the finish, pausing and an unreadable
 * level, and checks the manager's counters and panels at each stage. Most tests open a level
 * through Rig, cause a death with Drown or Impale, and use UntilRiding to wait for the respawn
 * before going on. Timed checks sit just before and just after a deadline, so changing a delay in
 * the game means changing the waits here. The shared collection keeps these tests from running in
 * parallel, which matters because the next-level flag is static.
 */
using Game;
using Game.Modes.Deadly;
using Game.Tests.Bicycle;
using Game.Tests.Shell;

namespace Game.Tests.Deadly;

/// <summary>The deadly manager's level flow in the real scene: the death budget, revive, fail, the finish and the hand-over.</summary>
[Collection(RideCollection.Name)]
public class DeadlyFlowTests
{
    private static bool Active(GameObject? go) => DeadlyRig.Active(go);

    /// <summary>A rig on level <paramref name="level"/> with a stand-in ad service.</summary>
    private static DeadlyRig Rig(out RecordingAds ads, int level = 0, int unlocked = 0, bool next = false)
    {
        // A lambda cannot assign an out parameter, so the ad service is caught in a local and
        // handed out once the rig's constructor has run the callback.
        RecordingAds? made = null;
        var rig = new DeadlyRig(p =>
        {
            // These values are written before the scene loads, because the manager opens its level
            // from them at the start.
            p.SetInt("selectplevel", level);
            p.SetInt("DeadlyLevels", unlocked);
        }, next, rt => made = new GameObject("Ads").AddComponent<RecordingAds>());
        ads = made!;
        rig.Frames(2);
        return rig;
    }

    /// <summary>Drops the bicycle into the water under the causeway.</summary>
    private static void Drown(DeadlyRig rig)
    {
        // The distance along the course is kept and the speed cleared, so the bicycle is in the
        // water at once instead of falling or drifting there.
        rig.Body.Transform.Position = new Vector3(0f, -4f, rig.Body.Position.Z);
        rig.Body.Velocity = Vector3.Zero;
        rig.Frames(2);
    }

    /// <summary>Rides the bicycle into the first spike bed of the level while its spikes are up.</summary>
    private static void Impale(DeadlyRig rig)
    {
        var trap = rig.Level.GetComponentsInChildren<SpikeCycle>(includeInactive: true).First();
        // Spikes that are down have their sensor off and would not kill, so the bicycle is moved
        // only once the sensor is on, for which up to 10 s are allowed.
        Assert.True(rig.RunUntil(() => trap.sensor!.Enabled, 10));
        rig.PutBikeAt(trap.Transform.Position.Z);
        rig.Frames(2);
    }

    /// <summary>Waits until the respawn has put the rider back and the controls are shown again.</summary>
    private static double UntilRiding(DeadlyRig rig, double max = 8)
    {
        double t0 = rig.Runtime.Time.GameTimeExact;
        // All three signs are needed: the panel is shown, no death is pending and physics moves
        // the body again. The panel alone could be visible while the body is still held.
        Assert.True(rig.RunUntil(() => Active(rig.Manager.ControllerPanel) && !rig.Manager.IsCycleRespawn && !rig.Body.IsKinematic, max), "the rider was not put back");
        // Measured before the extra frame below, so that frame does not lengthen the reported
        // delay.
        double took = rig.Runtime.Time.GameTimeExact - t0;
        rig.Frames(1); // the body takes its new pose at the next physics step
        return took;
    }

    [Theory]
    [InlineData("water", 0.0)]
    [InlineData("spikes", 4.0)]
    public void TheFirstDeathOfARunRespawnsAtTheLastCheckpointAfterTheCausesDelay(string cause, double delay)
    {
        using var rig = Rig(out _);
        var m = rig.Manager;
        var start = m.Level!.GetComponent<LevelHandler>()!.startingPosition!.Position;
        if (cause == "water") Drown(rig); else Impale(rig);

        Assert.Equal(1, m.RespawnCounter);
        Assert.Equal("1", m.RespawnCounterTxt!.Value);
        Assert.False(Active(m.ControllerPanel));
        Assert.False(Active(m.CheckPointManager), "checkpoints are off while the rider is dead");
        double took = UntilRiding(rig);
        // the fade and its freeze add 0.6 s to the cause's delay
        Assert.InRange(took, delay + 0.5, delay + 1.0);
        Assert.True(Vector3.Distance(start, rig.Body.Position) < 0.6f, $"back on the start, the first respawn point: {rig.Body.Position} vs {start} after {took:0.00} s");
        Assert.True(Active(m.CheckPointManager));
        Assert.False(Active(m.RevivePanel) || Active(m.FailPanel) || Active(m.BloodEffectPanel));
        // Cut pieces and the thrown rider are collected in this list, so an empty list means
        // nothing is left over from the death.
        Assert.Empty(m.AfterCuttingObjs);
        Assert.Equal(RigidbodyConstraints.FreezeRotationZ, rig.Body.Constraints);
    }

    [Fact]
    public void ASecondDeathOffersARevivePanelAndIgnoringItFailsTheLevelFiveSecondsLater()
    {
        using var rig = Rig(out _);
        var m = rig.Manager;
        // The first death is the free one and respawns by itself; it has to be over before the
        // second can bring up the revive panel.
        Drown(rig);
        UntilRiding(rig);
        Impale(rig);
        Assert.Equal(2, m.RespawnCounter);

        // Counted from the second death, the panel is due at 4 s and the fail at 9 s. The checks
        // fall at about 4.1, 8.9 and 9.2 s, so the last two straddle the fail.
        rig.Seconds(4.1);
        Assert.True(Active(m.RevivePanel), "the revive panel opens after the spikes' 4 s");
        Assert.False(Active(m.BloodEffectPanel));
        rig.Seconds(4.8);
        Assert.False(Active(m.FailPanel));
        rig.Seconds(0.3);
        Assert.True(Active(m.FailPanel));
        Assert.False(Active(m.RevivePanel));
    }

    [Fact]
    public void AWaterDeathAfterATrapDeathTakesTheWatersDelay()
    {
        using var rig = Rig(out _);
        var m = rig.Manager;
        // The trap death comes first because it leaves a 4 s delay behind. If that carried over to
        // the water death, the revive panel would still be closed at the check after 0.1 s.
        Impale(rig);
        UntilRiding(rig);
        Drown(rig);
        Assert.Equal("Water", m.CollisionType);
        Assert.Equal(0, m.Times);
        rig.Seconds(0.1);
        Assert.True(Active(m.RevivePanel), "the second death asks for a revive at once");
    }

    [Fact]
    public void TheReviveVideosRewardPutsTheRiderBackWithNoFreeDeathLeft()
    {
        using var rig = Rig(out var ads);
        var m = rig.Manager;
        Drown(rig);
        UntilRiding(rig);
        Drown(rig);
        rig.Frames(2);
        Assert.True(Active(m.RevivePanel));

        rig.Click("WatchVideoForLife");
        Assert.True(Active(m.AdLoadingPanel));
        Assert.Contains("LoadRewardedVideo", ads.Calls);
        Assert.Contains("ShowMediumBanner(BottomLeft)", ads.Calls);
        // The fetch takes 4 s, so the video shows by 4.1 s. The 2 s after it bring the total to
        // 6.1 s, past the 5 s at which an ignored panel fails the level.
        rig.Seconds(4.1);
        Assert.True(ads.Showing, "the video is asked to show after the 4 s fetch");
        Assert.Contains("HideMediumBannerEvent", ads.Calls);
        rig.Seconds(2); // the scheduled fail was cancelled: watching longer than 5 s is fine
        Assert.False(Active(m.FailPanel));

        ads.WatchToEnd();
        // The reward takes the count from 2 back to 1, not to 0. The next death therefore makes it
        // 2 again and asks for a revive instead of respawning freely.
        Assert.Equal(1, m.RespawnCounter);
        UntilRiding(rig);
        Assert.False(Active(m.RevivePanel) || Active(m.FailPanel));

        Drown(rig);
        Assert.Equal(2, m.RespawnCounter);
        rig.Frames(2);
        Assert.True(Active(m.RevivePanel), "after a revive the next death asks again");
    }

    public static TheoryData<string, bool, bool, double> ReviveFailures => new()
    {
        // what goes wrong, network, video loaded, seconds from the tap to the fail panel
        { "no network", false, true, 0.0 },
        { "video not ready", true, false, 4.0 },
    };

    [Theory]
    [MemberData(nameof(ReviveFailures))]
    public void ARevivethatCannotHappenFailsTheLevel(string what, bool network, bool loaded, double after)
    {
        using var rig = Rig(out var ads);
        var m = rig.Manager;
        // Both conditions are set before the button is tapped, and each row breaks just one of
        // them, so the fail can be put down to that one.
        ads.RewardedLoaded = loaded;
        rig.Runtime.Device.InternetReachable = network;
        Drown(rig);
        UntilRiding(rig);
        Drown(rig);
        rig.Frames(2);
        rig.Click("WatchVideoForLife");
        // Without a network the fail must be there right after the tap. With an unready video it
        // is checked on both sides of the 4 s fetch, at 3.9 and 4.1 s.
        if (after > 0)
        {
            rig.Seconds(after - 0.1);
            Assert.False(Active(m.FailPanel), what);
            rig.Seconds(0.2);
        }
        Assert.True(Active(m.FailPanel), what);
        Assert.False(Active(m.RevivePanel) || Active(m.AdLoadingPanel), what);
        Assert.Equal(0, ads.RewardedShows);
        // Six seconds outlast the 5 s timer of the ignored revive panel, so a late second outcome
        // would show up here.
        rig.Seconds(6);
        Assert.True(Active(m.FailPanel), "nothing else comes after the fail");
    }

    [Fact]
    public void TwoBeamsSeeingTheRiderInOneFrameClaimOneDeathAndTheCutsTwoPiecesCountOnce()
    {
        using var rig = Rig(out _);
        var m = rig.Manager;
        var beam = rig.Level.GetComponentsInChildren<RayCastManager>(includeInactive: true).First(r => r.rayCast);
        // The copy shares the beam's position, rotation and parent, so both rays meet the rider in
        // the same frame. Their cycles are turned off next so that neither beam switches off
        // during the test.
        var twin = EngineObject.Instantiate(beam.GameObject, beam.Transform.Position, beam.Transform.Rotation, beam.Transform.Parent);
        foreach (var b in new[] { beam.GameObject, twin }) b.GetComponent<BeamCycle>()!.Enabled = false;
        rig.PutBikeAt(beam.Transform.Position.Z);
        rig.Frames(3);

        Assert.Equal(1, m.RespawnCounter);
        Assert.Equal("RayCast", m.CollisionType);
        Assert.True(m.GameOver, "every beam goes inert while the cut rider lies there");
        var plane = m.planeBehaviour!;
        Assert.Equal(2, plane.pieces.Count);
        // Both halves have to be in the clean-up list, or the respawn would leave them lying on
        // the course.
        foreach (var piece in plane.pieces)
        {
            Assert.Contains(piece, m.AfterCuttingObjs);
            Assert.Equal(2000f, piece.GetComponent<Rigidbody>()!.Mass);
            Assert.NotNull(piece.GetComponentInChildren<ParticleSystem>());
        }
        Assert.False(Active(m.OrignalPlayer));
        Assert.True(Active(m.BloodEffectPanel));

        rig.Seconds(1.2);
        Assert.NotNull(m.TempKid);
        Assert.Contains(m.TempKid!, m.AfterCuttingObjs);
        UntilRiding(rig);
        Assert.Equal(1, m.RespawnCounter);
        // The references outlive the respawn, which is why destruction can be read from the old
        // pieces and from the thrown rider.
        Assert.All(plane.pieces, p => Assert.True(p.IsDestroyed));
        Assert.True(m.TempKid.IsDestroyed);
        Assert.True(Active(m.OrignalPlayer));
        Assert.False(m.GameOver);
    }

    [Fact]
    public void ABallKnocksTheRiderOffWithoutCountingADeath()
    {
        using var rig = Rig(out _, level: 1);
        var m = rig.Manager;
        var swing = rig.Level.GetComponentsInChildren<BallSwing>(includeInactive: true).First();
        swing.Enabled = false;
        // The swing is stopped first, because a running one would overwrite this rotation and
        // carry the ball away from the bicycle.
        swing.Transform.LocalRotation = Quaternion.Identity; // hanging over the middle of the deck
        // the ball alone: without its blow the rider is not thrown into the water
        swing.GetComponentInChildren<BallKnock>()!.Enabled = false;
        rig.Frames(1);
        rig.PutBikeAt(swing.Transform.Position.Z);
        rig.Frames(3);
        Assert.True(m.Player!.GetComponent<bicycle_code>()!.crashed);
        rig.Seconds(1.2);
        Assert.NotNull(m.TempKid);
        Assert.False(m.Player!.GetComponent<bicycle_code>()!.Enabled, "the bicycle stops taking input");
        // The crash flag and the thrown rider are there, yet the death budget is untouched and the
        // controls stay visible, unlike after water, spikes or a beam.
        Assert.Equal(0, m.RespawnCounter);
        Assert.True(Active(m.ControllerPanel));
    }

    [Theory]
    [InlineData(2, 5, 6)]
    [InlineData(9, 9, 9)]
    [InlineData(0, 0, 1)]
    public void FinishingUnlocksOneMoreLevelAndNextOpensTheHighestUnlocked(int level, int ladder, int unlocked)
    {
        using (var rig = Rig(out _, level, ladder))
        {
            var m = rig.Manager;
            // The bicycle is given some forward speed so that it rolls on through the finish.
            rig.PutBikeAt(rig.Data.Finish, 3f);
            rig.Frames(2);
            Assert.False(Active(m.ControllerPanel));
            rig.Seconds(2.1);
            Assert.True(Active(m.CompletePanel));
            Assert.False(Active(m.Level) || Active(m.Player));
            Assert.Equal(unlocked, rig.Prefs.GetInt("DeadlyLevels"));

            rig.Click("OnTapNext");
            // The flag is static so that it survives the scene load; the new scene must clear it,
            // as checked below.
            Assert.True(DeadlyGameManager.isNextClick);
            Assert.True(Active(m.LoadingPanel));
            rig.Seconds(5.1);
            // The rig looks the manager up on each access, so this is the one of the newly loaded
            // scene, while m still refers to the old one.
            var reloaded = rig.Manager;
            Assert.NotSame(m, reloaded);
            Assert.Equal(unlocked, reloaded.LevelNo);
            Assert.Equal(unlocked, rig.Prefs.GetInt("selectplevel"));
            Assert.False(DeadlyGameManager.isNextClick);
            Assert.Equal(0, reloaded.RespawnCounter);
        }
    }

    [Fact]
    public void PauseFreezesOnlyTheBicycleWhileTheTrapsRunOn()
    {
        using var rig = Rig(out _);
        var m = rig.Manager;
        var spikes = rig.Level.GetComponentsInChildren<SpikeCycle>(includeInactive: true).First();
        rig.Click("OnTapPause");
        Assert.True(rig.Body.IsKinematic);
        Assert.True(Active(m.PausePanel));
        Assert.False(Active(m.ControllerPanel));
        var heights = new HashSet<float>();
        // Heights are sampled every 6 frames over 240 frames and rounded to 0.01. More than two
        // different values show real movement, not just a raised and a lowered position.
        for (int i = 0; i < 40; i++) { rig.Frames(6); heights.Add(MathF.Round(spikes.spikes!.LocalPosition.Y, 2)); }
        Assert.True(heights.Count > 2, "the spikes kept moving under the pause panel");
        rig.Click("OnTapResume");
        Assert.False(rig.Body.IsKinematic);
        Assert.True(Active(m.ControllerPanel));
    }

    [Fact]
    public void ThePKeyPausesWhileRidingAndResumesFromThePausePanel()
    {
        using var rig = Rig(out _);
        var m = rig.Manager;
        foreach (bool paused in new[] { true, false })
        {
            rig.Key(KeyCode.P, true);
            rig.Frames(1);
            // The release gets its own frame, so the second pass of the loop is a new key press
            // and not a held key.
            rig.Key(KeyCode.P, false);
            rig.Frames(1);
            Assert.Equal(paused, Active(m.PausePanel));
            Assert.Equal(!paused, Active(m.ControllerPanel));
            Assert.Equal(paused, rig.Body.IsKinematic);
        }
    }

    [Fact]
    public void ALevelWhoseFileCannotBeReadSaysWhyAndKeepsTheRiderStill()
    {
        // DeadlyRig loads the regular scene by its fixed name, so this test builds its own runtime
        // and registers a variant under another name.
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        GameSetup.Install(rt);
        const string why = "level_01.json:4:12: traps[0].period: must be > 0";
        rt.Scenes.Register("BrokenDeadly", scene =>
        {
            var manager = DeadlyScene.Create(scene);
            // Slot 0 is emptied and given an error text before the first frame. No level is chosen
            // in the preferences, so this is the slot the manager opens.
            manager.Levels[0] = null;
            manager.GetComponent<DeadlyLevelErrors>()!.errors[0] = why;
        });
        rt.Scenes.LoadScene("BrokenDeadly");
        rt.Frame(0);
        rt.Frame(1 / 60.0);

        var m = EngineObject.FindObjectOfType<DeadlyGameManager>()!;
        var panel = GameObject.Find("LevelErrorPanel");
        Assert.True(Active(panel));
        Assert.False(Active(m.ControllerPanel));
        Assert.True(m.Player!.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(why, panel!.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.Name == "message").Value);
        Assert.True(UiSystem.Install(rt).Click("OnTapHome"));
        Assert.True(Active(m.LoadingPanel), "the way home goes behind the loading panel");
    }
}
