/*
 * Runs the parking scene headless and compares its live interface with stored preferences, the
 * level database and object positions. Each test builds its own rig, whose callback writes
 * preferences before the scene loads, then drives the screens by pointer taps and frame steps.
 * Labels are read by the end of their hierarchy path and panels by their screen rectangles. The
 * collection keeps these tests from running beside others, because the mode's state sits in
 * process-wide statics.
 */
using Game.Modes.ParkingJam;

namespace Game.Tests.ParkingJam;

/// <summary>What the player sees on the mode's screens: nothing cut or covered, counters that tell the truth.</summary>
[Collection(ParkingJamSceneCollection.Name)]
public sealed class ScreenTests
{
    /// <summary>
    /// Matches the end of the path after a slash and takes the first hit. With no active match the
    /// default pair's null value becomes an empty string, so a hidden label fails the caller's
    /// comparison instead of throwing.
    /// </summary>
    private static string Text(ParkingJamRig rig, string name)
        => rig.Ui.ActiveTexts().FirstOrDefault(kv => kv.Key.EndsWith("/" + name, StringComparison.Ordinal)).Value ?? "";

    private static UiRect RectOf(ParkingJamRig rig, string path)
    {
        var go = GameObject.Find(path) ?? throw new InvalidOperationException("no " + path);
        return go.GetComponent<RectTransform>()!.ScreenRect;
    }

    [Fact]
    public void TheStartScreensLevelCaptionSitsClearOfTheMenuCards()
    {
        using var rig = new ParkingJamRig();
        Assert.Equal("LEVEL 1", Text(rig, "startPanelText"));
        var caption = RectOf(rig, "startPanelText");
        var bottomCard = RectOf(rig, "BottomShade");
        var topCard = RectOf(rig, "TopShade");
        // screen pixels from the bottom: the caption lies between the two cards
        Assert.True(caption.YMin >= bottomCard.YMax, $"caption {caption} runs into the menu card {bottomCard}");
        Assert.True(caption.YMax <= topCard.YMin, $"caption {caption} runs into the title card {topCard}");
    }

    [Fact]
    public void DuringTheWinCountTheBalanceCountsAlongAndNoCoinComesAtTheCamera()
    {
        // The balance is stored as a string and must be set before the scene loads, so the counter
        // already reads 30 when play starts.
        using var rig = new ParkingJamRig(r => r.Prefs.SetString("settings_coins_count_id", "30"));
        rig.Play();
        Assert.Equal("30", Text(rig, "coinsAmountText"));
        rig.Game.SkipLevel();
        rig.Until(() => rig.WinPanel.IsShown, 2, "the win panel");
        var cam = rig.Camera.Transform;
        float nearest = float.MaxValue;
        string where = "";
        // Allows up to 12 seconds at 60 frames each, and stops early once the panel waits for the
        // player. Stepping one frame at a time samples the coins along their whole flight.
        for (int i = 0; i < 12 * 60 && !rig.WinPanel.WaitsForPlayer; i++)
        {
            rig.Frames(1);
            foreach (var coin in rig.WinPanel.FlyingCoins)
                if (coin.GameObject.ActiveSelf)
                {
                    // Depth along the view axis, not straight distance: a coin 7 units ahead and 3
                    // to the side counts as 7, not about 7.6.
                    float d = Vector3.Dot(coin.Transform.Position - cam.Position, cam.Forward);
                    if (d < nearest) { nearest = d; where = $"frame {i}, coin at {coin.Transform.Position}, camera at {cam.Position}, landed {coin.collided}, pulled {coin.forceEnabled}, scale {coin.Transform.LocalScale.X:F2}"; }
                }
        }
        Assert.True(rig.WinPanel.WaitsForPlayer, "the coins were not counted");
        // the coins gather well in front of the lens (the gather point is 7 units out)
        Assert.True(nearest > 5f, $"a coin came within {nearest:F2} units of the camera ({where})");
        // Read only after the count has ended; a win of 20 would have to show 50.
        int won = rig.WinPanel.winAmountOfCoins;
        Assert.Equal((30 + won).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(rig, "coinsAmountText"));
        // and taking them changes nothing on the counter
        rig.Tap("Continue");
        Assert.Equal((30 + won).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(rig, "coinsAmountText"));
        Assert.Equal((30 + won).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.R.Prefs.GetString("settings_coins_count_id"));
    }

    [Theory]
    [InlineData("AcceptConsent", 1)]
    [InlineData("RefuseConsent", 0)]
    public void TheFirstEntryAsksForConsentOnceAndKeepsTheAnswer(string answer, int stored)
    {
        using var rig = new ParkingJamRig(consentGiven: false);
        Assert.False(rig.R.Prefs.HasKey("GDPR"));
        Assert.Contains("GameUICanvas/consentPanel", rig.Ui.ActivePanels());
        // the question comes first: the menu under it cannot be used
        rig.Tap("PlayBtn");
        Assert.Equal(0, rig.Spawner.MovablesCount);
        Assert.False(TouchHandler.Enabled);

        rig.Tap(answer);
        Assert.Equal(stored, rig.R.Prefs.GetInt("GDPR"));
        Assert.DoesNotContain("GameUICanvas/consentPanel", rig.Ui.ActivePanels());

        // back to the mode later: not asked again
        rig.R.Scenes.LoadScene(ParkingJamScene.SceneName);
        // The same engine reloads the scene, so the answer has to come back from its preferences.
        rig.Frames(3);
        // Holds for a refusal too: a stored 0 counts as an answer.
        Assert.DoesNotContain("GameUICanvas/consentPanel", rig.Ui.ActivePanels());
        Assert.Equal(stored, rig.R.Prefs.GetInt("GDPR"));
        rig.Tap("PlayBtn");
        rig.Until(() => TouchHandler.Enabled, 5, "level 1");
    }

    [Fact]
    public void TheLevelGridShowsEachLevelsParAndExplainsItsRedFrames()
    {
        using var rig = new ParkingJamRig(r => r.Prefs.SetInt("Unlock_Levels_ParkJam", 50));
        var db = rig.Game.levelDatabase!;
        rig.Tap("ShowLevelSelection");
        // One snapshot of the grid serves the pars and both legends, so it is taken before the
        // boss tab replaces the view.
        var texts = rig.Ui.ActiveTexts();
        foreach (int n in new[] { 1, 7, 15, 50 })
        {
            string par = texts.Single(kv => kv.Key.EndsWith($"/LevelSelect:{n}/Number/Par", StringComparison.Ordinal)).Value;
            // Level numbers start at 1 and database indexes at 0, so level 50 is index 49.
            Assert.Equal("PAR " + db.GetLevel(n - 1)!.par, par);
        }
        Assert.Contains(texts, kv => kv.Key.EndsWith("/BossLegend", StringComparison.Ordinal) && kv.Value.Contains("boss", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(texts, kv => kv.Key.EndsWith("/ParLegend", StringComparison.Ordinal) && kv.Value.StartsWith("PAR", StringComparison.Ordinal));
        rig.Tap("ModeSelect:1");
        // Texts are read afresh after the tab change; the first boss entry must carry the par of
        // level 5, index 4.
        string bossPar = rig.Ui.ActiveTexts().Single(kv => kv.Key.EndsWith("/BossSelect:1/Number/Par", StringComparison.Ordinal)).Value;
        Assert.Equal("PAR " + db.GetLevel(4)!.par, bossPar);
    }
}
