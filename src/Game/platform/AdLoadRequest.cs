namespace Game.Platform;

/// <summary>What a load asks for. The game sends plain requests; keywords are there for completeness.</summary>
public sealed class AdLoadRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
}
