/*
 * Drives the puzzle scene in a headless engine and checks what the player would see and hear: tile
 * positions, the ball's waypoints, stars, saved preferences, sounds and the camera view. Each test
 * makes its own PuzzleRig, which loads the scene and runs two frames before handing over. Tests
 * that need a special layout pass Serve to the rig, with the same index they select, so the small
 * level is registered before the scene loads. Input goes in through Press, DragTo, Release or
 * Play. Play also waits for the board to settle, while the raw calls leave the test to run the
 * frames it needs.
 */
using Game.Modes.Puzzle;
using static Game.Tests.Puzzle.PuzzleFixtures;

namespace Game.Tests.Puzzle;

/// <summary>The "PuzzleMode" scene played through the real pointer.</summary>
[Collection(nameof(PuzzleSceneCollection))]
public class PuzzleSceneTests
{
    /// <summary>
    /// The top row of CorridorLevel from left to right, as column and row. The tile starts in the
    /// first cell, and the other two are empty.
    /// </summary>
    private static readonly Cell[] Corridor = { new(0, 0), new(1, 0), new(2, 0) };

    /// <summary>Serves <paramref name="level"/> as level <paramref name="index"/> instead of its file.</summary>
    private static Action<Runtime> Serve(int index, PuzzleLevelData level, Action<Runtime>? more = null) => r =>
    {
        // The rig calls this before LoadScene, so the factory is in place when the scene asks for
        // its level. The index has to match the level selected in the rig, or the scene would look
        // under another name.
        r.Resources.Register(PuzzleGameManager.LevelResourcePrefix + index, () => PuzzleLevelBuilder.Build(level));
        more?.Invoke(r);
    };

    /// <summary>
    /// The count covers the whole life of the rig's runtime, so an expected value must include
    /// plays from earlier steps of the same test. The source name has to match exactly.
    /// </summary>
    private static int Plays(PuzzleRig rig, string source)
        => ((NullAudioBackend)rig.R.Audio).Events.Count(e => e.Kind == AudioEventKind.Play && e.Source == source);

    // ---- a whole level ---------------------------------------------------------------------------

