/*
 * Holds one fence's checked stretch, side and offset, without validating them.
 */
namespace Game.Modes.Offroad;

public readonly record struct FenceData(float From, float To, FenceSide Side, float Offset);
