/*
 * Drives whole levels through an OffroadRig: each test seeds the stored preferences, lets
 * simulated frames or seconds pass, then reads panels, preferences, log lines and the bicycle's
 * body. Button tests go through rig.Click, so the wiring from button to manager is exercised as
 * well. The manager's hand-over flag, the brake flag and the trigger controller's instance are
 * static and outlive a scene, so the shared collection matters: xUnit does not run tests of one
 * collection in parallel. Waits come in pairs, one just short of a delay and one just past it,
 * which pins the delay without reading it.
 */
using Game;
using Game.Tests.Bicycle;
using Game.Modes.Offroad;

namespace Game.Tests.Offroad;

/// <summary>The offroad manager's level flow in the real scene: opening, the finish, pay and unlock, the panels, water and boost pads.</summary>
[Collection(RideCollection.Name)]
public class OffroadFlowTests
{
    private static bool Active(GameObject? go) => OffroadRig.Active(go);

    /// <summary>
    /// Inactive children are searched too, so a label can be read while its panel is hidden. A
    /// missing name throws in First rather than returning an empty text.
    /// </summary>
    private static string TextOf(GameObject? panel, string name)
        => panel!.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.Name == name).Value;

    [Fact]
    public void OpensTheChosenLevelUnderOneOfItsSkiesWithTheBicycleOnTheStartAndTheBrakeReleased()
    {
        using var rig = new OffroadRig(p =>
        {
            // Stored level numbers count from 0 while the label counts from 1, so 3 here is shown
            // as LEVEL 4 below.
            p.SetInt("selectplevel", 3);
            keyboardControls.brakebtn = true; // latched when the last scene ended
        });
        var m = rig.Manager;
        var start = rig.Level.GetComponent<LevelHandler>()!.startingPosition!;

        Assert.Equal(3, m.LevelNo);
        Assert.Equal(3, rig.Level.GetComponent<OffroadLevelInfo>()!.index);
        // Checked before the test advances a frame, so neither gravity nor settling on the ground
        // has moved the bicycle away from the start point.
        Assert.True(Vector3.Distance(start.Position, rig.Body.Transform.Position) < 1e-3f);
        Assert.True(Quat.Angle(Quaternion.Identity, rig.Body.Transform.Rotation) < 0.01f, "only the position is taken from the start point");
        Assert.Contains(RenderSettings.For(rig.Runtime.Scenes.ActiveScene).Skybox, m.Skyboxs);
        Assert.Same(m, LvlCompleteScript.GameManager_);
        Assert.False(keyboardControls.brakebtn);
        Assert.Same(m.KeyControls, EngineObject.FindObjectOfType<keyboardControls>());

        rig.Frames(1);
        Assert.Same(m.AdsPanel, BikeTriggerController.FadeInOutPanel);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(Active(m.ControllerPanel));
        Assert.False(Active(m.PausePanel) || Active(m.CompletePanel) || Active(m.FailPanel) || Active(m.LoadingPanel));
        Assert.Equal("LEVEL 4  ·  DESERT CANYON", TextOf(m.ControllerPanel, "LevelNo"));
    }

    [Fact]
    public void AfterNextTheLevelComesFromTheLadderAndTheHandOverIsCleared()
    {
        // The two stored numbers disagree on purpose. With the hand-over flag set, the ladder's 8
        // wins over the chosen 3 and is written back to selectplevel.
        using var rig = new OffroadRig(p =>
        {
            p.SetInt("selectplevel", 3);
            p.SetInt("Offroad_Level", 8);
        }, nextClick: true);

        Assert.Equal(8, rig.Manager.LevelNo);
        Assert.Equal(8, rig.Level.GetComponent<OffroadLevelInfo>()!.index);
        Assert.Equal(8, rig.Prefs.GetInt("selectplevel"));
        Assert.False(Offroad_GameManager.OffRoadNextClick);
        Assert.True(rig.Logged("OffRoadNextClick: True") && rig.Logged("OffRoadNextClick: False"));
    }

    /// <summary>
    /// Stored numbers are clamped to 0..9: -1 opens level 0 and 42 opens level 9. The warning names
    /// both the stored and the opened number.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(42, 9)]
    public void ALevelIndexOutsideTheLadderOpensTheNearestLevelInsteadOfNothing(int stored, int opened)
    {
        using var rig = new OffroadRig(p => p.SetInt("selectplevel", stored));

        Assert.Equal(opened, rig.Manager.LevelNo);
        Assert.Equal(opened, rig.Level.GetComponent<OffroadLevelInfo>()!.index);
        Assert.True(rig.Logged($"Warning: Offroad: there is no level {stored}; opening level {opened} instead."));
    }

    /// <summary>
    /// The expected ladder value is min(ladder + 1, 9), whichever level was ridden: finishing level
    /// 3 with the ladder at 7 gives 8, and 9 stays 9. Coins start at 250 and gain 500 in each case.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 8)]  // an older level still unlocks one more
    [InlineData(3, 9, 9)]  // the ladder stops at the last level, the coins do not
    [InlineData(0, 0, 1)]
    public void FinishingOrbitsTheFinishThenPaysAndUnlocksOneMoreLevel(int level, int ladder, int unlocked)
    {
        using var rig = new OffroadRig(p =>
        {
            p.SetInt("selectplevel", level);
            p.SetInt("Offroad_Level", ladder);
            p.SetInt("playercurrency", 250);
        });
        var m = rig.Manager;
        rig.Frames(1);
        var rider = m.Player!.Transform.Find("PlayerTrigger")!.GameObject;

        rig.PutBikeInTheFinish();
        Assert.True(rig.FinishFired);
        Assert.False(rider.ActiveSelf, "the object that rode in is hidden");
        Assert.False(Active(m.MainCamera));
        Assert.True(Active(rig.Finish.AroundCamera));
        Assert.False(Active(m.ControllerPanel));
        Assert.True(Active(m.FadeInOutPanel));

        // The fade panel must be gone 1.05 seconds after the finish. The completion step is still
        // pending at 5.85 seconds (1.05 + 4.8) and done by 6.15, so payment and unlock wait for
        // the orbit instead of happening at the line.
        rig.Seconds(1.05);
        Assert.False(Active(m.FadeInOutPanel));
        rig.Seconds(4.8);
        Assert.False(Active(m.CompletePanel));
        Assert.Equal(ladder, rig.Prefs.GetInt("Offroad_Level"));

        rig.Seconds(0.3);
        Assert.True(Active(m.CompletePanel));
        Assert.Equal(unlocked, rig.Prefs.GetInt("Offroad_Level"));
        Assert.Equal(750, rig.Prefs.GetInt("playercurrency"));
        Assert.Equal(RigidbodyConstraints.FreezeAll, rig.Body.Constraints);
        Assert.Equal($"LEVEL {level + 1}", TextOf(m.CompletePanel, "LevelText"));
        Assert.Equal("+500", TextOf(m.CompletePanel, "EarnedText"));
        Assert.Equal("750", TextOf(m.CompletePanel, "BalanceText"));
        // Next goes to the highest unlocked level, not the one after the level just ridden.
        // Finishing level 3 with the ladder at 7 unlocks 8, which the panel counts from 1 as level
        // 9.
        Assert.Equal($"Next opens level {unlocked + 1}", TextOf(m.CompletePanel, "NextText"));

        // a second completion in the same scene pays again but unlocks nothing more
        m.OnLevelComplete();
        Assert.Equal(unlocked, rig.Prefs.GetInt("Offroad_Level"));
        Assert.Equal(1250, rig.Prefs.GetInt("playercurrency"));
    }

    [Fact]
    public void TheFinishFiresOnceAlsoWhenASecondPlayerRidesIn()
    {
        using var rig = new OffroadRig(p => p.SetInt("selectplevel", 2));
        rig.Frames(1);
        var finish = rig.Finish.Transform.Position;
        var other = new GameObject("SecondPlayer") { Tag = "Player" };
        var body = other.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var box = other.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.6f, 1.6f, 1.8f);
        other.Transform.Position = finish;  // in the same step as the bicycle

        rig.PutBikeInTheFinish();
        // Lifting it 50 units clears the finish, so that its return three frames later is a new
        // entry and not a continued overlap.
        other.Transform.Position = finish + new Vector3(0f, 50f, 0f);
        rig.Frames(3);
        other.Transform.Position = finish;  // and once more later
        rig.Seconds(7);

        Assert.True(rig.FinishFired);
        Assert.True(other.ActiveSelf, "only the first one in is hidden");
        Assert.Equal(1, rig.Prefs.GetInt("Offroad_Level"));
        // The coins are what would reveal a second firing: a repeated completion in one scene pays
        // again but leaves the ladder alone, so the unlock check by itself could not tell.
        Assert.Equal(Offroad_GameManager.LevelReward, rig.Prefs.GetInt("playercurrency"));
    }

    /// <summary>
    /// Two spellings are valid requests with different effects: "complete" only shows the panel,
    /// while "Complete" runs the whole finish routine and pays 500. The coin column keeps the two
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("pause", "PausePanel", 0)]
    [InlineData("fail", "FailPanel", 0)]
    [InlineData("complete", "CompletePanel", 0)]
    [InlineData("Complete", "CompletePanel", 500)] // the finish routine: fade, orbit wait, then the completion step
    [InlineData("Pause", null, 0)]
    [InlineData("Fail", null, 0)]
    [InlineData("COMPLETE", null, 0)]
    [InlineData("restart", null, 0)]
    [InlineData("", null, 0)]
    public void PanelRequestsAreCaseSensitiveAndUnknownOnesDoNothing(string request, string? shown, int coins)
    {
        using var rig = new OffroadRig(p => p.SetInt("selectplevel", 1));
        var m = rig.Manager;
        rig.Frames(1);

        m.StartCoroutine(m.PanelSetting(request));
        rig.Seconds(6);

        // A null in shown matches none of the three names, so for unknown requests all three
        // panels must stay inactive.
        Assert.Equal(shown == "PausePanel", Active(m.PausePanel));
        Assert.Equal(shown == "FailPanel", Active(m.FailPanel));
        Assert.Equal(shown == "CompletePanel", Active(m.CompletePanel));
        Assert.False(m.IsDestroyed, "no scene change");
        Assert.Empty(rig.Runtime.Scenes.RequestedScenes);
        Assert.Equal(coins, rig.Prefs.GetInt("playercurrency"));
    }

    [Fact]
    public void PauseHoldsTheBicycleWhereItIsAndResumeLetsItGo()
    {
        using var rig = new OffroadRig(p => p.SetInt("playercurrency", 1200));
        var m = rig.Manager;
        rig.Frames(1);
        rig.PutBikeOnTrack(60f, speed: 6f);
        rig.Frames(10);
        // Raised by hand so that the check after the pause proves the flag was cleared, not merely
        // never set.
        Offroad_GameManager.OffRoadNextClick = true;

        rig.Click("OnTapPause");
        var at = rig.Body.Position;
        rig.Seconds(2);
        Assert.True(rig.Body.IsKinematic);
        Assert.True(Vector3.Distance(at, rig.Body.Position) < 1e-3f);
        Assert.True(Active(m.PausePanel));
        Assert.False(Active(m.ControllerPanel));
        Assert.False(Offroad_GameManager.OffRoadNextClick);
        // Pausing leaves the time scale at 1 and holds the bicycle by making its body kinematic.
        // Simulated time keeps running, which is why two seconds can pass here while the position
        // is compared.
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        Assert.Equal("1200", TextOf(m.PausePanel, "BalanceText"));

        rig.Click("OnTapResume");
        Assert.False(rig.Body.IsKinematic);
        Assert.False(Active(m.PausePanel));
        Assert.True(Active(m.ControllerPanel));

        // on the desktop, P pauses and resumes too
        foreach (bool paused in new[] { true, false })
        {
            // One frame down and one frame up makes each pass a separate key press: the first must
            // pause, the second must resume.
            rig.Runtime.Input.SetKey(KeyCode.P, true);
            rig.Frames(1);
            rig.Runtime.Input.SetKey(KeyCode.P, false);
            rig.Frames(1);
            Assert.Equal(paused, Active(m.PausePanel));
            Assert.Equal(paused, rig.Body.IsKinematic);
        }
    }

    [Fact]
    public void RestartReloadsTheSameLevelAfterTheLoadingWaitAndClearsTheHandOver()
    {
        // The ladder is set above the chosen level so the two sources can be told apart: a flag
        // left raised would make the reload open 7 instead of 5.
        using var rig = new OffroadRig(p =>
        {
            p.SetInt("selectplevel", 5);
            p.SetInt("Offroad_Level", 7);
        });
        // Keep the old manager before reloading, because rig.Manager gives the new scene's manager
        // afterwards and could not show that the old one was destroyed.
        var old = rig.Manager;
        rig.Frames(1);
        Offroad_GameManager.OffRoadNextClick = true;

        rig.Click("OnTapPause");
        rig.Click("OnTapRestart");
        Assert.False(Offroad_GameManager.OffRoadNextClick);
        Assert.True(Active(old.LoadingPanel));
        // The reload has to fall between 4.9 and 5.1 seconds after the click.
        rig.Seconds(4.9);
        Assert.False(old.IsDestroyed);

        rig.Seconds(0.2);
        Assert.True(old.IsDestroyed);
        Assert.Equal(5, rig.Manager.LevelNo);
        Assert.Equal(5, rig.Prefs.GetInt("selectplevel"));
        Assert.Equal(OffroadScene.SceneName, rig.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void NextAfterAFinishOpensTheHighestUnlockedLevel()
    {
        using var rig = new OffroadRig(p =>
        {
            p.SetInt("selectplevel", 3);
            p.SetInt("Offroad_Level", 7);
        });
        rig.Frames(1);
        rig.PutBikeInTheFinish();
        // Next is clicked only after the completion step has raised the ladder from 7 to 8. An
        // earlier click would find neither the panel nor the new level.
        rig.Seconds(6.1);
        var old = rig.Manager;

        rig.Click("OnTapNext");
        Assert.True(Offroad_GameManager.OffRoadNextClick);
        Assert.False(Active(old.CompletePanel));
        Assert.True(Active(old.LoadingPanel));
        rig.Seconds(5.1);

        Assert.True(old.IsDestroyed);
        Assert.Equal(8, rig.Manager.LevelNo);
        Assert.Equal(8, rig.Prefs.GetInt("selectplevel"));
        Assert.False(Offroad_GameManager.OffRoadNextClick);
    }

    [Fact]
    public void HomeLoadsTheMenuBehindTheLoadingPanel()
    {
        using var rig = new OffroadRig();
        var m = rig.Manager;
        rig.Frames(1);
        Offroad_GameManager.OffRoadNextClick = true;

        rig.Click("OnTapPause");
        rig.Click("OnTapHome");
        Assert.False(Offroad_GameManager.OffRoadNextClick);
        Assert.False(Active(m.PausePanel));
        Assert.True(Active(m.LoadingPanel));
        // The menu is requested at the click, yet the offroad scene stays active for at least 4.9
        // seconds, with the switch done by 5.2.
        Assert.Contains("MainMenu", rig.Runtime.Scenes.RequestedScenes);
        rig.Seconds(4.9);
        Assert.Equal(OffroadScene.SceneName, rig.Runtime.Scenes.ActiveScene.Name);

        rig.Seconds(0.3);
        Assert.Equal("MainMenu", rig.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void AFallIntoWaterGoesBackToTheLastCheckpointBehindTheAdsPanel()
    {
        using var rig = new OffroadRig();
        var m = rig.Manager;
        rig.Frames(1);
        var gate = rig.Level.GetComponentsInChildren<OffroadCheckpoint>(true).Single(c => c.number == 0);
        var water = rig.Level.GetComponentsInChildren<BoxCollider>(true).First(b => b.CompareTag("Water"));
        // Turns the gate's world position into a distance along the route, the measure
        // PutBikeOnTrack takes, so the bicycle can start 8 short of it.
        float gateAt = NearestOnRoute(rig, gate.Transform.Position);

        // ride through the checkpoint
        rig.PutBikeOnTrack(gateAt - 8f, speed: 6f);
        Assert.True(rig.RunUntil(() => gate.reached, 5));
        rig.Frames(10);
        var trigger = BikeTriggerController.instance!;
        // The controller keeps the checkpoint pose as six separate numbers. They are copied here,
        // before the fall, so the later comparison uses what was stored at the gate.
        var pose = new Vector3(trigger.PlayerPos_x, trigger.PlayerPos_y, trigger.PlayerPos_z);
        var turn = Quat.Euler(trigger.PlayerRota_x, trigger.PlayerRota_y, trigger.PlayerRota_z);
        Assert.True(Vector3.Distance(pose, gate.Transform.Position) < 4f, "the pose was stored at the gate");

        // and off the bridge into the pit
        rig.Body.Transform.Position = water.Transform.Position + new Vector3(water.Size.X / 3f, 0.2f, 0f);
        Assert.True(rig.RunUntil(() => rig.Body.IsKinematic, 1));
        Assert.True(Active(m.AdsPanel));
        Assert.Same(m.AdsPanel, BikeTriggerController.FadeInOutPanel);
        // The hold lasts between 2.8 and 3.1 seconds. Until it ends the body stays kinematic and
        // the panel covers the move back.
        rig.Seconds(2.8);
        Assert.True(rig.Body.IsKinematic);
        Assert.True(Active(m.AdsPanel));

        rig.Seconds(0.3);
        Assert.False(rig.Body.IsKinematic);
        Assert.False(Active(m.AdsPanel));
        Assert.True(Vector3.Distance(pose, rig.Body.Transform.Position) < 0.05f);
        Assert.True(Quat.Angle(turn, rig.Body.Transform.Rotation) < 1f);

        // it stands there ready to ride on: nothing of the fall carries over
        rig.Seconds(1);
        Assert.True(Vector3.Distance(pose, rig.Body.Transform.Position) < 1.5f, $"moved to {rig.Body.Transform.Position}");
        Assert.False(rig.Bike.crashed);
    }

    [Fact]
    public void ABoostPadPushesTheBicycleFiveMetresPerSecondAlongItsOwnUpOnlyWhenTheRiderRidesOverIt()
    {
        using var rig = new OffroadRig();
        rig.Frames(1);
        var pad = rig.Level.GetComponentInChildren<NosController>()!;
        Assert.DoesNotContain(rig.Runtime.Log.Lines, l => l.StartsWith("chunk_", StringComparison.Ordinal));

        rig.PutBikeOnTrack(NearestOnRoute(rig, pad.Transform.Position) - 6f, speed: 5f);
        // the push reaches the body in the physics step after the rider enters: compare a few frames later
        Vector3 push = Vector3.Zero;
        for (int f = 0; f < 120 && push == Vector3.Zero; f++)
        {
            // Read afresh on each pass, so the difference covers just the frame of entry and the
            // four after it, not the speed gained or lost on the approach.
            var before = rig.Body.Velocity;
            int lines = rig.Runtime.Log.Lines.Count;
            rig.Frames(1);
            // Skipping the lines already logged means that only an entry made during this frame
            // counts.
            if (!rig.Runtime.Log.Lines.Skip(lines).Contains("PlayerTrigger")) continue;
            rig.Frames(4);
            push = rig.Body.Velocity - before;
        }
        rig.Seconds(1);

        // The nominal push is 5. The range leaves room for what gravity and ground contact change
        // in those few frames.
        Assert.InRange(Vector3.Dot(push, pad.Transform.Up), 4f, 5.6f);
        // For a unit vector these heights mean roughly 9 to 27 degrees above the horizontal, so
        // the push is mostly forward with a little lift.
        Assert.InRange(pad.Transform.Up.Y, 0.15f, 0.45f); // the pad leans its push forward
        Assert.Single(rig.Runtime.Log.Lines, l => l == "PlayerTrigger");
    }

    [Fact]
    public void LeavingTheLevelPutsTheRiderBackAtTheStartWithoutFailingIt()
    {
        using var rig = new OffroadRig();
        var m = rig.Manager;
        rig.Frames(1);
        var bounds = rig.Level.GetComponent<RideBounds>()!;
        var start = rig.Level.GetComponent<LevelHandler>()!.startingPosition!.Position;

        // through the ground far below the rim, falling fast
        rig.Body.Transform.Position = new Vector3(bounds.max.X - 5f, bounds.floor - 20f, bounds.max.Y - 5f);
        rig.Body.Velocity = new Vector3(0f, -60f, 0f);
        rig.Frames(2);
        Assert.True(Active(m.AdsPanel), "the put-back panel shows");
        rig.Seconds(3.5);

        // Exactly one respawn shows that the bicycle, once back at the start, does not set off the
        // bounds again. No checkpoint was ridden through, so the start is the place to return to.
        Assert.Equal(1, bounds.respawns);
        Assert.True(Vector3.Distance(start, rig.Body.Transform.Position) < 1.5f, $"back at the start, not at {rig.Body.Transform.Position}");
        Assert.True(rig.Body.Velocity.Length() < 3f, "the fall's speed is gone");
        Assert.False(Active(m.FailPanel));
        Assert.False(Active(m.AdsPanel));
        Assert.True(Active(m.ControllerPanel));
        Assert.Single(rig.Runtime.Log.Lines, l => l.StartsWith("The rider left the riding area", StringComparison.Ordinal));
    }

    [Fact]
    public void ALevelWhoseFileCannotBeReadSaysSoInsteadOfAnEmptyWorld()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        GameSetup.Install(rt);
        rt.Scenes.Register("BrokenOffroad", scene =>
        {
            // The level is removed and its error text set while the scene is being built, before
            // the first frame runs, so the manager already finds the gap when it opens level 0.
            var manager = OffroadScene.Create(scene);
            manager.Levels[0] = null;
            manager.GetComponent<OffroadLevelErrors>()!.errors[0] = "level_01.json: route[0].at: every track starts at the start gate [0, -11]";
        });
        rt.Scenes.LoadScene("BrokenOffroad");
        rt.Frame(0);
        rt.Frame(1 / 60.0);

        var m = EngineObject.FindObjectOfType<Offroad_GameManager>()!;
        var panel = GameObject.Find("LevelErrorPanel");
        Assert.Null(m.SpawnedLevel);
        Assert.True(Active(panel));
        Assert.False(Active(m.ControllerPanel));
        Assert.Equal("level_01.json: route[0].at: every track starts at the start gate [0, -11]", TextOf(panel, "message"));
        Assert.Contains(rt.Log.Lines, l => l.StartsWith("Error: Offroad: level 1 cannot be opened: level_01.json: route[0].at", StringComparison.Ordinal));
        // The error panel must not be a dead end: Click returning true shows that the home button
        // can still be pressed with no level loaded.
        Assert.True(UiSystem.Install(rt).Click("OnTapHome"));
    }

    /// <summary>
    /// Returns the distance along the route of the point nearest to a world position, as point
    /// index times spacing: index 12 at a spacing of 2 would give 24. The result is only as fine as
    /// one spacing, which the callers' run-up of 6 or 8 absorbs. On a tie the earlier point wins.
    /// </summary>
    private static float NearestOnRoute(OffroadRig rig, Vector3 at)
    {
        var route = rig.Route;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < route.points.Length; i++)
        {
            var p = route.WorldPoint(i);
            // Height is left out, so a gate or pad standing above or below the track's points
            // still matches the stretch it belongs to.
            float d = new Vector2(p.X - at.X, p.Z - at.Z).Length();
            if (d < bestD) { bestD = d; best = i; }
        }
        return best * route.Spacing;
    }
}
