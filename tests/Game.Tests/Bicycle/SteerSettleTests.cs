using Game;

namespace Game.Tests.Bicycle;

/// <summary>After a steer is let go the jointed bicycle rides straight on: no turn left over in its hinges.</summary>
[Collection(RideCollection.Name)]
public class SteerSettleTests
{
    private static float Heading(OpenRig rig) => Quat.ToEuler(rig.Body.Rotation).Y;

    /// <summary>Degrees per second the heading turns over the next <paramref name="seconds"/>, holding the speed.</summary>
    private static float HeadingRate(OpenRig rig, float speed, double seconds)
    {
        float from = Heading(rig);
        for (int i = 0; i < seconds * 60; i++)
        {
            rig.Key(KeyCode.UpArrow, rig.Speed < speed);
            rig.Frames();
        }
        return (Quat.Wrap360(Heading(rig) - from + 180f) - 180f) / (float)seconds;
    }

    [Theory]
    [InlineData(10.8f, 0.3, KeyCode.RightArrow)]
    [InlineData(10.8f, 0.15, KeyCode.LeftArrow)]
    [InlineData(10.8f, 1.0, KeyCode.RightArrow)]
    [InlineData(7f, 0.3, KeyCode.LeftArrow)]
    [InlineData(7f, 0.7, KeyCode.RightArrow)]
    [InlineData(4f, 0.3, KeyCode.RightArrow)]
    [InlineData(4f, 1.0, KeyCode.LeftArrow)]
    public void HeadingSettlesWithinASecondOfLettingGo(float speed, double tap, KeyCode key)
    {
        using var rig = new OpenRig();
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => rig.Speed >= speed, 12));
        Assert.InRange(HeadingRate(rig, speed, 1.0), -0.5f, 0.5f);

        rig.Key(key, true);
        float during = HeadingRate(rig, speed, tap);
        rig.Key(key, false);
        // the tap turned the bicycle the way it was steered
        Assert.True(key == KeyCode.RightArrow ? during > 2f : during < -2f, $"turned {during}°/s while steering");

        HeadingRate(rig, speed, 1.0);
        float after = HeadingRate(rig, speed, 0.5);
        // a long tap at top speed leans the rider well over, and the lean takes a second to come back
        Assert.True(MathF.Abs(after) < 1.2f, $"still turning {after:F2}°/s a second after a {tap} s tap at {speed} m/s");
        float later = HeadingRate(rig, speed, 2.0);
        Assert.True(MathF.Abs(later) < 0.5f, $"turning {later:F2}°/s later on");
        Assert.InRange(rig.Speed, speed * 0.8f, speed * 1.2f);
    }
}
