/*
 * Plays the open-world scene on a headless engine and checks what each player action leaves
 * behind: panels, preferences, the active scene and the bicycle's body. Each test builds its own
 * OpenWorldRig, lets scene time run with Seconds or Frames, presses buttons by handler name
 * through Click, then reads the manager's fields. Many waits are picked just short of or just past
 * a timer and they add up, so changing one moves the checks that follow it. After a scene reload
 * the rig's Manager and Bike give the new objects, while a local such as m still holds the old
 * manager.
 */
using Game;
using Game.Modes.OpenWorld;
using Game.Tests.Bicycle;

namespace Game.Tests.OpenWorld;

/// <summary>The open world's manager in the real scene: the ad prompt, stunt courses, completion, position memory and leaving.</summary>
[Collection(RideCollection.Name)]
public class OpenWorldFlowTests
{
    /// <summary>
    /// Takes a nullable object so that it can be handed straight to Where, Count and DoesNotContain
    /// over the manager's and the countdown's arrays.
    /// </summary>
    private static bool Active(GameObject? go) => OpenWorldRig.Active(go);

    /// <summary>
    /// The first block reads the scene as the rig's zero-length frame left it, before any scene
    /// time has passed; the countdown is then followed second by second until the bicycle is
    /// released.
    /// </summary>
    [Fact]
    public void TheCityHasItsPiecesAndTheRiderStartsOnTheStreetWithTheRigHubsBicycle()
    {
        using var rig = new OpenWorldRig();
        var m = rig.Manager;
        Assert.Same(Gameplay.instance!.Bike_InGame, m.Player);
        Assert.True(GameObject.FindGameObjectsWithTag("Building").Length > 150);
        Assert.NotNull(GameObject.FindWithTag("Water"));
        foreach (var tag in new[] { "delivery", "Taxi", "stunt" })
            Assert.NotNull(GameObject.FindWithTag(tag)?.GetComponent<TriggerHandler>());
        // every job's destination waits switched off until the job begins
        Assert.Null(GameObject.FindWithTag("finish"));
        // The search includes inactive objects, so the switched-off destinations are found here
        // although the tag lookup above returns null.
        Assert.Equal(OpenModeScene.Plan.Errands.Count, EngineObject.FindObjectsOfType<TriggerHandler>(true).Count(h => h.CompareTag("finish")));
        Assert.True(GameObject.FindGameObjectsWithTag("CheckPoint").Length >= 5);
        Assert.Equal(m.Skyboxs[0], RenderSettings.For(rig.Runtime.Scenes.ActiveScene).Skybox);
        Assert.Equal("", m.challangeName);
        Assert.True(m.levelTimeStarted && GameManager.LevelWinFlag);
        Assert.Equal(0, rig.Prefs.GetInt("coins"));
        Assert.True(Active(m.Music[0]) && !Active(m.Music[1]));

        // the countdown holds the bicycle, then lets it go on the street
        rig.Frames(1);
        Assert.Equal(RigidbodyConstraints.FreezeAll, rig.Body.Constraints);
        var counter = EngineObject.FindObjectOfType<countdown>()!;
        Assert.True(Active(counter.camani) && Active(counter.blackpanel) && !Active(m.CycleController));
        // One sample per second. The names of all active digits are joined, so two digits showing
        // together would give something like "count3,count2" and fail the comparison.
        var shown = new List<string>();
        for (int s = 1; s <= 4; s++)
        {
            rig.Seconds(1);
            shown.Add(string.Join(",", counter.count.Where(Active).Select(c => c!.Name)));
        }
        Assert.Equal(new[] { "count3", "count2", "count1", "countGO!" }, shown);
        // One frame, four seconds and these 1.2 bring the scene to about 5.2 s, when the countdown
        // is over. Other tests wait 5.2 s or more before they move the bicycle or open a panel.
        rig.Seconds(1.2);
        Assert.Equal(RigidbodyConstraints.None, rig.Body.Constraints);
        Assert.True(!Active(counter.camani) && !Active(counter.blackpanel) && Active(m.CycleController));
        Assert.DoesNotContain(counter.count, Active);
        Assert.Same(m.FadeInOutPanel, BikeTriggerController.FadeInOutPanel);
        // Two seconds of free physics: a bicycle that falls through the street, is thrown up or
        // rolls away from the start leaves the ranges below.
        rig.Seconds(2);
        var p = rig.Body.Position;
        Assert.InRange(p.Y, -0.2f, 1.2f);
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), OpenModeScene.Plan.PlayerStart) < 2f);
    }

    /// <summary>
    /// The waits bracket each moment from both sides. The first notice is absent at 56.9 s and
    /// present at 57.1; it still shows at 59.9 and is gone at 60.1; the second is absent at 116.7
    /// and present at 117.
    /// </summary>
    [Fact]
    public void ThePromptShowsTheNoticeAt57SecondsAndAgainSixtySecondsLaterAndAPauseRestartsTheCount()
    {
        using var rig = new OpenWorldRig();
        var m = rig.Manager;
        rig.Seconds(56.9);
        Assert.False(Active(m.GamePlayAdText));
        rig.Seconds(0.2);
        Assert.True(Active(m.GamePlayAdText));
        rig.Seconds(2.8);
        Assert.True(Active(m.GamePlayAdText));
        rig.Seconds(0.2);
        // the interstitial moment: notice gone, body dynamic again, pause button back, next call armed
        Assert.False(Active(m.GamePlayAdText));
        Assert.False(rig.Body.IsKinematic);
        Assert.True(Active(m.PauseBtn));
        rig.Seconds(56.6);
        Assert.False(Active(m.GamePlayAdText));
        rig.Seconds(0.3);
        Assert.True(Active(m.GamePlayAdText), "the next notice comes 60 s after the first");

        // a pause at 50 s into a fresh count starts the 57 s over after resume
        m.StopOneMinAd();
        m.StartOneMinAd();
        rig.Seconds(50);
        rig.Click("OnTapPause");
        Assert.True(rig.Body.IsKinematic);
        Assert.True(rig.Logged("yes it is loading"));
        // The body is frozen at the press, but the pause panel is only looked for 3.6 s later.
        rig.Seconds(3.6);
        Assert.True(Active(m.PausePanel));
        rig.Click("OnTapResume");
        Assert.False(rig.Body.IsKinematic);
        // Had the count gone on from 50 s, the notice would appear about 7 s after the resume; its
        // absence after 56.8 s shows that the count began again from zero.
        rig.Seconds(56.8);
        Assert.False(Active(m.GamePlayAdText));
        rig.Seconds(0.3);
        Assert.True(Active(m.GamePlayAdText));
    }

    /// <summary>
    /// Five rounds, each in a fresh rig. The stored course goes 0, 1, 2, 3, then back to 0 after
    /// the fourth completion, so the fifth round loads course 0 again and leaves 1 behind.
    /// </summary>
    [Fact]
    public void FourStuntCompletionsCycleTheCoursesAndASecondCompletionInOneLoadDoesNotAdvance()
    {
        // Carries the progress from one round to the next: it is written into the new rig's
        // preferences and read back at the round's end.
        int stored = 0;
        var loaded = new List<int>();
        for (int round = 0; round < 5; round++)
        {
            using var rig = new OpenWorldRig(p => p.SetInt("StuntCP", stored));
            var m = rig.Manager;
            rig.Seconds(5.2);
            // ride into the stunt zone: it offers the challenge
            var zone = GameObject.FindWithTag("stunt")!;
            // Setting the position only places the bicycle in the zone; the trigger needs frames
            // to notice it, hence the wait of up to one second.
            rig.Bike.Transform.Position = zone.Transform.Position + new Vector3(0f, -1f, 0f);
            Assert.True(rig.RunUntil(() => Active(m.ChallangeStartPanel), 1));
            Assert.Equal("stunt", m.challangeName);
            Assert.Same(zone, m.tempObjec);
            rig.Click("StartChallange");
            Assert.NotNull(m.StuntCourse);
            loaded.Add(m.StuntCourse!.GetComponent<StuntCourseInfo>()!.index);
            Assert.Equal(m.Skyboxs[1], RenderSettings.For(rig.Runtime.Scenes.ActiveScene).Skybox);
            Assert.False(Active(m.MiniMapRenderer));
            var start = m.StuntCourse.GetComponent<LevelHandler>()!.startingPosition!;
            Assert.True(Vector3.Distance(start.Position, rig.Bike.Transform.Position) < 0.5f);

            m.OnCompleteChallange();
            rig.Seconds(5.1);
            Assert.True(Active(m.CompletePanel));
            Assert.True(Active(m.MiniMapRenderer));
            // The second completion in the same load. If it advanced the course too, the second
            // round would load course 2 instead of 1.
            m.OnCompleteChallange();
            rig.Seconds(5.1);
            stored = rig.Prefs.GetInt("StuntCP");
            if (round == 3)
            {
                Assert.True(rig.Logged("StuntCP 4"));
                Assert.True(rig.Logged("Stunt Level Completed: 0"));
            }
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, loaded);
        Assert.Equal(1, stored);
    }

    /// <summary>
    /// Saves a position, leaves through Next and checks that the payment, the reload and the saved
    /// pose all hold: 100 in the store plus 500 for the challenge gives 600.
    /// </summary>
    [Fact]
    public void NextPaysAndReloadsTheCityWithTheSavedPositionStillAvailable()
    {
        using var rig = new OpenWorldRig(p => p.SetInt("playercurrency", 100));
        var m = rig.Manager;
        rig.Seconds(6);
        var saved = new Vector3(120f, 0.6f, -300f);
        rig.Bike.Transform.SetPositionAndRotation(saved, Quat.Euler(0f, 90f, 0f));
        m.SavePlayerLastPosition();
        Assert.Equal(90f, rig.Prefs.GetFloat("PlayerRotY"), 2);
        // No challenge was ridden here, so the completion panel is opened by hand before its
        // button is pressed.
        m.CompletePanel!.SetActive(true);
        rig.Click("OnTapNext");
        Assert.Equal(600, rig.Prefs.GetInt("playercurrency"));
        Assert.True(Active(m.LoadingPanel));
        rig.Seconds(5.2);
        var reloaded = rig.Manager;
        // The reloaded scene has the same name as the old one, so a different manager object is
        // the proof that a reload took place.
        Assert.NotSame(m, reloaded);
        Assert.Equal(OpenModeScene.SceneName, rig.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(1, rig.Prefs.GetInt("LastPos"));
        // The saved pose is asked for explicitly; the test claims that it survives the reload, not
        // that the city applies it by itself.
        reloaded.LoadPlayerOnLastPosition();
        Assert.True(Vector3.Distance(saved, rig.Bike.Transform.Position) < 1e-3f);
        Assert.True(Quat.Angle(Quat.Euler(0f, 90f, 0f), rig.Bike.Transform.Rotation) < 0.1f);
    }

    /// <summary>
    /// The mode name travels in the button's argument, after the colon. Two frames are enough to
    /// reach the menu, unlike Home, which stays about five seconds behind the loading panel.
    /// </summary>
    [Theory]
    [InlineData("OffroadMode")]
    [InlineData("PuzzleMode")]
    public void ALevelModeButtonLoadsTheMenuAtOnceWithTheGridHandedOver(string mode)
    {
        using var rig = new OpenWorldRig();
        rig.Seconds(6);
        rig.Manager.OnTapPause();
        rig.Seconds(3.6);
        rig.Click("OnTapModeButton:" + mode);
        rig.Frames(2);
        Assert.Equal("MainMenu", rig.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(0, rig.Prefs.GetInt("OpenWorldMode"));
        var menu = EngineObject.FindObjectOfType<MainMenuManager>()!;
        // The flag is static and outlives the scene change; it must be false again once the menu
        // has read it, or the next menu load would see it too.
        Assert.False(GameManager.GameplayModeSel, "the menu took the hand-over");
        rig.Seconds(5.5);
        Assert.False(Active(menu.MainMenuPanel));
        Assert.True(Active(menu.LevelPanel));
    }

    /// <summary>
    /// Only bicycle 3 is marked as bought, so a press for bicycle 2 must be refused and leave the
    /// stored choice at 0, while a press for 3 stores it and restarts the city.
    /// </summary>
    [Fact]
    public void TheBicyclePanelOffersBoughtBicyclesAndRestartsTheCityOnTheChosenOne()
    {
        using var rig = new OpenWorldRig(p => p.SetInt("bike3", 1));
        rig.Seconds(6);
        rig.Click("OnTapBiCyclePannel");
        Assert.True(rig.Body.IsKinematic);
        // only bought bicycles can be chosen
        rig.Runtime.MakeCurrent();
        // The press goes to the UI system directly because its false result is what is checked;
        // the runtime is made current first for the same reason, as the call does not go through
        // the rig.
        Assert.False(UiSystem.Install(rig.Runtime).Click("OnTapRestart_BicycleChange:2"));
        Assert.Equal(0, rig.Prefs.GetInt("BicycleNum"));
        rig.Click("OnTapRestart_BicycleChange:3");
        Assert.Equal(3, rig.Prefs.GetInt("BicycleNum"));
        rig.Seconds(5.2);
        Assert.Same(Gameplay.instance!.Bicycle_Game[3], rig.Bike);
        Assert.Equal(MainMenuScene.Bicycles[3].Name, Gameplay.instance.BikeName);
    }

    /// <summary>
    /// The two flags are the expected results: whether a route is drawn and whether the job zones
    /// stay visible. Delivery draws a route and hides the zones, Taxi draws one and keeps them, and
    /// other names draw none and keep them.
    /// </summary>
    [Theory]
    [InlineData("delivery", true, false)]
    [InlineData("Taxi", true, true)]
    [InlineData("parcel", false, true)]
    [InlineData("", false, true)]
    public void StartingADeliveryOrTaxiRouteGoesFromTheBicycleToTheDestinationAndAnyOtherNameOnlyClosesTheOffer(string name, bool route, bool zonesStay)
    {
        using var rig = new OpenWorldRig();
        var m = rig.Manager;
        rig.Seconds(5.2);
        // The offer is set up by hand instead of riding into a zone, which lets names be tried
        // that belong to no zone.
        m.challangeName = name;
        m.tempObjec = GameObject.FindWithTag("delivery");
        // a taxi's destination shows once the passenger is picked up
        if (name == "Taxi") GameObject.FindWithTag("Taxi")!.GetComponent<TriggerHandler>()!.CpEnabaleDisable();
        // && binds tighter than ||, so a name other than Taxi also matches the delivery job. That
        // keeps First from throwing for "parcel" and the empty name, whose job is never read
        // because the test returns early.
        var job = OpenModeScene.Plan.Errands.First(e => e.Tag == name || name != "Taxi" && e.Tag == "delivery");
        m.ChallangeStartPanel!.SetActive(true);
        rig.Click("StartChallange");
        Assert.False(Active(m.ChallangeStartPanel));
        Assert.Equal(route, Active(m.MiniMapsRoute));
        Assert.Equal(zonesStay, Active(m.GameCheckPoints));
        if (!route) return;
        var r = m.MiniMapsRoute!.GetComponent<MinimapRoute>()!;
        Assert.Same(rig.Bike.Transform, r.StartPoint);
        Assert.Same(GameObject.FindWithTag("finish")!.Transform, r.Destination);
        // Gives the route time to work out its points; the last one must lie within 2 m of the
        // job's drop lane.
        rig.Seconds(0.5);
        Assert.True(r.Points.Count >= 3);
        Assert.True(Vector2.Distance(r.Points[^1], job.Drop.Lane) < 2f);
        if (name == "delivery") Assert.True(Active(BikeTriggerController.instance!.Direction_Arrow));
        Assert.True(Active(BikeTriggerController.instance!.BackSeat));
        // behind the fade for 3.3 s, then riding
        Assert.True(Active(m.FadeInOutPanel) || name == "Taxi");
        // With the 0.5 s above this makes 3.6 s, past the 3.3 s of the fade.
        rig.Seconds(3.1);
        Assert.False(Active(m.FadeInOutPanel));
    }

    /// <summary>
    /// The order turns round at either end: 1, 2, then back 1, 0, then 1. Wrapping from the last
    /// track to the first would give 1, 2, 0 instead.
    /// </summary>
    [Fact]
    public void TheMusicStepsForwardThenBackThroughTheTracks()
    {
        using var rig = new OpenWorldRig();
        var m = rig.Manager;
        var order = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            rig.Click("MusicChalao");
            order.Add(m.musicnumber);
            Assert.True(Active(m.Music[m.musicnumber]));
            // Exactly one track object is active after each press, so the previous one must have
            // been switched off.
            Assert.Equal(1, m.Music.Count(Active));
        }
        Assert.Equal(new[] { 1, 2, 1, 0, 1 }, order);
        Assert.True(rig.Logged("yesssssssssssssssssssssssssssssssssssssss"));
    }

    [Fact]
    public void HomeGoesToTheMenuBehindTheLoadingPanelAndClearsTheBannerCount()
    {
        using var rig = new OpenWorldRig();
        rig.Seconds(6);
        // A value other than zero, so that the reset by Home can be seen.
        GameManager.MedBannerCounter = 3;
        rig.Manager.OnTapPause();
        rig.Seconds(3.6);
        rig.Click("OnTapHome");
        Assert.Equal(0, GameManager.MedBannerCounter);
        Assert.True(Active(rig.Manager.LoadingPanel));
        // The city is still the active scene 4.9 s after the press and the menu has replaced it at
        // 5.2 s.
        rig.Seconds(4.9);
        Assert.Equal(OpenModeScene.SceneName, rig.Runtime.Scenes.ActiveScene.Name);
        rig.Seconds(0.3);
        Assert.Equal("MainMenu", rig.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void RidingOffTheQuayIntoTheHarbourPutsTheBicycleBackAtTheLastCheckpoint()
    {
        using var rig = new OpenWorldRig();
        var m = rig.Manager;
        rig.Seconds(5.2);
        // take the first checkpoint on the way
        var checkpoint = GameObject.FindWithTag("CheckPoint")!;
        // The pose given to the bicycle here is also the one it must come back to, within 1 m, at
        // the end.
        var taken = checkpoint.Transform.Position + new Vector3(0f, -1.5f, 0f);
        rig.Bike.Transform.SetPositionAndRotation(taken, Quaternion.Identity);
        rig.Seconds(0.6);
        // The log line is the sign that the checkpoint was taken; without it the harbour part
        // would have no known place to return to.
        Assert.Contains("Hide", rig.Runtime.Log.Lines);
        // then off the quay
        rig.Bike.Transform.Position = new Vector3(0f, 1f, CityPlan.QuayZ - 8f);
        Assert.True(rig.RunUntil(() => Active(m.FadeInOutPanel), 3), "the water did not take the bicycle");
        Assert.True(rig.Body.IsKinematic);
        // The bicycle is held kinematic behind the fade, and both must have ended after 3.2 s.
        rig.Seconds(3.2);
        Assert.False(Active(m.FadeInOutPanel));
        Assert.False(rig.Body.IsKinematic);
        Assert.True(Vector3.Distance(taken, rig.Bike.Transform.Position) < 1f, $"put back at {rig.Bike.Transform.Position}");
    }
}
