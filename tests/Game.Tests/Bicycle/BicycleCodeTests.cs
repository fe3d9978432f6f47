/*
 * Checks the wheel-collider bicycle by riding it in a simulated scene and reading its state back
 * between fixed steps of 0.02 s. Most tests take a rig already rolling from AtSpeed, force an axis
 * or press keys, advance with Step and compare the centre of mass, spring, torque or pose with
 * values worked out in the test. Input read in one step acts on the bicycle in the next, so many
 * tests spend a step before taking a baseline or asserting. Every test builds and disposes its own
 * rig.
 */
using Game;

namespace Game.Tests.Bicycle;

/// <summary>The wheel-collider bicycle's physics step, one step per frame.</summary>
[Collection(RideCollection.Name)]
public class BicycleCodeTests
{
    private static void Step(RideRig rig, int n = 1)
    {
        for (int i = 0; i < n; i++) rig.Runtime.Frame(0.02);
    }

    /// <summary>
    /// Lets the new rig settle for a second, then holds the 2 key until the speed is reached,
    /// failing if that takes over 15 simulated seconds. The speed is a lower bound, since the check
    /// comes between frames. The key is up again on return, so the caller starts without drive, and
    /// the caller must dispose the rig.
    /// </summary>
    private static RideRig AtSpeed(float kmh)
    {
        var rig = new RideRig();
        rig.Seconds(1);
        rig.Key(KeyCode.Alpha2, true);
        Assert.True(rig.RunUntil(() => rig.Speed >= kmh, 15));
        rig.Key(KeyCode.Alpha2, false);
        return rig;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BrakingAbove1KmhKeepsMovingTheCentreOfMassUntilTheCapsHoldIt(bool rearBrake)
    {
        using var rig = AtSpeed(25f);
        var bike = rig.Bike;
        rig.Input.ForceAxis("Vertical", -0.05f); // a light brake keeps the bicycle above 1 km/h for long
        if (rearBrake) rig.Key(KeyCode.X, true);
        // Two steps bring the brake input through to the bicycle, so the position read below is
        // already moving at the braking rate.
        Step(rig, 2);
        // The forward cap grows with the body's mass: a mass of 50 would give 0.3, which is 120
        // steps of 0.0025 from zero, well inside the 200 steps of the loop.
        float zCap = rig.Body.Mass / 500f + 0.2f;
        // The front brake raises the centre of mass in proportion to its power, while the rear
        // brake takes 0.0025 off each step. With both on, the sum must keep the height below its
        // cap of -0.2 throughout.
        float dy = bike.frontBrakePower / 200000f - (rearBrake ? 0.0025f : 0f);
        var last = bike.CoM!.LocalPosition;
        int zCapped = 0, yCapped = 0;
        for (int i = 0; i < 200; i++)
        {
            Step(rig);
            var now = bike.CoM.LocalPosition;
            Assert.True(bike.bikeSpeed > 1f);
            // Each expectation starts from the position measured one step earlier, so rounding
            // does not add up over the loop. When the next increment would reach the cap, the cap
            // itself is expected.
            if (last.Z + 0.0025f < zCap) Assert.Equal(last.Z + 0.0025f, now.Z, 4);
            else { Assert.Equal(zCap, now.Z, 5); zCapped++; }
            if (last.Y + dy < -0.2f) Assert.Equal(last.Y + dy, now.Y, 4);
            else { Assert.Equal(-0.2f, now.Y, 5); yCapped++; }
            Assert.Equal(now, rig.Body.CenterOfMass);
            last = now;
        }
        Assert.True(zCapped > 20, "the forward cap was reached and held");
        if (rearBrake) Assert.Equal(0, yCapped); // the rear brake lowers it instead
        else Assert.True(yCapped > 20, "the height cap was reached and held");
    }

    [Fact]
    public void TheForkSpringIsUntouchedWhileBrakingThenSoftensToAFloorAndRecoversBy500PerStep()
    {
        using var rig = AtSpeed(20f);
        var front = rig.Parts.Front;
        int normal = rig.Bike.normalFrontSuspSpring;
        rig.Input.ForceAxis("Vertical", -0.5f);
        Step(rig); // the keyboard writes the record after the step it was read in
        for (int i = 0; i < 20; i++)
        {
            Step(rig);
            Assert.Equal(normal, front.SuspensionSpring.Spring);
            Assert.True(rig.Bike.forgeBlocked);
        }
        rig.Input.ForceAxis("Vertical", 0f);
        Step(rig);
        Assert.Equal(normal, front.SuspensionSpring.Spring); // still read the brake in this step
        // the first step after braking softens it to the floor and the same call adds the first 500
        float floor = bicycle_code.SoftestFork * normal;
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            Step(rig);
            seen.Add(front.SuspensionSpring.Spring);
        }
        // The recovery is clipped at the normal spring. With a floor of 1000 and a normal of 3000,
        // for example, the readings would be 1500, 2000, 2500, 3000 and then 3000 to the end.
        var expected = Enumerable.Range(1, 8).Select(k => MathF.Min(normal, floor + 500f * k));
        Assert.Equal(expected, seen);
        Assert.False(rig.Bike.forgeBlocked);
    }

