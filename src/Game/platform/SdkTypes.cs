namespace Game.Platform;

/// <summary>Where a banner sits on screen.</summary>
public enum AdAnchor { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>The kinds of ad the stand-in serves.</summary>
public enum AdKind { Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen }

/// <summary>A banner size in UI reference pixels (the 1280×720 landscape or 720×1280 portrait layout).</summary>
public readonly record struct AdDimensions(int Width, int Height, string Label)
{
    /// <summary>The standard phone banner.</summary>
    public static AdDimensions Standard => new(320, 50, "Banner 320x50");

    /// <summary>The medium rectangle.</summary>
    public static AdDimensions MediumRectangle => new(300, 250, "Medium rectangle 300x250");

    /// <summary>A banner the full width of the screen, its height chosen for the orientation.</summary>
    public static AdDimensions AnchoredAdaptive(ScreenOrientation orientation, int fullWidth)
    {
        int w = Math.Max(1, fullWidth);
        int h = orientation == ScreenOrientation.Landscape
            ? Math.Clamp((int)MathF.Round(w * 0.05f), 32, 90)
            : Math.Clamp((int)MathF.Round(w * 0.15f), 50, 90);
        return new AdDimensions(w, h, $"Adaptive banner {w}x{h}");
    }
}

/// <summary>What a load asks for. The game sends plain requests; keywords are there for completeness.</summary>
public sealed class AdLoadRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
}

/// <summary>Why a load or a show failed.</summary>
public sealed class AdLoadError
{
    public const int NoFillCode = 3;

    public AdLoadError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }
    public override string ToString() => Message;
}

/// <summary>What the viewer earned by watching a rewarded ad.</summary>
public sealed record AdRewardInfo(string Type, double Amount);

/// <summary>The revenue of one impression, in micros of <see cref="CurrencyCode"/>.</summary>
public sealed record AdPaidValue(string CurrencyCode, long ValueMicros);

public enum AdapterState { NotReady, Ready }

/// <summary>The state of one network adapter after initialisation.</summary>
public sealed record AdapterStatus(string Description, AdapterState State, double LatencySeconds);

/// <summary>Adapter class name to status, in the order the adapters were started.</summary>
public sealed class AdapterStatusMap : IEnumerable<KeyValuePair<string, AdapterStatus>>
{
    private readonly List<KeyValuePair<string, AdapterStatus>> entries;

    public AdapterStatusMap(IEnumerable<KeyValuePair<string, AdapterStatus>> entries) => this.entries = entries.ToList();

    public int Count => entries.Count;

    public IEnumerator<KeyValuePair<string, AdapterStatus>> GetEnumerator() => entries.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
