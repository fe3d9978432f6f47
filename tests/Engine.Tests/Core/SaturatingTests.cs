/*
 * Checks that Saturating.Add clamps at int.MinValue and int.MaxValue, while a sum that fits, even
 * one of opposite extremes, comes out exact.
 */
using Engine;

namespace Engine.Tests.Core;

public class SaturatingTests
{
    [Theory]
    [InlineData(2147483600, 500, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(100, 500, 600)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(-5, 3, -2)]
    [InlineData(int.MaxValue, int.MinValue, -1)]
    public void SumsStopAtTheIntRange(int value, int amount, int expected)
        => Assert.Equal(expected, Saturating.Add(value, amount));
}
