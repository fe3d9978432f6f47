namespace Game.Modes.Offroad;

/// <summary>Which side of the track a fence runs along.</summary>
public enum FenceSide { Left, Right, Both }