    [Fact]
    public void Level_0_played_from_its_solution_rolls_home_shows_the_stars_and_raises_the_ladder()
    {
        var level = PuzzleLevelFile.Load(0);
        using var rig = new PuzzleRig(0);
        var m = rig.Manager;
        Assert.Equal("Level 01", m.levelText!.Value);
        Assert.True(m.levelHelp[0]!.ActiveSelf, "the first help screen shows");

        // the first help screen goes with a tap; the second appears three seconds later and holds the game
        rig.Tap(new Vector2(20, 20));
        Assert.False(m.levelHelp[0]!.ActiveSelf);
        // The second screen is due after three seconds, and the extra 0.2 s (about 12 frames)
        // keeps the check clear of the boundary.
        rig.Seconds(3.2);
        var second = m.levelHelp[0]!.GetComponent<HelpScreen>()!.NextHelp!;
        Assert.True(second.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        rig.Tap(new Vector2(20, 20));
        Assert.False(second.ActiveSelf);
        // The time scale is static state, and the tap has to bring it back to 1 before the
        // solution is played.
        Assert.Equal(1f, Time.TimeScale);

        // Play returns once the slide or turn has ended and the pending path check has run. That
        // is why the ball can be checked straight after the last move without running more frames.
        foreach (var move in level.Solution) rig.Play(move);
        Assert.True(m.ballScript!.move, "the ball rolls once the last slide lands");
        // The hint lists the whole track including the start cell, where the ball already stands,
        // so there is one waypoint fewer: a track of five cells gives four.
        Assert.Equal(level.Hint.Count - 1, m.ballScript.waypoints.Count);

        rig.Until(() => m.goalAchieved, 10, "the ball to reach the goal");
        // Compared in x and y alone, because the ball is drawn at a depth of its own.
        var ballAt = m.ball!.Transform.Position;
        var goalAt = m.goalTile!.Transform.Position;
        Assert.True(Vector2.Distance(new(ballAt.X, ballAt.Y), new(goalAt.X, goalAt.Y)) < 1e-3f);
        Assert.Equal(3, m.stars);

        rig.Until(() => m.levelCompletedDialog!.ActiveSelf, 3, "the completed dialog");
        // The stars and their sounds come in after the dialog opens, so they are counted once this
        // time has passed.
        rig.Seconds(1.5);
        var dialog = m.levelCompletedDialog!.GetComponent<LevelCompletedDialog>()!;
        Assert.Equal(3, dialog.ShownStars);
        Assert.Equal(1, Plays(rig, "star1Sound"));
        Assert.Equal(1, Plays(rig, "star3Sound"));
        // The win is stored under several keys: "level" goes to 1, the three stars go under the
        // level's key and the pack's key, and the key for level 1 is set to 1.
        Assert.Equal(1, rig.R.Prefs.GetInt("level"));
        Assert.Equal(3, rig.R.Prefs.GetInt("LP0_level-0stars"));
        Assert.Equal(3, rig.R.Prefs.GetInt("LP_level_pack_0stars"));
        Assert.Equal(1, rig.R.Prefs.GetInt("LP0_level-1"));
    }

    // ---- sliding and turning ----------------------------------------------------------------------

    /// <summary>A row of three cells with a tile at the left end and two empty cells to its right.</summary>
    private static PuzzleLevelData CorridorLevel(bool rotatable = false, bool isFixed = false) => Level(3, 2,
        T(PuzzleTileKind.Straight, 0, 0, Side.North | Side.South, isFixed: isFixed, rotatable: rotatable),
        T(PuzzleTileKind.Start, 0, 1, Side.East, isFixed: true),
        T(PuzzleTileKind.Solid, 1, 1, isFixed: true),
        T(PuzzleTileKind.Goal, 2, 1, Side.West, isFixed: true));

    /// <summary>
    /// Plays the stored solution and, after each move, turns the position and angle of every tile
    /// object back into a cell and a turn count to compare with the model. With the trigger
    /// colliders off, the track at the end can't have come from physics contacts.
    /// </summary>
    [Fact]
    public void The_board_model_follows_every_move_and_alone_decides_the_track()
    {
        // a level with slides and turns, past the help screens
        var level = PuzzleLevelFile.Load(20);
        using var rig = new PuzzleRig(20);
        var m = rig.Manager;
        // the openings' triggers touch nothing: the track must still be found, from the model
        foreach (var point in EngineObject.FindObjectsOfType<ConnectionPoint>())
            foreach (var c in point.GetComponents<Collider2D>()) c.Enabled = false;
        rig.Seconds(1);

        foreach (var move in level.Solution)
        {
            rig.Play(move);
            foreach (var go in m.tiles)
            {
                var tile = go.GetComponent<Tile>()!;
                var p = go.Transform.Position;
                // Undoes the layout sum used by CellOnScreen. A tile centre 2.5 tile widths from
                // the left edge gives 2.5 - 0.5 = column 2. Rows count downwards while y grows
                // upwards, so the row subtracts the tile's y from the top edge. Rounding absorbs
                // small float errors around the centre.
                var shown = new Cell((int)MathF.Round((p.X - m.boardInitX) / PuzzleGameManager.tileSize.X - 0.5f),
                                     (int)MathF.Round((m.boardInitY - p.Y) / PuzzleGameManager.tileSize.Y - 0.5f));
                // A clockwise turn lowers Z, so one turn reads as 270 degrees: -270 / 90 = -3, and
                // -3 % 4 stays -3 in C#. Adding 4 and taking the remainder again gives 1, and an
                // unturned tile still gives 0.
                int shownTurns = (((int)MathF.Round(-go.Transform.EulerAngles.Z / 90f)) % 4 + 4) % 4;
                Assert.True(m.model!.PositionOf(tile.index) == shown, $"after {move}: tile {tile.index} shown at {shown}, model has {m.model.PositionOf(tile.index)}");
                Assert.True(m.model.TurnsOf(tile.index) == shownTurns, $"after {move}: tile {tile.index} shown turned {shownTurns}, model has {m.model.TurnsOf(tile.index)}");
            }
        }
        var trace = m.model!.Trace();
        Assert.True(trace.Complete);
        Assert.True(m.ballScript!.move, "the ball rolls once the model's track is whole");
        Assert.Equal(trace.Waypoints.Count, m.ballScript.waypoints.Count);
        rig.Until(() => m.goalAchieved, 15, "the ball to reach the goal");
    }

    /// <summary>
    /// Covers the rule that a slide starts when the pointer is seen in a cell next to the tile, and
    /// that one slide covers one cell.
    /// </summary>
    [Fact]
    public void A_drag_across_two_cells_moves_the_tile_twice_one_cell_at_a_time()
    {
        using var rig = new PuzzleRig(5, Serve(5, CorridorLevel()));
        var m = rig.Manager;
        var tile = rig.TileAt(Corridor[0])!;

        // straight to a cell two away in one frame: nothing starts
        rig.Press(rig.CellOnScreen(Corridor[0]));
        // MoveTo sets the pointer without running a frame, so the middle cell is skipped. DragTo
        // would pass through it and start a slide.
        rig.MoveTo(rig.CellOnScreen(Corridor[2]));
        rig.Frames(3);
        Assert.Equal(PuzzleGameManager.NO_MOVE, m.boardState);
        Assert.Same(tile, rig.TileAt(Corridor[0]));
        rig.Release();

        // the same gesture through the middle cell: two slides, never more than one cell per slide
        rig.Press(rig.CellOnScreen(Corridor[0]));
        var xs = new List<float>();
        int slides = 0, last = m.boardState;
        var from = rig.CellOnScreen(Corridor[0]);
        var to = rig.CellOnScreen(Corridor[2]);
        for (int i = 1; i <= 40; i++)
        {
            // The pointer moves a tenth of a cell per frame, entering the middle cell around frame
            // 5 and the last one around frame 15. From frame 20 it rests there, which leaves 20
            // frames for the second slide to finish.
            rig.MoveTo(Vector2.Lerp(from, to, Math.Min(1f, i / 20f)));
            rig.Frames(1);
            // Counts entries into MOV_RIGHT, not frames spent in it. The two slides are told apart
            // because the state leaves MOV_RIGHT for at least one sampled frame between them.
            if (m.boardState == PuzzleGameManager.MOV_RIGHT && last != PuzzleGameManager.MOV_RIGHT) slides++;
            last = m.boardState;
            xs.Add(tile.Transform.Position.X);
        }
        rig.Release();
        rig.Settle();
        Assert.Same(tile, rig.TileAt(Corridor[2]));
        Assert.Equal(2, slides);
        Assert.Equal(2, Plays(rig, "moveTileSound"));
        // The furthest a tile may travel in one frame, plus a small tolerance. A tile that jumped
        // a whole cell or slipped back to the left would fall outside the range.
        float step = Tile.movSpeed * (float)PuzzleRig.Dt + 1e-4f;
        for (int i = 1; i < xs.Count; i++) Assert.InRange(xs[i] - xs[i - 1], -1e-4f, step);
    }

    [Fact]
    public void A_tap_turns_a_rotatable_tile_but_not_once_a_drag_has_begun()
    {
        using var rig = new PuzzleRig(5, Serve(5, CorridorLevel(rotatable: true)));
        var m = rig.Manager;
        var tile = rig.TileAt(Corridor[0])!;
        float Z() => tile.Transform.EulerAngles.Z;
        float before = Z();

        // a tap: a quarter turn clockwise, done in a tenth of a second
        rig.Tap(rig.CellOnScreen(Corridor[0]));
        Assert.Equal(PuzzleGameManager.ROTATE, m.boardState);
        // Eight frames are about 0.13 s, just over the tenth of a second a quarter turn takes.
        rig.Frames(8);
        rig.Settle();
        // Wrapped because the angle is read back as 0 to 360: from 0, a clockwise quarter turn
        // gives -90, which reads as 270.
        Assert.Equal(Quat.Wrap360(before - 90f), Z(), 2);

        // press, drag into the empty cell (the tile follows the pointer there), release on the tile
        before = Z();
        rig.Press(rig.CellOnScreen(Corridor[0]));
        rig.DragTo(rig.CellOnScreen(Corridor[1]));
        rig.Frames(10);
        Assert.Same(tile, rig.TileAt(Corridor[1]));
        rig.Release();
        // Long enough for a whole quarter turn, so a turn that wrongly started would show up in
        // the angle below even if it had already ended.
        rig.Frames(10);
        Assert.False(tile.GetComponent<Tile>()!.rotating);
        Assert.Equal(before, Z(), 2);
        Assert.Equal(PuzzleGameManager.NO_MOVE, m.boardState);
    }

    [Fact]
    public void Releasing_on_another_tile_than_the_one_pressed_drops_it()
    {
        // Both tiles can turn and the neighbour's cell is taken, so the drag can't become a slide.
        // Whichever tile took the release as a tap would show it by turning.
        var level = Level(3, 2,
            T(PuzzleTileKind.Straight, 0, 0, Side.North | Side.South, rotatable: true),
            T(PuzzleTileKind.Straight, 1, 0, Side.North | Side.South, rotatable: true),
            T(PuzzleTileKind.Start, 0, 1, Side.East, isFixed: true),
            T(PuzzleTileKind.Goal, 2, 1, Side.West, isFixed: true));
        using var rig = new PuzzleRig(5, Serve(5, level));
        var a = rig.TileAt(new Cell(0, 0))!;
        var b = rig.TileAt(new Cell(1, 0))!;
        rig.Press(rig.CellOnScreen(new Cell(0, 0)));
        rig.DragTo(rig.CellOnScreen(new Cell(1, 0)));
        rig.Release();
        rig.Frames(10);
        Assert.Null(rig.Manager.targetTile);
        Assert.Equal(PuzzleGameManager.NO_MOVE, rig.Manager.boardState);
        Assert.False(a.GetComponent<Tile>()!.rotating || b.GetComponent<Tile>()!.rotating);
        Assert.Equal(0f, a.Transform.EulerAngles.Z, 2);
        Assert.Equal(0f, b.Transform.EulerAngles.Z, 2);
    }

    /// <summary>
    /// The cell below the tile is empty, so the fixed flag is what holds it in place. The attempt
    /// still counts as a move: it plays the slide sound once and leads to the path check that
    /// starts the ball.
    /// </summary>
    [Fact]
    public void Dragging_a_fixed_tile_ends_the_move_at_once_and_still_checks_the_track()
    {
        // the track is whole from the start, but only a move runs the check
        var level = Level(3, 2,
            T(PuzzleTileKind.Start, 0, 0, Side.East, isFixed: true),
            T(PuzzleTileKind.Straight, 1, 0, Side.East | Side.West, isFixed: true),
            T(PuzzleTileKind.Goal, 2, 0, Side.West, isFixed: true));
        using var rig = new PuzzleRig(5, Serve(5, level));
        var m = rig.Manager;
        rig.Seconds(0.5);
        Assert.False(m.ballScript!.move);
        var tile = rig.TileAt(new Cell(1, 0))!;
        var at = tile.Transform.Position;

        rig.Press(rig.CellOnScreen(new Cell(1, 0)));
        rig.DragTo(rig.CellOnScreen(new Cell(1, 1)));
        rig.Frames(4);
        Assert.Equal(PuzzleGameManager.NO_MOVE, m.boardState);
        Assert.Equal(at, tile.Transform.Position);
        Assert.True(m.ballScript.move, "the path check ran and set the ball rolling");
        Assert.Equal(1, Plays(rig, "moveTileSound"));
        rig.Release();
    }

    /// <summary>
    /// Columns are a label for the failure message, the openings of the sliding piece, and the
    /// expected waypoint count. The whole track has five cells, and the start cell gets no
    /// waypoint, hence 4.
    /// </summary>
    public static TheoryData<string, Side, int> TrackEnds => new()
    {
        // the straight slid up into the gap: across (whole track) or along (broken deep in the chain)
        { "whole", Side.East | Side.West, 4 },
        { "broken after three tiles", Side.North | Side.South, 0 },
    };

    [Theory]
    [MemberData(nameof(TrackEnds))]
    public void The_ball_gets_the_track_in_order_when_whole_and_no_waypoints_when_broken(string what, Side piece, int waypoints)
    {
        var level = Level(5, 2,
            T(PuzzleTileKind.Start, 0, 0, Side.East, isFixed: true),
            T(PuzzleTileKind.Straight, 1, 0, Side.East | Side.West, isFixed: true),
            T(PuzzleTileKind.Straight, 2, 0, Side.East | Side.West, isFixed: true),
            T(PuzzleTileKind.Goal, 4, 0, Side.West, isFixed: true),
            T(PuzzleTileKind.Straight, 3, 1, piece),
            T(PuzzleTileKind.Solid, 0, 1, isFixed: true), T(PuzzleTileKind.Solid, 1, 1, isFixed: true),
            T(PuzzleTileKind.Solid, 2, 1, isFixed: true), T(PuzzleTileKind.Solid, 4, 1, isFixed: true));
        using var rig = new PuzzleRig(5, Serve(5, level));
        rig.Play(PuzzleMove.Slide(new Cell(3, 1), new Cell(3, 0)));
        var ball = rig.Manager.ballScript!;
        Assert.True(ball.waypoints.Count == waypoints, $"{what}: {ball.waypoints.Count} waypoints");
        Assert.Equal(waypoints > 0, ball.move);
        if (waypoints > 0)
        {
            // Turns waypoint positions back into columns, so the check below covers the order as
            // well as the count. Column 0 is missing because the ball starts there.
            var cols = ball.waypoints.Select(w => (int)MathF.Round((w.Position.X - rig.Manager.boardInitX) / PuzzleGameManager.tileSize.X - 0.5f));
            Assert.Equal(new[] { 1, 2, 3, 4 }, cols);
        }
    }

    [Fact]
    public void Stars_touched_after_the_goal_do_not_count()
    {
        // one star on the track, one on a tile beside it
        var level = Level(3, 2,
            T(PuzzleTileKind.Start, 0, 0, Side.East, isFixed: true),
            T(PuzzleTileKind.Goal, 2, 0, Side.West, isFixed: true),
            T(PuzzleTileKind.Straight, 1, 1, Side.East | Side.West, star: true),
            T(PuzzleTileKind.Curve, 0, 1, Side.North | Side.East, isFixed: true, star: true),
            T(PuzzleTileKind.Solid, 2, 1, isFixed: true));
        using var rig = new PuzzleRig(5, Serve(5, level));
        var m = rig.Manager;
        // The star on the curve below the start tile, which the ball's track doesn't pass.
        var offTrackStar = rig.TileAt(new Cell(0, 1))!.Transform.Find("art")!.Find("star")!.GameObject;
        rig.Play(PuzzleMove.Slide(new Cell(1, 1), new Cell(1, 0)));
        rig.Until(() => m.goalAchieved, 5, "the goal");
        Assert.Equal(1, m.stars);

        // the ball is carried onto the other star once the level is won
        var p = offTrackStar.Transform.Position;
        // Set directly, since the ball's own route would never take it there. It keeps BallZ, and
        // the frames that follow give the contact time to be noticed.
        m.ball!.Transform.Position = new Vector3(p.X, p.Y, PuzzleGameManager.BallZ);
        rig.Frames(6);
        Assert.Equal(1, m.stars);
        Assert.True(offTrackStar.ActiveSelf);
        Assert.Equal(1, rig.R.Prefs.GetInt("LP0_level-0stars"));
    }

    [Fact]
    public void A_press_on_a_panel_does_not_move_the_tiles_under_it()
    {
        using var rig = new PuzzleRig(5, Serve(5, CorridorLevel()));
        Assert.True(rig.Click("OnTapPauseButton"));
        Assert.True(rig.Manager.PausePanel!.ActiveSelf);
        var tile = rig.TileAt(Corridor[0])!;
        rig.Press(rig.CellOnScreen(Corridor[0]));
        rig.DragTo(rig.CellOnScreen(Corridor[1]));
        rig.Frames(10);
        rig.Release();
        Assert.Same(tile, rig.TileAt(Corridor[0]));
        // The same slide now works, which shows that it was the open panel, and not the level,
        // that held the tile before.
        Assert.True(rig.Click("OnTapResumeButton"));
        Assert.False(rig.Manager.PausePanel!.ActiveSelf);
        rig.Play(PuzzleMove.Slide(Corridor[0], Corridor[1]));
        Assert.Same(tile, rig.TileAt(Corridor[1]));
    }

    // ---- the board on the screen ----------------------------------------------------------------

    public static TheoryData<int, int, bool> Boards => new()
    {
        { 3, 3, true },   // wider than the portrait screen's aspect: fitted by width
        { 6, 6, true },
        { 2, 6, false },  // narrower: the view shows twice the board height
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_camera_fits_the_board_by_width_or_shows_twice_its_height(int cols, int rows, bool byWidth)
    {
        var tiles = new List<PuzzleTileData>
        {
            T(PuzzleTileKind.Start, 0, 0, Side.East, isFixed: true),
            T(PuzzleTileKind.Goal, cols - 1, rows - 1, Side.West, isFixed: true),
        };
        using var rig = new PuzzleRig(5, Serve(5, Level(cols, rows, tiles.ToArray())));
        var cam = rig.Camera;
        var image = GameObject.Find("board-image")!.GetComponent<MeshRenderer>()!.Bounds.Size;
        // The orthographic size is half the height of the view, and the width follows from the
        // screen's shape. With size 5 on a screen half as wide as it is tall, the view is 10 high
        // and 5 wide.
        float viewH = cam.OrthographicSize * 2f, viewW = viewH * Screen.Width / Screen.Height;
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        if (byWidth) Assert.Equal(image.X, viewW, 3);
        else Assert.Equal(2f * image.Y, viewH, 3);
        Assert.True(viewW >= image.X - 1e-3f && viewH >= image.Y - 1e-3f, "the whole board is in view");
        Assert.Equal(0f, cam.Transform.Position.X);
        Assert.Equal(0f, cam.Transform.Position.Y);

        // the cell under a tile's centre on screen is that tile's cell
        var start = rig.TileAt(new Cell(0, 0))!;
        // Ties the rig's cell arithmetic to a real tile. The pointer tests aim with CellOnScreen,
        // so if the two drifted apart they would press the wrong place.
        var s = cam.WorldToScreenPoint(start.Transform.Position);
        Assert.Equal(rig.CellOnScreen(new Cell(0, 0)), new Vector2(s.X, s.Y));
    }
}
