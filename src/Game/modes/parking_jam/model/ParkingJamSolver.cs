namespace Game.Modes.ParkingJam;

/// <summary>One swipe of a solution: which car, which way, and whether it leaves the lot.</summary>
public readonly record struct SolverMove(int Car, SwipeDirection Direction, bool Leaves)
{
    public override string ToString() => $"car {Car} {Direction}{(Leaves ? " (leaves)" : "")}";
}

/// <summary>What the solver found for a level.</summary>
public sealed record SolverResult(bool Solved, int Par, IReadOnlyList<SolverMove> Moves, int StatesSearched, string? Problem)
{
    /// <summary>No swipe order clears the lot in fewer swipes than <see cref="Par"/>.</summary>
    public bool Proven { get; init; }
    /// <summary>Swipes that slide a car without it leaving.</summary>
    public int Slides => Moves.Count(m => !m.Leaves);

    public override string ToString() => Solved ? $"par {Par} ({StatesSearched} states)" : $"unsolved: {Problem}";
}

/// <summary>
/// The lot as cells: cars slide along their axis until the next cell is taken (stopping next to it) or
/// they leave over the lot's edge onto the road. Fixed obstacles always block; gates open on their
/// cycle, so a car waiting for its moment drives through them, but a car never parks on a gate (it
/// would hold the gate open).
/// </summary>
public sealed class ParkingBoard
{
    private const int Empty = -1, Blocked = -2, Gate = -3;

    private readonly int cols, rows;
    private readonly int[] cells;
    // which obstacle of the level stands on a cell (-1: none); never changes, so clones share it
    private readonly int[] obstacleAt;
    private readonly CarSlot[] cars;

    private struct CarSlot
    {
        public LotAxis Axis;
        public int Column, Row, Columns, Rows; // footprint, updated as the car slides
        public bool Gone;
    }

    public ParkingBoard(Level level)
    {
        cols = level.size.x;
        rows = level.size.y;
        cells = new int[cols * rows];
        Array.Fill(cells, Empty);
        obstacleAt = new int[cols * rows];
        Array.Fill(obstacleAt, -1);
        for (int i = 0; i < level.obstacles.Length; i++)
        {
            var o = level.obstacles[i];
            var (c0, r0, w, h) = LevelGrid.Footprint(o.obstacle.size, o.position, o.angle);
            int mark = o.obstacle.OpensOnItsCycle ? Gate : Blocked;
            for (int c = c0; c < c0 + w; c++)
                for (int r = r0; r < r0 + h; r++)
                    if (In(c, r)) { cells[r * cols + c] = mark; obstacleAt[r * cols + c] = i; }
        }
        cars = new CarSlot[level.movableObjects.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var m = level.movableObjects[i];
            var (c0, r0, w, h) = LevelGrid.Footprint(m.movableObject.size, m.position, m.angle);
            cars[i] = new CarSlot { Axis = LevelGrid.AxisOf(m.angle), Column = c0, Row = r0, Columns = w, Rows = h };
            Fill(i, i);
        }
    }

    private ParkingBoard(ParkingBoard other)
    {
        cols = other.cols;
        rows = other.rows;
        cells = (int[])other.cells.Clone();
        obstacleAt = other.obstacleAt;
        cars = (CarSlot[])other.cars.Clone();
    }

    public ParkingBoard Clone() => new(this);

    public int CarCount => cars.Length;
    public int CarsLeft => cars.Count(c => !c.Gone);
    public bool IsClear => cars.All(c => c.Gone);
    public bool IsGone(int car) => cars[car].Gone;
    public LotAxis AxisOf(int car) => cars[car].Axis;
    /// <summary>The cells a car covers now.</summary>
    public (int Column, int Row, int Columns, int Rows) FootprintOf(int car) => (cars[car].Column, cars[car].Row, cars[car].Columns, cars[car].Rows);

    /// <summary>The centre of a car's cells on the ground (x, z), as the scene places it.</summary>
    public (float X, float Z) CentreOf(int car)
    {
        var s = cars[car];
        return (s.Column + s.Columns * 0.5f, rows - (s.Row + s.Rows * 0.5f));
    }