    [Fact]
    public void SwappingBrakeAndPedalEveryStepKeepsTheForkUpAndTheFrontWheelDown()
    {
        using var rig = AtSpeed(20f);
        int normal = rig.Bike.normalFrontSuspSpring;
        float lowest = float.MaxValue, mostNoseDown = 0f;
        int frontInAir = 0;
        for (int i = 0; i < 240; i++)
        {
            // Even steps brake and odd steps pedal, so neither input lasts longer than one step
            // and the softening and recovery of the fork are triggered over and over.
            rig.Input.ForceAxis("Vertical", i % 2 == 0 ? -0.6f : 1f);
            Step(rig);
            lowest = MathF.Min(lowest, rig.Parts.Front.SuspensionSpring.Spring);
            float pitch = Quat.ToEuler(rig.Body.Rotation).X;
            // Euler angles wrap at 360, so a slightly raised nose reads as 350 and becomes -10
            // here; otherwise it would count as a huge nose-down pitch.
            if (pitch > 180f) pitch -= 360f;
            mostNoseDown = MathF.Max(mostNoseDown, pitch); // positive x is nose down
            if (i > 20 && rig.Bike.isFrontWheelInAir) frontInAir++;
        }
        Assert.True(lowest >= bicycle_code.SoftestFork * normal, $"spring fell to {lowest} of {normal}");
        Assert.InRange(mostNoseDown, -90f, 6f);
        Assert.Equal(0, frontInAir);
    }

    [Fact]
    public void FullThrottleAfterBrakingPutsTheWeightBackOverTheMiddle()
    {
        using var rig = AtSpeed(22f);
        rig.Input.ForceAxis("Vertical", -0.4f);
        Step(rig, 30);
        Assert.True(rig.Bike.CoM!.LocalPosition.Z > 0.05f, "braking shifted the weight forward");
        rig.Input.ForceAxis("Vertical", 1f);
        Step(rig, 3);
        Assert.Equal(0f, rig.Bike.CoM.LocalPosition.Z);
        Assert.Equal(0f, rig.Bike.tmpMassShift);
        Assert.Equal(0f, rig.Body.CenterOfMass.Z);
    }

