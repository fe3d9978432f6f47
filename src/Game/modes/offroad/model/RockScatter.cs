/*
 * Immutable settings for scattering rocks: how many, seed, size range, colour, clearance.
 */
namespace Game.Modes.Offroad;

public readonly record struct RockScatter(int Count, int Seed, float MinSize, float MaxSize, Color Color, float Clearance);
