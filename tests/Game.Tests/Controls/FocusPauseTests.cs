/*
 * Checks in each mode that losing focus opens the pause panel and holds the sound, and that
 * regaining it releases the sound but leaves the panel up. PauseChecks holds the shared sequence;
 * a test class builds its mode's rig and passes in the runtime, the name of the pause button and a
 * way to ask whether the panel is showing. Runtime.SetPaused stands for the change of focus.
 * Frames must run after it, or after a key change, before the result is looked at. The puzzle
 * class also tests the Escape and restart keys.
 */
using Game;
using Game.Tests.Bicycle;
using Game.Tests.Offroad;
using Game.Tests.Puzzle;
using Game.Tests.Toonish;
using Game.Tests.Testing;

namespace Game.Tests.Controls;

/// <summary>What every mode's pause panel shares: focus loss pauses and holds the sound, and the settings open from it.</summary>
internal static class PauseChecks
{
    public static void Frames(Runtime rt, int n) => rt.Frames(n);

    /// <summary>Runs until gameplay is live, i.e. the mode's pause button is on top.</summary>
    public static void UntilGameplay(Runtime rt, string pauseButton)
    {
        // Gives up after 1200 frames, 20 seconds of game time. The check comes before the step, so
        // a mode that is already live does not move on.
        for (int i = 0; i < 60 * 20; i++)
        {
            if (MenuNavigator.Candidates().Any(c => c.GameObject.Name == pauseButton)) return;
            rt.Frame(1 / 60.0);
        }
        Assert.Fail($"'{pauseButton}' never came up");
    }

    /// <summary>
    /// The state is passed as a function because it is asked again after each step. The order
    /// matters: the settings can only be opened from the pause panel that the focus loss brought
    /// up.
    /// </summary>
    public static void FocusLossPausesAndSettingsOpenFromThePanel(Runtime rt, string pauseButton, Func<bool> paused)
    {
        UntilGameplay(rt, pauseButton);
        Assert.False(paused());

        rt.SetPaused(true);
        Frames(rt, 2);
        Assert.True(paused(), "focus loss should pause the mode");
        Assert.True(rt.Audio.IsPaused, "focus loss should hold the sound");

        // Single fails both when the panel has no settings button and when more than one is on
        // offer.
        var gear = MenuNavigator.Candidates().OfType<Button>().Single(c => c.GameObject.Name == "OpenSettings");
        gear.Press();
        Frames(rt, 1);
        Assert.NotNull(SettingsPanel.Current);
        Assert.Contains(UiSystem.Current.ActiveTexts(), t => t.Key.Contains("KeyHintText") && t.Value.Contains("Pause Esc | Start"));
        // Held for one frame and then released, so that it counts as one press. A second one could
        // close the pause panel too.
        rt.Input.SetKey(KeyCode.Escape, true);
        Frames(rt, 1);
        rt.Input.SetKey(KeyCode.Escape, false);
        Frames(rt, 2);
        Assert.Null(SettingsPanel.Current);          // Escape left the settings...
        Assert.True(paused());                        // ...and only the settings

        // Focus returning must not resume the ride by itself, only let the sound go on.
        rt.SetPaused(false);
        Frames(rt, 2);
        Assert.False(rt.Audio.IsPaused);
        Assert.True(paused(), "the mode waits on its pause panel until the player resumes");
    }

