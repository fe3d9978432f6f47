using System.Globalization;

namespace Game.Modes.Offroad;

/// <summary>Shows the number and name of the level being ridden on the riding screen.</summary>
public sealed class OffroadLevelLabel : Component
{
    public Text? LevelNo;

    protected override void Start()
    {
        var manager = Offroad_GameManager.InScene;
        if (manager is null || LevelNo is null) return;
        string name = manager.SpawnedLevel?.GetComponent<OffroadLevelInfo>()?.title ?? "";
        LevelNo.Value = "LEVEL " + (manager.LevelNo + 1).ToString(CultureInfo.InvariantCulture) + (name.Length > 0 ? "  ·  " + name.ToUpperInvariant() : "");
    }
}
