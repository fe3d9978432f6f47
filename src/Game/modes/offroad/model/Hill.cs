namespace Game.Modes.Offroad;

/// <summary>A round hill (positive height) or hollow (negative) with a Gaussian profile.</summary>
public readonly record struct Hill(Vector2 At, float Radius, float Height);
