/*
 * Checks undo and redo on the board model, and hints computed from whatever layout the board is
 * in. History tests make random runs of moves and compare the model with a fresh one that replays
 * only the moves still standing. Hint tests scramble a shipped level, ask PuzzleHints for the way
 * on, and hold it against PuzzleSolver and against a separate breadth-first search. Random choices
 * are seeded, so a failing case can be run again.
 */
using Game.Modes.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>Undo and redo on the board model, and hints worked out from the board as it stands.</summary>
public class PuzzleHistoryAndHintTests
{
    /// <summary>A layout the track is not finished on, reached from the level's start by random legal moves.</summary>
    internal static PuzzleBoardModel Scramble(PuzzleLevelData level, int seed, int moves)
    {
        // The seed fixes the choices, so the same level, seed and move count lead to the same
        // layout.
        var rng = new Random(seed);
        var model = new PuzzleBoardModel(level);
        for (int i = 0; i < moves; i++)
        {
            var legal = model.LegalMoves();
            // Needs at least one legal move at each step, because indexing an empty list would
            // throw.
            var move = legal[rng.Next(legal.Count)];
            model.Apply(move);
            // Taking back a move that finishes the track keeps the result unfinished, so a hint
            // exists for it. The step is still used up, so fewer than the given number of moves
            // may stand.
            if (model.Trace().Complete) model.Revert(move);
        }
        return model;
    }

    /// <summary>
    /// Adds each tile's position and turns in index order to the key, so two like tiles that have
    /// changed places give a different string.
    /// </summary>
    private static string Layout(PuzzleBoardModel m) => m.LayoutKey() + "|" + string.Join(",", Enumerable.Range(0, m.TileCount).Select(i => $"{m.PositionOf(i)}{m.TurnsOf(i)}"));

    [Theory]
    [InlineData(12, 1)]
    [InlineData(30, 2)]
    [InlineData(47, 3)]
    public void Any_run_of_moves_undos_and_redos_leaves_the_board_as_replaying_the_standing_moves_would(int index, int seed)
    {
        var level = PuzzleLevelFile.Load(index);
        var model = new PuzzleBoardModel(level);
        var history = new PuzzleMoveHistory();
        var start = Layout(model);
        var rng = new Random(seed);
        for (int step = 0; step < 300; step++)
        {
            // Of the ten rolls, 0 to 4 make a move, 5 to 7 undo and 8 or 9 redo, so the history
            // tends to grow while both ends are still met.
            int roll = rng.Next(10);
            if (roll < 5)
            {
                var legal = model.LegalMoves();
                Assert.True(history.Do(model, legal[rng.Next(legal.Count)]));
                // A new move drops whatever had been undone, so nothing is left to redo.
                Assert.False(history.CanRedo);
            }
            else if (roll < 8) Assert.Equal(history.CanUndo, history.Undo(model) is not null);
            else Assert.Equal(history.CanRedo, history.Redo(model) is not null);

            // Rebuilding from the level after every step catches a wrong undo at the step where it
            // happens, not only at the end.
            var replay = new PuzzleBoardModel(level);
            foreach (var m in history.Moves) Assert.True(replay.Apply(m));
            Assert.Equal(Layout(replay), Layout(model));
        }
        while (history.CanUndo) history.Undo(model);
        // With every move undone, each tile must be back in its own starting place and not just
        // the board looking alike.
        Assert.Equal(start, Layout(model));
        Assert.Equal(0, history.Count);
    }

    [Fact]
    public void Illegal_moves_are_not_recorded_and_a_reverted_turn_goes_back_a_quarter()
    {
        // Both tiles are fixed and fill the board, so no slide is possible, but the goal can still
        // turn.
        var level = PuzzleFixtures.Level(2, 1,
            PuzzleFixtures.T(PuzzleTileKind.Start, 0, 0, Side.East, isFixed: true),
            PuzzleFixtures.T(PuzzleTileKind.Goal, 1, 0, Side.North, rotatable: true, isFixed: true));
        var model = new PuzzleBoardModel(level);
        var history = new PuzzleMoveHistory();
        Assert.False(history.Do(model, PuzzleMove.Slide(new Cell(0, 0), new Cell(1, 0))));
        Assert.False(history.CanUndo);

        int before = model.TurnsOf(1);
        Assert.True(history.Do(model, PuzzleMove.Turn(new Cell(1, 0))));
        // The goal opens north at 0 turns, so this expects 1, and the undo below must bring it
        // back to 0.
        Assert.Equal((before + 1) % 4, model.TurnsOf(1));
        Assert.NotNull(history.Undo(model));
        Assert.Equal(before, model.TurnsOf(1));
        // Only the turn was recorded, so a second undo finds nothing and returns null; the refused
        // slide left no trace.
        Assert.Null(history.Undo(model));
        Assert.NotNull(history.Redo(model));
        Assert.Equal((before + 1) % 4, model.TurnsOf(1));
    }

    /// <summary>Ten boards scrambled away from their level's start, across the ladder.</summary>
    public static TheoryData<int, int> Scrambled => new()
    {
        { 3, 11 }, { 8, 12 }, { 12, 13 }, { 16, 14 }, { 20, 15 },
        { 24, 16 }, { 28, 17 }, { 33, 18 }, { 40, 19 }, { 47, 20 },
    };

