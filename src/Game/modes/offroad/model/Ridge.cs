namespace Game.Modes.Offroad;

/// <summary>A long hill along a segment, Gaussian across it.</summary>
public readonly record struct Ridge(Vector2 From, Vector2 To, float Width, float Height);