    /// <summary>The car's position along its axis (its first column or row).</summary>
    public int PositionOf(int car) => cars[car].Axis == LotAxis.X ? cars[car].Column : cars[car].Row;

    private bool In(int c, int r) => c >= 0 && r >= 0 && c < cols && r < rows;

    private void Fill(int car, int value)
    {
        ref var s = ref cars[car];
        for (int c = s.Column; c < s.Column + s.Columns; c++)
            for (int r = s.Row; r < s.Row + s.Rows; r++)
            {
                int k = r * cols + c;
                // a car may stand over an open gate only while it passes; keep the gate mark underneath
                if (value == Empty) { if (cells[k] == car) cells[k] = Empty; }
                else if (cells[k] == Empty) cells[k] = value;
            }
    }

    /// <summary>The swipe directions along a car's axis.</summary>
    public static SwipeDirection[] DirectionsFor(LotAxis axis)
        => axis == LotAxis.X ? new[] { SwipeDirection.Right, SwipeDirection.Left } : new[] { SwipeDirection.Top, SwipeDirection.Down };

    /// <summary>
    /// Where a swipe takes a car: the number of cells it slides and whether it leaves. Null when the swipe
    /// does nothing (blocked at once, off its axis, gone) or would park it on a gate.
    /// </summary>
    public (int Cells, bool Leaves)? Probe(int car, SwipeDirection d)
    {
        if (car < 0 || car >= cars.Length) return null;
        var s = cars[car];
        if (s.Gone) return null;
        bool alongX = d is SwipeDirection.Left or SwipeDirection.Right;
        if (alongX != (s.Axis == LotAxis.X)) return null;
        // the cell step in grid terms: Top goes toward row 0
        int dc = d == SwipeDirection.Right ? 1 : d == SwipeDirection.Left ? -1 : 0;
        int dr = d == SwipeDirection.Top ? -1 : d == SwipeDirection.Down ? 1 : 0;
        int moved = 0;
        while (true)
        {
            // the line of cells the car's front enters next
            int c0, r0, cw, rh;
            if (dc != 0) { c0 = dc > 0 ? s.Column + s.Columns + moved : s.Column - 1 - moved; r0 = s.Row; cw = 1; rh = s.Rows; }
            else { r0 = dr > 0 ? s.Row + s.Rows + moved : s.Row - 1 - moved; c0 = s.Column; rh = 1; cw = s.Columns; }
            if (c0 < 0 || r0 < 0 || c0 >= cols || r0 >= rows) return (moved, true);
            bool free = true;
            for (int c = c0; c < c0 + cw && free; c++)
                for (int r = r0; r < r0 + rh && free; r++)
                {
                    int v = cells[r * cols + c];
                    free = v == Empty || v == Gate || v == car;
                }
            if (!free) break;
            moved++;
        }
        if (moved == 0) return null;
        // resting place: it must not cover a gate
        int nc = s.Column + dc * moved, nr = s.Row + dr * moved;
        for (int c = nc; c < nc + s.Columns; c++)
            for (int r = nr; r < nr + s.Rows; r++)
                if (cells[r * cols + c] == Gate) return null;
        return (moved, false);
    }

    /// <summary>
    /// What stands in the line of cells right ahead of a car once it has slid <paramref name="moved"/>
    /// cells in a direction: a car, a fixed obstacle, or nothing (free cells, an open gate, the lot's edge).
    /// </summary>
    public (LotStop Kind, int Index) StopAhead(int car, SwipeDirection d, int moved)
    {
        var s = cars[car];
        int dc = d == SwipeDirection.Right ? 1 : d == SwipeDirection.Left ? -1 : 0;
        int dr = d == SwipeDirection.Top ? -1 : d == SwipeDirection.Down ? 1 : 0;
        int c0, r0, cw, rh;
        if (dc != 0) { c0 = dc > 0 ? s.Column + s.Columns + moved : s.Column - 1 - moved; r0 = s.Row; cw = 1; rh = s.Rows; }
        else { r0 = dr > 0 ? s.Row + s.Rows + moved : s.Row - 1 - moved; c0 = s.Column; rh = 1; cw = s.Columns; }
        for (int c = c0; c < c0 + cw; c++)
            for (int r = r0; r < r0 + rh; r++)
            {
                if (!In(c, r)) continue;
                int v = cells[r * cols + c];
                if (v >= 0 && v != car) return (LotStop.Car, v);
                if (v == Blocked) return (LotStop.Obstacle, obstacleAt[r * cols + c]);
            }
        return (LotStop.Nothing, -1);
    }

