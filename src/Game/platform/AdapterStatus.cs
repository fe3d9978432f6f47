namespace Game.Platform;

/// <summary>The state of one network adapter after initialisation.</summary>
public sealed record AdapterStatus(string Description, AdapterState State, double LatencySeconds);
