/*
 * Rides the bicycle through held keys and forced axes and checks how it moves. Each test builds
 * its own RideRig, on flat ground or on the full test ground, lets it settle where the start
 * matters, then steps it by time, by condition or frame by frame. The limits are bands for speed,
 * distance, radius and attitude, not exact paths, so tuning the bicycle is free within them. Pitch
 * and the rig's Roll give signed angles for the attitude checks.
 */
using Game;

namespace Game.Tests.Bicycle;

/// <summary>Rides through the controls on the real rig: speed, braking, steering, climbing, jumping, random input.</summary>
[Collection(RideCollection.Name)]
public class RideTests
{
    private static float Pitch(RideRig rig)
    {
        // Angles above 180 are shifted by a full turn so that a slight tilt stays near zero: 358
        // becomes -2 and passes a band of -3 to 3.
        float x = Quat.ToEuler(rig.Body.Rotation).X;
        return x > 180f ? x - 360f : x;
    }

    [Fact]
    public void TenSecondsOfThrottleOnFlatGroundReach25To30KmhUpright()
    {
        using var rig = new RideRig();
        rig.Seconds(1);
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(8);
        // Sampling at eight and again at ten seconds shows that the speed has levelled off inside
        // the band and is not just passing through it.
        float at8 = rig.Speed;
        rig.Seconds(2);

        Assert.InRange(at8, 25f, 30f);
        Assert.InRange(rig.Speed, 25f, 30f);
        Assert.InRange(rig.Roll, -0.1f, 0.1f);
        Assert.InRange(Pitch(rig), -3f, 3f);
        Assert.InRange(rig.Position.Y, 0.45f, 0.55f);
        Assert.InRange(MathF.Abs(rig.Position.X), 0f, 0.5f); // rides straight
    }

