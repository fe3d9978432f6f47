/*
 * Finds the shortest solution of a track puzzle by searching packed layouts, one byte per cell.
 * Solve builds a Search, whose constructor turns the tiles into byte codes and stores the start
 * layout at index 0; Run then expands the stored layouts in index order. Each candidate is written
 * into the shared scratch buffer and passed to Consider, which drops known layouts, follows the
 * track and stores the new one with its parent and move. The arena is thus both the queue and the
 * record of visited layouts, and Build walks the parent links back to list the moves.
 */
namespace Game.Modes.Puzzle;

/// <summary>What the solver found for a level.</summary>
public sealed class PuzzleSolution
{
    /// <summary>
    /// When this and HitLimit are both false, the search ran out of layouts to expand without
    /// accepting one.
    /// </summary>
    public bool Solved { get; init; }
    /// <summary>True when the search gave up at its state limit before finding a solution.</summary>
    public bool HitLimit { get; init; }
    public int States { get; init; }
    public List<PuzzleMove> Moves { get; init; } = new();
    /// <summary>The finished track, start to goal.</summary>
    public List<Cell> Track { get; init; } = new();
    /// <summary>Stars lying on the finished track.</summary>
    public int StarsOnTrack { get; init; }
    public int MoveCount => Moves.Count;
}

/// <summary>
/// Breadth-first search over slides and turns. Every move ends with a path check in the game, so a
/// layout whose track is complete ends the level: the search never moves on from one. The first
/// complete layout it meets is therefore one reached in the least number of moves (the level's par).
/// </summary>
public static class PuzzleSolver
{
    public const int DefaultStateLimit = 3_000_000;

    /// <param name="requireAllStars">only accept a finished track that passes every star of the level</param>
    public static PuzzleSolution Solve(PuzzleLevelData level, bool requireAllStars = false, int stateLimit = DefaultStateLimit)
        => new Search(level, requireAllStars, stateLimit).Run();

    private sealed class Search
    {
        private readonly int cols, rows, n;
        private readonly bool requireAllStars;
        private readonly int stateLimit;
        private readonly int totalStars;

        // per tile code (class × 4 + turns + 1); code 0 is an empty cell
        private readonly Side[][] openings;
        private readonly bool[] codeFixed, codeRotatable, codeStar, codeStart, codeGoal;
        private readonly byte[] codeTurned;

        /// <summary>
        /// Layouts lie end to end, n bytes each, so layout i begins at i * n; parent, moveFrom and
        /// moveTo use the same i.
        /// </summary>
        private byte[] arena;
        private int count;
        private int[] parent;
        private byte[] moveFrom, moveTo;
        /// <summary>
        /// Holds layout index + 1, with 0 for a free slot. The length stays a power of two so that
        /// tableMask can wrap a slot number.
        /// </summary>
        private int[] table;
        private int tableMask;
        private readonly byte[] scratch;

        public Search(PuzzleLevelData level, bool requireAllStars, int stateLimit)
        {
            cols = level.Columns;
            rows = level.Rows;
            n = cols * rows;
            this.requireAllStars = requireAllStars;
            this.stateLimit = stateLimit;
            totalStars = level.StarCount;

            // Tiles alike in these four properties share a class, so swapping two of them gives
            // the same bytes and counts as the same layout.
            var classes = new List<PuzzleTileData>();
            var classOf = new Dictionary<(PuzzleTileKind, bool, bool, bool), int>();
            foreach (var t in level.Tiles)
            {
                var k = (t.Kind, t.Fixed, t.Rotatable, t.Star);
                if (!classOf.ContainsKey(k)) { classOf[k] = classes.Count; classes.Add(t); }
            }
            // 63 classes give 253 codes and pass; 64 would give 257, too many for a byte.
            int codes = classes.Count * 4 + 1;
            if (codes > 255) throw new ArgumentException($"{level.Source}: too many kinds of tile for the solver");
            openings = new Side[codes][];
            codeFixed = new bool[codes]; codeRotatable = new bool[codes]; codeStar = new bool[codes];
            codeStart = new bool[codes]; codeGoal = new bool[codes]; codeTurned = new byte[codes];
            openings[0] = Array.Empty<Side>();
            for (int c = 0; c < classes.Count; c++)
            for (int q = 0; q < 4; q++)
            {
                // Class 2 at three turns gets 2 * 4 + 3 + 1 = 12; its codeTurned entry wraps round
                // to 9.
                int code = c * 4 + q + 1;
                var t = classes[c];
                openings[code] = Sides.Openings(t.Kind, q);
                codeFixed[code] = t.Fixed;
                codeRotatable[code] = t.Rotatable;
                codeStar[code] = t.Star;
                codeStart[code] = t.Kind == PuzzleTileKind.Start;
                codeGoal[code] = t.Kind == PuzzleTileKind.Goal;
                codeTurned[code] = (byte)(c * 4 + (q + 1) % 4 + 1);
            }

            arena = new byte[n * 1024];
            parent = new int[1024];
            moveFrom = new byte[1024];
            moveTo = new byte[1024];
            table = new int[1 << 12];
            tableMask = table.Length - 1;
            scratch = new byte[n];

            var first = new byte[n];
            foreach (var t in level.Tiles)
            {
                var k = (t.Kind, t.Fixed, t.Rotatable, t.Star);
                // The double modulo brings any turn count into 0..3, so -1 becomes 3. Cells
                // without a tile keep code 0.
                first[t.Cell.Row * cols + t.Cell.Column] = (byte)(classOf[k] * 4 + ((t.Turns % 4) + 4) % 4 + 1);
            }
            // Parent -1 marks the root and ends the walk in Build, so the two 255s are never read
            // as cells.
            Add(first, -1, 255, 255);
        }

