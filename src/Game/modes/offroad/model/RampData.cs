/*
 * Immutable value holding one ramp's position, kind and dimensions, compared by content.
 */
namespace Game.Modes.Offroad;

public readonly record struct RampData(float At, RampKind Kind, float Length, float Height, float Width, float Top);
