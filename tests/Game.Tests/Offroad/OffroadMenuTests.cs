/*
 * Drives the menu as a player would, tapping a level in the offroad grid, and follows the chosen
 * index through the stored preference into the riding scene, its manager and the spawned level.
 */
using Game;
using Game.Tests.Bicycle;
using Game.Tests.Shell;
using Game.Modes.Offroad;

namespace Game.Tests.Offroad;

/// <summary>From the menu's offroad grid into the scene. The riding scene shares the bicycle's statics, so this runs with the ride tests.</summary>
[Collection(RideCollection.Name)]
public class OffroadMenuTests
{
    [Fact]
    public void LevelFourOfTheOffroadGridLoadsTheSceneOnLevelIndexThree()
    {
        // Statics outlive a test, so both are cleared before the rig starts.
        keyboardControls.brakebtn = false;
        Offroad_GameManager.OffRoadNextClick = false;
        // The stored progress, 5, differs from the tapped index, 3, so a scene that opened on the
        // progress value would fail the checks below.
        using var rig = new ShellRig(p => p.SetInt("Offroad_Level", 5), ads: false);
        rig.OpenGrid("OffroadMode");

        rig.Click("OnTapLevelButton:3");
        Assert.Equal(3, rig.Prefs.GetInt("selectplevel"));
        // The scene is loaded after the panel's wait, so the checks must run past it.
        rig.Seconds(MainMenuManager.PanelWait + 0.2);

        Assert.Equal(OffroadScene.SceneName, rig.Runtime.Scenes.ActiveScene.Name);
        var manager = EngineObject.FindObjectOfType<Offroad_GameManager>()!;
        Assert.Equal(3, manager.LevelNo);
        Assert.Equal(3, manager.SpawnedLevel!.GetComponent<OffroadLevelInfo>()!.index);
        Assert.Equal(0, rig.Prefs.GetInt("OpenWorldMode"));
        var start = manager.SpawnedLevel.GetComponent<LevelHandler>()!.startingPosition!.Position;
        Assert.True(Vector3.Distance(start, manager.Player!.Transform.Position) < 0.3f, "the bicycle waits on the level's start");
        GameSetup.PlayerProbe = null;
    }
}
