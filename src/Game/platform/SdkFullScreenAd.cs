namespace Game.Platform;

/// <summary>An ad that covers the screen until closed. Each delivered ad can be shown once.</summary>
public abstract class SdkFullScreenAd : SdkAd
{
    private protected SdkFullScreenAd(AdSimulator sim, AdKind kind, string unitId) : base(sim, kind, unitId) { }

    internal bool loaded;

    public event Action? Impression;
    public event Action<AdPaidValue>? Paid;

    internal abstract void RaiseShown();
    internal abstract void RaiseClosedEvent();
    internal abstract void RaiseShowFailed(AdLoadError error);
    internal virtual void RaiseReward(AdRewardInfo reward) { }
    internal void RaiseImpression() => Impression?.Invoke();
    internal void RaisePaid(AdPaidValue v) => Paid?.Invoke(v);
}
