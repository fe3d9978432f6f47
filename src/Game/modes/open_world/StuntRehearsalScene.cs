using Game.Ladder;

namespace Game.Modes.OpenWorld;

/// <summary>
/// What a stunt course's ride meets, and nothing more: the ground the city stands on, the stunt clock,
/// the bicycle and rider as the city builds them, the manager with its screens and a stunt zone to
/// start from. The course is fenced and lies outside the city, so a run ridden there rides the same
/// here; the best run of an earlier session is ridden again in this scene, in an engine of its own,
/// for its ghost.
/// </summary>
public static class StuntRehearsalScene
{
    public const string SceneName = "StuntRehearsal";

    public static void Build(Scene scene)
    {
        StuntCourseBuilder.Register(Runtime.Current);
        var city = OpenModeScene.Plan;
        CityArt.GroundSolid(new GameObject("Envirnoment").Transform);
        // the stunt clock comes before the rider, as in the city
        var stunt = new GameObject(StuntRun.ObjectName).AddComponent<StuntRun>();
        var start = city.PlayerStart;
        var hub = OpenModeScene.SpawnPlayer(scene, new Vector3(start.X, 0f, start.Y), city.PlayerHeading);
        var click = new GameObject("ClickSound").AddComponent<AudioSource>();
        click.PlayOnAwake = false;
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        var zone = new GameObject("StuntZone") { Tag = "stunt" };
        zone.Transform.Position = new Vector3(start.X, 0f, start.Y);
        stunt.manager = manager;
        stunt.hud = LadderHud.Build(new Vector2(24f, -100f));
        OpenWorldScreens.Build(manager, click, hub, stunt);
    }
}
