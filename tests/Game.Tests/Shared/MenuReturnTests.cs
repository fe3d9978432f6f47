/*
 * Checks the two-step return from a level to the main menu. Begin starts loading the menu behind
 * the loading panel and returns a handle; Finish takes that handle with both panels and either
 * lets the menu take over or brings the pause panel back. The nested rig registers the level
 * scene, and the menu scene on request, so the same calls run with a loadable menu and with a
 * missing one.
 */
using Game;
using Game.Tests.Testing;

namespace Game.Tests.Shared;

public class MenuReturnTests
{
    /// <summary>A level with a loading panel and a pause panel, and a menu scene only when asked for.</summary>
    private sealed class LevelRig : SceneRig
    {
        public GameObject Loading = null!, Pause = null!;

        public LevelRig(bool withMenu)
        {
            Runtime.Scenes.Register("Level", _ =>
            {
                Loading = new GameObject("LoadingPanel");
                Pause = new GameObject("PausePanel");
                // Pause starts hidden, so finding it active later shows that Finish turned it on.
                Pause.SetActive(false);
            });
            if (withMenu) Runtime.Scenes.Register("MainMenu", _ => new GameObject("Menu"));
            Runtime.Scenes.LoadScene("Level");
            Runtime.Frame(0);
        }
    }

    [Fact]
    public void TheMenuWaitsBehindTheLoadingPanelUntilTheWaitIsOver()
    {
        using var rig = new LevelRig(withMenu: true);
        var load = MenuReturn.Begin(rig.Loading, 1f);
        Assert.NotNull(load);
        rig.Seconds(1);
        Assert.Equal("Level", rig.Runtime.Scenes.ActiveScene.Name);

        MenuReturn.Finish(load, rig.Loading, rig.Pause);
        Assert.True(rig.RunUntil(() => rig.Runtime.Scenes.ActiveScene.Name == "MainMenu", 1));
    }

    [Fact]
    public void WithoutAMenuInTheBuildThePauseComesBackInsteadOfAnEndlessLoadingPanel()
    {
        using var rig = new LevelRig(withMenu: false);
        var load = MenuReturn.Begin(rig.Loading, 1f);
        Assert.Null(load);
        rig.Seconds(1);

        // The null handle of the failed load is passed on as it is; Finish must accept it and go
        // back to the pause panel.
        MenuReturn.Finish(load, rig.Loading, rig.Pause);
        rig.Frames(1);
        Assert.False(SceneRig.Active(rig.Loading));
        Assert.True(SceneRig.Active(rig.Pause));
        Assert.Equal("Level", rig.Runtime.Scenes.ActiveScene.Name);
        Assert.Contains(rig.Runtime.Log.Lines, l => l.Contains("'MainMenu' couldn't be loaded", StringComparison.Ordinal));
    }
}
