namespace Game.Modes.Puzzle;

/// <summary>What a tile carries.</summary>
public enum PuzzleTileKind { Straight, Curve, Start, Goal, Solid }

/// <summary>The four sides of a cell. Rows grow downward in level data, so North is row − 1.</summary>
[Flags]
public enum Side { None = 0, North = 1, East = 2, South = 4, West = 8 }

/// <summary>Side arithmetic and the openings of each tile kind.</summary>
public static class Sides
{
    public static readonly Side[] All = { Side.North, Side.East, Side.South, Side.West };

    /// <summary>Turns a single side clockwise by a number of quarter turns.</summary>
    public static Side Rotate(Side side, int quarterTurns)
    {
        int q = ((quarterTurns % 4) + 4) % 4;
        int i = IndexOf(side);
        return i < 0 ? Side.None : All[(i + q) % 4];
    }

    public static Side Opposite(Side side) => Rotate(side, 2);

    /// <summary>Column and row step towards a side (row grows downward).</summary>
    public static (int dc, int dr) Step(Side side) => side switch
    {
        Side.North => (0, -1),
        Side.East => (1, 0),
        Side.South => (0, 1),
        Side.West => (-1, 0),
        _ => (0, 0),
    };

    /// <summary>The side of cell a that faces the neighbouring cell b, or None when they are not side by side.</summary>
    public static Side Towards(int ac, int ar, int bc, int br) => (bc - ac, br - ar) switch
    {
        (0, -1) => Side.North,
        (1, 0) => Side.East,
        (0, 1) => Side.South,
        (-1, 0) => Side.West,
        _ => Side.None,
    };

    private static int IndexOf(Side s) => s switch
    {
        Side.North => 0, Side.East => 1, Side.South => 2, Side.West => 3, _ => -1,
    };

    /// <summary>
    /// The openings of a kind before any turn, in connection-point order: the first is opening 1, the
    /// second (when there is one) opening 2. Straight runs north–south, the curve joins north and east,
    /// the start and the goal open to the north.
    /// </summary>
    public static Side[] BaseOpenings(PuzzleTileKind kind) => kind switch
    {
        PuzzleTileKind.Straight => new[] { Side.North, Side.South },
        PuzzleTileKind.Curve => new[] { Side.North, Side.East },
        PuzzleTileKind.Start or PuzzleTileKind.Goal => new[] { Side.North },
        _ => Array.Empty<Side>(),
    };

    /// <summary>The openings of a kind after a number of clockwise quarter turns, in connection-point order.</summary>
    public static Side[] Openings(PuzzleTileKind kind, int quarterTurns)
    {
        var b = BaseOpenings(kind);
        var r = new Side[b.Length];
        for (int i = 0; i < b.Length; i++) r[i] = Rotate(b[i], quarterTurns);
        return r;
    }

    public static Side Mask(PuzzleTileKind kind, int quarterTurns)
    {
        var m = Side.None;
        foreach (var s in Openings(kind, quarterTurns)) m |= s;
        return m;
    }

    /// <summary>The quarter turns that give a kind exactly these openings, or -1.</summary>
    public static int TurnsFor(PuzzleTileKind kind, Side mask)
    {
        for (int q = 0; q < 4; q++)
            if (Mask(kind, q) == mask) return q;
        return -1;
    }
}
