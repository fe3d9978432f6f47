namespace Game.Modes.Toonish;

/// <summary>A stretch of the path (distances from the start) where the top speed drops.</summary>
public sealed record StayData(float From, float To);
