/*
 * Checks that undo, redo, the par count and the hint stay in step with the board model while the
 * scene runs. Moves go in through PuzzleRig.Play, and undo and redo through Key or the named
 * buttons, with a wait for the board to settle before anything is compared. AssertShownAsModel
 * then holds the tile objects against the model's cells and turns. Random choices use fixed seeds,
 * so a failing run can be repeated.
 */
using Game.Modes.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>Undo, redo, par and the live hint in the running scene, driven through the pointer and the keys.</summary>
[Collection(nameof(PuzzleSceneCollection))]
public class PuzzleUndoSceneTests
{
    /// <summary>Every tile object stands in the cell the model has it in, turned as the model has it.</summary>
    private static void AssertShownAsModel(PuzzleRig rig, string when)
    {
        var m = rig.Manager.model!;
        // The board's tile list is indexed like the model, so entry i is the object for model tile
        // i.
        var record = GameObject.Find("Tiles")!.GetComponent<Board>()!;
        for (int i = 0; i < m.TileCount; i++)
        {
            var cell = m.PositionOf(i);
            Assert.True(rig.TileAt(cell) == record.tiles[i], $"{when}: tile {i} is not shown in {cell}");
            float z = ((record.tiles[i].Transform.EulerAngles.Z % 360f) + 360f) % 360f;
            float expect = ((-90f * m.TurnsOf(i)) % 360f + 360f) % 360f;
            // Angles near a full circle are close to 0: shown 359.9 against expected 0 differs by
            // 359.9, and the smaller way round, 0.1, is what counts. One turn is expected at 270,
            // as turns go clockwise.
            float diff = MathF.Abs(z - expect);
            Assert.True(MathF.Min(diff, 360f - diff) < 0.5f, $"{when}: tile {i} turned {z}°, model says {expect}°");
        }
    }

    private static void Key(PuzzleRig rig, KeyCode key, bool shift = false)
    {
        // The modifiers go down in the same frame as the key. All are let go in the next frame, so
        // that a second call is seen as a new press, and Settle waits out the tile's movement.
        rig.R.Input.SetKey(KeyCode.LeftControl, true);
        if (shift) rig.R.Input.SetKey(KeyCode.LeftShift, true);
        rig.R.Input.SetKey(key, true);
        rig.R.Frame(PuzzleRig.Dt);
        rig.R.Input.SetKey(key, false);
        rig.R.Input.SetKey(KeyCode.LeftShift, false);
        rig.R.Input.SetKey(KeyCode.LeftControl, false);
        rig.R.Frame(PuzzleRig.Dt);
        rig.Settle();
    }

    [Fact]
    public void Moves_undone_and_redone_by_keys_and_buttons_leave_the_tiles_where_the_model_has_them()
    {
        using var rig = new PuzzleRig(30);
        rig.DismissHelp();
        var m = rig.Manager;
        var rng = new Random(5);
        var start = m.model!.LayoutKey();
        int made = 0;
        for (int step = 0; step < 24; step++)
        {
            // Of six rolls, three make a move, two undo (by key or by button) and one redoes. Undo
            // and redo are also tried when the history has nothing to offer, and the tiles must
            // still match the model.
            int roll = rng.Next(6);
            string what;
            if (roll < 3)
            {
                // Leaves out moves that would complete the track, because the ball would then roll
                // and end the level midway. Each candidate is tried on a second model built from a
                // snapshot.
                var legal = m.model!.LegalMoves().Where(mv =>
                {
                    var probe = new PuzzleBoardModel(m.model.Snapshot(PuzzleLevelFile.Load(30)));
                    probe.Apply(mv);
                    return !probe.Trace().Complete;
                }).ToList();
                var move = legal[rng.Next(legal.Count)];
                rig.Play(move);
                made++;
                what = $"step {step}: {move}";
            }
            else if (roll == 3) { Key(rig, KeyCode.Z); what = $"step {step}: Ctrl+Z"; }
            else if (roll == 4) { Assert.True(rig.Click("OnTapUndo")); rig.Settle(); what = $"step {step}: undo button"; }
            else { if (rng.Next(2) == 0) Key(rig, KeyCode.Y); else Assert.True(rig.Click("OnTapRedo")); rig.Settle(); what = $"step {step}: redo"; }
            AssertShownAsModel(rig, what);
            Assert.Equal($"PAR {m.Par}  ·  MOVES {m.history.Count}", m.parText!.Value);
        }
        // Guards against a run with too few moves to prove anything.
        Assert.True(made > 5);
        while (m.history.CanUndo) Key(rig, KeyCode.Z);
        Assert.Equal(start, m.model!.LayoutKey());
        AssertShownAsModel(rig, "all undone");

        // Ctrl+Shift+Z redoes too
        Key(rig, KeyCode.Z, shift: true);
        // With everything undone, a single redo must leave exactly one move in the history.
        Assert.Equal(1, m.history.Count);
        AssertShownAsModel(rig, "Ctrl+Shift+Z");
    }

