namespace Game.Modes.Puzzle;

/// <summary>A help screen.</summary>
public sealed class helpNext : HelpScreen { }
