/*
 * Drives the main menu's level grids and the paths out of them: locks and markers, skipping a
 * level by video, starting a mode scene, and getting back when that scene is missing. Tests seed
 * the preference store, build a ShellRig, click buttons by name and let simulated time pass, since
 * panels change after timed waits. Progress is kept per mode under "level", "Offroad_Level" and
 * "DeadlyLevels" as the zero-based index of the current level. The offroad and deadly grids share
 * one set of items, so what an item shows depends on the mode opened last. The closing tests cover
 * volume, quitting and the currency label.
 */
using Game;
using Game.Modes.OpenWorld;

namespace Game.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class LevelGridTests
{
    /// <summary>
    /// Parts of a grid item are found by child index: 0 is the lock, 1 the number, 2 the completed
    /// badge, 3 the skip offer, 4 a caption and 5 the current-level marker. Reordering the children
    /// breaks every helper and check here.
    /// </summary>
    private static GameObject Child(GameObject item, int i) => item.Transform.GetChild(i).GameObject;

    /// <summary>
    /// Both signs must agree: the button accepts clicks and the lock is hidden. An item with just
    /// one of them counts as closed.
    /// </summary>
    private static bool Open(GameObject item) => item.GetComponent<Button>()!.Interactable && !Child(item, 0).ActiveSelf;

    private static string Number(GameObject item) => Child(item, 1).GetComponent<Text>()!.Value;

    [Theory]
    [InlineData("PuzzleMode")]
    [InlineData("OffroadMode")]
    [InlineData("DeadlyMode")]
    public void FreshStoreOpensLevelOneOnlyWithMarkerAndNoBadge(string mode)
    {
        using var rig = new ShellRig();
        Assert.Equal(1, rig.Prefs.GetInt("bike0"));
        rig.OpenGrid(mode);
        var menu = rig.Menu;
        // Deadly mode falls into the second branch because it reuses the offroad items.
        var items = mode == "PuzzleMode" ? menu.P_Levels : menu.O_Levels;

        Assert.True(Open(items[0]));
        Assert.False(Child(items[0], 2).ActiveSelf, "level 1 must not carry the completed badge");
        Assert.True(Child(items[0], 5).ActiveSelf, "level 1 is the current level");
        Assert.False(Child(items[0], 3).ActiveSelf);
        // Everything after the first level must be locked, offer a skip and lack the marker, down
        // to the end of the array, so the check holds for grids of different length.
        for (int n = 1; n < items.Length; n++)
        {
            Assert.False(Open(items[n]), $"level {n + 1} must be locked");
            Assert.True(Child(items[n], 3).ActiveSelf, $"level {n + 1} offers a skip");
            Assert.False(Child(items[n], 5).ActiveSelf);
            Assert.True(Child(items[n], 4).ActiveSelf);
        }
        Assert.Equal("01", Number(items[0]));
        Assert.Equal("02", Number(items[1]));
        Assert.Equal(items.Length.ToString("00"), Number(items[^1]));
        Assert.Equal(0, rig.Prefs.GetInt("OpenWorldMode"));
        // a locked level cannot be started
        Assert.False(rig.TryClick("OnTapLevelButton:1"));
    }

