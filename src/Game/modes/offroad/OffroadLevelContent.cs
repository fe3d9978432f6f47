namespace Game.Modes.Offroad;

/// <summary>
/// Builds the ground, the track's features, the props, the gates and the route of a level when a copy
/// of the level's template wakes in a scene (the template itself stays light).
/// </summary>
public sealed class OffroadLevelContent : Component
{
    public Game.Modes.Offroad.OffroadLevelData? level;
    public bool built;

    protected override void Awake()
    {
        if (built || level is null) return;
        built = true;
        Game.Modes.Offroad.OffroadLevelBuilder.BuildContent(GameObject, level);
    }
}
