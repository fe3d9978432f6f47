/*
 * Drives the bicycle shop and its showroom on the real main menu: browsing, buying, selecting and
 * going back. Each test gets its own rig from OpenShop and disposes it. The tests click buttons by
 * name and compare what is visible with the stored entries: cycleselect for the bicycle being
 * looked at, bike plus its index for owned ones, playercurrency for the balance. Tests that need
 * certain prices set them after the menu has loaded and before the click that uses them.
 */
using Game;

namespace Game.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class ShopTests
{
    private static ShellRig OpenShop(Action<PreferenceStore>? prefs = null, params string[] scenes)
    {
        var rig = new ShellRig(prefs, scenes: scenes);
        rig.Click("OpenShop");
        Assert.True(rig.Active(rig.Menu.Bicycle_Pannel));
        return rig;
    }

    /// <summary>
    /// Gives the first active bicycle, or -1 when none is; two active at once would go unnoticed
    /// here, hence the Assert.Single in the browsing test.
    /// </summary>
    private static int Shown(MainMenuManager menu) => Array.FindIndex(menu.Cycles, c => c.ActiveSelf);

    [Fact]
    public void BrowsingWrapsBothWaysAndWritesEachStep()
    {
        using var rig = OpenShop();
        var menu = rig.Menu;
        int last = menu.Cycles.Length - 1;
        // With two bicycles, a step left from 0 and a step right from 0 would both land on 1, and
        // the wrap could not be told from a plain step.
        Assert.True(last >= 2, "the shop has at least three bicycles");
        Assert.Equal(0, Shown(menu));
        Assert.True(rig.Active(menu.SelectBtn));
        Assert.False(rig.Active(menu.BuyBtn));
        Assert.False(rig.Active(menu.PriceImageBtn), "bicycle 0 never shows a price");

        rig.Click("OnLeftClick");
        Assert.Equal(last, menu.i);
        Assert.Equal(last, Shown(menu));
        Assert.Single(menu.Cycles, c => c.ActiveSelf);
        Assert.Equal(last, rig.Prefs.GetInt("cycleselect"));

        rig.Click("OnRightClick");
        Assert.Equal(0, menu.i);
        Assert.Equal(0, rig.Prefs.GetInt("cycleselect"));

        rig.Click("OnRightClick");
        Assert.Equal(1, Shown(menu));
        Assert.Equal(1, rig.Prefs.GetInt("cycleselect"));
        Assert.True(rig.Active(menu.BuyBtn));
        Assert.True(rig.Active(menu.PriceImageBtn));
        Assert.False(rig.Active(menu.SelectBtn));
        Assert.Equal(menu.price[1].ToString(), menu.price_of_bike!.Value);
        Assert.Equal(menu.BikeNames[1], menu.bike_name!.Value);
    }

    [Fact]
    public void TheBicyclesDifferInColourAndFrame()
    {
        var looks = MainMenuScene.Bicycles;
        Assert.True(looks.Length >= 3);
        Assert.Equal(looks.Length, looks.Select(b => b.Color).Distinct().Count());
        Assert.True(looks.Select(b => b.Style).Distinct().Count() >= 3);
        using var rig = OpenShop();
        // different frames really are built differently: a step-through has no top tube, a city bicycle a basket
        var city = Array.FindIndex(looks, b => b.Style == FrameStyle.City);
        // The menu's Cycles follow the order of the looks, so an index found in one serves for the
        // other.
        var road = Array.FindIndex(looks, b => b.Style == FrameStyle.Road);
        Assert.Null(rig.Menu.Cycles[city].Transform.Find("TopTube"));
        Assert.NotNull(rig.Menu.Cycles[city].Transform.Find("Basket"));
        Assert.NotNull(rig.Menu.Cycles[road].Transform.Find("TopTube"));
        Assert.Equal(2, new[] { "FrontWheel", "RearWheel" }.Count(w => rig.Menu.Cycles[road].Transform.Find(w) is not null));
    }

    [Fact]
    public void ExactlyThePriceBuysAndTheSameBalanceBuysTheNext()
    {
        using var rig = OpenShop(p => p.SetInt("playercurrency", 1000));
        var menu = rig.Menu;
        menu.price = new[] { 0, 1000, 800, 3000 };
        rig.Click("OnRightClick");
        rig.Click("BuyBtn");
        Assert.Equal(1, rig.Prefs.GetInt("bike1"));
        // The balance is compared with the price and not reduced, so the same 1000 also covers the
        // 800 asked for bicycle 2 afterwards.
        Assert.Equal(1000, rig.Prefs.GetInt("playercurrency"));
        Assert.True(rig.Active(menu.SelectBtn));
        Assert.False(rig.Active(menu.BuyBtn));
        Assert.False(rig.Active(menu.PriceImageBtn));
        Assert.False(rig.Active(menu.InsufficientPanel));

        rig.Click("OnRightClick");
        rig.Click("BuyBtn");
        Assert.Equal(1, rig.Prefs.GetInt("bike2"));
        Assert.Equal(1000, rig.Prefs.GetInt("playercurrency"));
    }

