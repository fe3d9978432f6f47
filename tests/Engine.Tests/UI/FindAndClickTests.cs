/*
 * Checks the calls that find, press and report UI elements by name, and buttons made by copying
 * others. Three tests start from Menu(), which returns a canvas with one shown and one hidden
 * panel, and a log that its buttons write to; the other two build their own canvas. Lookups and
 * clicks often follow a change with no frame in between, so they have to work from the tree as it
 * stands at that moment.
 */
namespace Engine.Tests.UI;

public sealed class FindAndClickTests : IDisposable
{
    private readonly UiRig rig = new();
    public void Dispose() => rig.Dispose();

    /// <summary>A small main menu as a scene builder would make it.</summary>
    private (Canvas Canvas, Image Main, Image Mode, List<string> Log) Menu()
    {
        var log = new List<string>();
        var canvas = UiBuilder.Canvas("Canvas");
        var main = UiBuilder.Panel(canvas.Transform, "MainMenuPanel", Color.Black);
        UiBuilder.Button(main.Transform, "Play", "PLAY", () => log.Add("play"), Color.Green).At(TextAnchor.MiddleCenter, 0, 0, 300, 90);
        UiBuilder.Text(main.Transform, "Coins", "500", 30, Color.Yellow).At(TextAnchor.UpperRight, -20, -20, 200, 50);
        var mode = UiBuilder.Panel(canvas.Transform, "ModePanel", Color.Gray);
        // The colon is part of the element's name and not a path separator. Each pass of foreach
        // has its own m, so each callback logs its own mode.
        foreach (var m in new[] { "OffroadMode", "DeadlyMode" })
            UiBuilder.Button(mode.Transform, "OnTapModeButton:" + m, m, () => log.Add(m), Color.Blue);
        // Repeats the name Play on the second panel, so that the bare name matches two buttons
        // once both panels are shown.
        UiBuilder.Button(mode.Transform, "Play", "again", () => log.Add("mode play"), Color.Blue).At(TextAnchor.LowerCenter, 0, 20, 200, 60);
        mode.GameObject.SetActive(false);
        return (canvas, main, mode, log);
    }

    [Fact]
    public void FindsByNameOrPathSuffixPreferringTheTopmost()
    {
        var (canvas, main, mode, _) = Menu();
        Assert.Equal("Canvas/MainMenuPanel/Play", rig.Ui.FindInteractable("Play")!.Path);
        Assert.Null(rig.Ui.FindInteractable("OnTapModeButton:OffroadMode"));   // inactive panel
        Assert.Null(rig.Ui.FindInteractable("Coins"));                         // not interactable
        Assert.Null(rig.Ui.FindInteractable("Nope"));

        mode.GameObject.SetActive(true);
        Assert.Equal("Canvas/ModePanel/Play", rig.Ui.FindInteractable("Play")!.Path);   // drawn later: on top
        Assert.Equal("Canvas/MainMenuPanel/Play", rig.Ui.FindInteractable("MainMenuPanel/Play")!.Path);
        Assert.Equal("Canvas/MainMenuPanel/Play", rig.Ui.FindInteractable("Canvas/MainMenuPanel/Play")!.Path);
        Assert.Equal("Canvas/MainMenuPanel/Play", rig.Ui.FindInteractable("/Canvas/MainMenuPanel/Play")!.Path);
        Assert.Null(rig.Ui.FindInteractable("/MainMenuPanel/Play"));           // a leading '/' starts at the root
        Assert.Null(rig.Ui.FindInteractable("nel/Play"));                      // whole names only
        Assert.NotNull(rig.Ui.FindInteractable("OnTapModeButton:DeadlyMode"));

        var b = rig.Ui.FindInteractable("OnTapModeButton:DeadlyMode")!.GetComponent<Button>()!;
        b.Interactable = false;
        Assert.Null(rig.Ui.FindInteractable("OnTapModeButton:DeadlyMode"));

        // any element that handles the pointer and can be hit counts too
        var tile = UiBuilder.Image(main.Transform, "Tile", Color.White, raycastTarget: true);
        var probe = tile.GameObject.AddComponent<ClickProbe>();
        Assert.NotNull(rig.Ui.FindInteractable("Tile"));
        // The click handler is still attached, but with nothing left to hit, the tile stops
        // counting. The probe's zero below shows that looking an element up delivers no click.
        tile.RaycastTarget = false;
        Assert.Null(rig.Ui.FindInteractable("Tile"));
        Assert.Equal(0, probe.Clicks);
    }

    [Fact]
    public void ClickPressesTheNamedElementEvenUnderACover()
    {
        var (canvas, main, mode, log) = Menu();
        // Order 50 puts this full-screen panel above the menu, where it would catch an ordinary
        // press. Click has to reach the named element regardless.
        var cover = UiBuilder.Canvas("Cover", 50);
        UiBuilder.Panel(cover.Transform, "LoadingPanel", Color.Black);
        rig.Frame();

        Assert.True(rig.Ui.Click("Play"));
        Assert.Equal(new[] { "play" }, log);
        var play = rig.Ui.FindInteractable("Play")!.GetComponent<RectTransform>()!;
        // Click also leaves the simulated pointer at the centre of the element it pressed.
        Assert.Equal(play.ScreenCenter, rig.Rt.Input.MousePosition);

        Assert.False(rig.Ui.Click("OnTapModeButton:OffroadMode"));   // its panel is hidden
        mode.GameObject.SetActive(true);
        // The panel was activated one line earlier and no frame has run, so Click must not depend
        // on the last frame's layout or draw list.
        Assert.True(rig.Ui.Click("OnTapModeButton:OffroadMode"));
        Assert.Equal(new[] { "play", "OffroadMode" }, log);

        // the next frames are quiet: no second click, and the real pointer now rests on the cover
        rig.Frame(3);
        Assert.Equal(2, log.Count);
        Assert.Equal("LoadingPanel", rig.Ui.Hovered!.Name);
    }

