namespace Game.Modes.Puzzle;

/// <summary>The four sides of a cell. Rows grow downward in level data, so North is row − 1.</summary>
[Flags]
public enum Side { None = 0, North = 1, East = 2, South = 4, West = 8 }
