using Game;
using Game.Platform;

namespace Game.Tests.Ads;

/// <summary>Full-screen shows with a completion callback: game code learns how a show ended without touching tiers or SDK objects.</summary>
[Collection(AdServiceCollection.Name)]
public class CompletionTests
{
    private const string IH = nameof(AdmobId.ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM);
    private const string RH = nameof(AdmobId.ADMOB_REWARDED_AD_ID_High_ECPM);
    private const string RIH = nameof(AdmobId.ADMOB_REWARDED_INTERSTITIAL_AD_ID_High_ECPM);

    private static string UnitOf(string format) => format switch { "iad" => IH, "rad" => RH, _ => RIH };

    private static void Show(AdmobAdsManager ads, string format, Action<bool> done)
    {
        switch (format)
        {
            case "iad": ads.ShowInterstitial(done); break;
            case "rad": ads.ShowRewardedVideo(done); break;
            default: ads.ShowRewardedInterstitialAd(done); break;
        }
    }

    private static AdRig Ready(string format)
    {
        var rig = new AdRig().Started();
        if (format == "riad") rig.Ads.LoadRewardedInterstitial();
        rig.Deliver(UnitOf(format));
        return rig;
    }

    [Theory]
    [InlineData("iad", false)]   // the start-up requests are still out
    [InlineData("rad", false)]
    [InlineData("riad", true)]   // nothing asked for one yet: the call does
    public void NothingReadyAnswersFalseAtOnce(string format, bool requestsOne)
    {
        using var rig = new AdRig().Started();
        var answers = new List<bool>();
        Show(rig.Ads, format, answers.Add);
        Assert.Equal(new[] { false }, answers);
        Assert.False(rig.Ads.IsAwaitingShow);
        Assert.Null(rig.Sim.Showing);
        if (requestsOne) Assert.True(rig.Pending(UnitOf(format)));
    }

    [Theory]
    [InlineData("iad", false, true)]   // an interstitial counts as displayed once it closes
    [InlineData("rad", true, true)]    // watched to its reward
    [InlineData("rad", false, false)]  // closed before the reward
    [InlineData("riad", false, true)]  // a rewarded interstitial rewards on dismissal
    public void ShownAdAnswersOnceAfterItCloses(string format, bool watchToEnd, bool expected)
    {
        using var rig = Ready(format);
        var answers = new List<bool>();
        bool stateSettledFirst = false;
        Show(rig.Ads, format, ok =>
        {
            answers.Add(ok);
            // the service has finished its own close step before the caller hears of it
            stateSettledFirst = format switch
            {
                "iad" => MediationHandler.iAdStatus == AdLoadingStatus.NotLoaded,
                "rad" => MediationHandler.rAdStatus is AdLoadingStatus.NotLoaded or AdLoadingStatus.Loading,
                _ => !rig.Ads.IsRewardedInterstitialAdReady(),
            };
        });
        Assert.Empty(answers); // never inside the show call
        rig.Frames(2);
        Assert.NotNull(rig.Sim.Showing);
        Assert.True(rig.Ads.IsAwaitingShow);
        rig.Seconds(4); // longer than the open timeout: an ad on screen is not given up on
        Assert.Empty(answers);
        if (watchToEnd) rig.Sim.FinishCountdown();
        rig.Frames();
        rig.Sim.CloseShowing();
        rig.Frames(2);
        Assert.Equal(new[] { expected }, answers);
        Assert.True(stateSettledFirst);
        Assert.False(rig.Ads.IsAwaitingShow);
    }

    [Theory]
    [InlineData("iad")]
    [InlineData("rad")]
    [InlineData("riad")]
    public void FailedShowAnswersFalseAndTheNextCallIsNotBlocked(string format)
    {
        using var rig = Ready(format);
        rig.Sim.FailNextShow("Internal error.");
        var answers = new List<bool>();
        Show(rig.Ads, format, answers.Add);
        rig.Frames(3);
        Assert.Equal(new[] { false }, answers);
        Assert.False(rig.Ads.IsAwaitingShow);

        Show(rig.Ads, format, answers.Add); // nothing ready now: a prompt false, not a hang
        Assert.Equal(new[] { false, false }, answers);
    }

    [Fact]
    public void SecondCallWhileOneIsInFlightIsRefused()
    {
        using var rig = Ready("iad");
        var first = new List<bool>();
        var second = new List<bool>();
        rig.Ads.ShowInterstitial(first.Add);
        rig.Ads.ShowRewardedVideo(second.Add);
        Assert.Equal(new[] { false }, second);
        rig.Frames(2);
        rig.Sim.CloseShowing();
        rig.Frames(2);
        Assert.Equal(new[] { true }, first);
    }
}