    [Fact]
    public void Finishing_in_par_saves_a_key_of_its_own_and_over_par_does_not()
    {
        var level = PuzzleLevelFile.Load(0);
        foreach (bool detour in new[] { true, false })
        {
            using var rig = new PuzzleRig(0);
            rig.DismissHelp();
            var m = rig.Manager;
            if (detour)
            {
                // a slide there and back: two moves over par
                var away = m.model!.LegalMoves().First(mv => mv.Kind == PuzzleMoveKind.Slide);
                // Both slides stay in the history, yet the board is back at its start, so the
                // stored solution still fits and ends two moves over par.
                rig.Play(away);
                rig.Play(PuzzleMove.Slide(away.To, away.From));
            }
            else
            {
                // a wrong move taken back by undo does not count
                var away = m.model!.LegalMoves().First(mv => mv.Kind == PuzzleMoveKind.Slide);
                rig.Play(away);
                Assert.True(rig.Click("OnTapUndo"));
                rig.Settle();
            }
            foreach (var move in level.Solution) rig.Play(move);
            rig.Until(() => m.levelCompletedDialog!.ActiveSelf, 8, "the completed dialog");
            Assert.Equal(detour ? 0 : 1, rig.R.Prefs.GetInt("best.puzzle.0"));
            Assert.Equal(!detour, m.parBadge!.ActiveSelf);
        }
    }

    [Fact]
    public void A_hint_on_a_scrambled_board_frames_the_solvers_first_move_from_there()
    {
        var level = PuzzleLevelFile.Load(16);
        using var rig = new PuzzleRig(16);
        var m = rig.Manager;
        var hint = EngineObject.FindObjectOfType<PuzzleHint>()!;
        var rng = new Random(3);
        for (int i = 0; i < 3; i++)
        {
            var legal = m.model!.LegalMoves();
            rig.Play(legal[rng.Next(legal.Count)]);
        }
        Assert.False(m.goalAchieved);

        hint.ShowHint();
        // Works out the expected hint separately from the layout the scrambling left, so a hint
        // based on the level's opening layout would not match.
        var expect = PuzzleHints.From(new PuzzleBoardModel(m.model!.Snapshot(level)), level)!;
        Assert.Equal(expect.Moves[0], hint.NextMove);
        Assert.Equal(expect.MoveCount, hint.MovesToGo);
        Assert.Contains($"Hint: {expect.Moves[0]} ({expect.MoveCount} moves to go)", rig.Log);
        var frame = hint.moveMarkers[0];
        var s = rig.Camera.WorldToScreenPoint(frame.Position);
        Assert.True(Vector2.Distance(rig.CellOnScreen(expect.Moves[0].From), new Vector2(s.X, s.Y)) < 0.5f);
        // Allows 0.06 s for each track cell plus half a second to spare: a track of ten cells
        // waits 1.1 s for its markers to light.
        rig.Seconds(0.06 * expect.Track.Count + 0.5);
        Assert.Equal(expect.Track.Count, hint.LitMarkers);

        // following it: the next hint is one move shorter, and the old markers went out with the move
        rig.Play(expect.Moves[0]);
        Assert.Null(hint.NextMove);
        Assert.Equal(0, hint.LitMarkers);
        // If one move was all that was left, playing it has completed the track and there is no
        // next hint to compare.
        if (expect.MoveCount > 1)
        {
            hint.ShowHint();
            Assert.Equal(expect.MoveCount - 1, hint.MovesToGo);
        }
    }
}
