using System.Globalization;

namespace Game.Modes.Offroad;

/// <summary>
/// The figures on a result panel, read when the panel opens: the level, what the ride earned, the
/// balance of "playercurrency", and which level "Next" will open.
/// </summary>
public sealed class OffroadResultPanel : Component
{
    /// <summary>Coins this panel reports as earned.</summary>
    public int earned;
    public Text? LevelText;
    public Text? EarnedText;
    public Text? BalanceText;
    public Text? NextText;

    protected override void OnEnable()
    {
        var manager = Offroad_GameManager.InScene;
        int level = manager?.LevelNo ?? PlayerPrefs.GetInt(PrefKeys.SelectedLevel);
        if (LevelText is not null) LevelText.Value = "LEVEL " + (level + 1).ToString(CultureInfo.InvariantCulture);
        if (EarnedText is not null) EarnedText.Value = "+" + earned.ToString(CultureInfo.InvariantCulture);
        if (BalanceText is not null) BalanceText.Value = PlayerPrefs.GetInt(PrefKeys.Currency).ToString(CultureInfo.InvariantCulture);
        if (NextText is not null)
            NextText.Value = "Next opens level " + (PlayerPrefs.GetInt(PrefKeys.OffroadLevel) + 1).ToString(CultureInfo.InvariantCulture);
    }
}
