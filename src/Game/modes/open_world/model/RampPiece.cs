namespace Game.Modes.OpenWorld;

/// <summary>A ramp: foot point, heading in degrees, length along the slope, rise angle and width.</summary>
public readonly record struct RampPiece(Vector3 Foot, float Heading, float Length, float Angle, float Width);
