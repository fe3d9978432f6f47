namespace Game.Modes.OpenWorld;

/// <summary>Which stunt course a spawned copy is.</summary>
public sealed class StuntCourseInfo : Component
{
    public int index;
}
