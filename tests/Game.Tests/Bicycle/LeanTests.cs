/*
 * Compares the lean shown on the bicycle with the lean that physics asks for in the same turn.
 * Turn rides a fresh rig up to a speed, steers for a while and returns the measured values. The
 * test calls it for each pairing of three speeds and three steering inputs, and prints a table row
 * before checking it, so a failing case still shows its numbers.
 */
using Xunit.Abstractions;
using Game;

namespace Game.Tests.Bicycle;

/// <summary>The drawn bicycle leans into turns by the lean the turn needs while the body stays upright.</summary>
[Collection(RideCollection.Name)]
public class LeanTests
{
    private readonly ITestOutputHelper output;

    public LeanTests(ITestOutputHelper output) => this.output = output;

    private static (float Speed, float Radius, float Lean, float Needed, float Roll, Vector3 PivotUp, Vector3 Right) Turn(float kmh, float steer)
    {
        using var rig = new RideRig();
        rig.Seconds(1);
        rig.Input.ForceAxis("Vertical", 1f);
        Assert.True(rig.RunUntil(() => rig.Speed >= kmh, 15));
        // Pedalling stops before the steering starts, so the turn is coasted and the speed
        // returned is the one measured at its end, not the requested one.
        rig.Input.ForceAxis("Vertical", 0f);
        rig.Input.ForceAxis("Horizontal", steer);
        rig.Seconds(1.5);
        var body = rig.Body;
        var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
        float yaw = Vector3.Dot(body.AngularVelocity, up);
        float v = body.Velocity.Length();
        // A nearly straight ride gets an infinite radius, which makes the needed lean atan(0) = 0
        // instead of dividing by zero. In a turn, 5 m/s on a 10 m radius needs atan(25 / 98.1),
        // about 14.3 degrees.
        float radius = MathF.Abs(yaw) > 1e-4f ? v / MathF.Abs(yaw) : float.PositiveInfinity;
        float needed = MathF.Atan(v * v / (9.81f * radius)) * Quat.Rad2Deg;
        var pivot = rig.Bike.leanPivot!;
        return (v * 3.6f, radius, rig.Bike.visualLean, needed, rig.Roll, pivot.Up, rig.Body.Transform.Right);
    }

    [Fact]
    public void LeanMatchesWhatTheTurnNeedsAcrossSpeedAndSteering()
    {
        output.WriteLine("km/h  steer  radius m  lean deg  atan(v²/gr) deg  body roll");
        foreach (float kmh in new[] { 8f, 15f, 25f })
            foreach (float steer in new[] { 0f, 0.4f, 1f })
            {
                var t = Turn(kmh, steer);
                output.WriteLine($"{t.Speed,5:0.0}  {steer,5:0.0}  {t.Radius,8:0.0}  {t.Lean,8:0.0}  {t.Needed,15:0.0}  {t.Roll,9:0.00}");
                Assert.InRange(t.Roll, -0.1f, 0.1f); // the physics body stays upright
                if (steer == 0f) { Assert.InRange(t.Lean, -0.5f, 0.5f); continue; }
                Assert.InRange(t.Lean, t.Needed - 2f, t.Needed + 2f);
                // Needed is built from the absolute yaw rate and so carries no side. This dot
                // product checks the side, as it is positive only when the pivot's up vector tips
                // towards the body's right.
                Assert.True(Vector3.Dot(t.PivotUp, t.Right) > 0f, "a right turn leans right");
                if (kmh >= 15f && steer == 1f) Assert.True(t.Lean > 5f, $"a real lean at {t.Speed:0} km/h");
            }
    }
}
