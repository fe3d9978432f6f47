/*
 * Tests the riding camera, the damping arithmetic behind smooth following, the wheel and pinch
 * zoom, and the showcase cameras. Tests that need a moving bicycle use RideRig, the others build a
 * bare camera in a ControlsRig scene. Both advance by frames, so the expected values are rates
 * multiplied by the time run, cut off at a bound. Objects made in the rig's extra callback are
 * captured in locals, which are filled by the time the constructor returns.
 */
using Game;
using Game.Tests.Bicycle;

namespace Game.Tests.Controls;

[Collection(RideCollection.Name)]
public class CameraTests
{
    [Fact]
    public void WithTheThrottleAtZeroTheViewFallsBackTo60AtTenDegreesASecond()
    {
        using var rig = new RideRig();
        rig.Frames(2);
        var cam = rig.Camera.currentCamera!;
        // Starts above the resting 60: half a second at 10 a second gives 70, and the next 1.5
        // seconds would give 55 if the fall did not stop at 60.
        cam.FieldOfView = 75f;
        rig.Seconds(0.5);
        Assert.Equal(70f, cam.FieldOfView, 0);
        rig.Seconds(1.5);
        Assert.Equal(60f, cam.FieldOfView);
    }

    [Fact]
    public void TheThrottleWidensTheViewUpTo80()
    {
        using var rig = new RideRig();
        rig.Key(KeyCode.Alpha2, true);
        rig.Seconds(0.5);
        // A net 20 a second takes the view from 60 to about 70 in half a second. Two more seconds
        // would reach 110, so the second check is of the upper bound.
        float half = rig.Camera.currentCamera!.FieldOfView;
        rig.Seconds(2);
        Assert.InRange(half, 68f, 72f); // 25 up and 5 down a second
        Assert.InRange(rig.Camera.currentCamera.FieldOfView, 79.5f, 80f);
    }

    [Fact]
    public void TheCameraTrailsTheBicycleAtItsDistanceAndTheHubChangesItAtOnce()
    {
        using var rig = new RideRig();
        rig.Seconds(2);
        // Distance over the ground only, read afresh at each call; height is checked on its own
        // below.
        float Behind() => Vector2.Distance(new Vector2(rig.Camera.Transform.Position.X, rig.Camera.Transform.Position.Z),
            new Vector2(rig.Parts.Bike.Transform.Position.X, rig.Parts.Bike.Transform.Position.Z));
        Assert.Equal(3.6f, Behind(), 2);
        Assert.Equal(rig.Camera.height * 10f, rig.Camera.Transform.EulerAngles.X, 1);
        Assert.Equal(rig.Parts.Bike.Transform.Position.Y + rig.Camera.height, rig.Camera.Transform.Position.Y, 2);

        rig.Gameplay.SetCameraDistance(7);
        Assert.Equal(7f, rig.Camera.dist);
        // The hub sets dist at once, but the camera only moves when a frame runs.
        rig.Frames();
        Assert.Equal(7f, Behind(), 2); // no smoothing of the distance
    }

    [Fact]
    public void SteeringSlowlyMakesTheCameraLagMoreWithinTwoToFiveSeconds()
    {
        using var rig = new RideRig();
        rig.Frames(2);
        // The value rests at 2 and gains 1 a second while steering: 3 after one second, and 5
        // rather than 7 after four more, because it is held there. Released, it comes back down
        // and stops at 2.
        Assert.Equal(2f, rig.Camera.rotationValue);
        rig.Key(KeyCode.LeftArrow, true);
        rig.Seconds(1);
        Assert.Equal(3f, rig.Camera.rotationValue, 1);
        rig.Seconds(4);
        Assert.Equal(5f, rig.Camera.rotationValue);
        rig.Key(KeyCode.LeftArrow, false);
        rig.Seconds(5);
        Assert.Equal(2f, rig.Camera.rotationValue);
    }

    /// <summary>
    /// A roll of 340 counts as -20 and so gives -2, not 34. A roll of exactly 0 leaves the previous
    /// lean in place.
    /// </summary>
    [Theory]
    [InlineData(20f, 2f)]
    [InlineData(340f, -2f)]
    [InlineData(0f, 7f)]   // unchanged
    public void TheCameraLeansATenthOfTheTargetsRoll(float roll, float expected)
    {
        camSwitcher? follow = null;
        GameObject? target = null;
        using var rig = new ControlsRig(withBike: false, extra: () =>
        {
            target = new GameObject("target");
            var cam = new GameObject("Main Camera");
            follow = cam.AddComponent<camSwitcher>();
            follow.currentCamera = cam.AddComponent<Engine.Camera>();
            follow.Target = target.Transform;
            follow.height = 1f;
        });
        // A start value that none of the leaning cases produces, so the zero case can show that it
        // was left alone.
        follow!.currentTargetAngle = 7f;
        target!.Transform.Rotation = Quat.Euler(0f, 30f, roll);
        rig.Frames();
        Assert.Equal(expected, follow.currentTargetAngle, 3);
        var e = follow.Transform.EulerAngles;
        Assert.Equal(10f, e.X, 1);
        // Euler angles are read back from 0 to 360, so a lean of -2 appears as 358.
        Assert.Equal(Quat.Wrap360(expected), e.Z, 1);
    }

