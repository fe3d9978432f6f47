using Game.Platform;

namespace Game.Modes.ParkingJam;

/// <summary>The ad networks the template's ad module can sit on; this game has one.</summary>
public enum AdsModuleKind { AdMob }
