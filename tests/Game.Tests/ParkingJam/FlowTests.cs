/*
 * Walks through the whole mode as a player would: menu, level, win panel, coins, next level,
 * pause, replay and exit, along with damaged content and odd saved values. A test may fill the
 * preferences in the rig's callback, then presses buttons or swipes cars and reads the result from
 * the visible texts, the saved preferences and the log. TakeCoinsAndGoOn carries a won level over
 * to the next. Saved ladder values count from 1 while the database's GetLevel counts from 0, so
 * ladder value 3 is GetLevel(2). Static game state is shared, so the tests belong to the same
 * scene collection.
 */
using Game.Modes.ParkingJam;

namespace Game.Tests.ParkingJam;

/// <summary>The mode from its menu through a level to the next, as a player drives it.</summary>
[Collection(ParkingJamSceneCollection.Name)]
public sealed class FlowTests
{
    /// <summary>
    /// Finds an active text by the last part of its path. A text that is missing or hidden reads as
    /// an empty string, so a test fails on the comparison and not with an exception.
    /// </summary>
    private static string Text(ParkingJamRig rig, string name)
        => rig.Ui.ActiveTexts().FirstOrDefault(kv => kv.Key.EndsWith("/" + name, StringComparison.Ordinal)).Value ?? "";

    /// <summary>Waits for the win panel's count and takes the coins with a tap on the lot.</summary>
    private static void TakeCoinsAndGoOn(ParkingJamRig rig)
    {
        // Expects a level that is already won. The tap has to wait until the panel has finished
        // counting and is ready for the player.
        rig.Until(() => rig.WinPanel.WaitsForPlayer, 8, "the coins to be counted");
        rig.Press(new Vector2(360f, 700f));
        rig.Release();
        // Both conditions are needed: the win stage has to be over, and touch has to be back
        // before the caller can swipe.
        rig.Until(() => !GameController.WinStage && TouchHandler.Enabled, 5, "the next level");
    }

    [Fact]
    public void AFreshInstallStartsBothLaddersAtLevelOneAndPlaysIt()
    {
        using var rig = new ParkingJamRig();
        var prefs = rig.R.Prefs;
        foreach (var key in new[] { "Levels_ParkJam", "Unlock_Levels_ParkJam", "BossLevels_ParkJam", "Unlock_BossLevels_ParkJam" })
            Assert.Equal(1, prefs.GetInt(key));
        Assert.Equal(ScreenOrientation.Portrait, rig.R.Screen.Orientation);
        Assert.Contains("GameUICanvas/MainMenu", rig.Ui.ActivePanels());
        // only the first button of each grid can be pressed
        rig.Click("ShowLevelSelection");
        Assert.NotNull(rig.Ui.FindInteractable("LevelSelect:1"));
        Assert.Null(rig.Ui.FindInteractable("LevelSelect:2"));
        rig.Click("ModeSelect:1");
        Assert.NotNull(rig.Ui.FindInteractable("BossSelect:1"));
        Assert.Null(rig.Ui.FindInteractable("BossSelect:2"));
        // Goes back to the normal grid, because the rest of the test expects Play to start level 1
        // of the normal ladder.
        rig.Click("ModeSelect:0");
        rig.Click("HideLevelSelection");

        rig.Play();
        Assert.Same(rig.Game.levelDatabase!.GetLevel(0), LevelController_Pg.CurrentLevel);
        Assert.Equal("LEVEL 1", Text(rig, "levelText"));
        Assert.Equal(3, rig.Spawner.MovablesCount);
        Assert.True(rig.Interface.SkipButtonShown);
    }