    /// <summary>
    /// The counterpart with the setting off: neither the panel nor the sound may react to the same
    /// call.
    /// </summary>
    public static void WithTheSettingOffFocusLossChangesNothing(Runtime rt, string pauseButton, Func<bool> paused)
    {
        UntilGameplay(rt, pauseButton);
        rt.SetPaused(true);
        Frames(rt, 2);
        Assert.False(paused());
        Assert.False(rt.Audio.IsPaused);
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because the checks read
/// statics such as UiSystem.Current and SettingsPanel.Current.
/// </summary>
[Collection(RideCollection.Name)]
public class OffroadFocusPauseTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FocusLossPausesTheOffroadRide(bool setting)
    {
        // Only the false case writes the preference. The true case leaves it alone, so it also
        // shows that the ride pauses without anyone having set it.
        using var rig = new OffroadRig(p => { if (!setting) p.SetInt(UserSettings.PauseOnFocusKey, 0); });
        bool Paused() => rig.Manager.PausePanel!.ActiveSelf;
        if (setting) PauseChecks.FocusLossPausesAndSettingsOpenFromThePanel(rig.Runtime, "OnTapPause", Paused);
        else PauseChecks.WithTheSettingOffFocusLossChangesNothing(rig.Runtime, "OnTapPause", Paused);
    }
}

[Collection(RideCollection.Name)]
public class DeadlyFocusPauseTests
{
    [Fact]
    public void FocusLossPausesTheDeadlyRide()
    {
        using var rig = new Game.Tests.Deadly.DeadlyRig();
        PauseChecks.FocusLossPausesAndSettingsOpenFromThePanel(rig.Runtime, "OnTapPause", () => rig.Manager.PausePanel!.ActiveSelf);
    }
}

[Collection(RideCollection.Name)]
public class OpenWorldFocusPauseTests
{
    [Fact]
    public void FocusLossPausesTheCityRide()
    {
        using var rig = new Game.Tests.OpenWorld.OpenWorldRig();
        // The shared sequence allows only two frames for the panel, too few for the loading cover,
        // so the steps are written out here with a wait of 240 frames.
        PauseChecks.UntilGameplay(rig.Runtime, "OnTapPause");
        rig.Runtime.SetPaused(true);
        // the city's pause shows its loading cover first, then the panel
        PauseChecks.Frames(rig.Runtime, 60 * 4);
        Assert.True(rig.Manager.PausePanel!.ActiveSelf, "focus loss should pause the city ride");
        Assert.True(rig.Runtime.Audio.IsPaused, "focus loss should hold the sound");
        Assert.Contains(MenuNavigator.Candidates().OfType<Button>(), c => c.GameObject.Name == "OpenSettings");
        rig.Runtime.SetPaused(false);
        PauseChecks.Frames(rig.Runtime, 2);
        Assert.False(rig.Runtime.Audio.IsPaused);
        Assert.True(rig.Manager.PausePanel!.ActiveSelf, "the city waits on its pause panel until the player resumes");
    }
}

[Collection(ToonishCollection.Name)]
public class ToonishFocusPauseTests
{
    [Fact]
    public void FocusLossPausesTheToonRide()
    {
        using var rig = new ToonishRig();
        // The ride has to be started from the menu first, or the wait for the pause button would
        // run out.
        rig.Click("OnTapPlay");
        PauseChecks.FocusLossPausesAndSettingsOpenFromThePanel(rig.Runtime, "OnTapPause", () => rig.Manager.PausePanel!.ActiveSelf);
    }
}

[Collection(nameof(PuzzleSceneCollection))]
public class PuzzleFocusPauseTests
{
    [Fact]
    public void FocusLossPausesThePuzzle()
    {
        using var rig = new PuzzleRig(selectedLevel: 4);   // a level without the help screens
        PauseChecks.FocusLossPausesAndSettingsOpenFromThePanel(rig.R, "OnTapPauseButton", () => rig.Manager.PausePanel!.ActiveSelf);
    }

    [Fact]
    public void EscapePausesAndTheRestartKeyPressesThePanelsRestart()
    {
        using var rig = new PuzzleRig(selectedLevel: 4);
        PauseChecks.UntilGameplay(rig.R, "OnTapPauseButton");
        // One frame down and one frame up, so that the next tap of the same key is seen as a new
        // press.
        void Tap(KeyCode k) { rig.R.Input.SetKey(k, true); rig.R.Frame(1 / 60.0); rig.R.Input.SetKey(k, false); rig.R.Frame(1 / 60.0); }
        Tap(KeyCode.R);                                  // no restart button on screen: nothing happens
        // A panel with Loading in its name is the sign of a restart. That it is absent here gives
        // the last check its meaning, as the same key is used both times.
        Assert.DoesNotContain(UiSystem.Current.ActivePanels(), p => p.Contains("Loading"));
        Tap(PadNames.Key(PadButton.B));                 // B brakes in a ride, so it never pauses
        Assert.False(rig.Manager.PausePanel!.ActiveSelf);
        Tap(KeyCode.Escape);
        Assert.True(rig.Manager.PausePanel!.ActiveSelf);
        // The pause panel is open now, so its restart button is on screen for the key to press.
        Tap(KeyCode.R);
        Assert.Contains(UiSystem.Current.ActivePanels(), p => p.Contains("Loading"));
    }
}
