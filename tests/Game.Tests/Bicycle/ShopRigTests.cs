using Game;
using Game.Tests.Shell;

namespace Game.Tests.Bicycle;

/// <summary>The shop's bicycles lead to their jointed rigs.</summary>
[Collection(RideCollection.Name)]
public class ShopRigTests
{
    [Fact]
    public void ABicycleBoughtAndSelectedInTheShopIsTheOneRidden()
    {
        using var rig = new ShellRig(p => p.SetInt("playercurrency", 3000));
        // the open world's scene as far as the bicycle goes: ground and the rigs at a start point
        rig.Runtime.Scenes.Register("OpenMode", scene =>
        {
            var ground = new GameObject("ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            OpenWorldRigs.Build(scene, new Vector3(5f, 0f, 5f), 90f);
        });
        // a player's taps on the menu, shop arrows, buy and select buttons
        void Tap(string name)
        {
            var ui = UiSystem.Install(rig.Runtime);
            ui.ForceLayout();
            var target = ui.FindInteractable(name) ?? throw new InvalidOperationException($"'{name}' is not on screen");
            rig.Runtime.Input.SetMouse(target.GetComponent<RectTransform>()!.ScreenCenter);
            rig.Frames(1);
            rig.Runtime.Input.SetKey(KeyCode.Mouse0, true);
            rig.Frames(2);
            rig.Runtime.Input.SetKey(KeyCode.Mouse0, false);
            rig.Frames(2);
        }
        Tap("OpenShop");
        for (int i = 0; i < 3; i++) Tap("OnRightClick");
        Assert.Equal(3, rig.Menu.i);
        Tap("BuyBtn");
        Assert.Equal(1, rig.Prefs.GetInt("bike3"));
        Assert.True(rig.Menu.price[3] <= 3000);
        Tap("SelectBtn");
        rig.Seconds(MainMenuManager.PanelWait + 0.5);
        Assert.Equal("OpenMode", rig.Runtime.Scenes.ActiveScene.Name);

        var hub = Gameplay.instance!;
        var bike = hub.Bike_InGame!;
        Assert.Equal(3, hub.BikeNum);
        Assert.Equal(MainMenuScene.Bicycles[3].Name, bike.Name);
        Assert.Single(hub.Bicycle_Game, b => b!.ActiveSelf);
        Assert.Equal(90f, bike.Transform.EulerAngles.Y, 1);
        // the model ridden is the shop's: its frame colour
        var paint = bike.Transform.FindDeep("DownTube")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
        Assert.Equal(MainMenuScene.Bicycles[3].Color, paint);
        Assert.Equal(MainMenuScene.Bicycles[3].Name, GameSetup.PlayerProbe!()!.Value.Bicycle);

        // and it rides: pedal for two seconds heading +x
        rig.Runtime.Input.SetKey(KeyCode.UpArrow, true);
        rig.Seconds(2);
        Assert.True(bike.Transform.Position.X > 8f, $"at {bike.Transform.Position}");
        GameSetup.PlayerProbe = null;
    }

    [Theory]
    [InlineData(0, 4, 0)]  // outside the open world the first rig rides, whatever was selected
    [InlineData(1, 2, 2)]
    [InlineData(1, 9, 0)]  // a number the scene has no rig for falls back to the first
    public void TheHubSwitchesOnExactlyOneRig(int openWorld, int selected, int ridden)
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        runtime.Prefs.SetInt("OpenWorldMode", openWorld);
        runtime.Prefs.SetInt("BicycleNum", selected);
        runtime.Scenes.Register("Rigs", scene => OpenWorldRigs.Build(scene, Vector3.Zero, 0f));
        runtime.Scenes.LoadScene("Rigs");
        runtime.Frame(0);
        runtime.Frame(1 / 60.0);
        var hub = Gameplay.instance!;
        Assert.Equal(OpenWorldRigs.Bicycles.Count, hub.Bicycle_Game.Length);
        Assert.Equal(OpenWorldRigs.Bicycles.Select(b => b.Name), hub.Bicycle_Game.Select(b => b!.Name));
        Assert.Same(hub.Bicycle_Game[ridden], hub.Bike_InGame);
        Assert.Single(hub.Bicycle_Game, b => b!.ActiveSelf);
        Assert.Same(hub.Camera_Main[ridden], hub.MainBiCycle_Camera);
        Assert.Single(EngineObject.FindObjectsOfType<Camera>(), c => c.Enabled && c.GameObject.ActiveInHierarchy);
        // the hub's operations reach the jointed kind
        hub.SetCrashBool(true);
        Assert.True(hub.Bike_InGame!.GetComponent<BicycleController>()!.crashed);
        hub.SetCameraEnable(false);
        Assert.False(hub.MainBiCycle_Camera!.GetComponent<BicycleCamera>()!.Enabled);
        hub.SetBiker(false);
        Assert.False(hub.Bike_InGame.GetComponent<BicycleController>()!.biker_logic_mecanim!.ActiveSelf);
        GameSetup.PlayerProbe = null;
    }
}