    [Fact]
    public void LevelOneClearedBySwipesPaysFourteenCoinsAndRaisesTheLadder()
    {
        using var rig = new ParkingJamRig();
        rig.Play();
        var tutorial = rig.Level.tutorial!;
        Assert.True(tutorial.IsActive);

        // off-script swipes do nothing: the second car is greyed out, and the first only goes right
        var second = rig.Car(1);
        rig.Swipe(second, rig.ScreenDirection(second, SwipeDirection.Down));
        Assert.False(second.isMoving);
        var first = rig.Car(0);
        rig.Swipe(first, rig.ScreenDirection(first, SwipeDirection.Left));
        Assert.False(first.isMoving);

        // The order is the tutorial's own: entry i is the direction for car i. The three swipes
        // complete it, which is why it is inactive after the loop.
        var script = new[] { SwipeDirection.Right, SwipeDirection.Top, SwipeDirection.Left };
        for (int i = 0; i < script.Length; i++)
        {
            var car = rig.Car(i);
            rig.Swipe(car, rig.ScreenDirection(car, script[i]));
            Assert.True(car.isMoving, $"car {i} did not start");
            // Gives the car a few frames to get under way before the next one is swiped.
            rig.Frames(15);
        }
        Assert.False(tutorial.IsActive);

        rig.Until(() => GameController.WinStage, 10, "the last car to leave");
        Assert.Contains("FINISH", rig.Lines);
        Assert.Contains("WinCanvas/winCanvas", rig.Ui.ActivePanels());
        Assert.Equal(14, rig.WinPanel.winAmountOfCoins);
        // One coin flies for each coin won, so the panel can count them as they land.
        Assert.Equal(14, rig.WinPanel.FlyingCoins.Count);
        Assert.False(TouchHandler.Enabled);

        rig.Until(() => rig.WinPanel.WaitsForPlayer, 8, "the coins to be counted");
        Assert.Equal("+14", Text(rig, "coinsText"));
        // The multiplied offer is five times the amount won: 14 × 5 = 70.
        Assert.Equal("GET 70", Text(rig, "getX3ButtonText"));
        // three swipes for three cars: the par
        Assert.Equal("PERFECT!", Text(rig, "perfectText"));
        // Winning alone saves no progress. The ladder is still at 1 here and moves when the coins
        // are taken.
        Assert.Equal(1, rig.R.Prefs.GetInt("Levels_ParkJam"));

        // a tap on the lot takes the coins and moves on
        rig.Press(new Vector2(360f, 700f));
        rig.Release();
        // These values are read straight after the tap, with no frames in between, so the payment
        // and the progress must be saved before the next level is set up.
        Assert.Equal("14", rig.R.Prefs.GetString("settings_coins_count_id"));
        Assert.Equal(2, rig.R.Prefs.GetInt("Levels_ParkJam"));
        Assert.Equal(2, rig.R.Prefs.GetInt("Unlock_Levels_ParkJam"));
        // This id counts from 0 and is stored as text, so level 2 is "1" here while the ladder
        // keys hold 2.
        Assert.Equal("1", rig.R.Prefs.GetString("settings_current_level_id"));
        Assert.Equal("14", Text(rig, "coinsAmountText"));
        rig.Until(() => !GameController.WinStage && TouchHandler.Enabled, 5, "level 2");
        Assert.Same(rig.Game.levelDatabase!.GetLevel(1), LevelController_Pg.CurrentLevel);
        Assert.Equal("LEVEL 2", Text(rig, "levelText"));
        Assert.DoesNotContain("WinCanvas/winCanvas", rig.Ui.ActivePanels());
    }

    /// <summary>
    /// The two lengths lie on either side of the limit, and exactly 50 still counts as too short.
    /// </summary>
    [Theory]
    [InlineData(50f, false)]
    [InlineData(56f, true)]
    public void OnlyASwipeLongerThanFiftyPixelsDrives(float pixels, bool drives)
    {
        using var rig = new ParkingJamRig();
        rig.Play();
        var car = rig.Car(0);
        var start = rig.CarOnScreen(car);
        rig.Press(start);
        // The drag goes right because that is the one direction the tutorial accepts from the
        // first car. Any other would be refused whatever its length.
        rig.MoveTo(start + new Vector2(pixels, 0f));
        rig.Frames(3);
        rig.Release();
        Assert.Equal(drives, car.isMoving);
    }

