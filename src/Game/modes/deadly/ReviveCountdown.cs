using System.Globalization;
using Game.Ladder;

namespace Game.Modes.Deadly;

/// <summary>The seconds left on the revive offer.</summary>
public sealed class ReviveCountdown : Component
{
    public Text? label;
    private float opened;

    protected override void OnEnable() => opened = Time.GameTime;

    protected override void Update()
    {
        if (label is null) return;
        int left = (int)MathF.Ceiling(MathF.Max(0f, DeathBudget.ReviveWait - (Time.GameTime - opened)));
        label.Value = left.ToString(CultureInfo.InvariantCulture);
    }
}
