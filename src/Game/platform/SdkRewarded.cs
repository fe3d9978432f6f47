/*
 * Wraps one reusable rewarded ad unit, loaded and shown through the simulator. Load leads to
 * Loaded or FailedToLoad, and IsLoaded reads the flag set by a fill. The reward arrives through
 * its own event, apart from Closed.
 */
namespace Game.Platform;

/// <summary>A rewarded video: the viewer earns the reward when its countdown ends before it is closed.</summary>
public sealed class SdkRewarded : SdkFullScreenAd
{
    public SdkRewarded(string unitId) : base(AdSimulator.For(Runtime.Current), AdKind.Rewarded, unitId) { }

    public event Action? Loaded;
    public event Action<AdLoadError>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdLoadError>? FailedToShow;
    public event Action<AdRewardInfo>? EarnedReward;

    public bool IsLoaded() => loaded && !IsDestroyed;

    public void Load(AdLoadRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // After Destroy this returns silently: neither Loaded nor FailedToLoad follows from the
        // call, so don't wait for them.
        if (IsDestroyed) return;
        sim.Request(this, AdKind.Rewarded, UnitId,
            fill: () => { loaded = true; return () => Loaded?.Invoke(); },
            noFill: e => () => FailedToLoad?.Invoke(e));
    }

    public void Show() => sim.Show(this);

    internal override void RaiseShown() => Opened?.Invoke();
    internal override void RaiseClosedEvent() => Closed?.Invoke();
    internal override void RaiseShowFailed(AdLoadError error) => FailedToShow?.Invoke(error);
    /// <summary>
    /// Overrides a base method that does nothing, so without this the reward would be lost.
    /// </summary>
    internal override void RaiseReward(AdRewardInfo reward) => EarnedReward?.Invoke(reward);
}