    [Fact]
    public void CompletingNormalLevelThreeAtTheFrontierUnlocksTheFourth()
    {
        using var rig = new ParkingJamRig(r =>
        {
            // Preferences are set in the callback so that they are in place when the scene starts
            // and reads them. The ladder and the unlocked count are equal, which puts the player
            // at the frontier.
            r.Prefs.SetInt("Levels_ParkJam", 3);
            r.Prefs.SetInt("Unlock_Levels_ParkJam", 3);
            r.Prefs.SetInt("Unlock_BossLevels_ParkJam", 1);
        });
        rig.Click("ShowLevelSelection");
        rig.Click("LevelSelect:3");
        rig.Until(() => TouchHandler.Enabled, 5, "level 3");
        Assert.Same(rig.Game.levelDatabase!.GetLevel(2), LevelController_Pg.CurrentLevel);
        // what a watched skip video does
        rig.Game.SkipLevel();
        Assert.True(GameController.WinStage);
        TakeCoinsAndGoOn(rig);
        Assert.Equal(4, rig.R.Prefs.GetInt("Levels_ParkJam"));
        Assert.True(rig.R.Prefs.GetInt("Unlock_Levels_ParkJam") >= 4);
        Assert.Same(rig.Game.levelDatabase.GetLevel(3), LevelController_Pg.CurrentLevel);
    }

    [Fact]
    public void BossLevelTwoIsCaptionedAndComesBackAfterItIsWon()
    {
        using var rig = new ParkingJamRig(r =>
        {
            r.Prefs.SetInt("Unlock_Levels_ParkJam", 1);
            r.Prefs.SetInt("Levels_ParkJam", 1);
            // Boss level 2 is unlocked while the boss ladder still stands at 1, so the level
            // picked from the grid is one ahead of the ladder.
            r.Prefs.SetInt("Unlock_BossLevels_ParkJam", 2);
            r.Prefs.SetInt("BossLevels_ParkJam", 1);
        });
        rig.Click("ShowLevelSelection");
        rig.Click("ModeSelect:1");
        rig.Click("BossSelect:2");
        rig.Until(() => TouchHandler.Enabled, 5, "boss level 2");
        var db = rig.Game.levelDatabase!;
        // Boss levels share the database with the normal ones: boss level 2 is the entry at index
        // 9.
        Assert.Same(db.GetLevel(9), LevelController_Pg.CurrentLevel);
        Assert.Equal("BOSS LEVEL 2", Text(rig, "levelText"));
        Assert.Equal(1, rig.R.Prefs.GetInt("Mode_ParkJam"));

        rig.Game.SkipLevel();
        TakeCoinsAndGoOn(rig);
        Assert.Equal(3, rig.R.Prefs.GetInt("Unlock_BossLevels_ParkJam"));
        // The win moves the ladder up one step from its saved 1 to 2, not to the level after the
        // one played. Ladder value 2 is the boss level just won, so it comes back.
        Assert.Equal(2, rig.R.Prefs.GetInt("BossLevels_ParkJam"));
        Assert.Same(db.GetLevel(9), LevelController_Pg.CurrentLevel);
        Assert.Equal("BOSS LEVEL 2", Text(rig, "levelText"));
        // the normal ladder did not move
        Assert.Equal(1, rig.R.Prefs.GetInt("Levels_ParkJam"));
    }

    [Fact]
    public void DecliningTheMultipliedRewardStillPaysThePlainAmount()
    {
        using var rig = new ParkingJamRig();
        rig.Play();
        rig.Game.SkipLevel();
        rig.Until(() => rig.WinPanel.WaitsForPlayer, 8, "the coins to be counted");
        // No swipe was made, which is below par, yet a skipped level is not called perfect.
        Assert.Equal("PARKING CLEARED!", Text(rig, "perfectText"));
        // The counter is static and may hold a value from an earlier test, so the change is
        // compared and not the total.
        int before = GameController.TurnsAfterRewardVideo;
        // no ad service runs here, so the video is not watched
        rig.Click("GetX3");
        Assert.Equal("14", rig.R.Prefs.GetString("settings_coins_count_id"));
        Assert.Equal(before + 1, GameController.TurnsAfterRewardVideo);
        rig.Until(() => !GameController.WinStage, 5, "the next level");
        Assert.Same(rig.Game.levelDatabase!.GetLevel(1), LevelController_Pg.CurrentLevel);
    }

