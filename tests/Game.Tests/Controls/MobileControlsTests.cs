/*
 * Drives the on-screen sticks and hold buttons with a simulated mouse and checks what arrives in
 * the control record. A gesture is a press, any moves and a release, each followed by a frame so
 * that the interface handles it before the test reads the hub. The right stick gives throttle and
 * steering, the left one shifts the weight, and lifting the pointer clears the whole record. The
 * keyboard component writes the same record, so some tests check that a held stick or button is
 * not overwritten by it.
 */
using Game;
using Game.Tests.Bicycle;

namespace Game.Tests.Controls;

/// <summary>The on-screen joysticks and hold buttons of the test ground's riding screen, driven with the mouse.</summary>
[Collection(RideCollection.Name)]
public class MobileControlsTests
{
    /// <summary>
    /// Looked up in the current scene on each use, so it needs a rig to be running.
    /// </summary>
    private static mobileControls Sticks => EngineObject.FindObjectOfType<mobileControls>()!;

    /// <summary>
    /// The pointer is placed before the button goes down, so the press lands on the control at that
    /// point.
    /// </summary>
    private static void Press(RideRig rig, Vector2 at)
    {
        rig.Input.SetMouse(at);
        rig.Input.SetKey(KeyCode.Mouse0, true);
        rig.Frames();
    }

    private static void MoveTo(RideRig rig, Vector2 at)
    {
        rig.Input.SetMouse(at);
        rig.Frames();
    }

    /// <summary>
    /// The pointer moves to the given point in the same frame as the lift, so a test can let go
    /// away from the control it pressed.
    /// </summary>
    private static void Release(RideRig rig, Vector2 at)
    {
        rig.Input.SetMouse(at);
        rig.Input.SetKey(KeyCode.Mouse0, false);
        rig.Frames();
    }

    [Fact]
    public void AFullForwardPushWritesOneWhileTheForwardKeyGivesOneOver1Point112()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Frames(2);
        var right = Sticks.bgImgJoyRight!.RectTransform.ScreenRect;
        Press(rig, right.Center);
        // Just inside the upper edge, which gives slightly less than 1; hence the range in the
        // next check instead of an exact value.
        MoveTo(rig, new Vector2(right.Center.X, right.YMax - 0.01f));
        Assert.InRange(rig.Hub.Vertical, 0.999f, 1f);
        Assert.Equal(0f, rig.Hub.Horizontal, 3);
        // held still, the stick keeps pedalling although the keyboard writes the record every frame
        rig.Frames(90);
        Assert.InRange(rig.Hub.Vertical, 0.999f, 1f);
        Assert.True(rig.Speed > 3f, $"rode off at {rig.Speed} km/h");
        Release(rig, new Vector2(200f, 600f));

