namespace Game.Platform;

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
