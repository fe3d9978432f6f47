/*
 * Checks the board rules on small hand-made boards: which sides a tile opens to, how a track is
 * traced from start to goal, and which slides and turns are legal. Each test builds a model from
 * level data, changes it through Apply, whose result tells whether the move was taken, and reads
 * the outcome back, mostly from Trace. Rows count downwards, so a tile opening south meets the one
 * in the next higher row.
 */
using Game.Modes.Puzzle;
using static Game.Tests.Puzzle.PuzzleFixtures;

namespace Game.Tests.Puzzle;

public class PuzzleBoardModelTests
{
    private static readonly Cell A = new(0, 0), B = new(1, 0), C = new(2, 0);

    [Fact]
    public void Openings_turn_clockwise_with_the_tile()
    {
        // The order counts as well as the sides: each opening is turned in its place, so North,
        // South becomes East, West after one quarter turn.
        Assert.Equal(new[] { Side.North, Side.South }, Sides.Openings(PuzzleTileKind.Straight, 0));
        Assert.Equal(new[] { Side.East, Side.West }, Sides.Openings(PuzzleTileKind.Straight, 1));
        Assert.Equal(new[] { Side.East, Side.South }, Sides.Openings(PuzzleTileKind.Curve, 1));
        // An unturned curve opens North and East; three quarter turns carry North to West and East
        // to North, so West comes first.
        Assert.Equal(new[] { Side.West, Side.North }, Sides.Openings(PuzzleTileKind.Curve, 3));
        Assert.Equal(new[] { Side.West }, Sides.Openings(PuzzleTileKind.Goal, 3));
        Assert.Empty(Sides.Openings(PuzzleTileKind.Solid, 2));
    }

    [Fact]
    public void A_joined_track_is_traced_start_to_goal()
    {
        var board = new PuzzleBoardModel(Level(4, 2,
            T(PuzzleTileKind.Start, 0, 1, Side.North, isFixed: true),
            T(PuzzleTileKind.Curve, 0, 0, Side.South | Side.East),
            T(PuzzleTileKind.Straight, 1, 0, Side.East | Side.West),
            T(PuzzleTileKind.Curve, 2, 0, Side.West | Side.South),
            T(PuzzleTileKind.Goal, 2, 1, Side.North, isFixed: true)));
        var trace = board.Trace();
        Assert.True(trace.Complete);
        Assert.Equal(new[] { new Cell(0, 1), new Cell(0, 0), new Cell(1, 0), new Cell(2, 0), new Cell(2, 1) }, trace.Cells);
        // Waypoints are tile indexes in track order without the start, which is tile 0 here.
        Assert.Equal(new[] { 1, 2, 3, 4 }, trace.Waypoints);
    }

    /// <summary>
    /// Each entry spoils the track at one point. With the curve, for example, it gets from [0,0] to
    /// [1,0] and then leaves south into the empty [1,1].
    /// </summary>
    public static TheoryData<string, PuzzleTileData[]> BrokenTracks => new()
    {
        { "gap in the middle", new[] { T(PuzzleTileKind.Start, 0, 0, Side.East), T(PuzzleTileKind.Goal, 2, 0, Side.West) } },
        { "middle tile turned across", new[] { T(PuzzleTileKind.Start, 0, 0, Side.East), T(PuzzleTileKind.Straight, 1, 0, Side.North | Side.South), T(PuzzleTileKind.Goal, 2, 0, Side.West) } },
        { "goal faces away", new[] { T(PuzzleTileKind.Start, 0, 0, Side.East), T(PuzzleTileKind.Straight, 1, 0, Side.East | Side.West), T(PuzzleTileKind.Goal, 2, 0, Side.South) } },
        { "curve leads off the chain", new[] { T(PuzzleTileKind.Start, 0, 0, Side.East), T(PuzzleTileKind.Curve, 1, 0, Side.West | Side.South), T(PuzzleTileKind.Goal, 2, 0, Side.West) } },
        { "start faces away", new[] { T(PuzzleTileKind.Start, 0, 0, Side.South), T(PuzzleTileKind.Straight, 1, 0, Side.East | Side.West), T(PuzzleTileKind.Goal, 2, 0, Side.West) } },
        { "solid in the way", new[] { T(PuzzleTileKind.Start, 0, 0, Side.East), T(PuzzleTileKind.Solid, 1, 0), T(PuzzleTileKind.Goal, 2, 0, Side.West) } },
    };

    [Theory]
    [MemberData(nameof(BrokenTracks))]
    public void A_track_broken_anywhere_gives_no_waypoints(string what, PuzzleTileData[] tiles)
    {
        var trace = new PuzzleBoardModel(Level(3, 2, tiles)).Trace();
        Assert.False(trace.Complete, what);
        Assert.Empty(trace.Waypoints);
        // Cells reached before the break are not reported either, so a broken track never yields a
        // partial path.
        Assert.Empty(trace.Cells);
    }

    [Fact]
    public void Tiles_slide_only_into_an_empty_neighbour_and_fixed_tiles_never_slide()
    {
        var board = new PuzzleBoardModel(OneSlide());
        Assert.False(board.Apply(PuzzleMove.Slide(new Cell(1, 1), new Cell(2, 1))), "into an occupied cell");
        // [1,0] is empty and adjacent, so it is the fixed flag that refuses this slide.
        Assert.False(board.Apply(PuzzleMove.Slide(new Cell(0, 0), B)), "the fixed start");
        Assert.False(board.Apply(PuzzleMove.Slide(new Cell(1, 1), new Cell(1, 1))), "onto itself");
        Assert.False(board.Trace().Complete);
        Assert.True(board.Apply(PuzzleMove.Slide(new Cell(1, 1), B)));
        Assert.True(board.Trace().Complete);

        // The straight is the only tile free to move, so fixing it leaves no legal move at all.
        var stuck = new PuzzleBoardModel(OneSlide(straightFixed: true));
        Assert.Empty(stuck.LegalMoves());
    }

    [Fact]
    public void Turning_needs_a_rotatable_tile_and_four_turns_come_back()
    {
        // The middle tile is both fixed and rotatable: being fixed bars sliding, not turning.
        var level = Level(3, 1,
            T(PuzzleTileKind.Start, 0, 0, Side.East, isFixed: true),
            T(PuzzleTileKind.Straight, 1, 0, Side.North | Side.South, isFixed: true, rotatable: true),
            T(PuzzleTileKind.Goal, 2, 0, Side.West, isFixed: true));
        var board = new PuzzleBoardModel(level);
        Assert.False(board.Apply(PuzzleMove.Turn(A)), "the start does not turn");
        Assert.True(board.Apply(PuzzleMove.Turn(B)));
        Assert.True(board.Trace().Complete);
        // Three more turns make four in all, which wraps the count round to the value in the level
        // data.
        for (int i = 0; i < 3; i++) board.Apply(PuzzleMove.Turn(B));
        Assert.Equal(level.Tiles[1].Turns, board.TurnsOf(1));
        Assert.False(board.Trace().Complete);
    }
}
