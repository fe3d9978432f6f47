/*
 * Drives the settings panel, the quit question, the pad, key binding and a focused slider on the
 * real main menu. The constructor boots a fresh runtime and runs it past the loading cover;
 * Dispose tears it down. Simulated input takes effect as frames run, so the helpers follow a
 * change of input with Frame calls, and longer waits go through Seconds. Results are read back
 * from the panel's text, the settings object, the stored preferences and the focus.
 */
using Game;

namespace Game.Tests.Shell;

/// <summary>The settings panel and the keyboard's way through menus, on the real main menu.</summary>
[Collection(ShellCollection.Name)]
public class SettingsTests : IDisposable
{
    private readonly Runtime rt;

    public SettingsTests()
    {
        rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        GameSetup.Install(rt);
        GameSetup.CreateProcessServices(rt);
        rt.Scenes.LoadScene(MainMenuScene.SceneName);
        Seconds(8);   // past the menu's loading cover
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Steps at 60 frames to the second without real waiting; 4.5 becomes 270 frames, and a part
    /// frame rounds up to a whole one.
    /// </summary>
    private void Seconds(double s) { for (int i = 0; i < s * 60; i++) rt.Frame(1 / 60.0); }

    /// <summary>
    /// The key is down for one frame and up for the next, so a second call with the same key counts
    /// as a new press rather than a hold.
    /// </summary>
    private void Key(KeyCode k)
    {
        rt.Input.SetKey(k, true);
        rt.Frame(1 / 60.0);
        rt.Input.SetKey(k, false);
        rt.Frame(1 / 60.0);
    }

    private MenuNavigator Nav => EngineObject.FindObjectOfType<MenuNavigator>()!;
    private bool Showing(string panel) => UiSystem.Current.ActivePanels().Any(p => p.EndsWith(panel));

    [Fact]
    public void EveryRowStepsWrapsAndSavesUnderItsOwnKeys()
    {
        // Taken before the panel opens, so keys the start-up already wrote are left out of the
        // prefix check below.
        var before = rt.Prefs.Entries.Select(e => e.Key).ToHashSet();
        Assert.True(UiSystem.Current.Click("OpenSettings"));
        var panel = SettingsPanel.Current!;
        var s = UserSettings.Of(rt);
        Assert.Equal("Windowed", panel.ValueOf("StepWindowMode"));
        Assert.Equal("60 fps", panel.ValueOf("StepFrameCap"));
        Assert.Equal("On", panel.ValueOf("StepPauseOnFocusLoss"));

        (string row, int presses, string shown)[] cases =
        {
            ("StepWindowMode", 3, "Windowed"),            // windowed → borderless → fullscreen → windowed
            ("StepResolution", 2, "1366 × 768"),
            ("StepVSync", 1, "On"),
            ("StepFrameCap", 3, "None"),
            ("StepMusicVolume", 1, "100%"),               // already full: stays
            ("StepTouchControls", 2, "Never"),
            ("StepPauseOnFocusLoss", 1, "Off"),
        };
        foreach (var (row, presses, shown) in cases)
        {
            for (int i = 0; i < presses; i++) Assert.True(UiSystem.Current.Click(row));
            Assert.Equal(shown, panel.ValueOf(row));
        }
        // left steps back: the keyboard's way to turn a volume down
        Nav.Focus(EngineObject.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "StepEffectsVolume"));
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        Assert.Equal("80%", panel.ValueOf("StepEffectsVolume"));
        // The 80% on the row has to reach the audio group as 0.8. Music still at 1 shows that the
        // groups are separate and that the press at full volume did not wrap to silence.
        Assert.Equal(0.8f, AudioListener.GroupVolume(AudioGroup.Effects), 3);
        Assert.Equal(1f, AudioListener.GroupVolume(AudioGroup.Music));

        // s was fetched before the first click, so it has to follow the panel's changes. A cap
        // shown as None reads as 0.
        Assert.Equal((WindowMode.Windowed, (1366, 768), true, 0, TouchControlsMode.Never, false),
            (s.WindowMode, s.Resolution!.Value, s.VSync, s.FrameCap, s.TouchControls, s.PauseOnFocusLoss));
        var written = rt.Prefs.Entries.Select(e => e.Key).Where(k => !before.Contains(k)).ToList();
        // Assert.All passes on an empty list, so this proves that something was saved.
        Assert.NotEmpty(written);
        Assert.All(written, k => Assert.StartsWith("settings.", k));

        Key(KeyCode.Escape);
        Assert.Null(SettingsPanel.Current);
        Assert.True(Showing("MainMenuPanel"));
    }

