using System.Globalization;
using Game.Ladder;

namespace Game.Modes.Deadly;

/// <summary>The seconds left on the revive offer, on the fixed steps' clock the offer's end is timed by.</summary>
public sealed class ReviveCountdown : Component
{
    public Text? label;
    private float opened;

    protected override void OnEnable() => opened = Time.FixedTime;

    protected override void Update()
    {
        if (label is null) return;
        int left = (int)MathF.Ceiling(MathF.Max(0f, DeathBudget.ReviveWait - (Time.FixedTime - opened)));
        label.Value = left.ToString(CultureInfo.InvariantCulture);
    }
}
