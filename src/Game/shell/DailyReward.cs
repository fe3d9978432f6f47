using System.Globalization;

namespace Game;

/// <summary>
/// The menu's daily reward: one claim per calendar day. A claim pays 50 coins plus 50 for every whole
/// day (24 hours) since the previous claim. The last claim is kept under its own key as a
/// round-trip date and time with its UTC offset.
/// </summary>
public sealed class DailyReward : Component
{
    /// <summary>Our own entry; no other key of the game starts with "DailyReward".</summary>
    public const string LastClaimKey = "DailyReward_LastClaim";

    public Button? claimButton;
    public Text? rewardText;
    public Text? statusText;

    /// <summary>
    /// The player's own clock: a reward a day follows the calendar day where the player is, the one place
    /// the game reads local time.
    /// </summary>
#pragma warning disable RS0030 // banned for simulation code; here the local calendar day is the point
    public static readonly Func<DateTimeOffset> LocalClock = static () => DateTimeOffset.Now;
#pragma warning restore RS0030

    /// <summary>The wall clock; tests set their own.</summary>
    public Func<DateTimeOffset> Clock = LocalClock;

    protected override void OnEnable() => Refresh();

    /// <summary>The previous claim, or null when there is none or its entry cannot be read.</summary>
    public static DateTimeOffset? LastClaim()
    {
        if (!PlayerPrefs.HasKey(LastClaimKey)) return null;
        var text = PlayerPrefs.GetString(LastClaimKey);
        return DateTimeOffset.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out var when) ? when : null;
    }

    /// <summary>Whole days from <paramref name="previous"/> to <paramref name="check"/>, never negative (a clock set back counts as none).</summary>
    public static int WholeDays(DateTimeOffset? previous, DateTimeOffset check)
    {
        if (previous is not { } p) return 0;
        double hours = (check - p).TotalHours;
        if (hours <= 0) return 0;
        return (int)Math.Min(int.MaxValue, Math.Truncate(hours / 24.0));
    }

    /// <summary>The coins a claim at <paramref name="check"/> pays.</summary>
    public static int Payout(DateTimeOffset? previous, DateTimeOffset check)
        => (int)Math.Min(int.MaxValue, 50L * WholeDays(previous, check) + 50L);

    /// <summary>A claim is open when there was none yet or the last one was on another calendar day.</summary>
    public static bool CanClaim(DateTimeOffset? previous, DateTimeOffset now)
        => previous is not { } p || p.ToOffset(now.Offset).Date != now.Date;

    public bool Available => CanClaim(LastClaim(), Clock());

    /// <summary>Pays the reward if one is open today; returns the coins paid (0 when none was open).</summary>
    public int Claim()
    {
        var now = Clock();
        var last = LastClaim();
        if (!CanClaim(last, now))
        {
            Refresh();
            return 0;
        }
        int pay = Payout(last, now);
        int newBalance = Saturating.Add(PlayerPrefs.GetInt(PrefKeys.Currency), pay);
        PlayerPrefs.SetInt(PrefKeys.Currency, newBalance);
        PlayerPrefs.SetString(LastClaimKey, now.ToString("o", CultureInfo.InvariantCulture));
        Debug.Log("Your daily reward is :::::::::::::" + newBalance);
        MainMenuManager.instance?.RefreshCurrency();
        Refresh();
        return pay;
    }

    private void Refresh()
    {
        var now = Clock();
        var last = LastClaim();
        bool open = CanClaim(last, now);
        if (claimButton is not null) claimButton.Interactable = open;
        if (rewardText is not null) rewardText.Value = "+" + Payout(last, now).ToString(CultureInfo.InvariantCulture);
        if (statusText is not null)
            statusText.Value = open
                ? (last is null ? "Your first reward is waiting!" : "Welcome back! Claim today's coins.")
                : "Claimed today. Come back tomorrow!";
    }
}