    /// <summary>The other cars in a car's lane ahead of it in a direction, nearest first.</summary>
    public List<int> CarsAhead(int car, SwipeDirection d)
    {
        var s = cars[car];
        var found = new List<int>();
        int dc = d == SwipeDirection.Right ? 1 : d == SwipeDirection.Left ? -1 : 0;
        int dr = d == SwipeDirection.Top ? -1 : d == SwipeDirection.Down ? 1 : 0;
        for (int step = 0; ; step++)
        {
            int c0, r0, cw, rh;
            if (dc != 0) { c0 = dc > 0 ? s.Column + s.Columns + step : s.Column - 1 - step; r0 = s.Row; cw = 1; rh = s.Rows; }
            else { r0 = dr > 0 ? s.Row + s.Rows + step : s.Row - 1 - step; c0 = s.Column; rh = 1; cw = s.Columns; }
            if (c0 < 0 || r0 < 0 || c0 >= cols || r0 >= rows) return found;
            for (int c = c0; c < c0 + cw; c++)
                for (int r = r0; r < r0 + rh; r++)
                {
                    int v = cells[r * cols + c];
                    if (v >= 0 && v != car && !found.Contains(v)) found.Add(v);
                }
        }
    }

    /// <summary>Carries out a swipe; false (and nothing changes) when it does nothing.</summary>
    public bool Apply(int car, SwipeDirection d)
    {
        if (Probe(car, d) is not { } p) return false;
        Fill(car, Empty);
        if (p.Leaves)
        {
            cars[car].Gone = true;
            return true;
        }
        ref var s = ref cars[car];
        if (d == SwipeDirection.Right) s.Column += p.Cells;
        else if (d == SwipeDirection.Left) s.Column -= p.Cells;
        else if (d == SwipeDirection.Down) s.Row += p.Cells;
        else s.Row -= p.Cells;
        Fill(car, car);
        return true;
    }

    /// <summary>A compact key of the cars' positions (gone cars as 255).</summary>
    internal byte[] Key()
    {
        var k = new byte[cars.Length];
        for (int i = 0; i < cars.Length; i++) k[i] = cars[i].Gone ? (byte)255 : (byte)PositionOf(i);
        return k;
    }
}

/// <summary>
/// Proves a level clearable and finds its par. Every car needs one swipe to leave, so when the cars can
/// leave one after another the par is the car count, and that is the least possible. Otherwise some
/// cars must first be slid out of the way: small lots are searched exhaustively for the fewest swipes
/// (best first over the cars' positions); bigger ones breadth first over the slides alone, letting every
/// car that can leave go before the next slide, which finds the fewest slides under that rule. Letting
/// a car go never makes another leave harder, so one slide is always the least once the cars cannot
/// simply leave in turn.
/// </summary>
public static class ParkingJamSolver
{
    public const int DefaultBudget = 400_000;
    /// <summary>Up to this many cars a lot that needs slides is searched over every swipe order.</summary>
    public const int ExhaustiveCars = 10;

    public static SolverResult Solve(Level level, int budget = DefaultBudget)
    {
        var board = new ParkingBoard(level);
        if (level.HasTutorial)
        {
            // a tutorial level is solved the way its hand shows, then on from there
            var taught = new List<SolverMove>();
            foreach (var step in level.tutorial)
            {
                if (board.Probe(step.car, step.direction) is not { } p || !board.Apply(step.car, step.direction))
                    return new SolverResult(false, 0, Array.Empty<SolverMove>(), 0, $"the tutorial's swipe of car {step.car} {step.direction} does nothing");
                taught.Add(new SolverMove(step.car, step.direction, p.Leaves));
            }
            var rest = Solve(board, budget);
            return rest with { Par = rest.Par + taught.Count, Moves = taught.Concat(rest.Moves).ToList(), Proven = rest.Proven && taught.All(m => m.Leaves) };
        }
        return Solve(board, budget);
    }

