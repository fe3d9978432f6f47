/*
 * Tells slides from turns, whose From and To are equal.
 */
namespace Game.Modes.Puzzle;

public enum PuzzleMoveKind { Slide, Turn }
