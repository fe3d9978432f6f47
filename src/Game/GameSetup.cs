namespace Game;

/// <summary>Registers the game's scenes (in build order) and services with an engine.</summary>
public static class GameSetup
{
    /// <summary>The riding scenes publish their active bicycle here for the state snapshot.</summary>
    public static Func<PlayerProbe?>? PlayerProbe { get; set; }

    /// <summary>Scene builders, in build order: index 0 is the first scene.</summary>
    public static void Install(Runtime runtime)
    {
        var scenes = runtime.Scenes;
        scenes.Register(FirstScene.SceneName, FirstScene.Build);
        scenes.Register(MainMenuScene.SceneName, MainMenuScene.Build);
        scenes.Register(ShowcaseScene.SceneName, ShowcaseScene.Build);
        scenes.Register(RideTestScene.SceneName, RideTestScene.Build);
        scenes.Register(Modes.Puzzle.PuzzleScene.SceneName, Modes.Puzzle.PuzzleScene.Build);
        scenes.Register(Modes.Toonish.ToonishScene.SceneName, Modes.Toonish.ToonishScene.Build);
        scenes.Register(Modes.Offroad.OffroadScene.SceneName, Modes.Offroad.OffroadScene.Build);
        scenes.Register(Modes.ParkingJam.ParkingJamScene.SceneName, Modes.ParkingJam.ParkingJamScene.Build);
        scenes.Register(Modes.Deadly.DeadlyScene.SceneName, Modes.Deadly.DeadlyScene.Build);
        scenes.Register(Modes.OpenWorld.OpenModeScene.SceneName, Modes.OpenWorld.OpenModeScene.Build);
        scenes.Register(RideTestOpenScene.SceneName, RideTestOpenScene.Build);
    }

    /// <summary>
    /// Creates the process-wide objects that build index 0 normally makes, for a start in another scene
    /// (the --scene option). Safe to call more than once.
    /// </summary>
    public static void CreateProcessServices(Runtime runtime)
    {
        runtime.MakeCurrent();
        FirstScene.CreateProcessServices();
    }
}
