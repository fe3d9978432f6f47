using Game;

namespace Game.Tests.Bicycle;

/// <summary>The jointed bicycle's rules: input filter, buttons, drive and brake, landing, hop, sprint, recording.</summary>
[Collection(RideCollection.Name)]
public class BicycleControllerTests
{
    [Theory]
    // target, start, sensitivity, gravity, raw, frame time, expected
    [InlineData(1f, 0f, 5f, 5f, false, 0.1f, 0.5f)]     // integrates towards the target's sign
    [InlineData(2f, 0f, 1f, 1f, false, 0.1f, 0.2f)]     // at |v| × s per second
    [InlineData(2f, 0.9f, 1f, 1f, false, 0.1f, 1f)]     // and stops at 1, not at |v|
    [InlineData(-1f, 0.1f, 5f, 5f, false, 0.1f, -0.4f)] // through zero
    [InlineData(0f, 0.5f, 5f, 5f, false, 0.06f, 0.2f)]  // falls back by gravity
    [InlineData(0f, -0.5f, 1f, 2f, false, 0.1f, -0.3f)] // keeps its sign on the way back
    [InlineData(0f, 0.1f, 5f, 5f, false, 0.1f, 0f)]     // and stops at 0
    [InlineData(0f, 0f, 5f, 5f, false, 0.1f, 0f)]       // sign(0) counts as +1: stays 0
    [InlineData(0.3f, 0.9f, 5f, 5f, true, 0.1f, 0.3f)]  // raw takes the target as is
    public void TheAxisFilter(float v, float a, float s, float g, bool raw, float t, float expected)
    {
        Assert.Equal(expected, BicycleController.Filter(v, ref a, s, g, raw, t), 4);
        Assert.Equal(expected, a, 4);
    }

    [Theory]
    // axis, rise per second while held, fall per second after release (keyboard filter and button filter both run)
    [InlineData("steer", 5f, 10f)]
    [InlineData("throttle", 1f, 2f)]
    [InlineData("lean", 1f, 2f)]
    public void OnScreenButtonsRiseAndFallAtTheirCombinedRates(string axis, float rise, float fall)
    {
        using var rig = new OpenRig();
        var bike = rig.Bike;
        var (fwd, back, right, left) = Buttons(bike);
        float Read() => axis == "steer" ? bike.customSteerAxis : axis == "throttle" ? bike.customAccelerationAxis : bike.customLeanAxis;
        var press = axis == "throttle" ? fwd : right;

        press.SetPointerDownValue();
        rig.Frames(2);
        float a0 = Read();
        rig.Frames(6); // 0.1 s
        Assert.Equal(rise * 0.1f, Read() - a0, 3);
        if (axis == "throttle") Assert.Equal(2f, bike.rawCustomAccelerationAxis);
        press.SetPointerUpValue();
        rig.Frames(1);
        float b0 = Read();
        rig.Frames(3);
        Assert.Equal(-fall * 0.05f, Read() - b0, 3);
    }

    private static (MobileButtonHandler fwd, MobileButtonHandler back, MobileButtonHandler right, MobileButtonHandler left) Buttons(BicycleController bike)
    {
        MobileButtonHandler Make(string name, int direction)
        {
            var b = new GameObject(name).AddComponent<MobileButtonHandler>();
            b.direction = direction;
            return b;
        }
        var mc = bike.mobileControls;
        mc.forward = Make("forward", 1);
        mc.backward = Make("backward", -1);
        mc.right = Make("right", 1);
        mc.left = Make("left", -1);
        return (mc.forward, mc.backward, mc.right, mc.left);
    }

    /// <summary>
    /// The rig with no gravity, floating above a slab that the ground rays see but the wheels pass
    /// through: the bicycle counts as on the ground, one 0.02 s frame is one physics step, and the
    /// pushes on the frame show as the change of momentum of the whole rig.
    /// </summary>
    private static OpenRig Floating()
    {
        var rig = new OpenRig(start: new Vector3(0f, 50.4f, 0f), extra: () =>
        {
            int seen = LayerMask.Define("RaysOnly");
            Physics.IgnoreLayerCollision(seen, JointedBicycleRig.Layer);
            var slab = new GameObject("slab") { Layer = seen };
            slab.Transform.Position = new Vector3(0f, 49.5f, 0f);
            slab.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        });
        Physics.Gravity = Vector3.Zero;
        rig.Body.Drag = 0f;
        rig.Frames(2);
        Assert.False(rig.Bike.isAirborne);
        return rig;
    }