        // Across the background the pointer runs from -1 to 0 in x and from 0 to 1 in y. Here x
        // gives 2 * -0.5 + 1 = 0 and y gives 2 * 1 - 1 = 1, a full push forward.
        Assert.Equal(new Vector3(0f, 0f, 1f), mobileControls.StickValue(-0.5f, 1f));
        rig.Input.ForceAxis("Vertical", 1f);
        rig.Frames();
        Assert.Equal(1f / 1.112f, rig.Hub.Vertical, 5);
    }

    /// <summary>
    /// The third row maps to (-1, -1), whose length is about 1.414, so both parts shrink to
    /// -0.7071. The last row has length 0.707 and is left as it is.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.5f, 0f, 0f)]    // centre
    [InlineData(0f, 0.5f, 1f, 0f)]       // right edge
    [InlineData(-1f, 0f, -0.7071f, -0.7071f)] // beyond the circle: shortened to length 1
    [InlineData(-0.25f, 0.75f, 0.5f, 0.5f)]
    public void StickValuesFromThePointerInsideTheBackground(float px, float py, float x, float z)
    {
        var v = mobileControls.StickValue(px, py);
        Assert.Equal(x, v.X, 3);
        Assert.Equal(0f, v.Y);
        Assert.Equal(z, v.Z, 3);
    }

    [Fact]
    public void LiftingThePointerAnywhereClearsAllEightFieldsAndBothKnobs()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Frames(2);
        var sticks = Sticks;
        var right = sticks.bgImgJoyRight!.RectTransform.ScreenRect;
        Press(rig, right.Center);
        MoveTo(rig, right.Center + new Vector2(40f, 60f));
        // The knob has to be off centre first, or finding it at zero after the lift would prove
        // nothing.
        Assert.NotEqual(Vector2.Zero, sticks.joystickImg!.RectTransform.AnchoredPosition);
        var hub = rig.Hub;
        // The drag has filled throttle and steering; the other six fields are set by hand so that
        // each has something to clear.
        hub.VerticalMassShift = hub.HorizontalMassShift = 0.5f;
        hub.rearBrakeOn = hub.restartBike = hub.fullRestartBike = hub.reverse = true;
        sticks.inputVectorLeft = new Vector3(0.5f, 0f, 0.5f);

        rig.Input.SetMouse(new Vector2(100f, 650f)); // far from any control
        rig.Input.SetKey(KeyCode.Mouse0, false);
        rig.Runtime.Frame(0); // the lift is handled before anything else writes the record

        Assert.Equal(0f, hub.Vertical);
        Assert.Equal(0f, hub.Horizontal);
        Assert.Equal(0f, hub.VerticalMassShift);
        Assert.Equal(0f, hub.HorizontalMassShift);
        Assert.False(hub.rearBrakeOn || hub.restartBike || hub.fullRestartBike || hub.reverse);
        Assert.Equal(Vector3.Zero, sticks.inputVector);
        Assert.Equal(Vector3.Zero, sticks.inputVectorLeft);
        Assert.Equal(Vector2.Zero, sticks.joystickImg.RectTransform.AnchoredPosition);
        Assert.Equal(Vector2.Zero, sticks.joystickImgLeft!.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void TheLeftStickShiftsTheWeightOnlyLowOnTheScreen()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Frames(2);
        var left = Sticks.bgImgJoyLeft!.RectTransform.ScreenRect;
        // The whole background must lie below the height limit, so the press and the drag that
        // follow are both in the zone where the stick works.
        Assert.True(left.YMax <= mobileControls.LeftStickMaxHeight);
        Press(rig, left.Center);
        // One pixel inside the right edge and 20 above the centre: almost full sideways shift with
        // a small forward part.
        MoveTo(rig, new Vector2(left.XMax - 1f, left.Center.Y + 20f));
        Assert.True(rig.Hub.HorizontalMassShift > 0.9f);
        Assert.True(rig.Hub.VerticalMassShift > 0.1f);
        Assert.Equal(0f, rig.Hub.Vertical); // the right stick is not touched
        Release(rig, left.Center);
        Assert.Equal(0f, rig.Hub.HorizontalMassShift);
    }

    /// <summary>Remembers which requests a physics step saw in the record.</summary>
    private sealed class HubProbe : Component
    {
        public controlHub? hub;
        public bool rear, restart, full, reverse;

        /// <summary>
        /// Each flag is collected with OR and never reset, so a request that lasts for a single
        /// physics step is still known when the test looks a second later.
        /// </summary>
        protected override void FixedUpdate()
        {
            if (hub is null) return;
            rear |= hub.rearBrakeOn; restart |= hub.restartBike; full |= hub.fullRestartBike; reverse |= hub.reverse;
        }
    }

    [Theory]
    [InlineData("Button_X")]
    [InlineData("Button_R")]
    [InlineData("Button_Rf")]
    [InlineData("Button_rev")]
    public void HoldButtonsReachTheBicycle(string name)
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Frames(2);
        var probe = new GameObject("probe").AddComponent<HubProbe>();
        probe.hub = rig.Hub;
        // Puts the rider in the crashed state, so the restart button has something to undo; its
        // own check below expects the state to be gone.
        rig.Gameplay.SetCrashBool(true);
        var button = GameObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
        Press(rig, button.Center);
        // Height right after the press. A second later the body may be less than 0.15 higher,
        // which is how a single restart is told from repeated ones.
        float y = rig.Body.Position.Y;
        rig.Seconds(1);
        // The last arm serves Button_rev, the one remaining name in the data.
        bool seen = name switch
        {
            "Button_X" => probe.rear,
            "Button_R" => probe.restart,
            "Button_Rf" => probe.full,
            _ => probe.reverse,
        };
        Assert.True(seen, "a physics step saw the request");
        if (name == "Button_X") Assert.True(rig.Hub.rearBrakeOn, "held like a key");
        if (name == "Button_R")
        {
            Assert.False(rig.Bike.crashed);
            Assert.True(rig.Body.Position.Y < y + 0.15f, "one restart, however long the button is held");
        }
        Release(rig, button.Center);
        Assert.False(rig.Hub.rearBrakeOn || rig.Hub.restartBike || rig.Hub.fullRestartBike || rig.Hub.reverse);
    }

    [Fact]
    public void TheOnScreenBrakeButtonHoldsTheLatch()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Frames(2);
        var brake = GameObject.Find("brakepressed")!.GetComponent<RectTransform>()!.ScreenRect;
        Press(rig, brake.Center);
        Assert.True(keyboardControls.brakebtn);
        // The bicycle stands still at first, so holding the latch ends in reverse. Letting go must
        // clear both the latch and reverse.
        rig.Seconds(1);
        Assert.True(rig.Bike.isReverseOn);
        Release(rig, brake.Center);
        Assert.False(keyboardControls.brakebtn);
        Assert.False(rig.Bike.isReverseOn);
    }
}
