namespace Game.Modes.Deadly;

/// <summary>What kind of trap a hazard entry places.</summary>
public enum HazardKind { Beam, Spikes, Ball, Arrows, Fire }
