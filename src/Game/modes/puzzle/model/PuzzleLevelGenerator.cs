/*
 * Builds level files through a chain of reject-and-retry steps. WriteAll runs Generate for each
 * index; Generate takes the numbers from PlanFor and calls TryMake with a freshly seeded Random
 * until one attempt returns a level instead of null. TryMake lays out the finished track, hands
 * out tile roles, scrambles, solves, places stars and solves again, and a failed check at any
 * stage drops the whole attempt. Tiles are referred to by their index in one list throughout, so
 * that order must not change between steps. The sequence of random draws decides the output, so
 * adding, removing or reordering a draw changes the levels.
 */
namespace Game.Modes.Puzzle;

/// <summary>How one level of the ladder is made: its board, its pieces and the par it must land in.</summary>
internal sealed record PuzzleLevelPlan(
    int Columns, int Rows, int Empties, int TrackLength,
    int FixedTrack, int FixedDecoys, int Solids, int TurnOnly, int TurnAndSlide,
    int ParMin, int ParMax);

/// <summary>
/// The level tool: builds the sixty levels of the ladder. Each level starts as a finished track from the
/// start to the goal with loose decoy tiles around it, is scrambled by random legal moves, and is kept
/// only when the solver finds its par inside the plan's range. The solver's shortest solution then
/// places the three stars on that solution's track, so a shortest solution also collects every star.
/// Everything is seeded by the level index: the same tool always writes the same files.
/// </summary>
internal static class PuzzleLevelGenerator
{
    public const int StarsPerLevel = 3;
    /// <summary>
    /// Caps both solver runs. A search that gives up here counts as unsolved and its layout is
    /// dropped, so another value can change which attempt wins and thus the level.
    /// </summary>
    private const int StateLimit = 600_000;

    /// <summary>The plan of each level: boards grow from 3×3 to 6×6; fixed, solid and turning tiles come in one by one.</summary>
    public static PuzzleLevelPlan PlanFor(int index)
    {
        // (columns, rows, empties, track length)
        (int c, int r, int e, int len) board = index switch
        {
            < 3 => (3, 3, 1, 5),
            < 8 => (3, 3, 1, 5 + (index % 2)),
            < 12 => (3, 4, 1, 6 + (index % 2)),
            < 18 => (4, 4, 2, 7 + (index % 3)),
            < 26 => (4, 5, 2, 8 + (index % 3)),
            < 36 => (5, 5, 2, 9 + (index % 4)),
            < 46 => (5, 6, 2, 10 + (index % 4)),
            _ => (6, 6, 2, 11 + (index % 5)),
        };
        // The three track roles (fixed, turn only, turn and slide) must fit on the TrackLength - 2
        // tiles between the ends, or each attempt fails. Index 45 has length 11, so 9 inner tiles
        // for 3 + 2 + 2 roles.
        int fixedTrack = index < 8 ? 0 : index < 12 ? 1 : index < 30 ? 1 + (index % 2) : 2 + (index % 2);
        int fixedDecoys = index < 10 ? 0 : index < 26 ? index % 2 : 1 + (index % 2);
        int solids = index < 14 ? 0 : index < 26 ? 1 : index < 46 ? 1 + (index % 2) : 2;
        int turnOnly = index < 20 ? 0 : index < 28 ? 1 : index < 46 ? 1 + (index % 2) : 2;
        int turnAndSlide = index < 28 ? 0 : index < 40 ? 1 : 1 + (index % 2);
        // From index 3 on, par rises by one every five levels and stops at 13 from index 50: index
        // 27 gives 3 + 5 = 8.
        int par = index switch
        {
            0 => 2,
            1 => 2,
            2 => 3,
            _ => Math.Min(13, 3 + index / 5),
        };
        // The first three levels must hit their par exactly; later ones may land one move above
        // it, which makes a fitting layout easier to find.
        int parMax = index < 3 ? par : par + 1;
        return new PuzzleLevelPlan(board.c, board.r, board.e, board.len, fixedTrack, fixedDecoys, solids, turnOnly, turnAndSlide, par, parMax);
    }

