namespace Game;

/// <summary>
/// How a surface rides: the rolling-resistance coefficient (force per newton of wheel load), the
/// share of full traction the tyre gets, and how the tyre sounds on it (pitch and loudness of the
/// rolling noise).
/// </summary>
public readonly record struct SurfaceFeel(float RollingResistance, float Grip, float TyrePitch, float TyreVolume);
