/*
 * Checks where the procedural pose puts the rider's head target for a given pace, noise setting
 * and wheelie power. Build makes a small scene with a settable source on the bicycle and the pose
 * handler on the rider below it. Each test then sets values on the source, runs the clock and
 * compares the head's local position with its rest position of (0, 1.6, 0.2).
 */
using Game;
using Game.Tests.Testing;

namespace Game.Tests.Bicycle;

/// <summary>The rider's procedural pose on a stand-in bicycle (the pose reads nothing but the values below).</summary>
[Collection(RideCollection.Name)]
public class CrashRiderPoseTests
{
    /// <summary>
    /// Holds plain values with no behaviour, so a test decides exactly what the pose reads.
    /// </summary>
    private sealed class FakePoseSource : Component, IRiderPoseSource
    {
        /// <summary>
        /// The default stands for a bicycle at rest, so a test that leaves it alone gets a head
        /// offset of 1 − 1.5 × 0.1 = 0.85.
        /// </summary>
        public float pickUpSpeed { get; set; } = 0.1f;
        public float crankSpeed { get; set; }
        public float cycleOscillation { get; set; }
        public float oscillationAmount { get; set; }
        public float bunnyHopAmount { get; set; }
        public int bunnyHopInputState { get; set; }
        public float turnLeanAmount { get; set; }
        public float customLeanAxis { get; set; }
        public Vector3 deceleration { get; set; }
        public bool isAirborne { get; set; }
        public bool freestyle { get; set; }
        public bool wheelieInput { get; set; }
        public float wheeliePower { get; set; }
        public Vector3 frameVelocity { get; set; }
        public float forkHeight { get; set; }
        public float sprocketHeight { get; set; }
    }

    /// <summary>
    /// The caller owns the returned runtime and must dispose it. The other three are filled in by
    /// the scene callback, so they are usable only after the scene has loaded.
    /// </summary>
    private static (Runtime rt, FakePoseSource bike, ProceduralIKHandler pose, Transform head) Build(bool noise)
    {
        var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        FakePoseSource? bike = null;
        ProceduralIKHandler? pose = null;
        Transform? head = null;
        rt.Scenes.Register("Pose", _ =>
        {
            var go = new GameObject("bicycle");
            // Nothing hands this source to the pose handler, so its place on the rider's parent
            // matters.
            bike = go.AddComponent<FakePoseSource>();
            var rider = new GameObject("rider", go.Transform);
            head = new GameObject("head_target", rider.Transform).Transform;
            head.LocalPosition = new Vector3(0f, 1.6f, 0.2f);
            pose = rider.AddComponent<ProceduralIKHandler>();
            pose.headIKTarget = head;
            pose.noiseProperties.useNoise = noise;
        });
        rt.Scenes.LoadScene("Pose");
        // A frame of zero length lets the new components start without moving the clock on.
        rt.Frame(0);
        return (rt, bike!, pose!, head!);
    }

    /// <summary>
    /// Both rows follow 1 − 1.5 × pace added to the rest height of 1.6: pace 0.1 gives 2.45 and
    /// pace 1 gives 1.1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1.6f + 1f - 0.15f)] // standing: the head target sinks to 1 − 1.5 × 0.1 above its rest
    [InlineData(1f, 1.6f - 0.5f)]         // at full pace
    public void TheHeadFollowsThePace(float pickUp, float expectedY)
    {
        var (rt, bike, _, head) = Build(noise: false);
        // A deconstructed variable cannot be declared with using, so a second name takes over the
        // disposal.
        using var _rt = rt;
        bike.pickUpSpeed = pickUp;
        rt.Seconds(0.5);
        Assert.Equal(expectedY, head.LocalPosition.Y, 3);
    }

    [Fact]
    public void AtAStandstillTheNoiseOnlyNudgesTheHeadWithinItsRange()
    {
        var (rt, _, pose, head) = Build(noise: true);
        using var _rt = rt;
        float lo = float.MaxValue, hi = float.MinValue;
        // Ten seconds, sampled after each frame, so a brief excursion outside the range is caught
        // too.
        for (int i = 0; i < 600; i++)
        {
            rt.Seconds(1 / 60.0);
            lo = MathF.Min(lo, head.LocalPosition.Y);
            hi = MathF.Max(hi, head.LocalPosition.Y);
        }
        float rest = 1.6f + 0.85f, range = pose.noiseProperties.noiseRange;
        Assert.InRange(lo, rest - range, rest + range);
        Assert.InRange(hi, rest - range, rest + range);
        // The range checks alone would also pass with a head that stands still.
        Assert.True(hi - lo > 0.001f, "the head moved with the noise");
    }

    /// <summary>
    /// The limit itself does not count: 100 leaves the head at 0.2, while 101 takes it 3 back to
    /// −2.8.
    /// </summary>
    [Theory]
    [InlineData(100f, false)]
    [InlineData(101f, true)]
    public void OnlyAWheelieAbovePower100PullsTheHeadBack(float power, bool pulled)
    {
        var (rt, bike, pose, head) = Build(noise: false);
        using var _rt = rt;
        bike.wheelieInput = true;
        bike.wheeliePower = power;
        rt.Seconds(1);
        Assert.Equal(pulled ? 1f : 0f, pose.wheelieFactor, 3);
        Assert.Equal(pulled ? 0.2f - 3f : 0.2f, head.LocalPosition.Z, 3);
    }
}
