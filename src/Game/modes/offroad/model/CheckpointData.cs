namespace Game.Modes.Offroad;

/// <summary>A checkpoint gate across the track, <see cref="At"/> metres from the start.</summary>
public readonly record struct CheckpointData(float At);
