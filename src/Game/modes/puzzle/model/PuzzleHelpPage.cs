namespace Game.Modes.Puzzle;

/// <summary>A help screen shown over the board: a caption, and optionally a cell the pointing hand rests on.</summary>
public sealed record PuzzleHelpPage(string Text, Cell? Cell);
