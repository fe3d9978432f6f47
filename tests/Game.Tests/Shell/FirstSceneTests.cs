/*
 * Exercises the start of the game: the privacy notice, the timed move to the main menu, and the ad
 * service object that must exist once whichever scene comes first. Most of the tests drive a
 * ShellRig that starts in the first scene and let simulated seconds pass between clicks; one
 * builds a bare Runtime to start in the menu instead. The last test looks at the loading screens
 * that cover the timed waits.
 */
using Game;

namespace Game.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class FirstSceneTests
{
    [Fact]
    public void FromAFreshStoreToTheFirstOffroadLevelByClicksAndRealTimersOnly()
    {
        using var rig = new ShellRig(ads: false, start: FirstScene.SceneName, scenes: "OffroadMode");
        var rt = rig.Runtime;
        Assert.Equal(0, rt.Scenes.BuildIndexOf(FirstScene.SceneName));
        Assert.Equal(1, rt.Scenes.BuildIndexOf("MainMenu"));
        Assert.True(rt.Screen.NeverSleep);
        Assert.False(rt.Prefs.HasKey("PrivacyAccepted"));

        // Twelve seconds without a click must change nothing: the notice waits for Accept and has
        // no timeout of its own.
        rig.Seconds(12);
        Assert.Equal(FirstScene.SceneName, rt.Scenes.ActiveScene.Name);
        rig.Click("Accept");
        Assert.Equal(1, rt.Prefs.GetInt("PrivacyAccepted"));
        Assert.NotNull(GameObject.Find("Loading_Panel"));
        // The two waits straddle MenuDelay, 0.2 s short of it and then 0.2 s past it, so a delay
        // that is clearly too short or too long fails.
        rig.Seconds(Privacy_Policy.MenuDelay - 0.2);
        Assert.Equal(FirstScene.SceneName, rt.Scenes.ActiveScene.Name);
        rig.Seconds(0.4);
        Assert.Equal("MainMenu", rt.Scenes.ActiveScene.Name);
        Assert.NotNull(EngineObject.FindObjectOfType<AdmobAdsManager>());

        rig.Click("Play");
        // Each panel change runs on a timer, so the next button can be clicked only after the wait
        // has passed; the extra 0.1 s keeps the step clear of the exact boundary.
        rig.Seconds(MainMenuManager.PlayWait + 0.1);
        rig.Click("OnTapModeButton:OffroadMode");
        rig.Seconds(MainMenuManager.PanelWait + 0.1);
        rig.Click("OnTapLevelButton:0");

        Assert.Equal(1, rt.Prefs.GetInt("PrivacyAccepted"));
        Assert.Equal(0, rt.Prefs.GetInt("selectplevel"));
        // A missing key also reads as 0, so HasKey is needed to prove that the mode flag was
        // really written.
        Assert.True(rt.Prefs.HasKey("OpenWorldMode"));
        Assert.Equal(0, rt.Prefs.GetInt("OpenWorldMode"));
        Assert.Contains("OffroadMode", rt.Scenes.RequestedScenes);
        Assert.True(rig.Logged("Loading scene 'OffroadMode' in the background."));
    }

    [Fact]
    public void AnAcceptedNoticeIsSkippedStraightToTheLoadingScreen()
    {
        using var rig = new ShellRig(p => p.SetInt("PrivacyAccepted", 1), ads: false, start: FirstScene.SceneName);
        rig.Frames(1); // the scene's first frame: its components start before anything is drawn
        Assert.Null(GameObject.Find("Privacy_Panel"));
        var loading = GameObject.Find("Loading_Panel");
        Assert.NotNull(loading);
        Assert.False(rig.TryClick("Accept"));
        rig.Seconds(Privacy_Policy.MenuDelay + 0.2);
        Assert.Equal("MainMenu", rig.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void TheAdServiceObjectIsMadeOnceAndSurvivesEveryLoad()
    {
        using var rig = new ShellRig(ads: false, start: FirstScene.SceneName);
        // Calling this repeatedly must leave one service, because a second AdmobAdsManager would
        // make the Single checks fail.
        GameSetup.CreateProcessServices(rig.Runtime);
        GameSetup.CreateProcessServices(rig.Runtime);
        Assert.Single(EngineObject.FindObjectsOfType<AdmobAdsManager>());
        rig.Runtime.Scenes.LoadScene("MainMenu");
        rig.Frames(2);
        rig.Runtime.Scenes.LoadScene("MainMenu");
        rig.Frames(2);
        var service = Assert.Single(EngineObject.FindObjectsOfType<AdmobAdsManager>());
        // Living in the persistent scene is what keeps the object alive while LoadScene replaces
        // the menu.
        Assert.Same(rig.Runtime.Scenes.Persistent, service.GameObject.Scene);
        Assert.Same(service, AdService.Current);
    }

    [Fact]
    public void StartingInAnotherSceneStillGetsTheAdService()
    {
        // RethrowComponentErrors lets an exception inside a component reach the test and fail it.
        var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        using (rt)
        {
            GameSetup.Install(rt);
            GameSetup.CreateProcessServices(rt);
            GameSetup.CreateProcessServices(rt);
            rt.Scenes.LoadScene("MainMenu");
            rt.Frame(1 / 60.0);
            var service = Assert.Single(EngineObject.FindObjectsOfType<AdmobAdsManager>());
            Assert.Same(service, AdService.Current);
        }
    }

    [Fact]
    public void EveryTimedWaitShowsAMovingLoadingScreen()
    {
        using var rig = new ShellRig();
        rig.Click("Play");
        var screen = rig.Menu.LoadingPanel!.GetComponent<LoadingScreen>()!;
        // Rotation and caption are read before time passes, so the later comparison shows that the
        // spinner turned during the wait.
        var spin = screen.spinner!.Transform.LocalRotation;
        var caption = screen.caption!.Value;
        rig.Seconds(1);
        Assert.NotEqual(spin, screen.spinner.Transform.LocalRotation);
        float early = screen.Progress;
        // After one second the bar must be under way but not nearly full; the wide range leaves
        // the exact curve free, and the next check asks only that it keeps growing.
        Assert.InRange(early, 0.2f, 0.8f);
        rig.Seconds(2.5);
        Assert.True(screen.Progress > early);
        Assert.StartsWith("LOADING", caption);
        Assert.False(string.IsNullOrEmpty(screen.tip!.Value));

        // the rewarded wait and the screen turn have their own
        foreach (var panel in new[] { rig.Menu.AdsloadingPanel!, rig.Menu.Blackscreen!, rig.Menu.Rewards!.AdloadingPanel! })
            Assert.NotNull(panel.GetComponent<LoadingScreen>());
    }
}