    /// <summary>
    /// The first two levels read Solution[0], so the level must already carry a solution with at
    /// least one move; a ParMin of 2 ensures that.
    /// </summary>
    public static IReadOnlyList<PuzzleHelpPage> HelpFor(int index, PuzzleLevelData level) => index switch
    {
        0 => new[]
        {
            new PuzzleHelpPage("Drag a tile into the empty cell to slide it.", level.Solution[0].From),
            new PuzzleHelpPage("Join the track from the ball to the flag and the ball rolls home.", null),
        },
        1 => new[] { new PuzzleHelpPage("Each drag slides a tile one cell. A long drag keeps pushing the same tile.", level.Solution[0].From) },
        2 => new[] { new PuzzleHelpPage("Lead the track over all three stars to collect them.", null) },
        _ => Array.Empty<PuzzleHelpPage>(),
    };

    public static PuzzleLevelData Generate(int index)
    {
        var plan = PlanFor(index);
        for (int attempt = 0; attempt < 4000; attempt++)
        {
            // A new Random per attempt keeps an attempt independent of how many numbers earlier
            // ones drew. Index 2, attempt 3 gives 9173 + 15838 + 314187 = 339198.
            var rng = new Random(unchecked(9173 + index * 7919 + attempt * 104729));
            var level = TryMake(index, plan, rng);
            if (level is not null) return level;
        }
        throw new InvalidOperationException($"level {index}: no layout met the plan {plan}");
    }

    private static PuzzleLevelData? TryMake(int index, PuzzleLevelPlan plan, Random rng)
    {
        int cols = plan.Columns, rows = plan.Rows;
        var track = RandomTrack(cols, rows, plan.TrackLength, rng);
        if (track is null) return null;

        // the finished layout
        var tiles = new List<PuzzleTileData>();
        // The ends take list indexes 0 and 1, the inner track tiles follow, then solids and
        // decoys.
        tiles.Add(End(PuzzleTileKind.Start, track[0], track[1]));
        tiles.Add(End(PuzzleTileKind.Goal, track[^1], track[^2]));
        var trackTiles = new List<int>();
        for (int i = 1; i < track.Count - 1; i++)
        {
            // The sides facing the previous and next track cells decide the piece: opposite sides
            // need a straight, any other pair a curve.
            var a = Sides.Towards(track[i].Column, track[i].Row, track[i - 1].Column, track[i - 1].Row);
            var b = Sides.Towards(track[i].Column, track[i].Row, track[i + 1].Column, track[i + 1].Row);
            var kind = a == Sides.Opposite(b) ? PuzzleTileKind.Straight : PuzzleTileKind.Curve;
            int turns = Sides.TurnsFor(kind, a | b);
            // A straight joins the same two sides after a half turn, so this varies the stored
            // value without breaking the track; 3 + 2 wraps to 1 below.
            if (kind == PuzzleTileKind.Straight && rng.Next(2) == 0) turns += 2;
            trackTiles.Add(tiles.Count);
            tiles.Add(new PuzzleTileData { Kind = kind, Cell = track[i], Turns = turns % 4 });
        }

        var free = new List<Cell>();
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++)
            if (!track.Contains(new Cell(c, r))) free.Add(new Cell(c, r));
        Shuffle(free, rng);
        if (free.Count < plan.Empties + plan.Solids) return null;
        // The first Empties cells of the shuffled list get no tile and stay as holes; solids take
        // the next ones and decoys the rest. Index 20 has 20 cells and a track of 10, leaving 2
        // holes, 1 solid and 7 decoys.
        int k = plan.Empties;
        var decoyTiles = new List<int>();
        for (int s = 0; s < plan.Solids; s++)
            tiles.Add(new PuzzleTileData { Kind = PuzzleTileKind.Solid, Cell = free[k++], Fixed = rng.Next(3) > 0 });
        for (; k < free.Count; k++)
        {
            decoyTiles.Add(tiles.Count);
            tiles.Add(new PuzzleTileData { Kind = rng.Next(2) == 0 ? PuzzleTileKind.Straight : PuzzleTileKind.Curve, Cell = free[k], Turns = rng.Next(4) });
        }

