namespace Game.Modes.Puzzle;

/// <summary>A cell of the board: column from the left, row from the top.</summary>
public readonly record struct Cell(int Column, int Row)
{
    public Cell Step(Side side)
    {
        var (dc, dr) = Sides.Step(side);
        return new Cell(Column + dc, Row + dr);
    }

    public bool IsNextTo(Cell other) => Sides.Towards(Column, Row, other.Column, other.Row) != Side.None;

    public override string ToString() => $"[{Column},{Row}]";
}

/// <summary>One tile of a level's start layout.</summary>
public sealed record PuzzleTileData
{
    public PuzzleTileKind Kind { get; init; }
    public Cell Cell { get; init; }
    /// <summary>Clockwise quarter turns from the kind's base orientation, 0..3 (stored as degrees in files).</summary>
    public int Turns { get; init; }
    public bool Fixed { get; init; }
    public bool Rotatable { get; init; }
    public bool Star { get; init; }

    public bool HasTrack => Kind != PuzzleTileKind.Solid;
}

public enum PuzzleMoveKind { Slide, Turn }

/// <summary>One player move: slide the tile at <see cref="From"/> into the empty neighbour <see cref="To"/>, or turn it.</summary>
public readonly record struct PuzzleMove(PuzzleMoveKind Kind, Cell From, Cell To)
{
    public static PuzzleMove Slide(Cell from, Cell to) => new(PuzzleMoveKind.Slide, from, to);
    public static PuzzleMove Turn(Cell at) => new(PuzzleMoveKind.Turn, at, at);

    public override string ToString() => Kind == PuzzleMoveKind.Slide ? $"slide {From}->{To}" : $"turn {From}";
}

/// <summary>A help screen shown over the board: a caption, and optionally a cell the pointing hand rests on.</summary>
public sealed record PuzzleHelpPage(string Text, Cell? Cell);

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