    /// <summary>
    /// The fewest swipes that clear the lot as it stands now (cars gone, cars slid), not as the level
    /// starts; the board is left as it is. The first move is the hint from here.
    /// </summary>
    public static SolverResult SolveFrom(ParkingBoard board, int budget = DefaultBudget) => Solve(board.Clone(), budget);

    /// <summary>The swipe a hint shows: the first of a shortest way on from the lot as it stands; null on a clear or locked lot.</summary>
    public static SolverMove? Hint(ParkingBoard board, int budget = DefaultBudget)
        => board.IsClear ? null : SolveFrom(board, budget) is { Solved: true, Moves.Count: > 0 } r ? r.Moves[0] : null;

    private static SolverResult Solve(ParkingBoard board, int budget)
    {
        var greedy = LeaveInTurn(board.Clone(), out var order);
        if (greedy.IsClear) return new SolverResult(true, order.Count, order, order.Count, null) { Proven = true };
        if (board.CarCount <= ExhaustiveCars)
        {
            var full = Search(board, budget);
            if (full.Solved || full.StatesSearched <= budget) return full with { Proven = true };
        }
        return SearchSlides(board, budget);
    }

    /// <summary>Lets every car that can leave go, until none can; the board and the swipes made.</summary>
    public static ParkingBoard LeaveInTurn(ParkingBoard board, out List<SolverMove> moves)
    {
        moves = new List<SolverMove>();
        LeaveInTurn(board, moves);
        return board;
    }

    private static void LeaveInTurn(ParkingBoard board, List<SolverMove> moves, int keep1 = -1, int keep2 = -1)
    {
        bool any = true;
        while (any)
        {
            any = false;
            for (int car = 0; car < board.CarCount; car++)
            {
                if (board.IsGone(car) || car == keep1 || car == keep2) continue;
                foreach (var d in ParkingBoard.DirectionsFor(board.AxisOf(car)))
                {
                    if (board.Probe(car, d) is { Leaves: true })
                    {
                        board.Apply(car, d);
                        moves.Add(new SolverMove(car, d, true));
                        any = true;
                        break;
                    }
                }
            }
        }
    }

    private sealed class Node
    {
        public required ParkingBoard Board;
        public Node? Parent;
        public SolverMove Move;
        /// <summary>The leaves that followed <see cref="Move"/> (slide search only).</summary>
        public List<SolverMove>? Then;
        public int Swipes;
    }

    private sealed class KeyComparer : IEqualityComparer<byte[]>
    {
        public static readonly KeyComparer Instance = new();
        public bool Equals(byte[]? a, byte[]? b) => a.AsSpan().SequenceEqual(b);
        public int GetHashCode(byte[] k)
        {
            var h = new HashCode();
            h.AddBytes(k);
            return h.ToHashCode();
        }
    }

    private static SolverResult Search(ParkingBoard start, int budget)
    {
        var best = new Dictionary<byte[], int>(KeyComparer.Instance) { [start.Key()] = 0 };
        // ordered by swipes so far plus cars left (a lower bound of the swipes to come), then by fewer
        // cars left, so the search dives toward a clear lot
        var open = new PriorityQueue<Node, (int, int)>();
        open.Enqueue(new Node { Board = start }, (start.CarsLeft, start.CarsLeft));
        int searched = 0;
        while (open.TryDequeue(out var node, out _))
        {
            if (node.Board.IsClear) return new SolverResult(true, node.Swipes, Path(node), searched, null);
            if (best.TryGetValue(node.Board.Key(), out int g0) && g0 < node.Swipes) continue; // reached cheaper since
            if (++searched > budget) return new SolverResult(false, 0, Array.Empty<SolverMove>(), searched, $"no solution within {budget} states");
            var b = node.Board;
            for (int car = 0; car < b.CarCount; car++)
            {
                if (b.IsGone(car)) continue;
                foreach (var d in ParkingBoard.DirectionsFor(b.AxisOf(car)))
                {
                    if (b.Probe(car, d) is not { } p) continue;
                    var next = b.Clone();
                    next.Apply(car, d);
                    int g = node.Swipes + 1;
                    var key = next.Key();
                    if (best.TryGetValue(key, out int known) && known <= g) continue;
                    best[key] = g;
                    int left = next.CarsLeft;
                    open.Enqueue(new Node { Board = next, Parent = node, Move = new SolverMove(car, d, p.Leaves), Swipes = g }, (g + left, left));
                }
            }
        }
        return new SolverResult(false, 0, Array.Empty<SolverMove>(), searched, "the cars lock each other in: no swipe order clears the lot");
    }

