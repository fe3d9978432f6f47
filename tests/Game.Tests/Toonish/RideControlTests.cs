/*
 * Checks how holding and releasing the ride control drives the speed, the sound's pitch, the
 * pedals and the tyres. Apart from the last test, which builds a bare runtime, each one opens a
 * ToonishRig, clicks Play and runs a frame before the control is held. The slow-zone test replaces
 * the first level with StraightLevel and calls PastTheStop first, so that boarding the passenger
 * cannot disturb its timing. Durations are read from the runtime's game clock.
 */
using Game;
using Game.Modes.Toonish;

namespace Game.Tests.Toonish;

/// <summary>The hold-to-ride speed, the slow zones and the turning pedals and tyres.</summary>
[Collection(ToonishCollection.Name)]
public sealed class RideControlTests
{
    /// <summary>A straight level with a long slow zone after the stop and the only traffic far away.</summary>
    internal const string StraightLevel = """
        {
          "format": "toonish-level", "version": 1, "level": 1, "title": "Test Straight", "theme": "meadow",
          "path": [[0, 0], [0, 130]],
          "stop": { "at": 10, "side": "left" },
          "passenger": { "voice": "male", "look": "man" },
          "stay": [ { "from": 40, "to": 70 } ],
          "lanes": [ { "at": 100, "from": "left", "interval": 30, "speed": 5, "vehicles": ["car"] } ],
          "safeCross": 105,
          "end": 115
        }
        """;

    /// <summary>Clicks Play and rides until the gameplay panel is back after the stop, ready to press again.</summary>
    private static void PastTheStop(ToonishRig rig)
    {
        // The panel goes away at the stop and returns after the boarding. A press held through
        // that time does not ride afterwards, so it is released here and one frame is run; the
        // caller's PressRide then counts as a new press.
        rig.Click("OnTapPlay");
        rig.Frames(1);
        rig.PressRide();
        Assert.True(rig.RunUntil(() => !rig.PanelShown("GamePlayPanel"), 5));
        Assert.True(rig.RunUntil(() => rig.PanelShown("GamePlayPanel"), 4));
        rig.ReleaseRide();
        rig.Frames(1);
    }

    /// <summary>
    /// Counted from the last held frame, the speed stays at 15 for 0.05 s, falls in a straight line
    /// for 0.5 s and then is 0. At 0.3 s that gives 15 * (1 - 0.25 / 0.5) = 7.5, with the pitch at
    /// 0.5.
    /// </summary>
    [Fact]
    public void ReleasingAtTopSpeedHoldsThenRollsToAStopWithThePitchFollowing()
    {
        using var rig = new ToonishRig();
        var sound = rig.Player.GetComponent<AudioSource>()!;
        rig.Click("OnTapPlay");
        rig.Frames(1);
        Assert.Equal(0f, sound.Pitch);   // standing: silent
        rig.PressRide();
        rig.Seconds(0.5);
        Assert.Equal(15f, rig.Ride.currentSpeed);
        Assert.Equal(1f, sound.Pitch);

        // Read before the release, because the 0.05 s of hold counts from the last frame that ran
        // with the control down.
        double lastHeld = rig.Runtime.Time.GameTimeExact;
        rig.ReleaseRide();
        var samples = new List<(double t, float speed, float pitch)>();
        for (int i = 0; i < 45; i++)
        {
            rig.Frames(1);
            samples.Add((rig.Runtime.Time.GameTimeExact - lastHeld, rig.Ride.currentSpeed, sound.Pitch));
        }
        // The time windows leave out the frames close to 0.05 s and 0.55 s, which can fall on
        // either side of the change.
        Assert.All(samples.Where(s => s.t < 0.049), s => Assert.Equal(15f, s.speed));
        Assert.All(samples.Where(s => s.t > 0.57), s => Assert.Equal(0f, s.speed));
        // At 60 frames a second the speed falls by 0.5 a frame, so a band of 0.6 forgives about
        // one frame of offset.
        foreach (var (t, speed, _) in samples.Where(s => s.t > 0.06 && s.t < 0.54))
            Assert.InRange(speed, 15f * (1f - (float)(t - 0.05) / 0.5f) - 0.6f, 15f * (1f - (float)(t - 0.05) / 0.5f) + 0.6f);
        for (int i = 1; i < samples.Count; i++) Assert.True(samples[i].speed <= samples[i - 1].speed);
        Assert.All(samples, s => Assert.Equal(s.speed / 15f, s.pitch, 4));

        // standing still now: the bicycle and its wheels stay put
        float at = rig.Mover.Distance;
        var tyre = rig.Player.Transform.Find("TyreFront")!.LocalRotation;
        rig.Seconds(0.5);
        Assert.Equal(at, rig.Mover.Distance);
        Assert.Equal(tyre, rig.Player.Transform.Find("TyreFront")!.LocalRotation);
    }

