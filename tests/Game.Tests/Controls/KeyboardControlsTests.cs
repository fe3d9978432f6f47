/*
 * Checks how the keyboard component turns axes and keys into the record that the bicycle reads.
 * Each test sets speed, reverse state, axes or keys by hand, runs a few frames and looks at the
 * throttle, steering, weight shift and flags in the hub. The brake latch is a static field, so it
 * outlives a scene and is shared by the on-screen button and the space key. What the latch does
 * depends on speed: it brakes a moving bicycle and starts reversing a standing one.
 */
using Game;
using Game.Tests.Bicycle;

namespace Game.Tests.Controls;

[Collection(RideCollection.Name)]
public class KeyboardControlsTests
{
    /// <summary>
    /// Apart from the first, each row sets up a state that asks for something other than full
    /// forward throttle, and key 2 must win over it.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f, false)]
    [InlineData(-1f, false, 12f, false)]   // braking on the arrows
    [InlineData(0.5f, true, 20f, false)]   // the latched brake at speed
    [InlineData(0f, true, 0f, false)]      // the latch meeting a standstill
    [InlineData(-1f, false, 3f, true)]     // reversing
    public void Key2OverridesEveryThrottleWithFullThrottle(float axis, bool latch, float speed, bool reversing)
    {
        using var rig = new ControlsRig();
        rig.Bike!.bikeSpeed = speed;
        rig.Bike.isReverseOn = reversing;
        keyboardControls.brakebtn = latch;
        rig.Input.ForceAxis("Vertical", axis);
        rig.Input.SetKey(KeyCode.Alpha2, true);
        rig.Frames(2);
        Assert.Equal(1f, rig.Hub.Vertical);
    }

    /// <summary>
    /// Only forward throttle is divided by 1.112: 1 becomes about 0.899 and 0.5 about 0.450, while
    /// -0.4 stays -0.4. Steering gets the opposite sign, so the rows with a negative throttle show
    /// that positive steering is not scaled.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 1.112f)]
    [InlineData(0.5f, 0.5f / 1.112f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.4f, -0.4f)]
    [InlineData(-1f, -1f)]
    public void ForwardAxisInputIsScaledDownAndBackwardInputKeepsItsValue(float axis, float expected)
    {
        using var rig = new ControlsRig();
        rig.Input.ForceAxis("Vertical", axis);
        rig.Input.ForceAxis("Horizontal", -axis);
        rig.Frames(2);
        Assert.Equal(expected, rig.Hub.Vertical, 5);
        Assert.Equal(-axis, rig.Hub.Horizontal);
    }

    [Fact]
    public void TheBrakeLatchBrakesAtSpeedAndReversesFromAStandstill()
    {
        using var rig = new ControlsRig();
        var bike = rig.Bike!;
        // Moving at 18, the latch must override the full forward axis with the brake throttle and
        // leave reverse off. Once the speed is 0, the same latch switches reverse on and gives
        // full throttle.
        bike.bikeSpeed = 18f;
        rig.Input.ForceAxis("Vertical", 1f);
        rig.Keys.brakepressed();
        rig.Frames();
        Assert.Equal(keyboardControls.LatchedBrakeThrottle, rig.Hub.Vertical);
        Assert.False(bike.isReverseOn);

        bike.bikeSpeed = 0f;
        rig.Frames();
        Assert.True(bike.isReverseOn);
        Assert.Equal(1f, rig.Hub.Vertical);

        // reversing: the axes no longer reach the throttle, the latch brakes once it moves
        rig.Input.ForceAxis("Vertical", -1f);
        rig.Frames();
        Assert.Equal(1f, rig.Hub.Vertical);
        bike.bikeSpeed = 2f;
        rig.Frames();
        Assert.Equal(keyboardControls.LatchedBrakeThrottle, rig.Hub.Vertical);

        // Releasing clears the latch and the reverse state within the call, before another frame
        // runs. The axis still held at -1 then reaches the throttle again.
        rig.Keys.brakereleased();
        Assert.False(keyboardControls.brakebtn);
        Assert.False(bike.isReverseOn);
        rig.Frames();
        Assert.Equal(-1f, rig.Hub.Vertical);
    }

    [Fact]
    public void TheLatchLastsAcrossSceneLoadsUntilAKeyboardIsEnabled()
    {
        using var rig = new ControlsRig();
        rig.Keys.brakepressed();
        // The other scene holds just an empty object, so no keyboard component is enabled there
        // that could clear the latch.
        rig.Runtime.Scenes.Register("Other", _ => new GameObject("empty"));
        rig.Runtime.Scenes.LoadScene("Other");
        rig.Frames(2);
        Assert.True(keyboardControls.brakebtn);

        rig.Keys.brakepressed();
        // Adding the component clears the latch at once; no frame is run in between.
        var another = new GameObject("pad").AddComponent<keyboardControls>();
        Assert.False(keyboardControls.brakebtn);
        Assert.NotNull(another);
    }