    [Fact]
    public void EscapeAsksBeforeQuittingAndAgainTakesTheQuestionBack()
    {
        Key(KeyCode.Escape);
        Seconds(4.5);                              // the menu shows the question after its loading cover
        Assert.True(Showing("QuitPanel"));
        // Return here must leave the question open with the focus on the No button; the second
        // round below steps right from there to Yes.
        Key(KeyCode.Return);                       // focus starts on KEEP RIDING
        Assert.Equal("OnTapExit_No", Nav.Focused!.GameObject.Name);
        Key(KeyCode.Escape);
        Assert.False(Showing("QuitPanel"));
        Assert.False(rt.QuitRequested);

        Key(KeyCode.Escape);
        Seconds(4.5);
        Key(KeyCode.Return);
        Key(KeyCode.RightArrow);                   // KEEP RIDING → QUIT
        Assert.Equal("OnTapExit_Yes", Nav.Focused!.GameObject.Name);
        Key(KeyCode.Return);
        Seconds(1);
        Assert.True(rt.QuitRequested);
    }

    [Fact]
    public void ThePadMovesPressesAndGoesBack()
    {
        void Pad(PadButton b)
        {
            rt.Input.SetPadButton(b, true);
            rt.Frame(1 / 60.0);
            rt.Input.SetPadButton(b, false);
            rt.Frame(1 / 60.0);
        }
        Pad(PadButton.DpadDown);
        Assert.Equal("Play", Nav.Focused!.GameObject.Name);
        Pad(PadButton.DpadDown);
        Assert.Equal("OpenShop", Nav.Focused!.GameObject.Name);
        Pad(PadButton.A);
        Seconds(2);
        Assert.True(Showing("Bicycle_Pannel"), string.Join(", ", UiSystem.Current.ActivePanels()));
        Pad(PadButton.B);
        Seconds(2);
        Assert.True(Showing("MainMenuPanel"), string.Join(", ", UiSystem.Current.ActivePanels()));
    }

    [Fact]
    public void TheControlsPageRebindsRefusesClashesAndResets()
    {
        Assert.True(UiSystem.Current.Click("OpenSettings"));
        Assert.True(UiSystem.Current.Click("OpenControls"));
        // Single throws when no such text is active or two are, so reading the message also checks
        // that the controls page is up.
        string Message() => UiSystem.Current.ActiveTexts().Single(t => t.Key.EndsWith("ControlsMessage")).Value;
        // The click starts the wait for input, and a frame passes before the press so that it
        // arrives as a fresh one. Callers lift the key or button themselves, or it would still be
        // held at the next bind.
        void Bind(string button, Action press)
        {
            Assert.True(UiSystem.Current.Click(button));
            rt.Frame(1 / 60.0);
            press();
            rt.Frame(1 / 60.0);
        }

        // the riding group's sixth row is the brake
        Bind("BindKey:5:0", () => rt.Input.SetKey(KeyCode.X, true));
        rt.Input.SetKey(KeyCode.X, false);
        Assert.Equal("Not changed: X is already bound to Rear brake; change that first.", Message());
        Bind("BindKey:5:0", () => rt.Input.SetKey(KeyCode.Escape, true));
        rt.Input.SetKey(KeyCode.Escape, false);
        rt.Frame(1 / 60.0);
        Assert.Equal("Nothing changed.", Message());
        Assert.NotNull(SettingsPanel.Current);   // the Escape only ended the wait
        Bind("BindKey:5:0", () => rt.Input.SetKey(KeyCode.B, true));
        rt.Input.SetKey(KeyCode.B, false);
        Assert.Equal("Brake: B", Message());
        Bind("BindPad:5", () => rt.Input.SetPadButton(PadButton.Y, true));
        rt.Input.SetPadButton(PadButton.Y, false);
        Assert.StartsWith("Not changed: Y is already bound to Back on wheels", Message());
        Bind("BindPad:5", () => rt.Input.SetPadButton(PadButton.RightTrigger, true));
        rt.Input.SetPadButton(PadButton.RightTrigger, false);
        // The saved text has two key places, B in the first and None in the second. The pad
        // binding has its own entry ending in .pad, so setting it left the keys as they were.
        Assert.Equal("B None", rt.Prefs.GetString("settings.bind.ride.brake"));
        Assert.Equal("righttrigger", rt.Prefs.GetString("settings.bind.ride.brake.pad"));

        Assert.True(UiSystem.Current.Click("ResetBindings"));
        // Reset deletes the stored entry instead of writing the default, and the live binding
        // falls back to Space.
        Assert.False(rt.Prefs.HasKey("settings.bind.ride.brake"));
        Assert.Equal(KeyCode.Space, rt.Input.Bindings.KeysOf("ride.brake")[0]);
    }

    [Fact]
    public void LeftAndRightMoveAFocusedSlider()
    {
        var slider = EngineObject.FindObjectsOfType<Slider>().Single(x => x.GameObject.Name == "sliders");
        Nav.Focus(slider);
        float before = slider.Value;
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        // Each press moves a tenth of the range: on a 0 to 1 slider, two take 0.8 to 0.6. The
        // start must lie at least a fifth of the range above the minimum for the full move to fit.
        Assert.Equal(before - 0.2f * (slider.MaxValue - slider.MinValue), slider.Value, 3);
        Assert.Same(slider, Nav.Focused);
    }
}
