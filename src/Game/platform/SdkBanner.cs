namespace Game.Platform;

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
