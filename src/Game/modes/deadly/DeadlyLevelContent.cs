namespace Game.Modes.Deadly;

/// <summary>A deadly level's data on its root; the level's scenery and traps are built when the root first wakes.</summary>
public sealed class DeadlyLevelContent : Component
{
    public DeadlyLevelData? level;
    public bool built;

    protected override void Awake()
    {
        if (built || level is null) return;
        built = true;
        DeadlyLevelBuilder.BuildContent(GameObject, level);
    }
}
