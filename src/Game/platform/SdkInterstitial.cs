/*
 * Wraps one reusable interstitial ad unit. Load asks the simulator for an ad, IsLoaded tells
 * whether one is ready, and Show passes this object to the simulator. The Raise overrides turn the
 * base class's notifications into this type's events.
 */
namespace Game.Platform;

/// <summary>A full-screen interstitial. One object is loaded, shown and loaded again.</summary>
public sealed class SdkInterstitial : SdkFullScreenAd
{
    public SdkInterstitial(string unitId) : base(AdSimulator.For(Runtime.Current), AdKind.Interstitial, unitId) { }

    public event Action? Loaded;
    public event Action<AdLoadError>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdLoadError>? FailedToShow;

    public bool IsLoaded() => loaded && !IsDestroyed;

    public void Load(AdLoadRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        // The fill callback sets the flag first and returns the event as a separate action, so the
        // state changes before Loaded is raised.
        sim.Request(this, AdKind.Interstitial, UnitId,
            fill: () => { loaded = true; return () => Loaded?.Invoke(); },
            noFill: e => () => FailedToLoad?.Invoke(e));
    }

    public void Show() => sim.Show(this);

    internal override void RaiseShown() => Opened?.Invoke();
    internal override void RaiseClosedEvent() => Closed?.Invoke();
    internal override void RaiseShowFailed(AdLoadError error) => FailedToShow?.Invoke(error);
}
