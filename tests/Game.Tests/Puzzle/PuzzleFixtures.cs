using Game.Modes.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>Small hand-made boards for the rule tests.</summary>
internal static class PuzzleFixtures
{
    public static PuzzleTileData T(PuzzleTileKind kind, int c, int r, Side openings = Side.None, bool isFixed = false, bool rotatable = false, bool star = false)
    {
        int turns = openings == Side.None ? 0 : Sides.TurnsFor(kind, openings);
        if (turns < 0) throw new ArgumentException($"a {kind} tile cannot open {openings}");
        return new PuzzleTileData { Kind = kind, Cell = new Cell(c, r), Turns = turns, Fixed = isFixed, Rotatable = rotatable, Star = star };
    }

    public static PuzzleLevelData Level(int cols, int rows, params PuzzleTileData[] tiles)
        => new() { Columns = cols, Rows = rows, Tiles = tiles.ToList(), Source = "fixture" };

    /// <summary>
    /// A 3×2 board: the start at [0,0] opens east, a straight at [1,1] lies below the gap it must fill,
    /// the goal at [2,0] opens west. One slide up finishes the track over the straight's star.
    /// </summary>
    public static PuzzleLevelData OneSlide(bool straightFixed = false) => Level(3, 2,
        T(PuzzleTileKind.Start, 0, 0, Side.East, isFixed: true),
        T(PuzzleTileKind.Goal, 2, 0, Side.West, isFixed: true),
        T(PuzzleTileKind.Straight, 1, 1, Side.East | Side.West, isFixed: straightFixed, star: true),
        T(PuzzleTileKind.Solid, 0, 1, isFixed: true),
        T(PuzzleTileKind.Solid, 2, 1, isFixed: true));
}
