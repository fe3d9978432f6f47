namespace Game.Platform;

/// <summary>
/// The ad SDK stand-in's entry point. Initialisation reports its adapter status map to the callback on
/// the SDK's own thread once the simulated start-up latency has passed.
/// </summary>
public static class AdSdk
{
    /// <summary>Class name of the main network's adapter.</summary>
    public const string MainAdapterClassName = "SimSdk.MobileAdsAdapter";
    /// <summary>Class name of the one mediation adapter.</summary>
    public const string MediationAdapterClassName = "SimSdk.Mediation.DemoNetworkAdapter";

    /// <summary>Starts the SDK; throws when the settings make start-up fail.</summary>
    public static void Initialize(Action<AdapterStatusMap> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        AdSimulator.For(Runtime.Current).Initialize(onComplete);
    }
}

/// <summary>Base of every ad object: one ad unit, owned by the caller until destroyed.</summary>
public abstract class SdkAd
{
    internal readonly AdSimulator sim;

    private protected SdkAd(AdSimulator sim, AdKind kind, string unitId)
    {
        if (string.IsNullOrEmpty(unitId)) throw new ArgumentException("an ad unit id is required", nameof(unitId));
        this.sim = sim;
        Kind = kind;
        UnitId = unitId;
    }

    public AdKind Kind { get; }
    public string UnitId { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Releases the ad: it leaves the screen, its pending loads are dropped and it raises no more events.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        sim.Forget(this);
    }
}

/// <summary>A banner: loads hidden or shown, sits at its anchor, and shows its ad once filled.</summary>
public sealed class SdkBanner : SdkAd
{
    public SdkBanner(string unitId, AdDimensions size, AdAnchor anchor)
        : base(AdSimulator.For(Runtime.Current), AdKind.Banner, unitId)
    {
        Size = size;
        Anchor = anchor;
        sim.Register(this);
    }

    public AdDimensions Size { get; }
    public AdAnchor Anchor { get; private set; }
    public bool IsVisible { get; private set; } = true;
    /// <summary>Holds a delivered ad.</summary>
    public bool IsFilled { get; internal set; }
    internal bool impressionRaised;

    public event Action? Loaded;
    public event Action<AdLoadError>? FailedToLoad;
    /// <summary>The player opened the banner's ad.</summary>
    public event Action? Opened;
    /// <summary>The player came back from the banner's ad.</summary>
    public event Action? Closed;
    public event Action<AdPaidValue>? Paid;

    public void Load(AdLoadRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        sim.Request(this, AdKind.Banner, UnitId,
            fill: () => { IsFilled = true; impressionRaised = false; return () => Loaded?.Invoke(); },
            noFill: e => () => FailedToLoad?.Invoke(e));
    }

    public void Show() { if (!IsDestroyed) IsVisible = true; }
    public void Hide() { if (!IsDestroyed) IsVisible = false; }
    public void SetPosition(AdAnchor anchor) { if (!IsDestroyed) Anchor = anchor; }

    internal void RaiseOpened() => Opened?.Invoke();
    internal void RaiseClosed() => Closed?.Invoke();
    internal void RaisePaid(AdPaidValue v) => Paid?.Invoke(v);
}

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
        sim.Request(this, AdKind.Interstitial, UnitId,
            fill: () => { loaded = true; return () => Loaded?.Invoke(); },
            noFill: e => () => FailedToLoad?.Invoke(e));
    }

    public void Show() => sim.Show(this);

    internal override void RaiseShown() => Opened?.Invoke();
    internal override void RaiseClosedEvent() => Closed?.Invoke();
    internal override void RaiseShowFailed(AdLoadError error) => FailedToShow?.Invoke(error);
}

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
        if (IsDestroyed) return;
        sim.Request(this, AdKind.Rewarded, UnitId,
            fill: () => { loaded = true; return () => Loaded?.Invoke(); },
            noFill: e => () => FailedToLoad?.Invoke(e));
    }

    public void Show() => sim.Show(this);

    internal override void RaiseShown() => Opened?.Invoke();
    internal override void RaiseClosedEvent() => Closed?.Invoke();
    internal override void RaiseShowFailed(AdLoadError error) => FailedToShow?.Invoke(error);
    internal override void RaiseReward(AdRewardInfo reward) => EarnedReward?.Invoke(reward);
}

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
        if (string.IsNullOrEmpty(unitId)) throw new ArgumentException("an ad unit id is required", nameof(unitId));
        var sim = AdSimulator.For(Runtime.Current);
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