        public PuzzleSolution Run()
        {
            var cur = new byte[n];
            // Layouts are expanded in the order they were added, so those d moves away come before
            // those d + 1 away. count grows inside the loop, which ends once no stored layout is
            // left to expand.
            for (int s = 0; s < count; s++)
            {
                if (terminal.Contains(s)) continue;
                Array.Copy(arena, s * n, cur, 0, n);
                // Slides are looked for from the gap: a neighbour that is not Fixed may move into
                // it. With 3 columns, empty cell 4 is column 1, row 1, and its north neighbour is
                // cell 1.
                for (int empty = 0; empty < n; empty++)
                {
                    if (cur[empty] != 0) continue;
                    int ec = empty % cols, er = empty / cols;
                    foreach (var side in Sides.All)
                    {
                        var (dc, dr) = Sides.Step(side);
                        int fc = ec + dc, fr = er + dr;
                        if (fc < 0 || fr < 0 || fc >= cols || fr >= rows) continue;
                        int from = fr * cols + fc;
                        byte code = cur[from];
                        if (code == 0 || codeFixed[code]) continue;
                        Array.Copy(cur, scratch, n);
                        scratch[empty] = code;
                        scratch[from] = 0;
                        var done = Consider(s, from, empty);
                        if (done is not null) return done;
                    }
                }
                // One move is one clockwise quarter, so a quarter the other way costs three. Fixed
                // is not tested here: it blocks slides, not turns.
                for (int at = 0; at < n; at++)
                {
                    byte code = cur[at];
                    if (code == 0 || !codeRotatable[code]) continue;
                    Array.Copy(cur, scratch, n);
                    scratch[at] = codeTurned[code];
                    var done = Consider(s, at, at);
                    if (done is not null) return done;
                }
                // Checked only after a layout is fully expanded, so States can end above the
                // limit, and a solution found during that expansion is still returned.
                if (count >= stateLimit) return new PuzzleSolution { HitLimit = true, States = count };
            }
            return new PuzzleSolution { States = count };
        }

        /// <summary>Records the layout in <see cref="scratch"/> if new; returns the solution when it finishes the level.</summary>
        private PuzzleSolution? Consider(int from, int fromCell, int toCell)
        {
            // The earlier visit took no more moves than this one, so its parent link stays.
            if (Find(scratch) >= 0) return null;
            var (complete, stars, track) = Trace(scratch);
            // Stored before the result is judged, because MarkTerminal and Build both need the
            // index.
            int index = Add(scratch, from, fromCell, toCell);
            if (!complete) return null;
            if (requireAllStars && stars < totalStars)
            {
                // the level ends here with stars missed: a dead end for this search
                MarkTerminal(index);
                return null;
            }
            return Build(index, stars, track);
        }

        /// <summary>
        /// Complete layouts rejected for missed stars. They also stay in the table, so reaching one
        /// again counts as a duplicate.
        /// </summary>
        private readonly HashSet<int> terminal = new();

        private void MarkTerminal(int index) => terminal.Add(index);

        private PuzzleSolution Build(int index, int stars, List<Cell> track)
        {
            var moves = new List<PuzzleMove>();
            // Walks from the finish to the root, giving the moves last to first. A slide has two
            // different cells, so equal cells mean a turn.
            for (int s = index; parent[s] >= 0; s = parent[s])
            {
                var f = new Cell(moveFrom[s] % cols, moveFrom[s] / cols);
                var t = new Cell(moveTo[s] % cols, moveTo[s] / cols);
                moves.Add(moveFrom[s] == moveTo[s] ? PuzzleMove.Turn(f) : PuzzleMove.Slide(f, t));
            }
            moves.Reverse();
            return new PuzzleSolution { Solved = true, Moves = moves, Track = track, StarsOnTrack = stars, States = count };
        }

        // ---- the track, on a packed layout ------------------------------------------------------

        private int Neighbour(int cell, Side side)
        {
            var (dc, dr) = Sides.Step(side);
            // Column and row are checked separately so that a step cannot wrap into the next row:
            // with 3 columns, east of cell 2 is column 3, hence -1.
            int c = cell % cols + dc, r = cell / cols + dr;
            return c < 0 || r < 0 || c >= cols || r >= rows ? -1 : r * cols + c;
        }