    [Fact]
    public void PauseRunsTheGameAtAHundredThousandthOfItsSpeed()
    {
        using var rig = new ParkingJamRig();
        rig.Play();
        var car = rig.Car(0);
        rig.Swipe(car, rig.ScreenDirection(car, SwipeDirection.Right));
        var at = car.Position;
        rig.Click("Pausebtn");
        Assert.Equal(0.00001f, rig.R.Time.TimeScale);
        Assert.Contains("GameUICanvas/Pause", rig.Ui.ActivePanels());
        rig.Seconds(2);
        // The game creeps on at this scale instead of standing still: two seconds of frames make
        // 0.00002 seconds of game time. Hence the small tolerance in place of equality.
        Assert.True(Vector3.Distance(at, car.Position) < 0.01f, "the car kept driving while paused");
        rig.Click("Resume");
        Assert.Equal(1f, rig.R.Time.TimeScale);
        rig.Seconds(0.3);
        Assert.True(Vector3.Distance(at, car.Position) > 0.5f);
    }

    [Fact]
    public void ReplayPutsEveryCarBackOnItsCell()
    {
        using var rig = new ParkingJamRig(r =>
        {
            // Level 3 has no tutorial, so any car may be swiped in any order.
            r.Prefs.SetInt("Levels_ParkJam", 3);
            r.Prefs.SetInt("Unlock_Levels_ParkJam", 3);
        });
        rig.Play();
        var level = LevelController_Pg.CurrentLevel!;
        Assert.False(level.HasTutorial);
        Assert.False(rig.Interface.ReplayButtonShown);
        // Positions are kept by spawn index and not by car object, so they can be matched with
        // whatever objects stand on the lot after the replay.
        var start = rig.Spawner.Cars.ToDictionary(c => c.SpawnIndex, c => c.Position);
        // drive a few cars: some leave, some bump into others
        foreach (var car in rig.Spawner.Cars.Take(4).ToList())
        {
            // A car at 0 or 180 degrees stands along the lot and is swiped up, and one at a
            // quarter turn is swiped right, so each swipe follows the car's own axis.
            var d = car.Data.angle % 180 == 0 ? SwipeDirection.Top : SwipeDirection.Right;
            rig.Swipe(car, rig.ScreenDirection(car, d));
        }
        Assert.True(TouchHandler.CanReplay);
        Assert.True(rig.Interface.ReplayButtonShown);
        rig.Seconds(1);
        // Makes sure the replay has something to undo: at least one car must have left its
        // starting place, or the checks below would prove nothing.
        Assert.NotEqual(start.Count, rig.Spawner.Cars.Count(c => Vector3.Distance(c.Position, start[c.SpawnIndex]) < 1e-3f));

        rig.Seconds(0.5);
        rig.Click("ReplayButton");
        // The replay flag alone is not enough. Cars still popping in are below full size, and the
        // scale is compared with one further down.
        rig.Until(() => !LevelController_Pg.isReplaying && !rig.Spawner.IsPopping, 6, "the replay");
        Assert.Equal(level.movableObjects.Length, rig.Spawner.MovablesCount);
        foreach (var car in rig.Spawner.Cars)
        {
            Assert.True(Vector3.Distance(start[car.SpawnIndex], car.Position) < 1e-3f, $"car {car.SpawnIndex} at {car.Position}");
            Assert.False(car.isMoving);
            Assert.Equal(Vector3.One, car.Transform.LocalScale);
        }
    }