    [Theory]
    [MemberData(nameof(Scrambled))]
    public void The_hint_from_a_scrambled_board_is_the_first_move_of_a_shortest_solution_from_there(int index, int seed)
    {
        var level = PuzzleLevelFile.Load(index);
        var model = Scramble(level, seed, 4);
        var before = Layout(model);

        var hint = PuzzleHints.From(model, level);
        Assert.NotNull(hint);
        Assert.Equal(before, Layout(model));   // asking for a hint leaves the board alone

        // as short as the solver's best from this very layout, and one move shorter after the hinted move
        var best = PuzzleSolver.Solve(model.Snapshot(level));
        Assert.True(best.Solved);
        Assert.Equal(best.MoveCount, hint!.MoveCount);
        // The hinted move is tried on a copy, which leaves model as it was for the full replay
        // further down.
        var after = new PuzzleBoardModel(model.Snapshot(level));
        Assert.True(after.Apply(hint.Moves[0]), $"the hinted {hint.Moves[0]} is not legal here");
        // With one move left the track itself must be finished. Otherwise the solver must need
        // exactly one move fewer, which shows the hinted move lies on a shortest way.
        if (hint.MoveCount == 1) Assert.True(after.Trace().Complete);
        else Assert.Equal(hint.MoveCount - 1, PuzzleSolver.Solve(after.Snapshot(level)).MoveCount);

        // and the whole hinted way really finishes the track, with the track the markers show
        var replay = new PuzzleBoardModel(model.Snapshot(level));
        foreach (var m in hint.Moves)
        {
            // Checked before each move, so a way that finishes early and then carries on is
            // caught.
            Assert.False(replay.Trace().Complete, "the hinted way runs on past a finished track");
            Assert.True(replay.Apply(m));
        }
        var trace = replay.Trace();
        Assert.True(trace.Complete);
        Assert.Equal(trace.Cells, hint.Track);
    }

    [Fact]
    public void The_solvers_shortest_way_matches_a_plain_search_over_the_board_model()
    {
        // a search of its own over the model's moves, to check the solver on small scrambled boards
        foreach (var (index, seed) in new[] { (3, 11), (8, 12), (12, 13) })
        {
            var level = PuzzleLevelFile.Load(index);
            var model = Scramble(level, seed, 4);
            var hint = PuzzleHints.From(model, level)!;
            Assert.Equal(PlainShortest(model.Snapshot(level)), hint.MoveCount);
        }
    }

    /// <summary>
    /// Breadth-first search: frontier holds the layouts first reached with depth - 1 moves, so the
    /// first finished track found gives the least number of moves. The start itself is not tested,
    /// so it must be unfinished. Ways of 20 moves or more end in the exception.
    /// </summary>
    private static int PlainShortest(PuzzleLevelData start)
    {
        var seen = new HashSet<string> { new PuzzleBoardModel(start).LayoutKey() };
        var frontier = new List<PuzzleLevelData> { start };
        for (int depth = 1; depth < 20; depth++)
        {
            var next = new List<PuzzleLevelData>();
            foreach (var layout in frontier)
            foreach (var m in new PuzzleBoardModel(layout).LegalMoves())
            {
                // Each move gets a model of its own, so moves tried from the same layout do not
                // affect one another.
                var b = new PuzzleBoardModel(layout);
                b.Apply(m);
                // A layout seen before was reached in as few moves or fewer, so dropping it loses
                // no shorter way and keeps the search from going in circles.
                if (!seen.Add(b.LayoutKey())) continue;
                if (b.Trace().Complete) return depth;
                next.Add(b.Snapshot(layout));
            }
            frontier = next;
        }
        throw new InvalidOperationException("no way found");
    }

    [Fact]
    public void Scrambled_boards_get_hints_of_their_own_not_the_level_starts()
    {
        // at least some of the scrambled boards need another first move than the recorded solution
        int differ = 0;
        foreach (var (index, seed) in new[] { (3, 11), (8, 12), (12, 13), (16, 14), (20, 15), (24, 16) })
        {
            var level = PuzzleLevelFile.Load(index);
            var hint = PuzzleHints.From(Scramble(level, seed, 4), level)!;
            // A board counts when either the first move or the length differs from the recorded
            // solution, so hints simply copied from the level would leave the count at 0.
            if (hint.Moves[0] != level.Solution[0] || hint.MoveCount != level.Par) differ++;
        }
        Assert.True(differ >= 3, $"only {differ} of 6 scrambled boards got a hint unlike the level's start");
    }

    [Fact]
    public void A_finished_track_has_no_hint()
    {
        var level = PuzzleFixtures.OneSlide();
        var model = new PuzzleBoardModel(level);
        Assert.Equal(1, PuzzleHints.From(model, level)!.MoveCount);
        model.Apply(PuzzleMove.Slide(new Cell(1, 1), new Cell(1, 0)));
        // A finished track gives null and not a hint with no moves, so callers must test for it.
        Assert.Null(PuzzleHints.From(model, level));
    }
}
