/*
 * Plays the open world's jointed bicycles through simulated input and checks the resulting motion
 * against ranges rather than exact values. A test creates an OpenRig, optionally on the test
 * ground with its kerb, jump and half-pipe, places the bicycle if needed, holds or releases keys,
 * and advances time with Frames, Seconds or RunUntil. Keys stay held until they are released, so
 * the order of key calls and time steps is the ride itself. Several tests also use AnchorErrors,
 * which tells how far the front and rear wheels have strayed from their anchors.
 */
using Game;

namespace Game.Tests.Bicycle;

/// <summary>Rides the jointed rigs through the keys only: speed, braking, turning, kerb, jump, random input, every rig.</summary>
[Collection(RideCollection.Name)]
public class JointedRideTests
{
    [Fact]
    public void BrakingFrom30KmhStopsWithin10Metres()
    {
        using var rig = new OpenRig();
        rig.Key(KeyCode.UpArrow, true);
        // Speed is in metres per second, so the factor 3.6 gives km/h: 30 km/h is reached at about
        // 8.33 m/s.
        Assert.True(rig.RunUntil(() => rig.Speed * 3.6f >= 30f, 10));
        rig.Key(KeyCode.UpArrow, false);
        rig.Key(KeyCode.DownArrow, true);
        var from = rig.Position;
        Assert.True(rig.RunUntil(() => rig.Speed < 0.05f, 6), $"still at {rig.Speed}");
        // The lower bound matters too: stopping in under 2 m would mean the bicycle was halted
        // abruptly rather than braked.
        Assert.InRange(Vector3.Distance(from, rig.Position), 2f, 10f);
        // Guards against the brake tipping the bicycle over its front wheel.
        Assert.InRange(rig.Pitch, -8f, 8f);
    }