    [Fact]
    public void EveryLandedCoinIsCountedWithinTwoPointEightFiveSeconds()
    {
        using var rig = new ParkingJamRig();
        rig.Play();
        rig.Game.SkipLevel();
        var panel = rig.WinPanel;
        var coins = panel.FlyingCoins.ToList();
        // one coin is caught in mid-air and never reaches the floor
        var held = coins[0];
        // A kinematic body ignores gravity, so this coin hangs at height 40 and never reports a
        // landing.
        held.coinRigidbody!.IsKinematic = true;
        held.Transform.Position = new Vector3(0f, 40f, 0f);
        var landed = new Dictionary<Coin_Pj, float>();
        var counted = new Dictionary<Coin_Pj, float>();
        // Stops when all the coins but the held one are counted, or after 8 × 60 frames, so a coin
        // that is never counted fails the test instead of hanging it.
        for (int i = 0; i < 8 * 60 && counted.Count < coins.Count - 1; i++)
        {
            rig.Frames(1);
            float now = rig.R.Time.GameTime;
            foreach (var c in coins)
            {
                // Landing is recorded before counting within the same pass, so a coin that does
                // both in one frame still has a landing time to look up.
                if (c.collided && !landed.ContainsKey(c)) landed[c] = now;
                // Leaving the list of flying coins is what shows that the panel has counted a
                // coin.
                if (!panel.FlyingCoins.Contains(c) && !counted.ContainsKey(c)) counted[c] = now;
            }
        }
        Assert.Equal(coins.Count - 1, counted.Count);
        Assert.DoesNotContain(held, counted.Keys);
        Assert.Equal(coins.Count - 1, panel.collectedAmount);
        // Times are sampled once a frame, so the difference may be off by a frame. The extra 1.5
        // frames at 60 per second cover that.
        foreach (var (c, at) in counted) Assert.True(at - landed[c] <= 2.85f + 1.5f / 60f, $"counted {at - landed[c]:0.00} s after it landed");
        Assert.False(panel.WaitsForPlayer);

        // the panel does not wait for it for ever: a few seconds on, the missing coin is counted
        rig.Until(() => panel.WaitsForPlayer, 6, "the panel to give up on the lost coin");
        Assert.Equal(panel.winAmountOfCoins, panel.collectedAmount);
        Assert.Equal("+14", Text(rig, "coinsText"));
        held.coinRigidbody.IsKinematic = false;
    }

    /// <summary>
    /// The floor and the cap depend on the level id. Three cars make 6, raised to 14 for id 4 and
    /// to 15 for id 5. Thirteen make 26, cut to 24 for id 6 and to 25 for id 7. Seven and ten cars
    /// make 14 and 20, which pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 14)]
    [InlineData(3, 5, 15)]
    [InlineData(7, 0, 14)]
    [InlineData(10, 4, 20)]
    [InlineData(13, 6, 24)]
    [InlineData(13, 7, 25)]
    [InlineData(60, 2, 24)]
    public void ALevelPaysTwoCoinsACarWithinItsFloorAndCap(int cars, int levelId, int coins)
        => Assert.Equal(coins, LevelController_Pg.CoinsFor(cars, levelId));