    /// <summary>
    /// Covers the full restart alone, the plain restart and both together. The full key only
    /// changes where a restart puts the bicycle, so without R the crash must persist.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void RestartRequests(bool restart, bool full)
    {
        using var rig = AtSpeed(15f);
        rig.Gameplay.SetCrashBool(true);
        Step(rig, 3);
        rig.Key(KeyCode.R, restart);
        rig.Key(KeyCode.RightShift, full);
        Step(rig); // the keyboard writes the requests after this step
        // The request is written but not yet acted on, so this is the pose the plain restart must
        // work from in the next step.
        var before = rig.Body.Position;
        float heading = Quat.ToEuler(rig.Body.Rotation).Y;
        rig.Key(KeyCode.R, false);
        rig.Key(KeyCode.RightShift, false);
        Step(rig);

        if (!restart)
        {
            Assert.True(rig.Bike.crashed, "the full restart alone does nothing");
            Assert.True(rig.Body.Velocity.Length() > 1f);
            return;
        }
        Assert.False(rig.Bike.crashed);
        Assert.True(rig.Body.Velocity.Length() < 0.3f, "stopped (what the one step of gravity adds aside)");
        var com = rig.Bike.CoM!.LocalPosition;
        Assert.Equal(new Vector3(0f, BicycleRig.NormalCoM, 0f), com);
        Assert.Equal(0f, rig.Parts.Rear.MotorTorque);
        var pos = rig.Body.Position;
        // A full restart goes to a fixed start point facing heading 0, while a plain one lifts the
        // bicycle 0.1 from where it was and keeps its heading.
        var expected = full ? new Vector3(0f, 1.1f, -11f) : before + new Vector3(0f, 0.1f, 0f);
        Assert.True(Vector3.Distance(expected, pos) < 0.02f, $"{pos} instead of {expected}");
        var e = Quat.ToEuler(rig.Body.Rotation);
        // The smaller of the angle and its complement measures tilt either way: 359.8 degrees
        // counts as 0.2.
        Assert.True(MathF.Min(e.X, 360f - e.X) < 0.5f && MathF.Min(e.Z, 360f - e.Z) < 0.5f, $"upright, not {e}");
        Assert.Equal(full ? 0f : heading, e.Y, 0);
    }

    [Fact]
    public void AHeldRestartKeyRestartsOnce()
    {
        using var rig = AtSpeed(10f);
        rig.Key(KeyCode.R, true);
        Step(rig);
        float y = rig.Body.Position.Y;
        Step(rig, 50);
        // One restart lifts the bicycle by 0.1, which the 0.12 limit allows. A restart repeated in
        // each of the 50 steps would climb far beyond it.
        Assert.True(rig.Body.Position.Y < y + 0.12f, $"rose to {rig.Body.Position.Y} from {y}");
        rig.Key(KeyCode.R, false);
        Step(rig, 50);
        Assert.InRange(rig.Body.Position.Y, 0.45f, 0.55f);
        rig.Gameplay.SetCrashBool(true);
        rig.Key(KeyCode.R, true);
        Step(rig, 2);
        Assert.False(rig.Bike.crashed, "a new press restarts again");
    }

    [Fact]
    public void ACrashedBicycleCoastsWithoutDriveOrSteering()
    {
        using var rig = AtSpeed(15f);
        rig.Gameplay.SetCrashBool(true);
        rig.Key(KeyCode.UpArrow, true);
        rig.Key(KeyCode.RightArrow, true);
        Step(rig, 30);

        Assert.Equal(0.1f, rig.Body.Drag);
        Assert.Equal(0.01f, rig.Body.AngularDrag);
        var marker = rig.Bike.CoM!.LocalPosition;
        Assert.Equal(BicycleRig.CrashedCoM, marker.Y);
        Assert.Equal(0f, marker.Z);
        Assert.InRange(marker.X, -0.02f, 0f); // only the crank's sway
        Assert.Equal(0f, rig.Parts.Rear.MotorTorque);
        Assert.Equal(0f, rig.Parts.Front.SteerAngle);
    }

    [Fact]
    public void TheLatchedBrakeAtAStandstillRidesBackwardsUntilReleased()
    {
        using var rig = new RideRig();
        rig.Seconds(1);
        rig.Keys.brakepressed();
        rig.Seconds(2);

        Assert.True(rig.Bike.isReverseOn);
        var forward = rig.Parts.Bike.Transform.Forward;
        Assert.True(Vector3.Dot(rig.Body.Velocity, forward) < -0.3f, "rolls backwards");
        Assert.True(rig.Parts.Rear.MotorTorque < 0f);

        rig.Keys.brakereleased();
        Assert.False(rig.Bike.isReverseOn);
        float released = rig.Body.Velocity.Length();
        rig.Seconds(1);
        Assert.Equal(0f, rig.Parts.Rear.MotorTorque); // coasting: no more backwards drive
        Assert.True(rig.Body.Velocity.Length() < released);
    }

