namespace Game.Modes.Deadly;

/// <summary>What spans a gap in the deck.</summary>
public enum BridgeKind { Solid, Collapsing, Sliding, Drawbridge, DoubleDrawbridge }