    [Fact]
    public void ExitAsksFirstAndHomeReturnsToTheModesMenu()
    {
        using var rig = new ParkingJamRig();
        rig.Click("ExitBtn");
        Assert.Contains("GameUICanvas/Exit", rig.Ui.ActivePanels());
        rig.Click("Exit_No");
        Assert.Contains("GameUICanvas/MainMenu", rig.Ui.ActivePanels());

        rig.Play();
        rig.Click("Pausebtn");
        rig.Click("Home");
        rig.Frames(3);
        Assert.Equal(ParkingJamScene.SceneName, rig.R.Scenes.ActiveScene.Name);
        // Home is pressed while the game is paused, so the slowed time scale must be undone on the
        // way, or the menu would run almost frozen.
        Assert.Equal(1f, rig.R.Time.TimeScale);
        Assert.Contains("GameUICanvas/MainMenu", rig.Ui.ActivePanels());

        rig.Click("ExitBtn");
        rig.Click("Exit_Yes");
        rig.Frames(2);
        // This is the scene called MainMenu, outside the mode, and not the panel of the same name
        // inside it.
        Assert.Equal("MainMenu", rig.R.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void OnABigLotTouchWaitsUntilEveryCarHasPoppedIn()
    {
        using var rig = new ParkingJamRig(r =>
        {
            r.Prefs.SetInt("Levels_ParkJam", 50);
            r.Prefs.SetInt("Unlock_Levels_ParkJam", 50);
        });
        // Presses the button itself and goes on at once, because the test has to look at the lot
        // while the cars are still popping in.
        rig.Click("PlayBtn");
        int cars = LevelController_Pg.CurrentLevel!.movableObjects.Length;
        // The test relies on a crowded level. With few cars the pop-in could be over before the
        // look at 1.05 seconds.
        Assert.True(cars > 60, $"{cars} cars");
        rig.Seconds(1.05);
        Assert.Contains(rig.Spawner.Cars, c => c.Transform.LocalScale.X < 0.999f);
        Assert.False(TouchHandler.Enabled);
        rig.Until(() => TouchHandler.Enabled, 4, "touch");
        Assert.All(rig.Spawner.Cars, c => Assert.True(MathF.Abs(c.Transform.LocalScale.X - 1f) < 1e-3f));
        Assert.Equal(cars, rig.Spawner.MovablesCount);
    }

    [Fact]
    public void ABrokenDatabaseLeavesTheSceneOnAClearMessage()
    {
        // The content is declared before the rig, so it is disposed after it and the folder
        // outlives the scene that reads it.
        using var content = ContentFixture.CopyOfGame();
        content.Write("database.json", content.Read("database.json").Replace("\"size\": [1, 3]", "\"size\": [2, 3]"));
        // Has to come before the rig is built, since the scene reads its content as it starts.
        ParkingJamContent.Folder = content.Folder;
        using var rig = new ParkingJamRig();
        Assert.Contains("GameUICanvas/contentErrorPanel", rig.Ui.ActivePanels());
        var message = rig.Ui.ActiveTexts().Single(kv => kv.Key.EndsWith("/contentErrorText", StringComparison.Ordinal)).Value;
        Assert.Contains("database.json", message);
        Assert.DoesNotContain("GameUICanvas/MainMenu", rig.Ui.ActivePanels());
        Assert.Null(rig.Ui.FindInteractable("PlayBtn"));
        rig.Seconds(1);
        rig.Click("mainMenu");
        rig.Frames(2);
        Assert.Equal("MainMenu", rig.R.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void ABrokenLevelFileRefusesOnlyThatLevel()
    {
        using var content = ContentFixture.CopyOfGame();
        content.Write("levels/level_03.json", content.Read("levels/level_03.json").Replace("\"angle\": 90", "\"angle\": 91"));
        ParkingJamContent.Folder = content.Folder;
        using var rig = new ParkingJamRig(r =>
        {
            r.Prefs.SetInt("GDPR", 1);
            r.Prefs.SetInt("Levels_ParkJam", 3);
            // Level 4 is unlocked, so level 3 is already within the player's reach and its button
            // can be refused for no reason but the broken file.
            r.Prefs.SetInt("Unlock_Levels_ParkJam", 4);
        });
        Assert.Contains("GameUICanvas/MainMenu", rig.Ui.ActivePanels());
        Assert.Contains(rig.Lines, l => l.Contains("levels/level_03.json") && l.Contains("angle"));

        // PLAY on the broken level says why and stays on the menu
        rig.Tap("PlayBtn");
        rig.Frames(2);
        Assert.Contains("GameUICanvas/levelProblemPanel", rig.Ui.ActivePanels());
        Assert.Contains("levels/level_03.json", Text(rig, "levelProblemText"));
        // No car may have been spawned, which shows that the level was refused before any of it
        // was built.
        Assert.Equal(0, rig.Spawner.MovablesCount);
        rig.Tap("HideLevelProblem");

        // its button cannot be pressed; the levels around it play
        rig.Tap("ShowLevelSelection");
        Assert.Null(rig.Ui.FindInteractable("LevelSelect:3"));
        rig.Tap("LevelSelect:4");
        rig.Until(() => TouchHandler.Enabled && !rig.Spawner.IsPopping, 5, "level 4");
        Assert.Same(rig.Game.levelDatabase!.GetLevel(3), LevelController_Pg.CurrentLevel);
        Assert.Equal("LEVEL 4", Text(rig, "levelText"));
    }

    [Fact]
    public void WinningTheLevelBeforeABrokenOneStepsOverIt()
    {
        using var content = ContentFixture.CopyOfGame();
        content.Write("levels/level_02.json", "{ broken");
        ParkingJamContent.Folder = content.Folder;
        using var rig = new ParkingJamRig(r => r.Prefs.SetInt("GDPR", 1));
        rig.Play();
        rig.Game.SkipLevel();
        TakeCoinsAndGoOn(rig);
        // The ladder goes from 1 past the broken 2 to 3, and the step is saved, so the next start
        // does not meet the broken level again.
        Assert.Equal(3, rig.R.Prefs.GetInt("Levels_ParkJam"));
        Assert.Same(rig.Game.levelDatabase!.GetLevel(2), LevelController_Pg.CurrentLevel);
        Assert.Contains(rig.Lines, l => l.Contains("level 2 is left out"));
    }

    /// <summary>
    /// Values below 1 become 1. The normal ladder is limited by what is unlocked, so 9 becomes 4
    /// with four levels open. The boss ladder is limited to 10 instead, even though just one boss
    /// level is unlocked in these cases.
    /// </summary>
    public static IEnumerable<object[]> OutOfRangeLadders() => new[]
    {
        // key, stored value, unlocked normal levels, what is kept, the caption after PLAY
        new object[] { "Levels_ParkJam", 0, 1, 1, "LEVEL 1" },
        new object[] { "Levels_ParkJam", -1, 1, 1, "LEVEL 1" },
        new object[] { "Levels_ParkJam", 9, 4, 4, "LEVEL 4" },
        new object[] { "BossLevels_ParkJam", 429496729, 1, 10, "BOSS LEVEL 10" },
        new object[] { "BossLevels_ParkJam", 0, 1, 1, "BOSS LEVEL 1" },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeLadders))]
    public void StoredLadderValuesOutOfRangeAreClampedWithAWarning(string key, int stored, int unlocked, int kept, string caption)
    {
        using var rig = new ParkingJamRig(r =>
        {
            r.Prefs.SetInt("GDPR", 1);
            // PLAY follows the saved mode, so the mode is chosen to match the ladder under test.
            // Otherwise the caption would come from the other one.
            r.Prefs.SetInt("Mode_ParkJam", key.StartsWith("Boss", StringComparison.Ordinal) ? 1 : 0);
            r.Prefs.SetInt("Unlock_Levels_ParkJam", unlocked);
            r.Prefs.SetInt("Unlock_BossLevels_ParkJam", 1);
            r.Prefs.SetInt("Levels_ParkJam", 1);
            r.Prefs.SetInt("BossLevels_ParkJam", 1);
            // Written last so that it replaces the harmless 1 set above for the same key, while
            // the other ladder keeps its valid value.
            r.Prefs.SetInt(key, stored);
        });
        // The corrected value is written back to the preferences during start-up, before anything
        // is pressed.
        Assert.Equal(kept, rig.R.Prefs.GetInt(key));
        Assert.Contains(rig.Lines, l => l.Contains(key) && l.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture)) && l.Contains("out of range"));
        Assert.Equal(caption, Text(rig, "playLevelText"));
        rig.Play();
        Assert.Equal(caption, Text(rig, "levelText"));
    }

    [Fact]
    public void ALadderPastTheLastLevelIsKeptAndPlaysALevelAtRandom()
    {
        using var rig = new ParkingJamRig(r =>
        {
            r.Prefs.SetInt("GDPR", 1);
            // The unlocked count is 53 as well, so the ladder is within its limit and must pass
            // without a warning.
            r.Prefs.SetInt("Unlock_Levels_ParkJam", 53);
            r.Prefs.SetInt("Levels_ParkJam", 53);
        });
        Assert.Equal(53, rig.R.Prefs.GetInt("Levels_ParkJam"));
        Assert.DoesNotContain(rig.Lines, l => l.Contains("out of range"));
        rig.Play();
        Assert.Equal("LEVEL 53", Text(rig, "levelText"));
        // The level is picked at random, so the test can only ask that it is one from the
        // database, while the caption keeps the ladder's number.
        Assert.Contains(LevelController_Pg.CurrentLevel, rig.Game.levelDatabase!.levels);
    }
}
