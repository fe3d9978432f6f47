/*
 * Loads and shows app-open ads, one object per fill. The static Load gives the simulator a fill
 * and a no-fill callback, and the private constructor makes every ad start out loaded. The caller
 * receives the ad through onLoaded, subscribes to its events and then calls Show.
 */
namespace Game.Platform;

/// <summary>An app-open ad: each load that fills hands over a new ad object.</summary>
public sealed class SdkAppOpen : SdkFullScreenAd
{
    private SdkAppOpen(AdSimulator sim, string unitId, ScreenOrientation orientation) : base(sim, AdKind.AppOpen, unitId)
    {
        Orientation = orientation;
        loaded = true;
    }

    public ScreenOrientation Orientation { get; }

    public event Action? Presented;
    public event Action? Dismissed;
    public event Action<AdLoadError>? FailedToPresent;

    public static void Load(string unitId, ScreenOrientation orientation, AdLoadRequest request, Action<SdkAppOpen?, AdLoadError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        // The base constructor makes the same check, but it runs only on a fill; checking here
        // fails in the caller's own call.
        if (string.IsNullOrEmpty(unitId)) throw new ArgumentException("an ad unit id is required", nameof(unitId));
        var sim = AdSimulator.For(Runtime.Current);
        // The owner is null because no ad exists until the fill. Each callback passes either an ad
        // or an error, with null for the other.
        sim.Request(null, AdKind.AppOpen, unitId,
            fill: () => { var ad = new SdkAppOpen(sim, unitId, orientation); return () => onLoaded(ad, null); },
            noFill: e => () => onLoaded(null, e));
    }

    public bool CanShow() => loaded && !IsDestroyed;

    public void Show() => sim.Show(this);

    internal override void RaiseShown() => Presented?.Invoke();
    internal override void RaiseClosedEvent() => Dismissed?.Invoke();
    internal override void RaiseShowFailed(AdLoadError error) => FailedToPresent?.Invoke(error);
}