    [Fact]
    public void SpaceHoldsTheLatchLikeTheOnScreenBrakeButton()
    {
        using var rig = new ControlsRig();
        rig.Input.SetKey(KeyCode.Space, true);
        rig.Frames();
        Assert.True(keyboardControls.brakebtn);
        rig.Frames(10);
        Assert.True(keyboardControls.brakebtn);
        // Set by hand, so the release is seen to end reversing as well as the latch.
        rig.Bike!.isReverseOn = true;
        rig.Input.SetKey(KeyCode.Space, false);
        rig.Frames();
        Assert.False(keyboardControls.brakebtn);
        Assert.False(rig.Bike.isReverseOn);
    }

    [Theory]
    [InlineData(KeyCode.F, 1f, 0f)]
    [InlineData(KeyCode.V, -1f, 0f)]
    [InlineData(KeyCode.E, 0f, 1f)]
    [InlineData(KeyCode.Q, 0f, -1f)]
    public void WeightShiftKeysStepBy0Point1AndSpringBack(KeyCode key, float vertical, float horizontal)
    {
        using var rig = new ControlsRig();
        rig.Input.SetKey(key, true);
        // Three frames of 0.1 give 0.3. Twenty more would reach 2.3, so the exact 1 checked next
        // shows that the shift stops at its limit. Letting go returns it to 0 in a single frame.
        rig.Frames(3);
        Assert.Equal(0.3f * vertical, rig.Hub.VerticalMassShift, 4);
        Assert.Equal(0.3f * horizontal, rig.Hub.HorizontalMassShift, 4);
        rig.Frames(20);
        Assert.Equal(vertical, rig.Hub.VerticalMassShift);
        Assert.Equal(horizontal, rig.Hub.HorizontalMassShift);
        rig.Input.SetKey(key, false);
        rig.Frames();
        Assert.Equal(0f, rig.Hub.VerticalMassShift);
        Assert.Equal(0f, rig.Hub.HorizontalMassShift);
    }

    [Fact]
    public void FlagKeysFollowTheKeysAndReverseOnlyOnThePressFrame()
    {
        using var rig = new ControlsRig();
        rig.Input.SetKey(KeyCode.X, true);
        rig.Input.SetKey(KeyCode.R, true);
        rig.Input.SetKey(KeyCode.RightShift, true);
        rig.Input.SetKey(KeyCode.C, true);
        rig.Frames();
        Assert.True(rig.Hub.rearBrakeOn && rig.Hub.restartBike && rig.Hub.fullRestartBike && rig.Hub.reverse);
        // All four keys are still down in this second frame. Reverse must already be off, while
        // the other three last as long as their keys.
        rig.Frames();
        Assert.True(rig.Hub.rearBrakeOn && rig.Hub.restartBike && rig.Hub.fullRestartBike);
        Assert.False(rig.Hub.reverse);
        foreach (var k in new[] { KeyCode.X, KeyCode.R, KeyCode.RightShift }) rig.Input.SetKey(k, false);
        rig.Frames();
        Assert.False(rig.Hub.rearBrakeOn || rig.Hub.restartBike || rig.Hub.fullRestartBike);
    }

    [Fact]
    public void WithoutAWheelColliderBicycleTheRecordIsLeftAlone()
    {
        using var rig = new ControlsRig(withBike: false);
        // A value that neither the axis nor key 2 would produce, so finding it again proves that
        // nothing wrote the throttle. The X key does the same check for the flags.
        rig.Hub.Vertical = 0.3f;
        rig.Input.ForceAxis("Vertical", 1f);
        rig.Input.SetKey(KeyCode.Alpha2, true);
        rig.Input.SetKey(KeyCode.X, true);
        rig.Frames(3);
        Assert.Equal(0.3f, rig.Hub.Vertical);
        Assert.False(rig.Hub.rearBrakeOn);
    }

    [Fact]
    public void TheDelayRoutineEndsReversingASecondLater()
    {
        using var rig = new ControlsRig();
        rig.Bike!.isReverseOn = true;
        rig.Keys.StartCoroutine(rig.Keys.delay());
        // Reversing must still be on after 50 frames and be over after 65. A one second wait fits
        // only if a frame lasts between 1/65 and 1/50 of a second.
        rig.Frames(50);
        Assert.True(rig.Bike.isReverseOn);
        rig.Frames(15);
        Assert.False(rig.Bike.isReverseOn);
    }
}
