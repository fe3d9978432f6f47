namespace Game;

/// <summary>The root of a level of the riding ladders: where the bicycle starts, and the level's checkpoints.</summary>
public sealed class LevelHandler : Component
{
    /// <summary>Where the bicycle starts (the manager takes its position only).</summary>
    public Transform? startingPosition;
    public Transform?[] checkPoints = Array.Empty<Transform?>();

    public static LevelHandler? instance { get => SceneSingleton.Get<LevelHandler>(); set => SceneSingleton.Set(value); }

    protected override void Awake()
    {
        SceneSingleton.Claim(this);
    }
}