        // roles on the track and among the decoys
        var order = new List<int>(trackTiles);
        Shuffle(order, rng);
        // One cursor runs through the shuffled track tiles across all three role loops, so no tile
        // gets two roles.
        int o = 0;
        if (order.Count < plan.FixedTrack + plan.TurnOnly + plan.TurnAndSlide) return null;
        for (int i = 0; i < plan.FixedTrack; i++, o++) tiles[order[o]] = tiles[order[o]] with { Fixed = true };
        var turnOnly = new List<int>();
        for (int i = 0; i < plan.TurnOnly; i++, o++) { tiles[order[o]] = tiles[order[o]] with { Fixed = true, Rotatable = true }; turnOnly.Add(order[o]); }
        var turnSlide = new List<int>();
        for (int i = 0; i < plan.TurnAndSlide; i++, o++) { tiles[order[o]] = tiles[order[o]] with { Rotatable = true }; turnSlide.Add(order[o]); }
        Shuffle(decoyTiles, rng);
        if (decoyTiles.Count < plan.FixedDecoys) return null;
        for (int i = 0; i < plan.FixedDecoys; i++) tiles[decoyTiles[i]] = tiles[decoyTiles[i]] with { Fixed = true };
        // a decoy that also turns keeps later boards lively
        if (plan.TurnAndSlide > 1 && decoyTiles.Count > plan.FixedDecoys)
            tiles[decoyTiles[plan.FixedDecoys]] = tiles[decoyTiles[plan.FixedDecoys]] with { Rotatable = true };

        // scramble: turning tiles start wrong, then random legal moves
        foreach (var t in turnOnly.Concat(turnSlide))
        {
            var data = tiles[t];
            // The added turn must leave the tile wrong: a straight looks the same after two
            // quarter turns, so it gets one, while a curve can take one to three.
            int add = data.Kind == PuzzleTileKind.Straight ? 1 : 1 + rng.Next(3);
            tiles[t] = data with { Turns = (data.Turns + add) % 4 };
        }
        var solved = new PuzzleLevelData { Index = index, Columns = cols, Rows = rows, Tiles = tiles, Source = $"level {index}" };
        var board = new PuzzleBoardModel(solved);
        // Gives between 2 and 5 times ParMax moves, plus one at the top: a ParMax of 8 yields 16
        // to 41.
        int scrambleMoves = plan.ParMax * 2 + rng.Next(plan.ParMax * 3 + 2);
        PuzzleMove? last = null;
        for (int m = 0; m < scrambleMoves; m++)
        {
            var moves = board.LegalMoves().Where(x => x.Kind == PuzzleMoveKind.Slide).ToList();
            // Drops the slide that would just undo the previous one, so the scramble doesn't waste
            // moves going back and forth.
            if (last is { } l) moves.RemoveAll(x => x.From == l.To && x.To == l.From);
            if (moves.Count == 0) break;
            var pick = moves[rng.Next(moves.Count)];
            board.Apply(pick);
            last = pick;
        }
        var startTiles = new List<PuzzleTileData>();
        for (int i = 0; i < board.TileCount; i++)
            startTiles.Add(board.TileData(i) with { Cell = board.PositionOf(i), Turns = board.TurnsOf(i) });
        // Random slides can end on a whole track, which would leave the player nothing to do.
        if (board.Trace().Complete) return null;

        // the level as the player meets it, before stars
        var bare = new PuzzleLevelData { Index = index, Columns = cols, Rows = rows, Tiles = startTiles, Source = $"level {index}" };
        // Solved without stars first, because the stars are placed on the track this solution
        // finishes.
        var first = PuzzleSolver.Solve(bare, stateLimit: StateLimit);
        if (!first.Solved || first.MoveCount < plan.ParMin || first.MoveCount > plan.ParMax) return null;

        // stars go on the solution's track, spread along it, never on the start or the goal
        var replay = new PuzzleBoardModel(bare);
        foreach (var m in first.Moves) replay.Apply(m);
        var trace = replay.Trace();
        var inner = trace.Waypoints.Where(w => w != replay.GoalTile).ToList();
        if (inner.Count < StarsPerLevel) return null;
        var starred = new HashSet<int>();
        // Takes the middle of each third of the list. With 8 tiles the positions 0.83, 3.5 and
        // 6.17 round to 1, 4 and 6, as Math.Round takes a half to the even number.
        for (int s = 0; s < StarsPerLevel; s++)
            starred.Add(inner[(int)Math.Round((s + 0.5) * inner.Count / StarsPerLevel - 0.5)]);
        if (starred.Count < StarsPerLevel) return null;
        var withStars = startTiles.Select((t, i) => starred.Contains(i) ? t with { Star = true } : t).ToList();

