/*
 * Covers the daily reward, first as plain date arithmetic and then through the menu. The theories
 * call WholeDays, Payout and CanClaim with fixed times; the facts use a ShellRig, replace the
 * component's Clock and compare the stored balance after claiming. The size of the payout follows
 * whole 24-hour spans since the last claim, while permission to claim follows the calendar date,
 * so the two rules are tested apart.
 */
using Game;

namespace Game.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class DailyRewardTests
{
    private static readonly TimeSpan Zone = TimeSpan.FromHours(2);
    private static DateTimeOffset At(int day, int hour, int minute = 0) => new(2026, 3, day, hour, minute, 0, Zone);

    [Theory]
    [InlineData(1, 9, 2, 8, 0, 50)]     // 23 h later, next calendar day: no whole day yet
    [InlineData(1, 9, 2, 10, 1, 100)]   // 25 h
    [InlineData(1, 23, 5, 22, 3, 200)]  // 3 days 23 h rounds down
    [InlineData(10, 9, 3, 9, 0, 50)]    // the clock was set back: never less than the first-claim payout
    public void PayoutIsFiftyPlusFiftyPerWholeDay(int lastDay, int lastHour, int nowDay, int nowHour, int days, int pay)
    {
        // Day 1 23:00 to day 5 22:00 is 95 hours, so 3 whole days and 50 + 3 * 50 = 200. From day
        // 10 back to day 3 the span is negative and counts as 0 days.
        Assert.Equal(days, DailyReward.WholeDays(At(lastDay, lastHour), At(nowDay, nowHour)));
        Assert.Equal(pay, DailyReward.Payout(At(lastDay, lastHour), At(nowDay, nowHour)));
        Assert.Equal(50, DailyReward.Payout(null, At(nowDay, nowHour)));
    }

    [Theory]
    [InlineData(1, 9, 1, 23, false)]
    [InlineData(1, 23, 2, 0, true)]
    [InlineData(5, 9, 4, 9, true)]
    public void OneClaimPerCalendarDay(int lastDay, int lastHour, int nowDay, int nowHour, bool open)
    {
        // The date has to differ, not to be later: one hour across midnight opens a claim, and so
        // does a clock set back from day 5 to day 4.
        Assert.Equal(open, DailyReward.CanClaim(At(lastDay, lastHour), At(nowDay, nowHour)));
        Assert.True(DailyReward.CanClaim(null, At(nowDay, nowHour)));
    }

    [Fact]
    public void ClaimingFromTheMenuPaysOnceADayAndRefreshesTheBalance()
    {
        using var rig = new ShellRig(p => p.SetInt("playercurrency", 70));
        var now = At(1, 10);
        rig.Click("OnTapDailyRewards");
        var panel = rig.Menu.Dailyreward_canvas!;
        Assert.True(rig.Active(panel));
        var daily = panel.GetComponent<DailyReward>()!;
        // The lambda captures the variable, so assigning now further down moves the component's
        // clock too.
        daily.Clock = () => now;

        rig.Click("Claim");
        Assert.Equal(120, rig.Prefs.GetInt("playercurrency"));
        Assert.Equal("120", rig.Menu.currency!.Value);
        // The logged number is the new balance, 70 + 50, not the 50 just paid.
        Assert.True(rig.Logged("Your daily reward is :::::::::::::120"));
        Assert.False(rig.TryClick("Claim"), "a second claim on the same day is not offered");
        Assert.Equal(0, daily.Claim());
        Assert.Equal(120, rig.Prefs.GetInt("playercurrency"));

        now = At(3, 11);
        rig.Click("ClosePanel:DailyRewardPanel");
        Assert.False(rig.Active(panel));
        rig.Click("OnTapDailyRewards");
        rig.Click("Claim");
        // Day 1 10:00 to day 3 11:00 is 49 hours, so 2 whole days, which pay 50 + 2 * 50 = 150.
        Assert.Equal(120 + 150, rig.Prefs.GetInt("playercurrency"));
        Assert.True(DailyReward.LastClaim() == now);
    }

    [Fact]
    public void AnUnreadableLastClaimCountsAsNone()
    {
        using var rig = new ShellRig(p => p.SetString(DailyReward.LastClaimKey, "yesterday-ish"));
        var daily = rig.Menu.Dailyreward_canvas!.GetComponent<DailyReward>()!;
        daily.Clock = () => At(7, 12);
        Assert.Equal(50, daily.Claim());
        Assert.Equal(50, rig.Prefs.GetInt("playercurrency"));
    }
}