    private static Vector3 Momentum(OpenRig rig)
        => rig.BikeObject.GetComponentsInChildren<Rigidbody>().Aggregate(Vector3.Zero, (m, b) => m + b.Velocity * b.Mass);

    private static void SetAll(OpenRig rig, Vector3 velocity)
    {
        foreach (var b in rig.BikeObject.GetComponentsInChildren<Rigidbody>())
        {
            b.Velocity = velocity;
            b.AngularVelocity = Vector3.Zero;
        }
    }

    [Theory]
    // speed against the cap, whether the drive acts
    [InlineData(0f, false)]      // exactly at the cap: no torque and no push
    [InlineData(-0.05f, true)]   // just under it: both
    public void TheTopSpeedTestIsStrict(float underCap, bool drives)
    {
        using var rig = Floating();
        var bike = rig.Bike;
        // hold the cap still: its target equals its value
        bike.topSpeed = 8f;
        bike.relaxedSpeed = 1f;
        bike.currentTopSpeed = 8f;
        rig.Key(KeyCode.UpArrow, true);
        rig.Frames(30);
        bike.isBunnyHopping = false;
        SetAll(rig, rig.BikeObject.Transform.Forward * (8f + underCap));
        bike.rWheelRb!.AngularVelocity = Vector3.Zero;
        var before = Momentum(rig);
        rig.Runtime.Frame(0.02);
        float push = Vector3.Dot(Momentum(rig) - before, rig.BikeObject.Transform.Forward) / 0.02f;
        float spin = Vector3.Dot(bike.rWheelRb.AngularVelocity, bike.Transform.Right);
        if (drives)
        {
            Assert.InRange(push / bike.accelerationCurve.Evaluate(bike.customAccelerationAxis), 0.99f, 1.01f);
            Assert.True(spin > 0.01f, $"rear wheel spin {spin}");
        }
        else
        {
            Assert.Equal(0f, push, 1);
            Assert.Equal(0f, spin, 3);
        }
    }

    [Theory]
    // forward speed, factor of the curve value pushing the frame
    [InlineData(0.5f, -2.5f)]  // slow: reverse push and brake together
    [InlineData(4f, -2f)]      // above the reversing speed: the brake alone
    public void PullingBackPushesAgainstTheRoll(float speed, float factor)
    {
        using var rig = Floating();
        var bike = rig.Bike;
        rig.Key(KeyCode.DownArrow, true);
        rig.Frames(20);
        SetAll(rig, rig.BikeObject.Transform.Forward * speed);
        var before = Momentum(rig);
        float a = bike.customAccelerationAxis;
        rig.Runtime.Frame(0.02);
        float push = Vector3.Dot(Momentum(rig) - before, rig.BikeObject.Transform.Forward) / 0.02f;
        Assert.True(a < 0f);
        // the filter moved on by one frame before the step read it
        Assert.InRange(push / (factor * bike.accelerationCurve.Evaluate(bike.customAccelerationAxis)), 0.99f, 1.01f);
    }

    [Theory]
    // this step's and last step's vertical acceleration of the front wheel, steps held in the landing state
    [InlineData(250f, -50f, 15)]
    [InlineData(199f, -50f, 0)]
    [InlineData(250f, -0.9f, 0)]
    public void AHardLandingHoldsTheLandingStateFor15Steps(float now, float before, int held)
    {
        using var rig = new OpenRig();
        var bike = rig.Bike;
        rig.Seconds(1);
        Assert.False(bike.isAirborne);
        bike.inelasticCollision = false;
        // the front wheel is at rest: make the last step's velocity give the wanted change
        bike.lastVelocity = bike.fWheelRb!.Velocity - new Vector3(0f, now * 0.02f, 0f);
        bike.lastDeceleration = new Vector3(0f, before, 0f);
        rig.Runtime.Frame(0.02);
        Assert.Equal(held > 0 ? 30 : 0, bike.impactFrames);
        int steps = 0;
        for (int i = 0; i < 25; i++)
        {
            rig.Runtime.Frame(0.02);
            if (bike.isAirborne) steps++;
        }
        Assert.Equal(held, steps);
        Assert.Equal(0, bike.impactFrames);
    }

