namespace Game;

/// <summary>What the app's state snapshot reports about the rider in riding scenes.</summary>
/// <param name="Bicycle">The name of the bicycle being ridden, when the scene knows it.</param>
public readonly record struct PlayerProbe(Vector3 Position, Vector3 Rotation, float SpeedKmh, string? Bicycle = null);
