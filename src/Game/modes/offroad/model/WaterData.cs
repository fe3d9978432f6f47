namespace Game.Modes.Offroad;

/// <summary>A water pit across the track, centred <see cref="At"/> metres from the start.</summary>
public readonly record struct WaterData(float At, float Length, float Width, float Depth, WaterCrossing Crossing, float BridgeWidth, bool Railings);
