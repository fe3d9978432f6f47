/*
 * Immutable settings for scattering a number of trees of one kind.
 */
namespace Game.Modes.Offroad;

public readonly record struct TreeScatter(TreeKind Kind, int Count, int Seed, float Clearance);