    [Theory]
    [InlineData(false)] // the down arrow
    [InlineData(true)]  // the latched on-screen brake
    public void BrakingFrom25KmhStopsWithin6Metres(bool latch)
    {
        using var rig = new RideRig();
        rig.Seconds(1);
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => rig.Speed >= 25f, 15));
        rig.Key(KeyCode.UpArrow, false);
        if (latch) rig.Keys.brakepressed();
        else rig.Key(KeyCode.DownArrow, true);
        // Measured from where the brake goes on, not from where the ride began. The brake is then
        // held until the speed is exactly zero.
        var from = rig.Position;

        Assert.True(rig.RunUntil(() => rig.Speed == 0f, 6));
        // The lower limit rejects a bicycle that stops dead, just as the upper one rejects weak
        // brakes.
        Assert.InRange(Vector3.Distance(from, rig.Position), 2f, 6f);
        Assert.InRange(Pitch(rig), -5f, 5f); // no somersault over the bars
    }

    [Theory]
    [InlineData(6f, 0f, 4f)]     // walking pace: tight
    [InlineData(25f, 14f, 40f)]  // at speed: gentle
    public void TurnsTightlyAtWalkingPaceAndGentlyAtSpeed(float speed, float minRadius, float maxRadius)
    {
        using var rig = new RideRig();
        rig.Seconds(1);
        rig.Key(KeyCode.Alpha2, true);
        Assert.True(rig.RunUntil(() => rig.Speed >= speed, 15));
        rig.Key(KeyCode.Alpha2, false);
        // Gives an axis value of 0.15 for the 6 km/h case and 0.625 for 25 km/h.
        rig.Input.ForceAxis("Vertical", speed / 40f); // enough pedalling to hold the speed
        rig.Key(KeyCode.RightArrow, true);
        // The first second of steering is left out, so the rate is taken from an established turn.
        rig.Seconds(1);
        float h0 = Quat.ToEuler(rig.Body.Rotation).Y;
        rig.Seconds(2);
        // The shortest difference copes with a heading that passes 360: from 350 to 30 is +40, or
        // 20 degrees per second over the two seconds. At 25 km/h (6.94 m/s) that gives a radius of
        // about 19.9 m.
        float rate = DampedFollow.ShortestDelta(h0, Quat.ToEuler(rig.Body.Rotation).Y) / 2f;
        float radius = rig.Body.Velocity.Length() / (rate * Quat.Deg2Rad);

        Assert.True(rate > 0f, "a right turn turns right");
        Assert.InRange(radius, minRadius, maxRadius);
        Assert.InRange(rig.Roll, -0.1f, 0.1f);
    }

    [Fact]
    public void ClimbsTheModerateSlopeToTheTop()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Body.Position = new Vector3(22f, 0.5f, -8f);
        rig.Seconds(1);
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(12); // the run-up is on grass, which rolls slower than the concrete

        Assert.True(rig.Position.Y > 3f, $"reached {rig.Position}");
        // The lower limit shows the bicycle is still riding and has not stalled on the slope.
        Assert.InRange(rig.Speed, 10f, 25f);
    }

    [Fact]
    public void LandsTheOneMetreRampJumpWithoutFlipping()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Seconds(1);
        rig.Key(KeyCode.UpArrow, true);
        // The pitch extremes start at zero, so the zero ends of the ranges checked below hold from
        // the outset and only the 30-degree ends can fail.
        float top = 0f, minPitch = 0f, maxPitch = 0f;
        bool airborne = false;
        // The time limit ends the loop if the bicycle gets stuck, and the position check after it
        // then reports the failure.
        while (rig.Position.Z < 60f && rig.Runtime.Time.GameTime < 20f)
        {
            rig.Frames();
            top = MathF.Max(top, rig.Position.Y);
            // Needs both wheels off the ground in the same frame. Once set it stays set, so the
            // landing does not clear it.
            airborne |= !rig.Parts.Front.IsGrounded && !rig.Parts.Rear.IsGrounded;
            minPitch = MathF.Min(minPitch, Pitch(rig));
            maxPitch = MathF.Max(maxPitch, Pitch(rig));
        }
        rig.Seconds(1);

        Assert.True(rig.Position.Z >= 60f, "rode on past the landing");
        Assert.True(airborne && top > 1.4f, $"took off (highest {top})");
        Assert.InRange(minPitch, -30f, 0f);
        Assert.InRange(maxPitch, 0f, 30f);
        Assert.False(rig.Bike.crashed);
        Assert.False(rig.Parts.Rider.ragdollLaunched);
        Assert.InRange(Pitch(rig), -3f, 3f);
        Assert.InRange(rig.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void SixtySecondsOfRandomInputNeverSinkTheFrameBelowTheGround()
    {
        using var rig = new RideRig();
        // The fixed seed repeats the same key sequence on each run, so a failure can be
        // reproduced.
        var random = new Random(20240611);
        KeyCode[] keys = { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Alpha2,
            KeyCode.F, KeyCode.V, KeyCode.Q, KeyCode.E, KeyCode.X, KeyCode.Space, KeyCode.C };
        var held = new bool[keys.Length];
        // Trigger boxes are left out, because they may reach below the ground without the frame
        // doing so.
        var frame = rig.Parts.Bike.GetComponents<BoxCollider>().Where(b => !b.IsTrigger).ToList();
        float lowest = float.MaxValue, worstRoll = 0f;
        for (int f = 0; f < 60 * 60; f++)
        {
            // One key is toggled every 0.2 seconds, 300 times in all. Keys stay down until drawn
            // again, so opposing keys can be held together.
            if (f % 12 == 0)
            {
                int k = random.Next(keys.Length);
                held[k] = !held[k];
                rig.Key(keys[k], held[k]);
            }
            rig.Frames();
            foreach (var box in frame) lowest = MathF.Min(lowest, box.Bounds.Min.Y);
            worstRoll = MathF.Max(worstRoll, MathF.Abs(rig.Roll));
        }

        // The flat ground is a box one metre high centred at -0.5, which puts its top at y = 0.
        Assert.True(lowest > 0f, $"the frame went down to {lowest}");
        Assert.True(worstRoll < 0.1f, $"the frame rolled {worstRoll} degrees");
        Assert.False(float.IsNaN(rig.Position.X) || float.IsNaN(rig.Speed));
    }
}