    /// <summary>Rides a full circle at a steady speed with the right arrow held; returns the circle's diameter.</summary>
    private static float CircleDiameter(OpenRig rig, float speed)
    {
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => rig.Speed >= speed, 10));
        rig.Key(KeyCode.RightArrow, true);
        // Lets the bicycle settle into the turn first, so that the start point lies on the steady
        // circle and not on the way into it.
        rig.Seconds(1.5);
        var start = rig.Position;
        float widest = 0f;
        for (int i = 0; i < 600; i++)
        {
            // Holds the speed by pressing the throttle only while below the target and releasing
            // it above.
            rig.Key(KeyCode.UpArrow, rig.Speed < speed);
            rig.Frames();
            // The farthest point of a circle from any point on it lies one diameter away, so the
            // largest distance over these 600 frames approaches the diameter once half the circle
            // has been ridden.
            widest = MathF.Max(widest, Vector3.Distance(start, rig.Position));
        }
        // Rejects a measurement taken at the wrong pace: for a target of 8 m/s the final speed
        // must lie between 4.8 and 10.4 m/s.
        Assert.InRange(rig.Speed, speed * 0.6f, speed * 1.3f);
        return widest;
    }

    [Theory]
    [InlineData(1.5f, 1.5f, 5f, 1f)]   // walking pace: tight, hardly leaning
    [InlineData(8f, 14f, 60f, 10f)]    // at speed: wide, leaning well in
    public void TurnsTightlyAtWalkingPaceAndWideAtSpeed(float speed, float min, float max, float lean)
    {
        using var rig = new OpenRig();
        float d = CircleDiameter(rig, speed);
        Assert.InRange(d, min, max);
        // Roll is negative when leaning right and positive when leaning left, hence the minus sign
        // before the wanted lean.
        Assert.True(rig.Roll < -lean, $"leans into the right turn (roll {rig.Roll})");
        var (front, rear) = rig.AnchorErrors();
        Assert.True(front < 0.02f && rear < 0.02f, $"wheels off their anchors by {front}, {rear}");
    }

    [Fact]
    public void AHopClearsTheKerb()
    {
        using var rig = new OpenRig(testGround: true);
        var kerb = RideTestOpenScene.KerbAt;
        // Fourteen metres of run-up leave room to reach 5 m/s and coast before the hop.
        JointedBicycleRig.Place(rig.BikeObject, kerb + new Vector3(0f, 0f, -14f), 0f);
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => rig.Speed >= 5f, 8));
        rig.Key(KeyCode.UpArrow, false);
        // Timing decides this test. The hop starts 3.2 m before the kerb, and at about 5 m/s the
        // quarter second of holding the key covers some 1.25 m, so the key is released before the
        // kerb is reached.
        Assert.True(rig.RunUntil(() => rig.Position.Z > kerb.Z - 3.2f, 5));
        rig.Key(KeyCode.Space, true);
        rig.Seconds(0.25);
        rig.Key(KeyCode.Space, false);
        var front = rig.Bike.fPhysicsWheel!.GetComponent<SphereCollider>()!;
        float lowest = float.MaxValue;
        // over the kerb the lowest point of the front tyre stays above its top
        Assert.True(rig.RunUntil(() =>
        {
            var p = front.Transform.Position;
            // Measures only while the wheel centre is within 0.3 m of the kerb line. Centre height
            // minus radius gives the bottom of the tyre.
            if (MathF.Abs(p.Z - kerb.Z) < 0.3f) lowest = MathF.Min(lowest, p.Y - front.Radius);
            return rig.Position.Z > kerb.Z + 3f;
        }, 4), "rode on past the kerb");
        Assert.True(lowest > RideTestOpenScene.KerbHeight, $"tyre bottom at {lowest} over the kerb");
        rig.Seconds(1);
        Assert.InRange(rig.Roll, -10f, 10f);
        Assert.InRange(rig.Pitch, -10f, 10f);
        Assert.True(rig.Speed > 2f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheJumpLandsUpright(int bicycle)
    {
        using var rig = new OpenRig(bicycle, testGround: true);
        var bounds = EngineObject.FindObjectOfType<OpenRideBounds>()!;
        rig.Key(KeyCode.UpArrow, true);
        rig.Key(KeyCode.LeftShift, true);
        float highest = 0f, airTime = 0f;
        Assert.True(rig.RunUntil(() =>
        {
            highest = MathF.Max(highest, rig.Position.Y);
            // Adds one frame's time for each check made in the air, so the 0.4 s demanded below
            // means more than 24 frames off the ground.
            if (rig.Bike.isAirborne) airTime += 1 / 60f;
            // in the air the throttle would spin the bicycle over: let go as a rider would
            if (rig.Bike.isAirborne) rig.Key(KeyCode.UpArrow, false);
            return rig.Position.Z > RideTestOpenScene.JumpAt.Z + 30f;
        }, 15), "rode over the jump");
        rig.Key(KeyCode.UpArrow, false);
        rig.Key(KeyCode.LeftShift, false);
        rig.Seconds(1.5);
        Assert.True(highest > RideTestOpenScene.JumpHeight, $"highest {highest}");
        Assert.True(airTime > 0.4f, $"air time {airTime}");
        // A respawn would also leave the bicycle upright on the ground, so the landing counts only
        // if none took place.
        Assert.Equal(0, bounds.respawns);
        Assert.InRange(rig.Roll, -10f, 10f);
        Assert.InRange(rig.Pitch, -10f, 10f);
        Assert.InRange(rig.Position.Y, -0.1f, 0.1f);
        Assert.True(rig.Speed > 5f, "rides on after landing");
    }

    [Fact]
    public void TheSharedRiderInputRidesItWhenTheKeysRest()
    {
        using var rig = new OpenRig();
        var hub = controlHub.Find()!;
        Assert.Same(hub, rig.Bike.outsideControls);
        // Full throttle comes from the shared input alone here, as no key is pressed yet.
        hub.Vertical = 1f;
        rig.Seconds(4);
        Assert.True(rig.Speed > 6f, $"speed {rig.Speed}");
        hub.Horizontal = 0.6f;
        rig.Seconds(1.5);
        Assert.InRange(rig.BikeObject.Transform.EulerAngles.Y, 20f, 180f); // turned right
        // a held key wins over the shared input
        rig.Key(KeyCode.LeftArrow, true);
        rig.Frames(2);
        Assert.True(rig.Bike.customSteerAxis < 0.9f, $"steer {rig.Bike.customSteerAxis}");
        // Zeroing the steering and releasing the key leaves the negative vertical value as the
        // only input, so it alone must do the braking.
        hub.Vertical = -1f;
        hub.Horizontal = 0f;
        rig.Key(KeyCode.LeftArrow, false);
        Assert.True(rig.RunUntil(() => rig.Speed < 0.3f, 6), "brakes to a stop");
    }

    [Fact]
    public void TheHalfPipeWallSendsTheBicycleUpAndBack()
    {
        using var rig = new OpenRig(1, testGround: true);
        // Heading 90 points along +x, across the pipe, so the bicycle meets the wall head-on.
        JointedBicycleRig.Place(rig.BikeObject, RideTestOpenScene.HalfPipeAt + new Vector3(-2.5f, 0f, -10f), 90f);
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(1.3);
        rig.Key(KeyCode.UpArrow, false);
        float highest = 0f;
        Assert.True(rig.RunUntil(() =>
        {
            highest = MathF.Max(highest, rig.Position.Y);
            // The peak has to pass 0.4 m before the low position counts; otherwise the ride would
            // end at once, since it begins at the bottom.
            return highest > 0.4f && rig.Position.Y < 0.05f;
        }, 8), "rolled back down into the bottom");
        Assert.True(highest > 0.4f, $"climbed {highest}");
        // Without a turn on the wall, the bicycle comes down backwards.
        Assert.True(rig.Bike.isReversing);
        Assert.InRange(rig.Roll, -10f, 10f);
        Assert.Equal(0, EngineObject.FindObjectOfType<OpenRideBounds>()!.respawns);
    }

    [Fact]
    public void LeavingTheRideAreaPutsTheBicycleBackAtTheStart()
    {
        using var rig = new OpenRig(testGround: true);
        // Starts 3 m inside the edge and faces outwards, so a short ride crosses it.
        JointedBicycleRig.Place(rig.BikeObject, new Vector3(0f, 0f, RideTestOpenScene.Bounds - 3f), 0f);
        rig.Key(KeyCode.UpArrow, true);
        var bounds = EngineObject.FindObjectOfType<OpenRideBounds>()!;
        Assert.True(rig.RunUntil(() => bounds.respawns == 1, 6));
        // Released right after the respawn, or the throttle would carry the bicycle off again
        // before its position and speed are checked.
        rig.Key(KeyCode.UpArrow, false);
        rig.Frames(2);
        Assert.True(Vector3.Distance(RideTestOpenScene.StartPoint, rig.Position) < 0.5f, $"at {rig.Position}");
        Assert.True(rig.Speed < 0.5f);
        // Putting the bicycle back must move the wheels along with the frame; a wheel left behind
        // would show up as an anchor error.
        Assert.True(rig.AnchorErrors().front < 0.01f);
    }

    [Fact]
    public void SixtySecondsOfRandomInputKeepTheWheelsOnTheirAnchors()
    {
        using var rig = new OpenRig(1);
        // The fixed seed repeats the same key sequence on each run, so a failure can be
        // reproduced.
        var random = new Random(16);
        var keys = new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Space, KeyCode.LeftShift };
        float worst = 0f, lowest = float.MaxValue;
        var frameBox = rig.BikeObject.GetComponent<BoxCollider>()!;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            // Keys are redrawn every 12 frames, five times a second, and each independently, so
            // contradictory pairs such as throttle and brake can be held together. The throttle is
            // held in about 60% of the draws and the others in 30%, which keeps the bicycle
            // moving.
            if (frame % 12 == 0)
                foreach (var k in keys) rig.Key(k, random.NextDouble() < (k == KeyCode.UpArrow ? 0.6 : 0.3));
            rig.Frames();
            var (f, r) = rig.AnchorErrors();
            worst = MathF.Max(worst, MathF.Max(f, r));
            // Tracks the lowest corner of the frame's box over the whole minute, so even a brief
            // fall to the ground is caught.
            lowest = MathF.Min(lowest, LowestCorner(frameBox));
        }
        Assert.True(worst < 0.02f, $"a wheel was {worst} m off its anchor");
        Assert.True(lowest > 0.05f, $"the frame came down to {lowest}");
        Assert.True(Vector3.Distance(Vector3.Zero, rig.Position) > 20f, "it got somewhere");
    }

    private static float LowestCorner(BoxCollider box)
    {
        float low = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i choose the side on x, y and z, which gives all eight corners.
            // For i = 5, binary 101, the signs are +1, -1, +1.
            var c = box.Center + box.Size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            // Goes through the transform, so a leaning or pitched box reports its true height in
            // the world.
            low = MathF.Min(low, box.Transform.TransformPoint(c).Y);
        }
        return low;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EachRigRidesTenSeconds(int bicycle)
    {
        using var rig = new OpenRig(bicycle);
        Assert.Equal(OpenWorldRigs.Bicycles[bicycle].Name, rig.BikeObject.Name);
        // Exactly one rig may be active; a second one would share the scene and the keys.
        Assert.Single(rig.Hub.Bicycle_Game, b => b!.ActiveSelf);
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(7);
        // The throttle stays held, so this is seven seconds straight ahead followed by three
        // seconds of powered left turn.
        rig.Key(KeyCode.LeftArrow, true);
        rig.Seconds(3);
        Assert.True(rig.Speed > 6f, $"speed {rig.Speed}");
        Assert.True(rig.Position.Z > 45f, $"rode to {rig.Position}");
        Assert.True(rig.Position.X < -1f, "turned left");
        Assert.True(rig.Roll > 3f, $"leans left (roll {rig.Roll})");
        Assert.InRange(rig.Pitch, -6f, 6f);
        var (f, r) = rig.AnchorErrors();
        Assert.True(f < 0.02f && r < 0.02f, $"{f}, {r}");
        // the rider is on board and the camera follows this rig
        Assert.True(rig.Bike.biker_logic_mecanim!.ActiveInHierarchy);
        var cam = rig.Hub.MainBiCycle_Camera!.GetComponent<BicycleCamera>()!;
        Assert.Same(rig.BikeObject.Transform, cam.target);
        Assert.InRange(Vector3.Distance(cam.Transform.Position, rig.Position), 3f, 7f);
    }
}
