/*
 * Rides each of the ten levels to its end with an automatic rider that is given the level's file,
 * then checks the saved progress and the money paid.
 */
using Game.Modes.Toonish;

namespace Game.Tests.Toonish;

/// <summary>Every shipped level can be won by a careful rider who waits for the gaps.</summary>
[Collection(ToonishCollection.Name)]
public sealed class LevelPlayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void ACarefulRiderBringsThePassengerHome(int level)
    {
        using var rig = new ToonishRig(p => p.SetInt("lvlcompleted", level - 1));
        Assert.Equal(level - 1, rig.Manager.LevelNo);
        var rider = new CarefulRider(rig, ToonishLevelFile.Load(level - 1));
        Assert.True(rider.Ride(), $"level {level}: crashed at {rig.Mover.Distance:0.0} of {rig.Path0.Length:0.0}");
        // Winning level 3 raises the stored count from 2 to 3 and pays 100; level 10 leaves it at
        // 9 and pays nothing.
        Assert.Equal(Math.Min(level, 9), rig.Prefs.GetInt("lvlcompleted"));
        Assert.Equal(level <= 9 ? 100 : 0, rig.Prefs.GetInt("playercurrency"));
    }
}
