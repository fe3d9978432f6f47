using Game;
using Game.Modes.Toonish;

namespace Game.Tests.Toonish;

/// <summary>
/// The level a ride shows is built while the scene loads, asleep, so the load sends its meshes to the GPU
/// and the ride's first frame builds nothing; it wakes when the manager shows it.
/// </summary>
[Collection(ToonishCollection.Name)]
public sealed class ToonishLoadTests
{
    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(3, -1, 3)]
    [InlineData(2, 6, 6)]     // a level picked for a replay wins over the one the ladder is on
    [InlineData(40, -1, 9)]   // a stored level past the ladder plays the last one
    public void TheLevelToShowIsBuiltAsleepDuringTheLoadAndWakesWhenShown(int done, int replay, int shown)
    {
        using var rig = new ToonishRig(p => p.SetInt(PrefKeys.ToonLevelsDone, done), load: false);
        ToonishGameManger.replayLevel = replay;
        try { Check(rig, shown); }
        finally { ToonishGameManger.replayLevel = -1; }
    }

    private static void Check(ToonishRig rig, int shown)
    {
        bool[]? builtAtLoad = null;
        bool contentAsleep = false;
        rig.Runtime.Scenes.SceneLoaded += _ =>
        {
            var levels = EngineObject.FindObjectOfType<ToonishGameManger>()!.levels;
            builtAtLoad = levels.Select(l => l!.GetComponent<ToonishLevelInfo>()!.Built).ToArray();
            contentAsleep = levels[shown]!.Transform.Find("Content") is { } c && !c.GameObject.ActiveSelf;
        };
        rig.Runtime.Scenes.LoadScene(ToonishScene.SceneName);
        rig.Frames(1);

        Assert.NotNull(builtAtLoad);
        Assert.Equal(Enumerable.Range(0, builtAtLoad!.Length).Select(i => i == shown), builtAtLoad);
        Assert.True(contentAsleep, "the prepared level's content should wait asleep until it is shown");

        int objects = EngineObject.FindObjectsOfType<GameObject>(true).Count;
        rig.Frames(1);   // the manager's Start shows the level
        Assert.Equal(shown, rig.Manager.LevelNo);
        var content = rig.Manager.levels[shown]!.Transform.Find("Content")!.GameObject;
        Assert.True(content.ActiveInHierarchy);
        Assert.True(EngineObject.FindObjectsOfType<GameObject>(true).Count <= objects + 8,
            "showing the prepared level should not build it again");
    }
}
