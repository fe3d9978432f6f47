namespace Game.Modes.Offroad;

/// <summary>A point the route passes through; <see cref="Speed"/> (km/h) is the pace a rider should hold there.</summary>
public readonly record struct RoutePoint(Vector2 At, float? Speed);