    [Theory]
    [InlineData("PuzzleMode")]
    [InlineData("OffroadMode")]
    public void LockedNumbersAreDimmedAndTurnBrightWhenTheirLevelOpens(string mode)
    {
        // Both ladders are seeded so that either mode opens with index 2 as its current level;
        // levels 1 to 3 are then open and the rest locked.
        using var rig = new ShellRig(p => { p.SetInt("level", 2); p.SetInt("Offroad_Level", 2); });
        rig.OpenGrid(mode);
        var items = mode == "PuzzleMode" ? rig.Menu.P_Levels : rig.Menu.O_Levels;
        Color NumberColour(int n) => Child(items[n], 1).GetComponent<Text>()!.Color;
        Color CaptionColour(int n) => Child(items[n], 4).GetComponent<Text>()!.Color;
        // Alpha is multiplied in, so dimming by a darker colour or by transparency both count.
        static float Seen(Color c) => (c.R + c.G + c.B) / 3f * c.A; // brightness as it lands on the dark card

        for (int n = 0; n <= 2; n++) Assert.Equal(Theme.TextLight, NumberColour(n));
        for (int n = 3; n < items.Length; n++)
        {
            Assert.True(Seen(NumberColour(n)) < 0.5f * Seen(NumberColour(0)), $"locked level {n + 1} is as bright as an open one");
            Assert.True(Seen(CaptionColour(n)) < 0.5f * Seen(CaptionColour(0)), $"locked level {n + 1}'s caption is not dimmed");
        }

        // the skip video opens level 4: its number lights up
        rig.Menu.SkipLevel();
        // The reward moves the current level from index 2 to 3, so just that number brightens and
        // index 4 has to stay dim.
        Assert.Equal(Theme.TextLight, NumberColour(3));
        Assert.True(Seen(NumberColour(4)) < 0.5f * Seen(NumberColour(0)));
    }

