using Game.Modes.Puzzle;
using static Game.Tests.Puzzle.PuzzleFixtures;

namespace Game.Tests.Puzzle;

public class PuzzleSolverTests
{
    [Fact]
    public void The_solver_finds_the_single_slide()
    {
        var s = PuzzleSolver.Solve(OneSlide());
        Assert.True(s.Solved);
        Assert.Equal(new[] { PuzzleMove.Slide(new Cell(1, 1), new Cell(1, 0)) }, s.Moves);
        Assert.Equal(1, s.StarsOnTrack);
    }

    [Fact]
    public void A_level_that_cannot_be_finished_is_reported_unsolved()
    {
        var s = PuzzleSolver.Solve(OneSlide(straightFixed: true));
        Assert.False(s.Solved);
        Assert.False(s.HitLimit);
    }

    [Fact]
    public void A_finished_track_ends_the_level_so_the_search_never_moves_on_from_it()
    {
        // A one-cell corridor under the gap between start and goal: the plain straight sits above the
        // starred one, and its only way out is up through the gap, which finishes the track at once.
        // Had the search carried on past that finished layout, the starred straight could follow it up.
        var solid = new[] { (0, 0), (2, 0), (0, 2), (2, 2), (0, 3), (2, 3) }
            .Select(p => T(PuzzleTileKind.Solid, p.Item1, p.Item2, isFixed: true));
        var level = Level(3, 4, new[]
        {
            T(PuzzleTileKind.Start, 0, 1, Side.East, isFixed: true),
            T(PuzzleTileKind.Goal, 2, 1, Side.West, isFixed: true),
            T(PuzzleTileKind.Straight, 1, 2, Side.East | Side.West),
            T(PuzzleTileKind.Straight, 1, 3, Side.East | Side.West, star: true),
        }.Concat(solid).ToArray());

        var any = PuzzleSolver.Solve(level);
        Assert.Equal(new[] { PuzzleMove.Slide(new Cell(1, 2), new Cell(1, 1)) }, any.Moves);
        Assert.Equal(0, any.StarsOnTrack);

        var withStar = PuzzleSolver.Solve(level, requireAllStars: true);
        Assert.False(withStar.Solved);
        Assert.False(withStar.HitLimit);
    }
}