    /// <summary>Breadth first over slides; after the start and after every slide all cars that can leave go.</summary>
    private static SolverResult SearchSlides(ParkingBoard start, int budget)
    {
        var first = new List<SolverMove>();
        var b0 = start.Clone();
        LeaveInTurn(b0, first);
        var root = new Node { Board = b0, Then = first, Swipes = first.Count };
        var seen = new HashSet<byte[]>(KeyComparer.Instance) { b0.Key() };
        var queue = new Queue<Node>();
        queue.Enqueue(root);
        int searched = 0;
        while (queue.TryDequeue(out var node))
        {
            if (++searched > budget) return new SolverResult(false, 0, Array.Empty<SolverMove>(), searched, $"no solution within {budget} states");
            var b = node.Board;
            for (int car = 0; car < b.CarCount; car++)
            {
                if (b.IsGone(car)) continue;
                foreach (var d in ParkingBoard.DirectionsFor(b.AxisOf(car)))
                {
                    if (b.Probe(car, d) is not { Leaves: false }) continue;
                    var next = b.Clone();
                    next.Apply(car, d);
                    var then = new List<SolverMove>();
                    LeaveInTurn(next, then);
                    if (!seen.Add(next.Key())) continue;
                    var child = new Node { Board = next, Parent = node, Move = new SolverMove(car, d, false), Then = then, Swipes = node.Swipes + 1 + then.Count };
                    if (next.IsClear)
                    {
                        int slides = SlidesOf(child);
                        bool proven = slides == 1 || (slides == 2 && !OneSlideClears(start));
                        return new SolverResult(true, child.Swipes, SlidePath(child), searched, null) { Proven = proven };
                    }
                    queue.Enqueue(child);
                }
            }
        }
        return new SolverResult(false, 0, Array.Empty<SolverMove>(), searched, "the cars lock each other in: no swipe order clears the lot");
    }

    /// <summary>
    /// Whether some swipe order clears the lot with a single slide, whatever the cars that leave before
    /// it. Letting cars go only frees cells, so before the slide it is enough to let every car go except
    /// the slid car and the one it is to stop against (the nearest car left in its lane); after the slide
    /// every car that can leave goes. Each slide is tried against each car in its lane and against none.
    /// </summary>
    public static bool OneSlideClears(ParkingBoard start)
    {
        var scratch = new List<SolverMove>();
        for (int car = 0; car < start.CarCount; car++)
        {
            if (start.IsGone(car)) continue;
            foreach (var d in ParkingBoard.DirectionsFor(start.AxisOf(car)))
            {
                var stoppers = start.CarsAhead(car, d);
                stoppers.Add(-1);
                foreach (int stopper in stoppers)
                {
                    var b = start.Clone();
                    LeaveInTurn(b, scratch, car, stopper);
                    if (b.Probe(car, d) is not { Leaves: false }) continue;
                    b.Apply(car, d);
                    LeaveInTurn(b, scratch);
                    if (b.IsClear) return true;
                }
            }
        }
        return false;
    }

    private static int SlidesOf(Node n)
    {
        int k = 0;
        for (var x = n; x.Parent is not null; x = x.Parent) k++;
        return k;
    }

    private static List<SolverMove> SlidePath(Node n)
    {
        var chain = new List<Node>();
        for (var k = n; k is not null; k = k.Parent) chain.Add(k);
        chain.Reverse();
        var list = new List<SolverMove>();
        foreach (var k in chain)
        {
            if (k.Parent is not null) list.Add(k.Move);
            list.AddRange(k.Then!);
        }
        return list;
    }

    private static List<SolverMove> Path(Node n)
    {
        var list = new List<SolverMove>();
        for (var k = n; k.Parent is not null; k = k.Parent) list.Add(k.Move);
        list.Reverse();
        return list;
    }
}
