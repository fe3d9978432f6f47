/*
 * Wraps the three full-screen formats in calls that answer one Action<bool>. Each call either
 * refuses with false on the spot or records a ShowInFlight, hooks the ad's events and hands over
 * to the format's plain show method. The posted handlers and the timeout in Update finish through
 * End, which lets just the first answer reach the callback. inFlight is shared by the formats, so
 * one show at a time can be awaited.
 */
using Game.Platform;

namespace Game;

public sealed partial class AdmobAdsManager
{
    /// <summary>Seconds a full-screen ad asked for through a completion call may take to come up before the call gives up on it.</summary>
    public float openTimeout = 3f;

    /// <summary>One show in flight with its callback; a show answered twice (close, then timeout) counts once.</summary>
    private sealed class ShowInFlight(Action<bool> done, double askedAt)
    {
        public readonly Action<bool> Done = done;
        public readonly double AskedAt = askedAt;
        public bool Opened;
        public bool Rewarded;
    }

    private ShowInFlight? inFlight;

    public override bool IsAwaitingShow => inFlight is not null;

    public override bool IsInitialized => isAdmobInitialized;

    public override void ShowInterstitial(Action<bool> closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        if (inFlight is not null || !isAdmobInitialized || !PreferenceManager.GetAdsStatus()
            || InterstitialTier is not { } t || InterstitialOf(t) is not { } ad || !ad.IsLoaded())
        {
            closed(false);
            return;
        }
        var show = Begin(closed);
        ad.Opened += () => Post(() => show.Opened = true);
        ad.Closed += () => Post(() => End(show, true));
        ad.FailedToShow += _ => Post(() => End(show, false));
        ShowInterstitial();
    }

    public override void ShowRewardedVideo(Action<bool> closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        if (inFlight is not null || !isAdmobInitialized) { closed(false); return; }
        if (RewardedTier is not { } t || RewardedOf(t) is not { } ad || !ad.IsLoaded())
        {
            LoadRewardedVideo();
            closed(false);
            return;
        }
        var show = Begin(closed);
        ad.Opened += () => Post(() => show.Opened = true);
        // the service's own close step runs first (its handlers were attached at the request)
        ad.Closed += () => Post(() => End(show, show.Rewarded));
        ad.FailedToShow += _ => Post(() => End(show, false));
        // RewardedEarned invokes this delegate, so a close without an earned reward reports false.
        ShowRewardedVideo(() => show.Rewarded = true);
    }

    public override void ShowRewardedInterstitialAd(Action<bool> closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        if (inFlight is not null || !isAdmobInitialized) { closed(false); return; }
        if (RewardedInterstitialTier is not { } t || RewardedInterstitialOf(t) is not { } ad || !RewardedInterstitialLoaded(t))
        {
            LoadRewardedInterstitial();
            closed(false);
            return;
        }
        var show = Begin(closed);
        ad.Presented += () => Post(() => show.Opened = true);
        // The delegate that sets Rewarded runs in RewardedInterstitialDismissed, whose handler was
        // attached at load and so posts first; End then reads true.
        ad.Dismissed += () => Post(() => End(show, show.Rewarded));
        ad.FailedToPresent += _ => Post(() => End(show, false));
        ShowRewardedInterstitialAd(() => show.Rewarded = true);
    }

    private ShowInFlight Begin(Action<bool> done)
    {
        var show = new ShowInFlight(done, Time.UnscaledTime);
        inFlight = show;
        return show;
    }

    private void End(ShowInFlight show, bool result)
    {
        // A show that timed out is no longer in flight, so its late close fails this test, even if
        // a newer show has begun.
        if (!ReferenceEquals(inFlight, show)) return;
        // Cleared before the callback, which may then start another show itself.
        inFlight = null;
        show.Done(result);
    }

    /// <summary>
    /// With the default of 3 seconds, an ad asked for at 10.0 and not opened ends with false on the
    /// first update after 13.0; once Opened is set there is no time limit.
    /// </summary>
    protected override void Update()
    {
        // an ad that never came up must not hold the game
        if (inFlight is { Opened: false } show && Time.UnscaledTime - show.AskedAt > openTimeout) End(show, false);
    }
}
