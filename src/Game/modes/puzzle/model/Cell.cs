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
