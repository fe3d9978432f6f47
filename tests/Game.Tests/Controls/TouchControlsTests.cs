/*
 * Rides the full test ground with simulated mouse, key and pad input and checks when the touch
 * layer shows, what the key hints say and that the open phone stops the ride. Each test builds its
 * own rig, sets input, runs frames so the scene can react, and then reads the layer, the sticks
 * and the hint text through the static lookups. The lookups search the running scene on each use,
 * so they need a live rig.
 */
using Game;
using Game.Tests.Bicycle;

namespace Game.Tests.Controls;

/// <summary>The touch layer of the test ground's riding screen: which device shows it, the key hints, and the phone holding the ride.</summary>
[Collection(RideCollection.Name)]
public class TouchControlsTests
{
    private static TouchControlsVisibility Layer => EngineObject.FindObjectOfType<TouchControlsVisibility>()!;
    private static mobileControls Sticks => EngineObject.FindObjectOfType<mobileControls>(includeInactive: true)!;
    /// <summary>
    /// No active hint text yields an empty string, which is how hidden hints are recognised; two
    /// matching texts would make SingleOrDefault throw.
    /// </summary>
    private static string Hints => UiSystem.Current.ActiveTexts().SingleOrDefault(t => t.Key.EndsWith("KeyHintText")).Value ?? "";

    /// <summary>
    /// Press and release get separate frames so that both are polled; with hold the button stays
    /// down and the caller has to release it.
    /// </summary>
    private static void Tap(RideRig rig, Vector2 at, bool hold = false)
    {
        rig.Input.SetMouse(at);
        rig.Input.SetKey(KeyCode.Mouse0, true);
        rig.Frames();
        if (hold) return;
        rig.Input.SetKey(KeyCode.Mouse0, false);
        rig.Frames();
    }

    [Fact]
    public void AutomaticShowsTheLayerWhileThePointerRidesAndTheKeyHintsOtherwise()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Frames(2);
        Assert.False(Layer.Showing);
        Assert.All(Layer.groups, g => Assert.Equal(0f, g.Alpha));
        Assert.Equal(2, Layer.groups.Length);
        Assert.Contains("Brake Space | B", Hints);
        Assert.Contains("Pedal Up / W / Down / S | L-stick", Hints);

        // the first press on the hidden stick already pedals
        var right = Sticks.bgImgJoyRight!.RectTransform.ScreenRect;
        rig.Input.SetMouse(right.Center);
        rig.Input.SetKey(KeyCode.Mouse0, true);
        rig.Frames();
        // With the button still down, the pointer moves from the stick's centre to one unit inside
        // its top edge, which should read as nearly full deflection, above 0.9.
        rig.Input.SetMouse(new Vector2(right.Center.X, right.YMax - 1f));
        rig.Frames();
        Assert.True(rig.Hub.Vertical > 0.9f, $"hub vertical {rig.Hub.Vertical}");
        Assert.True(Layer.Showing);
        Assert.Equal("", Hints);
        rig.Input.SetKey(KeyCode.Mouse0, false);
        rig.Frames();

        rig.Key(KeyCode.UpArrow, true);
        rig.Frames();
        Assert.False(Layer.Showing);
        Assert.NotEqual("", Hints);

        rig.Key(KeyCode.UpArrow, false);
        // The pad button and the pointer go down in the same frame, and the button outlasts the
        // tap; if a held button counted as fresh input, the layer would hide again.
        rig.Input.SetPadButton(PadButton.A, true);
        Tap(rig, right.Center);
        rig.Frames();
        rig.Input.SetPadButton(PadButton.A, false);
        rig.Frames();
        Assert.True(Layer.Showing, "a pad button that stays held after the tap is not a new press");
    }

    [Theory]
    [InlineData("always", true, 1f)]
    [InlineData("never", false, 0f)]
    public void TheSettingCanPinTheLayer(string mode, bool showing, float vertical)
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Runtime.Prefs.SetString(UserSettings.TouchKey, mode);
        // Under the automatic setting a key press hides the layer, so pressing one first shows
        // that "always" withstands it.
        rig.Key(KeyCode.Space, true);
        rig.Frames(2);
        rig.Key(KeyCode.Space, false);
        rig.Frames();
        Assert.Equal(showing, Layer.Showing);
        var right = Sticks.bgImgJoyRight!.RectTransform.ScreenRect;
        rig.Input.SetMouse(right.Center);
        rig.Input.SetKey(KeyCode.Mouse0, true);
        rig.Frames();
        rig.Input.SetMouse(new Vector2(right.Center.X, right.YMax - 1f));
        rig.Frames();
        // The reading is reduced to 1 or 0 around 0.9, so 0.95 counts as 1 and 0.4 as 0.
        Assert.Equal(vertical, rig.Hub.Vertical > 0.9f ? 1f : 0f);   // "never" ignores the pointer entirely
        Assert.Equal(showing, Layer.Showing);
    }

    [Fact]
    public void TheHintsFollowARebind()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Frames(2);
        Assert.True(rig.Input.Bindings.TryBindKey("ride.brake", 0, KeyCode.B).Ok);
        rig.Frames();
        // The first B is the rebound key that replaced Space; the second is the pad button, which
        // the rebind leaves alone.
        Assert.Contains("Brake B | B", Hints);
    }

    [Fact]
    public void ThePhoneHoldsTheRideUntilItIsPutAway()
    {
        using var rig = new RideRig(fullTestGround: true);
        // This key is not released, so the bicycle must move again by itself once the phone is
        // closed.
        rig.Key(KeyCode.Alpha2, true);
        rig.Seconds(2);
        var phone = EngineObject.FindObjectOfType<MobileHandling>()!;
        Assert.True(UiSystem.Current.Click("OpenMobile_Pannel"));
        var at = rig.Position;
        rig.Seconds(1);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(at, rig.Position);
        Assert.True(phone.HoldsRide);

        Assert.True(UiSystem.Current.Click("CloseMobile_Pannel"));
        rig.Seconds(0.5);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Vector3.Distance(at, rig.Position) > 0.5f);
    }
}
