namespace Game.Modes.Puzzle;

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
