namespace Game.Modes.ParkingJam;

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
