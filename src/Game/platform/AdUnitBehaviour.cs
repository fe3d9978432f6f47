using System.Globalization;
using Game.Content;

namespace Game.Platform;

/// <summary>How one ad unit answers.</summary>
public sealed record AdUnitBehaviour
{
    public AdFillMode Fill { get; init; } = AdFillMode.Fill;
    /// <summary>Only read with <see cref="AdFillMode.Probability"/>.</summary>
    public double FillProbability { get; init; } = 1.0;
    /// <summary>Seconds of unscaled game time from request to answer.</summary>
    public double LatencySeconds { get; init; } = 1.0;
    /// <summary>With the automatic viewer: whether rewarded ads are watched until their countdown ends.</summary>
    public bool WatchToEnd { get; init; } = true;
}
