namespace Game.Platform;

/// <summary>The full-screen ad on screen.</summary>
public sealed class ShownAd
{
    internal ShownAd(SdkFullScreenAd ad, double startedAt, double countdown, bool watchToEnd)
    {
        Ad = ad;
        StartedAt = startedAt;
        CountdownSeconds = countdown;
        WatchToEnd = watchToEnd;
    }

    internal SdkFullScreenAd Ad { get; }
    public AdKind Kind => Ad.Kind;
    public string UnitId => Ad.UnitId;
    public double StartedAt { get; }
    public double CountdownSeconds { get; }
    public bool WatchToEnd { get; }
    public bool CountdownFinished { get; internal set; }
    public bool IsRewarded => Kind is AdKind.Rewarded or AdKind.RewardedInterstitial;

    /// <summary>Whole seconds left on the countdown at unscaled time <paramref name="now"/> (0 once it ended).</summary>
    public int SecondsLeft(double now) => CountdownFinished ? 0 : (int)Math.Ceiling(Math.Max(0, CountdownSeconds - (now - StartedAt)));
}