    [Theory]
    [InlineData(false, true)]  // on the ground the release launches the hop
    [InlineData(true, false)]  // in the air it gives nothing
    public void AHopLaunchesOnlyFromTheGround(bool airborne, bool launches)
    {
        using var rig = airborne ? new OpenRig(start: new Vector3(0f, 300f, 0f)) : Floating();
        Physics.Gravity = Vector3.Zero;
        var bike = rig.Bike;
        rig.Frames(2);
        Assert.Equal(airborne, bike.isAirborne);
        rig.Key(KeyCode.Space, true);
        rig.Frames(6);
        Assert.True(bike.isBunnyHopping);
        float charge = bike.bunnyHopAmount;
        Assert.InRange(charge, 0.3f, 1f);
        SetAll(rig, Vector3.Zero);
        var before = Momentum(rig);
        rig.Key(KeyCode.Space, false);
        rig.Runtime.Frame(0.02);
        Assert.Equal(-1, bike.bunnyHopInputState);
        float charged = bike.bunnyHopAmount;
        rig.Runtime.Frame(0.02); // the impulse goes in with the next physics step
        float kick = (Momentum(rig) - before).Y;
        if (launches)
        {
            Assert.Equal(charge * bike.bunnyHopStrength * bike.rb!.Mass, kick, 1);
            Assert.Equal(charge, charged, 3); // the launch frame keeps the charge
        }
        else
        {
            Assert.Equal(0f, kick, 3);
            Assert.True(charged < charge, "the charge decays in the same frame");
        }
        rig.Seconds(0.6);
        Assert.False(bike.isBunnyHopping);
    }

