/*
 * Checks the easing curves by number, by value and by shape. One test pins the integer of each
 * Ease member, and others rely on that order to reach a curve family by arithmetic. The rest
 * sample Easing.Evaluate at end points, at known values and along the whole range, so a new or
 * moved member affects several tests at once.
 */
namespace Engine.Tests.Motion;

public class EasingTests
{
    private static readonly Ease[] All = Enum.GetValues<Ease>();

    [Fact]
    public void IdentifiersFollowTheLevelDataNumbering()
    {
        // level data stores curves as integers; this order is the contract with the authored assets
        string[] expected =
        {
            "Linear",
            "InQuad", "OutQuad", "InOutQuad", "InCubic", "OutCubic", "InOutCubic",
            "InQuart", "OutQuart", "InOutQuart", "InQuint", "OutQuint", "InOutQuint",
            "InSine", "OutSine", "InOutSine", "InCirc", "OutCirc", "InOutCirc",
            "InExpo", "OutExpo", "InOutExpo", "InElastic", "OutElastic", "InOutElastic",
            "InBack", "OutBack", "InOutBack", "InBounce", "OutBounce", "InOutBounce",
        };
        Assert.Equal(expected, Enumerable.Range(0, Easing.Count).Select(i => ((Ease)i).ToString()));
        Assert.Equal(Easing.Count, All.Length);
        // Valid ids run from 0 to 30, so 31 is the first one past the end. Unknown ids fall back
        // to Linear, which is why curve 99 returns its input of 0.5.
        Assert.Equal(Ease.Linear, Easing.FromId(31));
        Assert.Equal(Ease.Linear, Easing.FromId(-1));
        Assert.Equal(0.5f, Easing.Evaluate(99, 0.5f));
    }

    [Fact]
    public void EveryCurveStartsAtZeroEndsAtOneAndClampsItsInput()
    {
        foreach (var e in All)
        {
            // The end points are compared exactly, so a formula that merely comes close to 0 or 1
            // there fails.
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            Assert.Equal(0f, Easing.Evaluate(e, -0.5f));
            Assert.Equal(1f, Easing.Evaluate(e, 1.5f));
            // NaN fails ordinary range comparisons, so it needs its own case; the result is 0.
            Assert.Equal(0f, Easing.Evaluate(e, float.NaN));
        }
    }

    /// <summary>
    /// Expected values follow from the usual formulas, compared to 4 decimals. InOutQuad at 0.25 is
    /// 2 * 0.25 * 0.25 = 0.125, InExpo at 0.5 is 2 to the power -5 = 0.03125, and InCirc at 0.5 is
    /// 1 - sqrt(0.75).
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    public void CurvesHaveTheirStandardShape(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void OutIsTheMirrorOfInAndInOutIsPointSymmetric()
    {
        for (int family = 0; family < 10; family++)
        {
            // After Linear at 0, the ids come in groups of three: In, Out, InOut. Family 0 is 1,
            // 2, 3 and family 9 is 28, 29, 30.
            var @in = (Ease)(1 + 3 * family);
            var @out = (Ease)(2 + 3 * family);
            var inOut = (Ease)(3 + 3 * family);
            for (float t = 0.05f; t < 1f; t += 0.05f)
            {
                // For the quadratic pair at t = 0.75: 1 - 0.25 * 0.25 = 0.9375, which is also
                // OutQuad at 0.75.
                Assert.Equal(1f - Easing.Evaluate(@in, 1f - t), Easing.Evaluate(@out, t), 4);
                Assert.Equal(1f, Easing.Evaluate(inOut, t) + Easing.Evaluate(inOut, 1f - t), 4);
            }
        }
    }

    [Fact]
    public void PlainCurvesNeverGoBackwardsWhileElasticAndBackOvershoot()
    {
        var overshooting = new[] { Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, Ease.InBack, Ease.OutBack, Ease.InOutBack };
        foreach (var e in All)
        {
            // Starting min at 0 and max at 1 means they move just when a curve leaves that range.
            float previous = 0f, min = 0f, max = 1f;
            bool monotonic = true;
            for (int i = 1; i <= 200; i++)
            {
                float v = Easing.Evaluate(e, i / 200f);
                // The small margin keeps float rounding between neighbouring samples from counting
                // as a step back.
                if (v < previous - 1e-6f) monotonic = false;
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
                previous = v;
            }
            bool bounce = e is Ease.InBounce or Ease.OutBounce or Ease.InOutBounce;
            // Either side will do: InBack dips to about -0.088 at 0.5, while OutElastic climbs to
            // 1.25 at 0.1.
            if (overshooting.Contains(e)) Assert.True(min < -0.01f || max > 1.01f, $"{e} should overshoot");
            else if (!bounce) Assert.True(monotonic, $"{e} should never decrease");
            // Bounce curves fall back between impacts, so they are exempt from the monotonic check
            // but must stay in range.
            if (bounce) Assert.True(min >= 0f && max <= 1f, $"{e} stays within 0..1");
        }
    }
}
