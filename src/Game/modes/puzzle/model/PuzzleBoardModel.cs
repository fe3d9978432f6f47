namespace Game.Modes.Puzzle;

/// <summary>The result of following the track from the start tile.</summary>
public sealed class TrackTrace
{
    public bool Complete { get; init; }
    /// <summary>The tiles the ball visits after leaving the start, in order (the goal last). Empty when the track is broken.</summary>
    public IReadOnlyList<int> Waypoints { get; init; } = Array.Empty<int>();
    /// <summary>Every cell of a complete track, start first; empty when broken.</summary>
    public IReadOnlyList<Cell> Cells { get; init; } = Array.Empty<Cell>();
}

/// <summary>
/// The board as plain data: which tile lies in which cell and how far each is turned. It knows the
/// sliding and turning rules and follows the track exactly as the scene does (a tile belongs to the
/// chain only when every one of its openings meets a facing opening), so the solver and the tests can
/// reason about a level without a scene.
/// </summary>
public sealed class PuzzleBoardModel
{
    private readonly PuzzleTileData[] tiles;
    private readonly Cell[] position;
    private readonly int[] turns;
    private readonly int[] cells;

    public PuzzleBoardModel(PuzzleLevelData level)
    {
        Columns = level.Columns;
        Rows = level.Rows;
        tiles = level.Tiles.ToArray();
        position = new Cell[tiles.Length];
        turns = new int[tiles.Length];
        cells = new int[Columns * Rows];
        Array.Fill(cells, -1);
        for (int i = 0; i < tiles.Length; i++)
        {
            var t = tiles[i];
            if (!Contains(t.Cell)) throw new ArgumentException($"{level.Source}: tile {i} lies outside the board at {t.Cell}");
            if (cells[CellIndex(t.Cell)] >= 0) throw new ArgumentException($"{level.Source}: two tiles share the cell {t.Cell}");
            position[i] = t.Cell;
            turns[i] = ((t.Turns % 4) + 4) % 4;
            cells[CellIndex(t.Cell)] = i;
            if (t.Kind == PuzzleTileKind.Start) StartTile = i;
            if (t.Kind == PuzzleTileKind.Goal) GoalTile = i;
        }
        if (StartTile < 0 || GoalTile < 0) throw new ArgumentException($"{level.Source}: a level needs a start and a goal tile");
    }

    public int Columns { get; }
    public int Rows { get; }
    public int StartTile { get; } = -1;
    public int GoalTile { get; } = -1;
    public int TileCount => tiles.Length;
    public PuzzleTileData TileData(int tile) => tiles[tile];
    public Cell PositionOf(int tile) => position[tile];
    public int TurnsOf(int tile) => turns[tile];

    public bool Contains(Cell c) => c.Column >= 0 && c.Row >= 0 && c.Column < Columns && c.Row < Rows;
    private int CellIndex(Cell c) => c.Row * Columns + c.Column;

    /// <summary>The tile in a cell, or -1 for an empty cell or one off the board.</summary>
    public int TileAt(Cell c) => Contains(c) ? cells[CellIndex(c)] : -1;

    public Side[] OpeningsOf(int tile) => Sides.Openings(tiles[tile].Kind, turns[tile]);

    public bool CanSlide(Cell from, Cell to)
    {
        int t = TileAt(from);
        return t >= 0 && !tiles[t].Fixed && from.IsNextTo(to) && Contains(to) && TileAt(to) < 0;
    }

    public bool CanTurn(Cell at)
    {
        int t = TileAt(at);
        return t >= 0 && tiles[t].Rotatable;
    }

    public bool IsLegal(PuzzleMove m) => m.Kind == PuzzleMoveKind.Slide ? CanSlide(m.From, m.To) : CanTurn(m.From);

    /// <summary>Carries out a legal move; an illegal one changes nothing and returns false.</summary>
    public bool Apply(PuzzleMove m)
    {
        if (!IsLegal(m)) return false;
        int t = TileAt(m.From);
        if (m.Kind == PuzzleMoveKind.Slide)
        {
            cells[CellIndex(m.From)] = -1;
            cells[CellIndex(m.To)] = t;
            position[t] = m.To;
        }
        else
        {
            turns[t] = (turns[t] + 1) % 4;
        }
        return true;
    }

