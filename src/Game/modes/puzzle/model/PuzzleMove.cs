namespace Game.Modes.Puzzle;

/// <summary>One player move: slide the tile at <see cref="From"/> into the empty neighbour <see cref="To"/>, or turn it.</summary>
public readonly record struct PuzzleMove(PuzzleMoveKind Kind, Cell From, Cell To)
{
    public static PuzzleMove Slide(Cell from, Cell to) => new(PuzzleMoveKind.Slide, from, to);
    public static PuzzleMove Turn(Cell at) => new(PuzzleMoveKind.Turn, at, at);

    public override string ToString() => Kind == PuzzleMoveKind.Slide ? $"slide {From}->{To}" : $"turn {From}";
}