        /// <summary>
        /// Gives the neighbour only if it has an opening facing back; a board edge, an empty cell
        /// or a closed side gives -1. Callers pass a side to which the tile at cell itself opens.
        /// </summary>
        private int Through(byte[] s, int cell, Side side)
        {
            int other = Neighbour(cell, side);
            if (other < 0 || s[other] == 0) return -1;
            var facing = Sides.Opposite(side);
            foreach (var o in openings[s[other]]) if (o == facing) return other;
            return -1;
        }

        private int[]? visitBuffer;

        /// <summary>Follows the track of a packed layout; the track's cells are only built for a complete one.</summary>
        private (bool complete, int stars, List<Cell> track) Trace(byte[] s)
        {
            int start = -1;
            for (int i = 0; i < n; i++) if (s[i] != 0 && codeStart[s[i]]) { start = i; break; }
            if (start < 0 || openings[s[start]].Length == 0) return (false, 0, null!);
            var visited = visitBuffer ??= new int[n + 1];
            int steps = 0;
            int current = Through(s, start, openings[s[start]][0]);
            int previous = start;
            int stars = 0;
            // Take a start at 0 opening east, a straight turned once at 1 and a goal at 2 opening
            // west. Cell 1 links to 2 and 0; 0 is previous, so the walk goes to 2. There the only
            // link leads back, next is -1, and the goal check completes the track 0, 1, 2.
            while (current >= 0 && steps < n)
            {
                var o = openings[s[current]];
                if (o.Length == 0) return (false, 0, null!);
                // Each opening must connect, the one ahead included, so a loose end breaks the
                // track at once.
                int next1 = Through(s, current, o[0]);
                if (next1 < 0) return (false, 0, null!);
                int next2 = -1;
                if (o.Length > 1)
                {
                    next2 = Through(s, current, o[1]);
                    if (next2 < 0) return (false, 0, null!);
                }
                int next = next1 != previous ? next1 : -1;
                if (next2 >= 0 && next2 != previous) next = next2;
                visited[steps++] = current;
                if (codeStar[s[current]]) stars++;
                if (next < 0)
                {
                    if (!codeGoal[s[current]]) return (false, 0, null!);
                    var track = new List<Cell>(steps + 1) { new(start % cols, start / cols) };
                    for (int v = 0; v < steps; v++) track.Add(new Cell(visited[v] % cols, visited[v] / cols));
                    return (true, stars, track);
                }
                previous = current;
                current = next;
            }
            return (false, 0, null!);
        }

        // ---- layouts seen so far: an arena of packed layouts and an open-addressing index ---------

        private ulong Hash(byte[] s, int offset)
        {
            // This is 64-bit FNV-1a. Multiplying carries only upwards, so the last shift folds
            // high bits into the low ones that tableMask keeps.
            ulong h = 14695981039346656037UL;
            for (int i = 0; i < n; i++) { h ^= s[offset + i]; h *= 1099511628211UL; }
            return h ^ (h >> 29);
        }

        private bool Same(byte[] s, int index)
        {
            int o = index * n;
            for (int i = 0; i < n; i++) if (arena[o + i] != s[i]) return false;
            return true;
        }

        /// <summary>
        /// Probes until the layout or a free slot turns up; a free slot always exists because Add
        /// keeps the table at most half full.
        /// </summary>
        private int Find(byte[] s)
        {
            int slot = (int)(Hash(s, 0) & (ulong)tableMask);
            while (true)
            {
                int e = table[slot];
                if (e == 0) return -1;
                if (Same(s, e - 1)) return e - 1;
                slot = (slot + 1) & tableMask;
            }
        }

        private int Add(byte[] s, int from, int fromCell, int toCell)
        {
            if ((count + 1) * n > arena.Length) Array.Resize(ref arena, arena.Length * 2);
            if (count + 1 > parent.Length)
            {
                Array.Resize(ref parent, parent.Length * 2);
                // parent has already been doubled here, so its new length sizes the other two
                // arrays as well.
                Array.Resize(ref moveFrom, parent.Length);
                Array.Resize(ref moveTo, parent.Length);
            }
            int index = count++;
            Array.Copy(s, 0, arena, index * n, n);
            parent[index] = from;
            moveFrom[index] = (byte)fromCell;
            moveTo[index] = (byte)toCell;
            // With 4096 slots, the 2049th layout triggers growth. Rehash inserts all stored
            // indexes, the new one included, so Insert must not run too.
            if (count * 2 > table.Length) Rehash();
            else Insert(index);
            return index;
        }

        /// <summary>
        /// Does not look for duplicates; Consider has ruled them out through Find.
        /// </summary>
        private void Insert(int index)
        {
            int slot = (int)(Hash(arena, index * n) & (ulong)tableMask);
            while (table[slot] != 0) slot = (slot + 1) & tableMask;
            table[slot] = index + 1;
        }

        private void Rehash()
        {
            table = new int[table.Length * 2];
            tableMask = table.Length - 1;
            for (int i = 0; i < count; i++) Insert(i);
        }
    }
}