    /// <summary>
    /// Takes back a move that was the last one carried out: a slide goes back to its cell, a turn a
    /// quarter back. Returns false and changes nothing when the board does not fit the move.
    /// </summary>
    public bool Revert(PuzzleMove m)
    {
        if (m.Kind == PuzzleMoveKind.Slide)
        {
            int t = TileAt(m.To);
            if (t < 0 || tiles[t].Fixed || !m.From.IsNextTo(m.To) || !Contains(m.From) || TileAt(m.From) >= 0) return false;
            cells[CellIndex(m.To)] = -1;
            cells[CellIndex(m.From)] = t;
            position[t] = m.From;
            return true;
        }
        if (!CanTurn(m.From)) return false;
        int turned = TileAt(m.From);
        turns[turned] = (turns[turned] + 3) % 4;
        return true;
    }

    /// <summary>The layout as it stands now, as a level the solver can start from.</summary>
    public PuzzleLevelData Snapshot(PuzzleLevelData level)
    {
        var now = new List<PuzzleTileData>(tiles.Length);
        for (int i = 0; i < tiles.Length; i++) now.Add(tiles[i] with { Cell = position[i], Turns = turns[i] });
        return new PuzzleLevelData
        {
            Index = level.Index, Columns = Columns, Rows = Rows, TileSize = level.TileSize, PixelsToUnits = level.PixelsToUnits,
            Par = level.Par, Tiles = now, Source = level.Source,
        };
    }

    /// <summary>Every legal move from the current layout, slides first, in a fixed order.</summary>
    public List<PuzzleMove> LegalMoves()
    {
        var list = new List<PuzzleMove>();
        for (int r = 0; r < Rows; r++)
        for (int c = 0; c < Columns; c++)
        {
            var empty = new Cell(c, r);
            if (TileAt(empty) >= 0) continue;
            foreach (var s in Sides.All)
            {
                var from = empty.Step(s);
                if (CanSlide(from, empty)) list.Add(PuzzleMove.Slide(from, empty));
            }
        }
        for (int i = 0; i < tiles.Length; i++)
            if (tiles[i].Rotatable) list.Add(PuzzleMove.Turn(position[i]));
        return list;
    }

    /// <summary>The tile whose opening meets this tile's opening on <paramref name="side"/>, or -1.</summary>
    public int ConnectedThrough(int tile, Side side)
    {
        int other = TileAt(position[tile].Step(side));
        if (other < 0) return -1;
        var facing = Sides.Opposite(side);
        foreach (var s in OpeningsOf(other))
            if (s == facing) return other;
        return -1;
    }

    /// <summary>Every opening of the tile meets a facing opening.</summary>
    public bool IsConnected(int tile)
    {
        var openings = OpeningsOf(tile);
        if (openings.Length == 0) return false;
        foreach (var s in openings)
            if (ConnectedThrough(tile, s) < 0) return false;
        return true;
    }

    /// <summary>
    /// Follows the track from the start: each tile must be connected on all its openings and hands the
    /// chain on through the opening it was not entered by; the chain is complete when it stops at the goal.
    /// </summary>
    public TrackTrace Trace()
    {
        var startOpenings = OpeningsOf(StartTile);
        if (startOpenings.Length == 0) return new TrackTrace();
        int current = ConnectedThrough(StartTile, startOpenings[0]);
        int previous = StartTile;
        var waypoints = new List<int>();
        // a chain can never revisit a tile, so it is at most one pass over the board long
        for (int guard = 0; current >= 0 && guard <= tiles.Length; guard++)
        {
            if (!IsConnected(current)) return new TrackTrace();
            var openings = OpeningsOf(current);
            int next1 = ConnectedThrough(current, openings[0]);
            int next2 = openings.Length > 1 ? ConnectedThrough(current, openings[1]) : -1;
            int next = next1 != previous ? next1 : -1;
            if (next2 >= 0 && next2 != previous) next = next2;
            waypoints.Add(current);
            if (next < 0)
            {
                if (current != GoalTile) return new TrackTrace();
                var path = new List<Cell> { position[StartTile] };
                foreach (var w in waypoints) path.Add(position[w]);
                return new TrackTrace { Complete = true, Waypoints = waypoints, Cells = path };
            }
            previous = current;
            current = next;
        }
        return new TrackTrace();
    }

    /// <summary>A compact key of the layout in which tiles that look and behave alike are interchangeable.</summary>
    public string LayoutKey()
    {
        var chars = new char[cells.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            int t = cells[i];
            chars[i] = t < 0 ? '\0' : (char)(1 + ClassOf(tiles[t]) * 4 + turns[t]);
        }
        return new string(chars);
    }

    internal static int ClassOf(PuzzleTileData t)
        => ((((int)t.Kind * 2 + (t.Fixed ? 1 : 0)) * 2 + (t.Rotatable ? 1 : 0)) * 2) + (t.Star ? 1 : 0);
}