    [Fact]
    public void OffroadAndDeadlyShareTheItemsWithTheirOwnLadders()
    {
        // A stored 3 means indices 0 to 2 are completed, 3 is open and current, and 4 to 9 are
        // locked with a skip offer.
        using var rig = new ShellRig(p => p.SetInt("Offroad_Level", 3));
        rig.OpenGrid("OffroadMode");
        var menu = rig.Menu;
        var items = menu.O_Levels;
        Assert.True(rig.Active(menu.OffroadMode));
        Assert.False(rig.Active(menu.DeadlyMode));
        for (int n = 0; n < 10; n++)
        {
            Assert.Equal(n <= 3, Open(items[n]));
            Assert.Equal(n < 3, Child(items[n], 2).ActiveSelf);
            Assert.Equal(n == 3, Child(items[n], 5).ActiveSelf);
            Assert.Equal(n > 3, Child(items[n], 3).ActiveSelf);
        }
        Assert.Equal(new[] { "01", "02", "03", "04" }, items.Take(4).Select(Number));

        // back to the modes and into the deadly grid: the same items now follow "DeadlyLevels" (absent, so 0)
        rig.Click("BackToMode");
        rig.Seconds(MainMenuManager.PanelWait + 0.1);
        rig.Click("OnTapModeButton:DeadlyMode");
        rig.Seconds(MainMenuManager.PanelWait + 0.1);
        Assert.True(rig.Active(menu.DeadlyMode));
        Assert.False(rig.Active(menu.OffroadMode));
        Assert.True(rig.Active(items[0]));
        for (int n = 0; n < 10; n++)
        {
            // Offroad progress of 3 must not leak into the shared items: with no deadly progress
            // stored, just the first is open and current, and no badge is left over.
            Assert.Equal(n == 0, Open(items[n]));
            Assert.False(Child(items[n], 2).ActiveSelf);
            Assert.Equal(n == 0, Child(items[n], 5).ActiveSelf);
        }
    }

    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(5, 0, 0f)]
    [InlineData(29, 2, 0.4f)]
    [InlineData(45, 4, 0.8f)]
    [InlineData(58, 5, 1f)]
    [InlineData(59, -1, 1f)]
    public void PuzzleGridOpensOnThePageOfTheCurrentLevel(int level, int page, float bar)
    {
        using var rig = new ShellRig(p => p.SetInt("level", level));
        rig.OpenGrid("PuzzleMode");
        var pager = rig.Menu.PuzzleMode!.GetComponent<OnEnableLevelScript>()!;
        // A page of -1 equals no n, so the row for level 59 expects all six pages to be inactive.
        for (int n = 0; n < 6; n++) Assert.Equal(n == page, pager.Levels[n].ActiveSelf);
        var scrollbar = rig.Menu.PuzzleMode!.GetComponent<ScrollViewSetScript>()!.scrollbar!;
        // The expected bar is the page divided by 5, the last page index: page 2 gives 0.4 and
        // page 4 gives 0.8. Level 59 has no page but still expects the bar at its end. The final
        // argument compares to three decimals.
        Assert.Equal(bar, scrollbar.Value, 3);
        // the page tabs reach every page
        rig.Click("ShowPage:3");
        Assert.True(pager.Levels[3].ActiveSelf);
        Assert.Single(pager.Levels, x => x.ActiveSelf);
    }

    [Fact]
    public void TwoQuickSkipTapsStartOneVideoAndTheRewardOpensTheNextLevel()
    {
        using var rig = new ShellRig();
        rig.OpenGrid("OffroadMode");
        var ads = rig.Ads!;
        var menu = rig.Menu;
        // Taken as a baseline, so that loads requested before the taps do not count against the
        // single one expected from them.
        int loadsBefore = ads.Count("LoadRewardedVideo");

        rig.Click("OnTapSkip");
        rig.Frames(1);
        // The second tap comes one frame later, while the first is still waiting for its video; it
        // must not start another load or show.
        rig.Click("OnTapSkip");
        Assert.True(rig.Active(menu.AdsloadingPanel));
        Assert.Contains("ShowMediumBanner(BottomLeft)", ads.Calls);
        rig.Seconds(MainMenuManager.AdWait + 0.1);
        Assert.Equal(1, ads.Count("LoadRewardedVideo") - loadsBefore);
        Assert.Equal(1, ads.RewardedShows);
        Assert.False(rig.Active(menu.AdsloadingPanel));

        ads.WatchToEnd();
        // The level is raised by the finished video, not by the tap: the missing key read as 0 and
        // now holds 1.
        Assert.Equal(1, rig.Prefs.GetInt("Offroad_Level"));
        Assert.True(Open(menu.O_Levels[1]));
        Assert.True(Child(menu.O_Levels[0], 2).ActiveSelf);
        Assert.True(Child(menu.O_Levels[1], 5).ActiveSelf);
        Assert.False(Child(menu.O_Levels[0], 5).ActiveSelf, "only the current level carries the marker");
        Assert.False(menu.AdSkip);
    }

    [Fact]
    public void NoVideoLoadedSkipsNothingAndLetsThePlayerTryAgain()
    {
        using var rig = new ShellRig();
        // Set before the tap, so when the wait ends there is no video to show.
        rig.Ads!.RewardedLoaded = false;
        rig.OpenGrid("DeadlyMode");
        rig.Click("OnTapSkip");
        rig.Seconds(MainMenuManager.AdWait + 0.1);
        Assert.Equal(0, rig.Ads.RewardedShows);
        // AdSkip is still set right after the failed attempt and clears once AdSkipCooldown has
        // passed. A tap after that must request a new video, which the load count proves.
        Assert.True(rig.Menu.AdSkip);
        rig.Seconds(MainMenuManager.AdSkipCooldown + 0.1);
        Assert.False(rig.Menu.AdSkip);
        Assert.Equal(0, rig.Prefs.GetInt("DeadlyLevels"));
        int loads = rig.Ads.Count("LoadRewardedVideo");
        rig.Click("OnTapSkip");
        Assert.Equal(loads + 1, rig.Ads.Count("LoadRewardedVideo"));
    }

    [Fact]
    public void ALateSkipRewardNeverOpensALevelPastTheGrid()
    {
        // Both values are the last index of their ladder, 9 of ten deadly levels and 59 of sixty
        // puzzle levels, so one more step would point outside the grid.
        using var rig = new ShellRig(p => { p.SetInt("DeadlyLevels", 9); p.SetInt("level", 59); });
        rig.OpenGrid("DeadlyMode");
        rig.Menu.SkipLevel();
        Assert.Equal(9, rig.Prefs.GetInt("DeadlyLevels"));
        // SkipLevel picks the ladder to raise by this name, so changing it tests the puzzle limit
        // without opening that grid.
        rig.Menu.CheckModeName = "PuzzleMode";
        rig.Menu.SkipLevel();
        Assert.Equal(59, rig.Prefs.GetInt("level"));
    }

    [Fact]
    public void ReturnFromTheOpenWorldGoesStraightToItsGrid()
    {
        // These static values tell the menu which grid to open, so they must be set before the rig
        // builds it.
        GameManager.GameplayModeSel = true;
        GameManager.GameplayModeName = "OffroadMode";
        try
        {
            using var rig = new ShellRig(p => p.SetInt("Offroad_Level", 2));
            var menu = rig.Menu;
            // The menu clears the flag as it starts, so a later visit opens normally.
            Assert.False(GameManager.GameplayModeSel);
            Assert.False(rig.Active(menu.MainMenuPanel));
            Assert.True(rig.Active(menu.LoadingPanel));
            rig.Seconds(MainMenuManager.PanelWait - 0.2);
            Assert.False(rig.Active(menu.LevelPanel));
            rig.Seconds(0.3);
            Assert.True(rig.Active(menu.LevelPanel));
            Assert.True(rig.Active(menu.OffroadMode));
            Assert.True(Child(menu.O_Levels[2], 5).ActiveSelf);
            Assert.False(rig.Active(menu.MainMenuPanel));
        }
        finally
        {
            // Static values outlive the rig; without this reset a failure above could send the
            // next test's menu to the grid.
            GameManager.GameplayModeSel = false;
            GameManager.GameplayModeName = "";
        }
    }

    [Fact]
    public void LevelButtonLoadsTheModeSceneBehindTheLoadingPanel()
    {
        // Progress of 4 leaves index 3 open, so its button can be clicked, and the named scene is
        // registered so that the load can succeed.
        using var rig = new ShellRig(p => p.SetInt("Offroad_Level", 4), scenes: "OffroadMode");
        rig.OpenGrid("OffroadMode");
        rig.Click("OnTapLevelButton:3");
        Assert.Equal(3, rig.Prefs.GetInt("selectplevel"));
        Assert.True(rig.Active(rig.Menu.LoadingPanel));
        // The scene is requested at the click, but the menu stays active until PanelWait has
        // passed; the two waits below check just before and just after that moment.
        Assert.Contains("OffroadMode", rig.Runtime.Scenes.RequestedScenes);
        rig.Seconds(MainMenuManager.PanelWait - 0.2);
        Assert.Equal("MainMenu", rig.Runtime.Scenes.ActiveScene.Name);
        rig.Seconds(0.3);
        Assert.Equal("OffroadMode", rig.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void AModeWhoseSceneIsMissingSaysSoAndTheMenuStaysUsable()
    {
        using var rig = new ShellRig();
        rig.Runtime.Scenes.Unregister("OpenMode");
        var menu = rig.Menu;
        rig.Click("Play");
        rig.Seconds(MainMenuManager.PlayWait + 0.1);
        rig.Click("OnTapModeButton:OpenMode");
        // The failure is reported on the click itself, with no time passing, and the loading panel
        // must already be gone.
        Assert.Contains(rig.Runtime.Log.Lines, l => l.StartsWith("Error: Scene 'OpenMode' couldn't be loaded", StringComparison.Ordinal));
        Assert.True(rig.Active(menu.ModePanel));
        Assert.False(rig.Active(menu.LoadingPanel));
        // Waits past the usual change to show that no leftover timer moves the player off the mode
        // panel.
        rig.Seconds(MainMenuManager.PanelWait + 0.5);
        Assert.Equal("MainMenu", rig.Runtime.Scenes.ActiveScene.Name);
        Assert.True(rig.Active(menu.ModePanel));

        // the level grid's button too: the grid comes back
        rig.Runtime.Scenes.Unregister("DeadlyMode");
        rig.Click("OnTapModeButton:DeadlyMode");
        rig.Seconds(MainMenuManager.PanelWait + 0.1);
        rig.Click("OnTapLevelButton:0");
        Assert.Equal(0, rig.Prefs.GetInt("selectplevel"));
        Assert.True(rig.Active(menu.LevelPanel));
        Assert.False(rig.Active(menu.LoadingPanel));
        rig.Click("BackToMode");
        rig.Seconds(MainMenuManager.PanelWait + 0.1);
        Assert.True(rig.Active(menu.ModePanel));
    }

    [Fact]
    public void ParkingJamTurnsToPortraitAndComesBackWhenItsSceneIsMissing()
    {
        using var rig = new ShellRig();
        rig.Runtime.Scenes.Unregister("ParkingJam");
        var menu = rig.Menu;
        rig.Click("Play");
        rig.Seconds(MainMenuManager.PlayWait + 0.1);
        rig.Click("ParkingJam");
        Assert.True(rig.Active(menu.LoadingPanel));
        // The sequence has two waits, 2.5 s and then 1.5 s. At 2.6 s the screen is black and
        // turned to portrait; at 4.2 s the load has been tried and has failed.
        rig.Seconds(2.6);
        Assert.True(rig.Active(menu.Blackscreen));
        Assert.Equal(ScreenOrientation.Portrait, rig.Runtime.Screen.Orientation);
        Assert.True(rig.Logged("SCREEN ORIENTATION IS ::::::::::::Portrait"));
        rig.Seconds(1.6);
        Assert.Contains(rig.Runtime.Log.Lines, l => l.StartsWith("Error: Scene 'ParkingJam' couldn't be loaded", StringComparison.Ordinal));
        // A failed load must undo the turn as well as the panels, or the landscape menu would stay
        // in portrait.
        Assert.Equal(ScreenOrientation.Landscape, rig.Runtime.Screen.Orientation);
        Assert.False(rig.Active(menu.Blackscreen));
        Assert.False(rig.Active(menu.LoadingPanel));
        rig.Click("BackToMain");
    }

    [Fact]
    public void ParkingJamLoadsDirectlyWhenItIsInTheBuild()
    {
        using var rig = new ShellRig(scenes: "ParkingJam");
        rig.Menu.ParkingJam();
        // Covers both waits plus a margin. Here the load succeeds, so portrait must remain.
        rig.Seconds(2.5 + 1.5 + 0.2);
        Assert.Equal("ParkingJam", rig.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(ScreenOrientation.Portrait, rig.Runtime.Screen.Orientation);
    }

    [Fact]
    public void VolumeIsNotKeptAcrossMenuVisits()
    {
        using var rig = new ShellRig();
        rig.Menu.sliders!.Value = 0.3f;
        Assert.Equal(0.3f, rig.Runtime.Audio.MasterVolume, 3);
        rig.Runtime.Scenes.LoadScene("MainMenu");
        rig.Frames(1);
        // Loading the menu again puts both the master volume and the slider back to 1; the 0.3 set
        // above is not restored.
        Assert.Equal(1f, rig.Runtime.Audio.MasterVolume, 3);
        Assert.Equal(1f, rig.Menu.sliders!.Value, 3);
    }

    [Fact]
    public void ExitAsksFirstAndQuitsOnlyOnYes()
    {
        using var rig = new ShellRig();
        var menu = rig.Menu;
        rig.Click("OnTapExit");
        Assert.True(rig.Active(menu.LoadingPanel));
        rig.Seconds(MainMenuManager.ExitWait + 0.1);
        Assert.True(rig.Active(menu.QuitPanel));
        rig.Click("OnTapExit_No");
        Assert.True(rig.Active(menu.MainMenuPanel));
        Assert.False(rig.Active(menu.QuitPanel));
        // Opening the panel and answering No must leave the quit request unset; the second round
        // proves that Yes sets it.
        Assert.False(rig.Runtime.QuitRequested);
        rig.Click("OnTapExit");
        rig.Seconds(MainMenuManager.ExitWait + 0.1);
        rig.Click("OnTapExit_Yes");
        Assert.True(rig.Runtime.QuitRequested);
    }

    [Fact]
    public void CurrencyShowsTheStoredBalance()
    {
        using var rig = new ShellRig(p => p.SetInt("playercurrency", 1234));
        Assert.Equal("1234", rig.Menu.currency!.Value);
        rig.Prefs.SetInt("playercurrency", 1300);
        // The balance was changed directly in the store, so abc has to read it again for the label
        // to show 1300.
        rig.Menu.abc();
        Assert.True(rig.Logged("call abc"));
        Assert.Equal("1300", rig.Menu.currency!.Value);
        Assert.Contains("LoadInterstitial", rig.Ads!.Calls);
    }
}
