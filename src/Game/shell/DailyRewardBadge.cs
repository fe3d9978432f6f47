using System.Globalization;

namespace Game;

/// <summary>A dot on the daily-reward button while today's reward is still waiting.</summary>
public sealed class DailyRewardBadge : Component
{
    public GameObject? dot;
    public Func<DateTimeOffset> Clock = DailyReward.LocalClock;

    protected override void OnEnable()
    {
        Refresh();
        // a new day can begin while the menu is open
        InvokeRepeating(nameof(Refresh), 1f, 1f);
    }

    protected override void OnDisable() => CancelInvoke(nameof(Refresh));

    public void Refresh() => dot?.SetActive(DailyReward.CanClaim(DailyReward.LastClaim(), Clock()));
}
