/*
 * Writes the current level's one-based number, plus its upper-cased name when level data exists,
 * into a text.
 */
using System.Globalization;
using Game.Ladder;

namespace Game.Modes.Deadly;

/// <summary>Shows "LEVEL n · NAME" of the level being played.</summary>
public sealed class DeadlyLevelLabel : Component
{
    public Text? label;

    protected override void OnEnable()
    {
        var m = DeadlyGameManager.InScene;
        if (label is null || m is null) return;
        var data = m.Level?.GetComponent<DeadlyLevelContent>()?.level;
        string number = (m.LevelNo + 1).ToString(CultureInfo.InvariantCulture);
        label.Value = data is null ? "LEVEL " + number : $"LEVEL {number}  ·  {data.Name.ToUpperInvariant()}";
    }

    /// <summary>
    /// Runs the fill again, since OnEnable gives up if the label or manager is still null.
    /// </summary>
    protected override void Start() => OnEnable();
}