    [Fact]
    public void ASlowZoneCutsTheTopSpeedToFiveAndLeavingRestoresIt()
    {
        using var rig = new ToonishRig(levels: new Dictionary<int, string> { [0] = StraightLevel });
        PastTheStop(rig);
        rig.PressRide();
        Assert.True(rig.RunUntil(() => rig.Ride.topSpeed < 15f, 4), "the slow zone was never entered");
        double enter = rig.Runtime.Time.GameTimeExact;
        Assert.True(rig.RunUntil(() => rig.Ride.topSpeed == 5f, 1));
        // The top speed slides from 15 to 5 over about a third of a second, timed from the first
        // frame below 15. Waiting for exactly 5 also lets the loop below demand 5 from its first
        // frame.
        Assert.InRange(rig.Runtime.Time.GameTimeExact - enter, 0.3, 0.37);

        // two seconds in the zone at the bottom speed
        for (int i = 0; i < 120; i++)
        {
            // The zone runs from 40 to 70, long enough for the bicycle to be still inside it after
            // these 120 frames.
            rig.Frames(1);
            Assert.Equal(5f, rig.Ride.topSpeed);
            Assert.Equal(5f, rig.Ride.currentSpeed);
        }
        Assert.True(rig.RunUntil(() => rig.Ride.topSpeed == 15f, 8));
        Assert.True(rig.Mover.Distance > 70f);
        rig.Frames(1);
        Assert.Equal(15f, rig.Ride.currentSpeed);
        Assert.Equal(15f, rig.Bike.tempSpeed);
    }

    [Fact]
    public void PedalsAndTyresTurnWithTheRideSpeed()
    {
        using var rig = new ToonishRig();
        var bike = rig.Player.Transform;
        var crank = bike.Find("Crank")!;
        var pedals = crank.GameObject.GetComponent<PedalsMovingScript>()!;
        var pedalR = crank.Find("PedalRight")!;
        var front = bike.Find("TyreFront")!;
        var rear = bike.Find("TyreRear")!;
        // Takes the bicycle's own rotation out, so that steering along the path is not counted as
        // a turn of the part.
        Quaternion InBike(Transform t) => Quaternion.Inverse(bike.Rotation) * t.Rotation;
        float Roll(Transform t)
        {
            // how far the part's own up axis has turned forwards about the bicycle's axle
            var up = Vector3.Transform(Vector3.UnitY, InBike(t));
            // Gives 0 while the part's up axis points up and 90 when it points along the bicycle's
            // +Z. The result jumps at 180, which is why the turns below are compared through
            // DeltaAngle.
            return MathF.Atan2(up.Z, up.Y) * Quat.Rad2Deg;
        }
        rig.Click("OnTapPlay");
        rig.Frames(1);
        rig.PressRide();
        rig.Seconds(0.3);
        var pedalLevel = InBike(pedalR);

        for (int i = 0; i < 20; i++)
        {
            // The parts turn 18 degrees per fixed step, and the number of fixed steps in a frame
            // can vary, so the expected turn is worked out from the counter: two steps make 36
            // degrees.
            long steps = rig.Runtime.Time.FixedStepCount;
            float c0 = Roll(crank), f0 = Roll(front), r0 = Roll(rear);
            rig.Frames(1);
            float expected = 18f * (rig.Runtime.Time.FixedStepCount - steps);
            Assert.Equal(18f, pedals.speed, 3);
            Assert.Equal(expected, Mathf.DeltaAngle(c0, Roll(crank)), 2);
            Assert.Equal(expected, Mathf.DeltaAngle(f0, Roll(front)), 2);
            Assert.Equal(expected, Mathf.DeltaAngle(r0, Roll(rear)), 2);
            // The crank carries the pedal round, so the pedal must turn back by the same amount to
            // keep its angle to the bicycle.
            Assert.True(Quat.Angle(pedalLevel, InBike(pedalR)) < 0.5f, "the pedal tipped");
        }
        // the rider sways a degree or two with the crank
        float roll = Mathf.DeltaAngle(0, rig.Bike.PlayerChar!.Transform.LocalEulerAngles.Z);
        // DeltaAngle from 0 makes the angle signed, so a sway reported as 358.2 is compared as
        // -1.8.
        Assert.InRange(roll, -2.01f, -1.59f);
    }

    [Fact]
    public void TheSpaceKeyRidesAndLosingTheWindowStopsTheRide()
    {
        using var rig = new ToonishRig();
        rig.Click("OnTapPlay");
        rig.Frames(1);
        var button = rig.Ui.FindInteractable("PressedState")!.GetComponent<RideButton>()!;
        rig.Runtime.Input.SetKey(KeyCode.Space, true);
        rig.Seconds(0.3);
        Assert.True(rig.Ride.down);
        Assert.True(button.ShowsPressed);
        Assert.True(rig.Mover.Distance > 3f);
        rig.Runtime.Input.SetKey(KeyCode.Space, false);
        rig.Frames(1);
        Assert.False(rig.Ride.down);
        Assert.False(button.ShowsPressed);

        // held with the pointer when the window loses focus: the release never comes, the ride stops anyway
        rig.PressRide();
        rig.Frames(2);
        Assert.True(rig.Ride.down);
        rig.Runtime.SetPaused(true);
        Assert.False(rig.Ride.down);
        rig.Seconds(1);
        Assert.Equal(0f, rig.Ride.currentSpeed);
    }

    [Fact]
    public void ARideControlWithoutAMoverSaysSo()
    {
        // Component errors are rethrown, so a ride control that threw for want of a mover would
        // fail the test; it has to log the message and carry on.
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        rt.Scenes.Register("Bare", _ => new GameObject("Unicycle").AddComponent<RapidInputDemo>());
        rt.Scenes.LoadScene("Bare");
        rt.Frame(1 / 60.0);
        rt.Frame(1 / 60.0);
        Assert.True(rt.Log.Contains("Unicycle missing movement script!"));
        var ride = EngineObject.FindObjectOfType<RapidInputDemo>()!;
        // There is no button in this scene, so the press is made directly; the speed must stay at
        // 0 even so.
        ride.PressedState();
        rt.Frame(1 / 60.0);
        Assert.Equal(0f, ride.currentSpeed);
    }
}