    [Fact]
    public void ClickDrivesTogglesSlidersAndIconButtonsToo()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var t = UiBuilder.Toggle(canvas.Transform, "Vibration", "Vibration", false, null).At(TextAnchor.MiddleCenter, 0, 100, 260, 56);
        var s = UiBuilder.Slider(canvas.Transform, "Volume", 0, 1, 0, null);
        int homes = 0;
        var home = UiBuilder.IconButton(canvas.Transform, "Home", SpriteShape.Home, () => homes++, Color.Blue).At(TextAnchor.UpperLeft, 10, -10, 80, 80);
        Assert.True(rig.Ui.Click("Vibration"));
        Assert.True(t.IsOn);
        Assert.True(rig.Ui.Click("Volume"));
        // The press lands on the slider's centre, so a range of 0 to 1 ends up at 0.5.
        Assert.Equal(0.5f, s.Value, 3);
        Assert.True(rig.Ui.Click("Home"));
        Assert.Equal(1, homes);
        Assert.Null(rig.Ui.FindInteractable("Home/Icon"));   // the icon only decorates the button
        rig.Frame();
        // An 80-unit button draws its icon at 48 x 48. The default screen has one pixel per canvas
        // unit, so the numbers need no scaling.
        Assert.Contains(rig.Draw(), c => c.Sprite == SpriteShape.Home && c.Width == 48 && c.Height == 48);
    }

    [Fact]
    public void SnapshotListsActivePanelsAndShownTexts()
    {
        var (canvas, main, mode, _) = Menu();
        // AsPanel makes a plain container count as a panel, so Canvas/Hud is reported next to the
        // ones made by UiBuilder.Panel.
        var hud = UiBuilder.Container(canvas.Transform, "Hud").AsPanel();
        UiBuilder.Text(hud.Transform, "Label", "A", 20, Color.White);
        // Two texts on the same path would collide as dictionary keys, so the second one is stored
        // with #2 appended.
        UiBuilder.Text(hud.Transform, "Label", "B", 20, Color.White);
        var hidden = UiBuilder.Text(hud.Transform, "Hidden", "secret", 20, Color.White);
        hidden.Enabled = false;
        rig.Frame();

        Assert.Equal(new[] { "Canvas/MainMenuPanel", "Canvas/Hud" }, rig.Ui.ActivePanels());
        var texts = rig.Ui.ActiveTexts();
        Assert.Equal("500", texts["Canvas/MainMenuPanel/Coins"]);
        Assert.Equal("PLAY", texts["Canvas/MainMenuPanel/Play/Text"]);
        Assert.Equal(("A", "B"), (texts["Canvas/Hud/Label"], texts["Canvas/Hud/Label#2"]));
        Assert.DoesNotContain("Canvas/Hud/Hidden", texts.Keys);
        Assert.DoesNotContain(texts.Keys, k => k.StartsWith("Canvas/ModePanel", StringComparison.Ordinal));

        main.GameObject.SetActive(false);
        mode.GameObject.SetActive(true);
        // The result follows sibling order and not the order of activation: ModePanel was created
        // before Hud.
        Assert.Equal(new[] { "Canvas/ModePanel", "Canvas/Hud" }, rig.Ui.ActivePanels());
    }

    [Fact]
    public void SpawnedCopiesHaveTheirOwnListenerLists()
    {
        int templateClicks = 0, copyClicks = 0;
        var canvas = UiBuilder.Canvas("Canvas");
        var template = UiBuilder.Button(canvas.Transform, "Level", "01", () => templateClicks++, Color.Gray).At(TextAnchor.MiddleCenter, -200, 0, 150, 150);
        var copy = EngineObject.Instantiate(template, canvas.Transform);
        copy.RectTransform.AnchoredPosition = new Vector2(200, 0);
        copy.OnClick.RemoveAllListeners();
        copy.OnClick.AddListener(() => copyClicks++);
        Assert.Equal(1, template.OnClick.ListenerCount);
        // The copy's TargetGraphic has to point at the copy's own image and not still at the
        // template's.
        Assert.Same(copy.TargetGraphic, copy.GetComponent<Image>());

        rig.Frame();
        rig.Tap(UiRig.Centre(template));
        rig.Tap(UiRig.Centre(copy));
        // If both buttons shared one listener list, the two taps would both run the copy's
        // listener and give (0, 2).
        Assert.Equal((1, 1), (templateClicks, copyClicks));

        // a copy made from a template object (never live) works the same way once spawned
        var stored = rig.Rt.Scenes.BuildTemplate(() => UiBuilder.Button(new GameObject("Holder").Transform, "Stored", "x", () => templateClicks++, Color.Gray));
        var spawned = EngineObject.Instantiate(stored, canvas.Transform);
        spawned.RectTransform.Place(TextAnchor.LowerLeft, Vector2.Zero, new Vector2(100, 100));
        rig.Frame();
        // The spawned button fills the lower left 100 x 100, so this taps its centre. Its listener
        // came along from the stored template and raises templateClicks from 1 to 2.
        rig.Tap(new Vector2(50, 50));
        Assert.Equal(2, templateClicks);
    }
}
