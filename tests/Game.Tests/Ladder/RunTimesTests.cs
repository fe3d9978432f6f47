/*
 * Checks how run times and split differences are written as text, which runs replace a stored
 * best, and how the game answers a replay file edited on disk. The first class works on text and a
 * preference store alone. The second runs a whole offroad level with its preferences in a
 * temporary folder, because the replay store writes beside them.
 */
using Game.Ladder;
using Game.Modes.Offroad;
using Game.Tests.Bicycle;
using Game.Tests.Offroad;

namespace Game.Tests.Ladder;

public class RunTimesTests
{
    /// <summary>
    /// Hundredths are cut, not rounded up, minutes run on past 60 without hours (3,725,990 ms is 62
    /// min 5.99 s), and a negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.00")]
    [InlineData(12345, "0:12.34")]
    [InlineData(62300, "1:02.30")]
    [InlineData(3_725_990, "62:05.99")]
    [InlineData(-5, "0:00.00")]
    public void ClockReadsMinutesSecondsAndHundredths(int ms, string text) => Assert.Equal(text, RunTimes.Clock(ms));

    /// <summary>
    /// A lead smaller than a hundredth, such as -4 ms, takes the plus sign of a tie, and seconds
    /// run on past 60 without minutes.
    /// </summary>
    [Theory]
    [InlineData(-1234, "-1.23")]
    [InlineData(400, "+0.40")]
    [InlineData(0, "+0.00")]
    [InlineData(-4, "+0.00")]
    [InlineData(65432, "+65.43")]
    public void SplitsReadAheadAsMinusAndBehindAsPlus(int ms, string text) => Assert.Equal(text, RunTimes.Delta(ms));

    [Fact]
    public void OnlyAFasterRunReplacesTheBestAndItsSplitsAndABrokenSplitsEntryIsDropped()
    {
        var store = new PreferenceStore(null);
        Assert.Null(RunTimes.Best(store, "deadly", 4));
        Assert.True(RunTimes.Offer(store, "deadly", 4, 50_000, new[] { 20_000, 35_000 }));
        // An equal time is refused too, so the splits of the first run to set it stay.
        Assert.False(RunTimes.Offer(store, "deadly", 4, 50_000, new[] { 1, 2 }));
        Assert.False(RunTimes.Offer(store, "deadly", 4, 61_000, new[] { 1, 2 }));
        Assert.True(RunTimes.Offer(store, "deadly", 4, 48_500, new[] { 19_000, 36_000 }));
        Assert.Equal(48_500, store.GetInt("best.deadly.4"));
        Assert.Equal("19000 36000", store.GetString("best.deadly.4.splits"));
        var best = RunTimes.Best(store, "deadly", 4)!;
        // Versus subtracts the best run's split from the given time: 18500 - 19000 = -500 is
        // ahead, 37000 - 36000 = 1000 is behind. Index 2 has no stored split, hence null.
        Assert.Equal(-500, best.Versus(0, 18_500));
        Assert.Equal(1_000, best.Versus(1, 37_000));
        Assert.Null(best.Versus(2, 40_000));

        // One unreadable number drops the whole list, even the good 19000, while the best time
        // itself still counts. A stored time of 0 means no best at all.
        store.SetString("best.deadly.4.splits", "19000 oops");
        Assert.Empty(RunTimes.Best(store, "deadly", 4)!.Splits);
        store.SetInt("best.deadly.4", 0);
        Assert.Null(RunTimes.Best(store, "deadly", 4));
    }
}

/// <summary>What the player is told when the level's replay cannot be played.</summary>
[Collection(RideCollection.Name)]
public class ReplayRefusalInGameTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ladder-refusal-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void AHandEditedGhostFileIsRefusedWithAMessageAndTheRideGoesOn()
    {
        using var rig = new OffroadRig(p => p.SetInt("selectplevel", 0), options: new RuntimeOptions { PrefsPath = Path.Combine(dir, "prefs.json"), LogToStdout = false });
        rig.Frames(1);
        var run = LadderReplayTests.Run(rig);
        var store = ReplayStore.For(rig.Runtime);
        // A sound replay of the level being ridden, 500 steps of 20 ms for 10000 ms, so the edit
        // below is the one reason to refuse it.
        store.Save(new Replay
        {
            Mode = "offroad", Level = 0, GameVersion = Replay.CurrentGameVersion, Seed = 7, StepSeconds = 0.02f,
            Inputs = Enumerable.Repeat(new RideInput(1f, 0f, 0f, 0f, 0), 500).ToArray(), FinishMillis = 10_000,
            SplitMillis = Array.Empty<int>(), End = Vector3.Zero, Start = Replay.StartLoad,
        }, "best");
        string path = store.PathOf("offroad", 0, "best")!;
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"finishMs\": 10000", "\"finishMs\": 1000"));

        Assert.False(run.WatchReplay("best"));
        const string said = "This replay was changed after the game saved it (its checksum does not match), so it is not played.";
        Assert.True(rig.Logged(said));
        Assert.Contains(said, rig.Runtime.GetSystem<Toasts>()!.History);
        // A few frames pass first, so a replay or scene load that began late would show up in the
        // checks below.
        rig.Frames(5);
        Assert.Null(run.Playing);
        Assert.Equal(LadderRun.RunState.Running, run.State);
        Assert.Equal(OffroadScene.SceneName, rig.Runtime.Scenes.ActiveScene.Name);
    }
}
