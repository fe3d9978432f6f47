namespace Game.Modes.Offroad;

/// <summary>Which level a level root is, and its name as the riding screen shows it.</summary>
public sealed class OffroadLevelInfo : Component
{
    public int index;
    public string title = "";
}
