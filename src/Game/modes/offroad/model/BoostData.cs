namespace Game.Modes.Offroad;

/// <summary>A boost pad; <see cref="Tilt"/> leans its push forward from straight up (degrees).</summary>
public readonly record struct BoostData(float At, float Tilt);
