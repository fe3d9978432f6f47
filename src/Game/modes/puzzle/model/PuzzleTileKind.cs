namespace Game.Modes.Puzzle;

/// <summary>What a tile carries.</summary>
public enum PuzzleTileKind { Straight, Curve, Start, Goal, Solid }