    [Fact]
    public void WheelMeshesSitOnTheGroundAndHangWhenAirborne()
    {
        using var rig = new RideRig();
        rig.Seconds(1);
        var front = rig.Bike.meshFrontWheel!.Transform;
        var rear = rig.Bike.meshRearWheel!.Transform;
        Assert.Equal(BicycleRig.WheelRadius, front.Position.Y, 2);
        Assert.Equal(BicycleRig.WheelRadius, rear.Position.Y, 2);
        Assert.False(rig.Bike.isFrontWheelInAir);

        // A kinematic body is not pulled down by gravity, so the bicycle stays 3 up while the
        // wheels update.
        rig.Body.IsKinematic = true;
        rig.Parts.Bike.Transform.Position += new Vector3(0f, 3f, 0f);
        Step(rig, 2);
        Assert.True(rig.Bike.isFrontWheelInAir);
        var centre = rig.Parts.Front.Transform.TransformPoint(rig.Parts.Front.Center);
        // With no ground in reach, the wheel hangs at full suspension travel below the collider's
        // centre.
        Assert.Equal(centre.Y - BicycleRig.FrontTravel, front.Position.Y, 3);
    }

    [Fact]
    public void TheCrankTurnsWithTheSpeedOnlyWhilePedallingOrReversing()
    {
        using var rig = AtSpeed(18f);
        var crank = rig.Parts.Pedals.Transform;
        rig.Input.ForceAxis("Vertical", 0.5f);
        Step(rig, 2);
        var before = crank.LocalRotation;
        float speed = rig.Bike.bikeSpeed;
        Step(rig);
        float turned = Quat.Angle(before, crank.LocalRotation);
        // The crank turns a quarter of a degree per step for each km/h, so 18 km/h gives 4.5
        // degrees. The speed is read before the step that turns it.
        Assert.Equal(0.25f * speed, turned, 1);

        rig.Input.ForceAxis("Vertical", 0f);
        // The released axis needs this step to reach the bicycle; the baseline is taken only
        // afterwards.
        Step(rig);
        before = crank.LocalRotation;
        Step(rig, 5);
        Assert.Equal(0f, Quat.Angle(before, crank.LocalRotation), 3);
    }

    [Fact]
    public void FullFrontBrakeAtSpeedLaysSkidMarksAndRaisesTheFrontSkidFlag()
    {
        using var rig = new RideRig(extra: r =>
        {
            var marks = r.Parts.Bike.AddComponent<skidMarks>();
            marks.skidMarkDecal = r.Runtime.Scenes.BuildTemplate(() =>
            {
                var m = new GameObject("mark");
                // The short lifetime of 1 lets the wait of 1.5 seconds at the end outlast the
                // marks.
                m.AddComponent<skidMarksDestroy>().destoryThisTime = 1;
                return m;
            });
        });
        rig.Seconds(1);
        rig.Key(KeyCode.Alpha2, true);
        Assert.True(rig.RunUntil(() => rig.Speed >= 20f, 15));
        rig.Key(KeyCode.Alpha2, false);
        rig.Input.ForceAxis("Vertical", -1f);
        rig.Frames(20);

        var sound = rig.Parts.Bike.GetComponent<bike_sound>()!;
        Assert.True(sound.isSkidingFront);
        Assert.False(sound.isSkidingRear);
        Assert.NotNull(sound.skidSound);
        Assert.False(sound.skidSound!.PlayOnAwake);
        var laid = rig.Parts.Bike.GetComponent<skidMarks>()!;
        // A strip with n edges has n - 1 pieces, so 6 edges count as 5; the maximum keeps a mark
        // without edges from counting as -1.
        int quads = laid.Pool.ToArray().Where(m => m.InUse).Sum(m => Math.Max(0, m.Edges - 1));
        Assert.True(quads > 5, $"{quads} pieces of mark");

        rig.RunUntil(() => rig.Speed <= 1f, 5);
        rig.Frames(2);
        Assert.False(sound.isSkidingFront);
        rig.Seconds(1.5);
        Assert.Equal(0, laid.MarksOnGround); // each goes after its time
    }
}
