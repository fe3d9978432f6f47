namespace Game.Platform;

/// <summary>A load the simulator has not answered yet.</summary>
public sealed record PendingLoad(long Sequence, AdKind Kind, string UnitId, double RequestedAt, double? DueAt);