    [Fact]
    public void WithASprintButtonTheSprintIsAutomaticAndTheButtonIsNeverRead()
    {
        using var rig = new OpenRig();
        var bike = rig.Bike;
        var sprintButton = new GameObject("sprint").AddComponent<MobileButtonHandler>();
        bike.mobileControls.sprint = sprintButton;
        sprintButton.SetPointerDownValue();
        rig.Key(KeyCode.LeftShift, true);
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => bike.MySpeedCheck > 9f, 10), "pedalling passes 9 units/s within 10 s on the flat");
        Assert.False(bike.sprint, "held button and Shift are ignored below the automatic sprint");
        float passedAt = Time.GameTime;
        Assert.True(rig.RunUntil(() => bike.sprint, 2));
        Assert.InRange(Time.GameTime - passedAt, 0.78f, 0.84f);
        // the sprint lifts the cap and the bicycle with it
        float capped = bike.topSpeed * bike.relaxedSpeed;
        rig.Seconds(8);
        Assert.True(bike.MySpeedCheck > capped + 1f, $"sprinting at {bike.MySpeedCheck}");
    }

    [Fact]
    public void WithoutASprintButtonLeftShiftSprints()
    {
        using var rig = new OpenRig();
        var bike = rig.Bike;
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(10);
        Assert.False(bike.sprint);
        float cruising = bike.MySpeedCheck;
        Assert.InRange(cruising, 9f, bike.topSpeed * bike.relaxedSpeed + 0.3f);
        rig.Key(KeyCode.LeftShift, true);
        rig.Frames(1);
        Assert.True(bike.sprint);
        rig.Seconds(8);
        Assert.True(bike.MySpeedCheck > cruising + 1.5f, $"{cruising} → {bike.MySpeedCheck}");
    }

    /// <summary>A scripted ride: pedal, turn right, straighten, hop, brake.</summary>
    private static void ScriptedRide(OpenRig rig)
    {
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(3);
        rig.Key(KeyCode.RightArrow, true);
        rig.Seconds(1.5);
        rig.Key(KeyCode.RightArrow, false);
        rig.Seconds(1);
        rig.Key(KeyCode.Space, true);
        rig.Seconds(0.3);
        rig.Key(KeyCode.Space, false);
        rig.Seconds(1.5);
        rig.Key(KeyCode.UpArrow, false);
        rig.Key(KeyCode.DownArrow, true);
        rig.Seconds(2);
        rig.Key(KeyCode.DownArrow, false);
        rig.Seconds(1); // ends at rest with the keys up: playback keeps the last inputs
    }

    [Fact]
    public void ARecordedRidePlayedBackEndsWhereItEnded()
    {
        List<Vector3> pos; List<Quaternion> rot; List<(int, int)> moves; List<bool> sprints; List<int> hops;
        Vector3 recordedEnd;
        long startFrame;
        {
            using var rig = new OpenRig(seed: 7);
            var wp = rig.Bike.wayPointSystem;
            wp.recordingState = RecordingState.Record;
            startFrame = rig.Runtime.Time.FrameCount;
            ScriptedRide(rig);
            recordedEnd = rig.Position;
            pos = new(wp.bicyclePositionTransform); rot = new(wp.bicycleRotationTransform);
            moves = new(wp.movementInstructionSet); sprints = new(wp.sprintInstructionSet); hops = new(wp.bHopInstructionSet);
        }
        Assert.True(Vector3.Distance(Vector3.Zero, recordedEnd) > 20f, "the ride went somewhere");
        Assert.All(new[] { rot.Count, moves.Count, sprints.Count, hops.Count }, n => Assert.Equal(pos.Count, n));
        Assert.Contains((1, 1), moves);
        Assert.Contains(-1, hops);
        Assert.All(pos, p => Assert.Equal(MathF.Round(p.X * 100f) / 100f, p.X, 4));

        // samples are looked up by the process-wide frame number: the recording began at frame
        // startFrame + 1, so the frames before it hold the starting pose at rest
        for (long f = 0; f <= startFrame; f++)
        {
            pos.Insert(0, pos[0]); rot.Insert(0, rot[0]); moves.Insert(0, (0, 0)); sprints.Insert(0, false); hops.Insert(0, 0);
        }
        using var replay = new OpenRig(seed: 7);
        var bike = replay.Bike;
        // playback keeps the samples when the rig is enabled again
        bike.wayPointSystem = new WayPointSystem
        {
            recordingState = RecordingState.Playback, frameIncrement = 1,
            bicyclePositionTransform = pos, bicycleRotationTransform = rot, movementInstructionSet = moves,
            sprintInstructionSet = sprints, bHopInstructionSet = hops,
        };
        bike.Enabled = false;
        bike.Enabled = true;
        Assert.Equal(pos.Count, bike.wayPointSystem.movementInstructionSet.Count);
        Assert.Equal(startFrame, replay.Runtime.Time.FrameCount);
        replay.Seconds(3 + 1.5 + 1 + 0.3 + 1.5 + 2 + 1);
        Assert.True(Vector3.Distance(recordedEnd, replay.Position) < 0.5f, $"recorded end {recordedEnd}, played back to {replay.Position}");
    }

    [Fact]
    public void PlaybackStopsAtTheLastSampleAndKeepsItsInputs()
    {
        using var rig = new OpenRig();
        var bike = rig.Bike;
        long now = rig.Runtime.Time.FrameCount;
        int n = (int)now + 40;
        var wp = new WayPointSystem { recordingState = RecordingState.Playback, frameIncrement = 2 };
        for (int i = 0; i < n; i++)
        {
            wp.bicyclePositionTransform.Add(Vector3.Zero);
            wp.bicycleRotationTransform.Add(Quaternion.Identity);
            // full throttle and right steering until the next-to-last sample, which turns left and brakes
            wp.movementInstructionSet.Add(i < n - 2 ? (1, 1) : (-1, -1));
            wp.sprintInstructionSet.Add(false);
            wp.bHopInstructionSet.Add(0);
        }
        bike.wayPointSystem = wp;
        bike.Enabled = false;
        bike.Enabled = true;
        // the index is frame ÷ 2 on the process-wide counter: it reaches n − 2 at frame 2n − 4
        while (rig.Runtime.Time.FrameCount < 2 * n - 5) rig.Frames(1);
        Assert.True(bike.rawCustomAccelerationAxis > 0f);
        rig.Frames(2);
        Assert.Equal(-1f, bike.rawCustomAccelerationAxis);
        float steer = bike.customSteerAxis;
        rig.Frames(30);
        // past the end nothing is written: the raw throttle stays, the filters keep their last values
        Assert.Equal(-1f, bike.rawCustomAccelerationAxis);
        Assert.Equal(steer, bike.customSteerAxis, 4);
    }
}