    [Fact]
    public void OneCoinShortOpensTheInsufficientPanel()
    {
        using var rig = OpenShop(p => p.SetInt("playercurrency", 999));
        var menu = rig.Menu;
        menu.price[1] = 1000;
        rig.Click("OnRightClick");
        rig.Click("BuyBtn");
        Assert.True(rig.Active(menu.InsufficientPanel));
        // The price gives way to the panel and comes back when the panel closes; the refused
        // purchase leaves both the balance and the ownership entry as they were.
        Assert.False(rig.Active(menu.PriceImageBtn));
        Assert.Equal(0, rig.Prefs.GetInt("bike1"));
        Assert.Equal(999, rig.Prefs.GetInt("playercurrency"));
        rig.Click("CloseInsufficientPanel");
        Assert.False(rig.Active(menu.InsufficientPanel));
        Assert.True(rig.Active(menu.PriceImageBtn));
    }

    [Fact]
    public void SelectingStartsTheOpenWorldOnThatBicycle()
    {
        using var rig = OpenShop(p => p.SetInt("bike2", 1), "OpenMode");
        // Two steps right go past bicycle 1, which is not owned, to bicycle 2, whose stored 1
        // makes Select available.
        rig.Click("OnRightClick");
        rig.Click("OnRightClick");
        rig.Click("SelectBtn");
        Assert.Equal(2, rig.Prefs.GetInt("BicycleNum"));
        Assert.Equal(1, rig.Prefs.GetInt("OpenWorldMode"));
        Assert.Equal("OpenMode", rig.Menu.CheckModeName);
        Assert.False(rig.Active(rig.Menu.Bicycle_Pannel));
        // Selecting closes the shop and raises the loading panel at once, while the scene changes
        // after PanelWait; the extra 0.1 second carries the run past that moment.
        Assert.True(rig.Active(rig.Menu.LoadingPanel));
        rig.Seconds(MainMenuManager.PanelWait + 0.1);
        Assert.Equal("OpenMode", rig.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void SelectingWithoutTheOpenWorldInTheBuildKeepsTheShop()
    {
        using var rig = OpenShop();
        // Removed after the shop is open, so the failure comes at the click on Select. Bicycle 0
        // needs no purchase, so Select is there to press.
        rig.Runtime.Scenes.Unregister("OpenMode");
        rig.Click("SelectBtn");
        Assert.Contains(rig.Runtime.Log.Lines, l => l.StartsWith("Error: Scene 'OpenMode' couldn't be loaded", StringComparison.Ordinal));
        Assert.True(rig.Active(rig.Menu.Bicycle_Pannel));
        Assert.False(rig.Active(rig.Menu.LoadingPanel));
        rig.Click("CloseShop");
        Assert.True(rig.Active(rig.Menu.MainMenuPanel));
    }

    [Fact]
    public void TheShowroomGlidesBetweenBicyclesAndSharesTheButtons()
    {
        using var rig = OpenShop(p => p.SetInt("playercurrency", 5000));
        var menu = rig.Menu;
        var room = menu.Showroom!;
        rig.Click("OpenShowroom");
        Assert.Equal(0, room.positionIndex);
        Assert.False(room.cam!.GameObject.ActiveSelf, "the showroom camera comes up after a moment");
        rig.Seconds(0.25);
        Assert.True(room.cam.GameObject.ActiveSelf);

        rig.Click("Prev_Pos");
        int last = room.Pos.Length - 1;
        Assert.Equal(last, room.positionIndex);
        // The showroom wraps like the carousel and writes the same cycleselect entry.
        Assert.Equal(last, rig.Prefs.GetInt("cycleselect"));
        rig.Click("Next_Pos");
        Assert.Equal(0, room.positionIndex);
        rig.Click("Next_Pos");
        Assert.Equal(1, room.positionIndex);
        Assert.True(rig.Active(menu.BuyBtn));
        Assert.True(rig.Active(menu.PriceImageBtn));

        // eases in: the same share of the remaining way each frame, so the gap only shrinks
        var target = room.Pos[1].Position;
        float gap = Vector3.Distance(room.cam.Position, target);
        for (int f = 0; f < 120; f++)
        {
            rig.Frames(1);
            float now = Vector3.Distance(room.cam.Position, target);
            // The tiny allowance takes up float rounding once the camera has all but arrived.
            Assert.True(now <= gap + 1e-4f);
            gap = now;
        }
        Assert.True(gap < 0.05f, $"camera still {gap} away after two seconds");

        // the shared buy button buys the showroom's bicycle
        rig.Click("BuyBtn");
        Assert.Equal(1, rig.Prefs.GetInt("bike1"));
        // The purchase must follow the showroom's position and leave the neighbour unowned.
        Assert.Equal(0, rig.Prefs.GetInt("bike2"));
        Assert.True(rig.Active(menu.SelectBtn));

        rig.Click("CloseShowroom");
        Assert.False(room.GameObject.ActiveSelf);
        Assert.True(rig.Active(menu.CarouselControls));
    }
}
