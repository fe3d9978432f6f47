namespace Game.Platform;

/// <summary>A rewarded interstitial: each load that fills hands over a new ad object.</summary>
public sealed class SdkRewardedInterstitial : SdkFullScreenAd
{
    private Action<AdRewardInfo>? onEarned;

    private SdkRewardedInterstitial(AdSimulator sim, string unitId) : base(sim, AdKind.RewardedInterstitial, unitId) => loaded = true;

    public event Action? Presented;
    public event Action? Dismissed;
    public event Action<AdLoadError>? FailedToPresent;

    /// <summary>Requests an ad; <paramref name="onLoaded"/> gets the ad or the error on the SDK thread.</summary>
    public static void Load(string unitId, AdLoadRequest request, Action<SdkRewardedInterstitial?, AdLoadError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (string.IsNullOrEmpty(unitId)) throw new ArgumentException("an ad unit id is required", nameof(unitId));
        var sim = AdSimulator.For(Runtime.Current);
        sim.Request(null, AdKind.RewardedInterstitial, unitId,
            fill: () => { var ad = new SdkRewardedInterstitial(sim, unitId); return () => onLoaded(ad, null); },
            noFill: e => () => onLoaded(null, e));
    }

    public bool CanShow() => loaded && !IsDestroyed;

    /// <summary>Shows the ad; <paramref name="earned"/> is called on the SDK thread when the countdown ends.</summary>
    public void Show(Action<AdRewardInfo> earned)
    {
        ArgumentNullException.ThrowIfNull(earned);
        onEarned = earned;
        sim.Show(this);
    }

    internal override void RaiseShown() => Presented?.Invoke();
    internal override void RaiseClosedEvent() => Dismissed?.Invoke();
    internal override void RaiseShowFailed(AdLoadError error) => FailedToPresent?.Invoke(error);
    internal override void RaiseReward(AdRewardInfo reward) => onEarned?.Invoke(reward);
}