        var starLevel = new PuzzleLevelData { Index = index, Columns = cols, Rows = rows, Tiles = withStars, Source = $"level {index}" };
        // Asking for all stars can only lengthen the solution, so an equal move count proves that
        // a shortest one collects them all.
        var best = PuzzleSolver.Solve(starLevel, requireAllStars: true, stateLimit: StateLimit);
        if (!best.Solved || best.MoveCount != first.MoveCount) return null;

        var level = new PuzzleLevelData
        {
            Index = index, Columns = cols, Rows = rows, Par = best.MoveCount,
            Tiles = withStars, Solution = best.Moves, Hint = best.Track, Source = PuzzleLevelFile.FileName(index),
        };
        // Built a second time because HelpFor reads the solution of the finished level before Help
        // can be filled in.
        return new PuzzleLevelData
        {
            Index = index, Columns = cols, Rows = rows, Par = level.Par, Tiles = level.Tiles,
            Solution = level.Solution, Hint = level.Hint, Help = HelpFor(index, level).ToList(), Source = level.Source,
        };
    }

    private static PuzzleTileData End(PuzzleTileKind kind, Cell at, Cell towards)
    {
        var side = Sides.Towards(at.Column, at.Row, towards.Column, towards.Row);
        return new PuzzleTileData { Kind = kind, Cell = at, Turns = Sides.TurnsFor(kind, side), Fixed = true };
    }

    /// <summary>A random self-avoiding walk of exactly <paramref name="length"/> cells, or null.</summary>
    private static List<Cell>? RandomTrack(int cols, int rows, int length, Random rng)
    {
        var start = new Cell(rng.Next(cols), rng.Next(rows));
        var path = new List<Cell> { start };
        int budget = 5000;
        return Extend(path, cols, rows, length, rng, ref budget) ? path : null;
    }

    /// <summary>
    /// Depth-first search with backtracking: a failed branch removes the cell it added, so on false
    /// the path is as it was on entry. The budget is shared by the whole recursion; once spent,
    /// each deeper call fails at once and the search unwinds.
    /// </summary>
    private static bool Extend(List<Cell> path, int cols, int rows, int length, Random rng, ref int budget)
    {
        if (path.Count == length) return true;
        if (--budget < 0) return false;
        var sides = Sides.All.ToList();
        Shuffle(sides, rng);
        foreach (var s in sides)
        {
            var next = path[^1].Step(s);
            if (next.Column < 0 || next.Row < 0 || next.Column >= cols || next.Row >= rows || path.Contains(next)) continue;
            path.Add(next);
            if (Extend(path, cols, rows, length, rng, ref budget)) return true;
            path.RemoveAt(path.Count - 1);
        }
        return false;
    }

    private static void Shuffle<T>(List<T> list, Random rng)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            // The bound i + 1 lets an item stay where it is, which an even shuffle needs.
            int j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Writes every level of the ladder into <paramref name="folder"/> (levels are made in parallel; each is seeded alone).</summary>
    public static void WriteAll(string folder, Action<string>? progress = null)
    {
        Directory.CreateDirectory(folder);
        var levels = new PuzzleLevelData[PuzzleLevelFile.LevelCount];
        // Each index fills its own slot and uses its own Random, so thread timing can't alter the
        // result. A failing level throws here, before any level file is written.
        Parallel.For(0, levels.Length, i => levels[i] = Generate(i));
        foreach (var level in levels)
        {
            File.WriteAllText(Path.Combine(folder, PuzzleLevelFile.FileName(level.Index)), PuzzleLevelFile.Write(level));
            int turns = level.Solution.Count(m => m.Kind == PuzzleMoveKind.Turn);
            // The fixed count takes in turn-only tiles and fixed decoys, but not the start, goal
            // or solids.
            progress?.Invoke($"{PuzzleLevelFile.FileName(level.Index)}: {level.Columns}×{level.Rows}, par {level.Par} ({turns} turns), "
                + $"{level.Tiles.Count(t => t.Fixed && t.HasTrack && t.Kind is PuzzleTileKind.Straight or PuzzleTileKind.Curve)} fixed, "
                + $"{level.Tiles.Count(t => t.Kind == PuzzleTileKind.Solid)} solid, {level.Tiles.Count(t => t.Rotatable)} turning");
        }
    }
}
