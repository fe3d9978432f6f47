using Game.ParkingJam;

namespace Game.Tests.ParkingJam;

/// <summary>What the player sees on the mode's screens: nothing cut or covered, counters that tell the truth.</summary>
[Collection(ParkingJamSceneCollection.Name)]
public sealed class ScreenTests
{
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
        using var rig = new ParkingJamRig(r => r.Prefs.SetString("settings_coins_count_id", "30"));
        rig.Play();
        Assert.Equal("30", Text(rig, "coinsAmountText"));
        rig.Game.SkipLevel();
        rig.Until(() => rig.WinPanel.IsShown, 2, "the win panel");
        var cam = rig.Camera.Transform;
        float nearest = float.MaxValue;
        string where = "";
        for (int i = 0; i < 12 * 60 && !rig.WinPanel.WaitsForPlayer; i++)
        {
            rig.Frames(1);
            foreach (var coin in rig.WinPanel.FlyingCoins)
                if (coin.GameObject.ActiveSelf)
                {
                    float d = Vector3.Dot(coin.Transform.Position - cam.Position, cam.Forward);
                    if (d < nearest) { nearest = d; where = $"frame {i}, coin at {coin.Transform.Position}, camera at {cam.Position}, landed {coin.collided}, pulled {coin.forceEnabled}, scale {coin.Transform.LocalScale.X:F2}"; }
                }
        }
        Assert.True(rig.WinPanel.WaitsForPlayer, "the coins were not counted");
        // the coins gather well in front of the lens (the gather point is 7 units out)
        Assert.True(nearest > 5f, $"a coin came within {nearest:F2} units of the camera ({where})");
        int won = rig.WinPanel.winAmountOfCoins;
        Assert.Equal((30 + won).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(rig, "coinsAmountText"));
        // and taking them changes nothing on the counter
        rig.Tap("Continue");
        Assert.Equal((30 + won).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(rig, "coinsAmountText"));
        Assert.Equal((30 + won).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.R.Prefs.GetString("settings_coins_count_id"));
    }
}
