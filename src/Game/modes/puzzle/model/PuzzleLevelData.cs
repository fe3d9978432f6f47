namespace Game.Modes.Puzzle;

/// <summary>A puzzle level as stored in content/puzzle: the board, its start layout, the recorded solution and the hint path.</summary>
public sealed class PuzzleLevelData
{
    public const int CurrentVersion = 1;

    public int Version { get; init; } = CurrentVersion;
    public int Index { get; init; }
    public int Columns { get; init; }
    public int Rows { get; init; }
    /// <summary>Cell size in pixels of the board art.</summary>
    public int TileSize { get; init; } = 128;
    public int PixelsToUnits { get; init; } = 100;
    /// <summary>The least number of moves that completes the track, found by the solver.</summary>
    public int Par { get; init; }
    public List<PuzzleTileData> Tiles { get; init; } = new();
    /// <summary>A shortest move list from the start layout that completes the track over every star.</summary>
    public List<PuzzleMove> Solution { get; init; } = new();
    /// <summary>The cells of the finished track, start to goal, in rolling order.</summary>
    public List<Cell> Hint { get; init; } = new();
    public List<PuzzleHelpPage> Help { get; init; } = new();
    /// <summary>Where the level came from, for messages (a file name, or a test's label).</summary>
    public string Source { get; init; } = "level";

    public int StarCount => Tiles.Count(t => t.Star);

    public PuzzleTileData StartTile => Tiles.First(t => t.Kind == PuzzleTileKind.Start);
    public PuzzleTileData GoalTile => Tiles.First(t => t.Kind == PuzzleTileKind.Goal);
    public PuzzleTileData? TileAt(Cell c) => Tiles.FirstOrDefault(t => t.Cell == c);
}