    [Fact]
    public void TheDampedFollowSettlesWithoutOvershootAndTheAngleFormTakesTheShortWay()
    {
        // Two seconds of steps. The velocity passed by ref carries over from one step to the next,
        // so each followed value needs its own variable. The peak is tracked because an overshoot
        // in the middle would not show in the final value.
        float x = 0f, v = 0f, peak = 0f;
        for (int i = 0; i < 120; i++)
        {
            x = DampedFollow.Step(x, 10f, ref v, 0.3f, 1 / 60f);
            peak = MathF.Max(peak, x);
        }
        Assert.True(peak <= 10f);
        Assert.Equal(10f, x, 2);

        // The short way from 350 to 10 is 20 degrees upwards, so the result rises above 350 and is
        // not wrapped back to 0 in this step.
        float a = 350f, w = 0f;
        a = DampedFollow.Angle(a, 10f, ref w, 0.3f, 1 / 60f);
        Assert.True(a > 350f, "goes up through 360, not down through 180");
        Assert.True(w > 0f);

        // a step that would land past the target stops on it
        float s = 9.99f, sv = 50f;
        s = DampedFollow.Step(s, 10f, ref sv, 0.3f, 0.1f);
        Assert.Equal(10f, s);
        // The speed is dropped as well, otherwise the next step would carry on past the target.
        Assert.Equal(0f, sv);

        // The delta runs from the first angle to the second: 10 to 350 is 20 degrees back. Exactly
        // half a turn stays +180, and one degree more turns into -179.
        Assert.Equal(-20f, DampedFollow.ShortestDelta(10f, 350f));
        Assert.Equal(180f, DampedFollow.ShortestDelta(0f, 180f));
        Assert.Equal(-179f, DampedFollow.ShortestDelta(0f, 181f));
    }

    [Fact]
    public void TheWheelZoomsWithinItsBoundsAndOneTouchDoesNothing()
    {
        CameraZoom? zoom = null;
        using var rig = new ControlsRig(withBike: false, extra: () =>
        {
            var cam = new GameObject("Showcase Camera");
            cam.AddComponent<Engine.Camera>().FieldOfView = 10f;
            zoom = cam.AddComponent<CameraZoom>();
        });
        var camera = zoom!.cam!;
        rig.Input.AddWheel(1f);
        rig.Frames();
        Assert.Equal(14f, camera.FieldOfView); // 10 + 0.1 × 40, held at the top bound
        rig.Input.AddWheel(-0.5f);
        rig.Frames();
        // Each step starts from the last result: 14 less 0.5 × 4 is 12, and a further 40 down is
        // held at the lower bound of 7.
        Assert.Equal(12f, camera.FieldOfView);
        rig.Input.AddWheel(-10f);
        rig.Frames();
        Assert.Equal(7f, camera.FieldOfView);

        // With touch on, the held mouse button counts as one touch. The wheel would lift the view
        // from 7 to 11, so an unchanged 7 shows that it was ignored.
        zoom.touchSupported = true;
        rig.Input.SetKey(KeyCode.Mouse0, true);
        rig.Input.AddWheel(1f);
        rig.Frames();
        Assert.Equal(1, Engine.Input.TouchCount);
        Assert.Equal(7f, camera.FieldOfView);
    }

    [Fact]
    public void PinchingInWidensTheView()
    {
        // One frame earlier the fingers were at 110 and 290, 180 apart; now they are 200 apart.
        // The delta is the old distance less the new one, hence -20.
        var a = new Touch { Position = new Vector2(100f, 100f), DeltaPosition = new Vector2(-10f, 0f) };
        var b = new Touch { Position = new Vector2(300f, 100f), DeltaPosition = new Vector2(10f, 0f) };
        Assert.Equal(-20f, CameraZoom.PinchDelta(a, b), 3); // fingers moved apart by 20
    }

    [Fact]
    public void TheShowcaseCamerasOrbitAndSpin()
    {
        camorbit? orbit = null;
        AroundCameraRotate? spin = null;
        using var rig = new ControlsRig(withBike: false, extra: () =>
        {
            var target = new GameObject("bike on show");
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0f, 2f, -6f);
            cam.AddComponent<Engine.Camera>().FieldOfView = 60f;
            orbit = cam.AddComponent<camorbit>();
            orbit.target = target.Transform;
            spin = new GameObject("turntable").AddComponent<AroundCameraRotate>();
            spin.SpeedRotation = 30f;
        });
        rig.Frames(120);
        var cam = orbit!.Transform;
        // The camera starts 6 behind the target on the ground and must keep that radius while it
        // goes round.
        Assert.Equal(6f, new Vector2(cam.Position.X, cam.Position.Z).Length(), 2);
        Assert.True(MathF.Abs(cam.Position.X) > 0.5f, "has moved round");
        // After 120 frames x is still a single speed × 0.02, so it does not add up from frame to
        // frame.
        Assert.Equal(orbit.cameraRotateSpeed * 0.02f, orbit.x, 2);
        Assert.InRange(spin!.Transform.EulerAngles.Y, 59.5f, 61f); // 30 degrees a second for two seconds

        // Holding the button for two seconds narrows the view from its 60 to somewhere between 40
        // and 50.
        rig.Input.SetKey(KeyCode.Mouse0, true);
        rig.Frames(120);
        Assert.InRange(cam.GameObject.GetComponent<Engine.Camera>()!.FieldOfView, 40f, 50f);
    }
}
