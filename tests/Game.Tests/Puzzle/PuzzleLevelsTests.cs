/*
 * Checks the shipped levels as a set. One test solves each level afresh and replays its recorded
 * solution, so par, stars and hint are measured against the rules and not taken from the file. The
 * others look along the ladder: board size, the order in which kinds of tiles appear, rising par,
 * and where help is given. All of them read one shared array of levels.
 */
using System.Collections.Concurrent;
using Game.Modes.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>The sixty shipped levels: each loads, is solvable from its start layout in exactly its par, and its recorded solution collects every star.</summary>
public class PuzzleLevelsTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests, which must therefore only read it.
    /// </summary>
    private static readonly Lazy<PuzzleLevelData[]> Levels = new(() =>
        Enumerable.Range(0, PuzzleLevelFile.LevelCount).Select(PuzzleLevelFile.Load).ToArray());

    [Fact]
    public void Every_level_is_solved_in_its_par_and_its_solution_collects_its_stars()
    {
        // Levels are checked in parallel, so the collection has to accept additions from several
        // threads.
        var problems = new ConcurrentBag<string>();
        Parallel.ForEach(Levels.Value, level =>
        {
            string name = level.Source;
            // Notes a problem and goes on instead of throwing, so one run lists what is wrong with
            // every level.
            void Check(bool ok, string what) { if (!ok) problems.Add($"{name}: {what}"); }

            Check(level.StarCount == 3, $"has {level.StarCount} stars, not 3");
            var start = new PuzzleBoardModel(level);
            Check(!start.Trace().Complete, "the start layout is already finished");

            var best = PuzzleSolver.Solve(level);
            // Tells a search that ran into its limit from a level proved to have no solution.
            Check(best.Solved, best.HitLimit ? "the solver gave up" : "not solvable");
            Check(best.MoveCount == level.Par, $"par is {level.Par} but the solver needs {best.MoveCount}");
            var allStars = PuzzleSolver.Solve(level, requireAllStars: true);
            // Needing every star can never make the way shorter, so equal counts mean that a
            // shortest solution also collects them all.
            Check(allStars.Solved && allStars.MoveCount == level.Par, $"every star takes {allStars.MoveCount} moves, par {level.Par}");

            // the recorded solution, replayed: legal all the way, finished exactly at its last move
            var board = new PuzzleBoardModel(level);
            for (int i = 0; i < level.Solution.Count; i++)
            {
                Check(board.Apply(level.Solution[i]), $"move {i} ({level.Solution[i]}) is not legal");
                // The last move is left out, as that is the one that must finish the track.
                if (i < level.Solution.Count - 1) Check(!board.Trace().Complete, $"the track is already finished after move {i}");
            }
            var trace = board.Trace();
            Check(trace.Complete, "the recorded solution does not finish the track");
            Check(level.Solution.Count == level.Par, "the recorded solution is not of par length");
            // Waypoints are tile indexes, so each is looked up on the board to see whether its
            // tile carries a star.
            int stars = trace.Waypoints.Count(w => board.TileData(w).Star);
            Check(stars == level.StarCount, $"the recorded solution collects {stars} of {level.StarCount} stars");
            Check(trace.Cells.SequenceEqual(level.Hint), "the hint does not follow the solution's track");
        });
        // Sorted because the parallel run adds problems in no fixed order.
        Assert.True(problems.IsEmpty, string.Join("\n", problems.OrderBy(p => p)));
    }

    [Fact]
    public void The_ladder_grows_from_3x3_to_6x6_and_brings_in_fixed_solid_and_turning_tiles_in_turn()
    {
        var levels = Levels.Value;
        Assert.Equal((3, 3), (levels[0].Columns, levels[0].Rows));
        Assert.Equal((6, 6), (levels[^1].Columns, levels[^1].Rows));
        for (int i = 1; i < levels.Length; i++)
        {
            // Compares areas, so a board may keep its size from one level to the next but never
            // shrink.
            Assert.True(levels[i].Columns * levels[i].Rows >= levels[i - 1].Columns * levels[i - 1].Rows, $"level {i} is smaller than level {i - 1}");
            Assert.True(levels[i].Columns <= levels[i].Rows, $"level {i} is wider than tall on a portrait screen");
        }

        // Gives -1 when no level has such a tile, which fails the ordering check below.
        int First(Func<PuzzleTileData, bool> has) => Array.FindIndex(levels, l => l.Tiles.Any(has));
        // The "or" joins the two kinds inside the pattern, so a curve too must be fixed and not
        // rotatable to count.
        int fixedTrack = First(t => t.Fixed && !t.Rotatable && t.Kind is PuzzleTileKind.Straight or PuzzleTileKind.Curve);
        int solid = First(t => t.Kind == PuzzleTileKind.Solid);
        int turning = First(t => t.Rotatable);
        Assert.True(fixedTrack > 2 && solid > fixedTrack && turning > solid, $"fixed from {fixedTrack}, solid from {solid}, turning from {turning}");
        Assert.True(levels.Skip(turning).Count(l => l.Solution.Any(m => m.Kind == PuzzleMoveKind.Turn)) > 30, "turning tiles seldom matter");

        // difficulty rises: the average par of each ten levels goes up
        var pars = Enumerable.Range(0, 6).Select(b => levels.Skip(b * 10).Take(10).Average(l => l.Par)).ToArray();
        for (int b = 1; b < pars.Length; b++) Assert.True(pars[b] > pars[b - 1], $"par by tens: {string.Join(", ", pars)}");
    }

    [Fact]
    public void Help_comes_with_the_first_three_levels_only()
    {
        var levels = Levels.Value;
        for (int i = 0; i < levels.Length; i++)
            Assert.Equal(i < 3, levels[i].Help.Count > 0);
        // the first page of level 0 points at the tile its solution moves first
        Assert.Equal(levels[0].Solution[0].From, levels[0].Help[0].Cell);
    }
}
