namespace Game.Modes.Offroad;

/// <summary>Fractal value noise laid over the hills.</summary>
public readonly record struct TerrainNoise(float Amplitude, float Wavelength, int Seed);
