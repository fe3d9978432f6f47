/*
 * Checks how far the bicycle rebounds after it comes down. One test lifts the resting body by a
 * metre, the other rides it over the ramp. Both then hand the rig to Bounces, which steps the
 * simulation itself and returns the rebound heights above a rest height given by the caller. The
 * list may hold one entry at most, and that under 12 cm.
 */
using Game;
using Xunit.Abstractions;

namespace Game.Tests.Bicycle;

/// <summary>Landings settle: a one-metre drop or the ramp jump bounces once at most.</summary>
[Collection(RideCollection.Name)]
public class LandingTests
{
    private readonly ITestOutputHelper output;

    public LandingTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Heights above the rest height of each bounce after the first touch-down (rises over 2 cm).</summary>
    internal static List<float> Bounces(RideRig rig, float restY, double seconds)
    {
        var bounces = new List<float>();
        // Latches at the first contact of either wheel and stays set, so the fall before it is not
        // counted while later hops are.
        bool touched = false;
        float prev = rig.Position.Y, peak = float.MinValue;
        bool rising = false;
        for (int i = 0; i < seconds * 60; i++)
        {
            rig.Frames();
            float y = rig.Position.Y;
            if (!touched && (rig.Parts.Front.IsGrounded || rig.Parts.Rear.IsGrounded)) touched = true;
            if (touched)
            {
                // A bounce is recorded only once the height turns down again. With rest at 0.50,
                // heights of 0.54, 0.58 and then 0.57 add 0.08. Equal heights leave the state
                // alone, and a rise still under way when the time runs out is not added.
                if (y > prev) { rising = true; peak = y; }
                else if (rising && y < prev)
                {
                    rising = false;
                    if (peak - restY > 0.02f) bounces.Add(peak - restY);
                }
            }
            prev = y;
        }
        return bounces;
    }

    [Fact]
    public void AOneMetreDropSettlesInOneBounceAtMost()
    {
        using var rig = new RideRig();
        rig.Seconds(1.5);
        float rest = rig.Position.Y;
        rig.Body.Position = rig.Body.Position + new Vector3(0f, 1f, 0f);
        // Without this the drop would start with whatever velocity the suspension had left in the
        // body.
        rig.Body.Velocity = Vector3.Zero;
        var bounces = Bounces(rig, rest, 3);
        output.WriteLine($"1 m drop: bounces {string.Join(", ", bounces.Select(b => $"{b:0.000} m"))}; rest {rest:0.000}, end {rig.Position.Y:0.000}");
        Assert.True(bounces.Count <= 1, $"{bounces.Count} bounces");
        Assert.All(bounces, b => Assert.True(b < 0.12f, $"bounced {b:0.00} m"));
        Assert.InRange(rig.Position.Y, rest - 0.02f, rest + 0.02f);
        Assert.False(rig.Bike.crashed);
    }

    [Fact]
    public void TheRampJumpLandsAndRidesOnWithoutBouncing()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Body.Position = new Vector3(0f, 0.5f, 4f);
        rig.Seconds(0.5);
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => rig.Position.Z > 36.5f, 20));
        // Counting must wait until the rear wheel is down beyond the ramp and the body is low, or
        // the climb up the ramp would be taken for a bounce.
        Assert.True(rig.RunUntil(() => rig.Parts.Rear.IsGrounded && rig.Position.Z > 38f && rig.Position.Y < 0.9f, 4), "landed");
        var bounces = Bounces(rig, 0.5f, 2.5);
        output.WriteLine($"ramp jump: bounces {string.Join(", ", bounces.Select(b => $"{b:0.000} m"))}; speed after {rig.Speed:0} km/h");
        Assert.True(bounces.Count <= 1, $"{bounces.Count} bounces");
        Assert.All(bounces, b => Assert.True(b < 0.12f, $"bounced {b:0.00} m"));
        Assert.False(rig.Bike.crashed);
    }
}
