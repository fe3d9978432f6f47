/*
 * Checks that undo and redo follow their saved key bindings in the puzzle and in the parking lot.
 * The puzzle test plays one move, rebinds undo through the controls page, then reads the result
 * from the move history, the stored preference and the hint text. The parking test starts from
 * stored preferences instead and reads the result from the lot's swipe count. Both need a move on
 * record before a key is tried, since a count that stays at 1 or drops to 0 is what tells a dead
 * key from a working one.
 */
using Game.Modes.ParkingJam;
using Game.Modes.Puzzle;
using Game.Tests.ParkingJam;
using Game.Tests.Puzzle;

namespace Game.Tests.Controls;

/// <summary>Undo and redo as bindable actions: rebound on the controls page, used by both puzzles, named in the key hints.</summary>
[Collection(nameof(PuzzleSceneCollection))]
public sealed class HistoryKeysPuzzleTests
{
    /// <summary>
    /// Presses the key with Ctrl, and with Shift if asked, for one frame. The modifiers go down
    /// first and the key comes up before them, so no frame sees the key without Ctrl. The second
    /// frame lets the release register, so the next call counts as a new press.
    /// </summary>
    private static void Ctrl(PuzzleRig rig, KeyCode key, bool shift = false)
    {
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
    public void UndoReboundOnTheControlsPageMovesToTheNewKeyInThePuzzleAndItsHints()
    {
        using var rig = new PuzzleRig(30);
        rig.DismissHelp();
        var m = rig.Manager;
        // Picks a legal move that leaves the trace incomplete, so the level is still in play when
        // undo is tried. Each candidate is applied to a model built from a snapshot, which leaves
        // the real board untouched.
        var move = m.model!.LegalMoves().First(mv =>
        {
            var probe = new PuzzleBoardModel(m.model.Snapshot(PuzzleLevelFile.Load(30)));
            probe.Apply(mv);
            return !probe.Trace().Complete;
        });
        rig.Play(move);
        Assert.Equal(1, m.history.Count);
        var b = rig.R.Input.Bindings;
        Assert.Contains("Undo Ctrl+Z", KeyHintBar.Describe(b, KeyHintBar.Puzzle));
        Assert.Contains("Redo Ctrl+Y", KeyHintBar.Describe(b, KeyHintBar.Parking));

        // the puzzle group of the controls page lists undo and redo; undo takes U
        SettingsControls.Open();
        rig.Frames(1);
        // Two steps bring the group selector to Puzzle, which the text check below confirms. Rows
        // 2 and 3 are undo and redo only while that group is shown.
        Assert.True(rig.Click("StepControlsGroup"));
        Assert.True(rig.Click("StepControlsGroup"));
        rig.Frames(1);
        var texts = UiSystem.Current.ActiveTexts();
        Assert.Equal("Puzzle", texts.Single(t => t.Key.EndsWith("StepControlsGroup/Value", StringComparison.Ordinal)).Value);
        Assert.Equal("Undo (with Ctrl)", texts.Single(t => t.Key.EndsWith("ControlRow:2/Action", StringComparison.Ordinal)).Value);
        Assert.Equal("Redo (with Ctrl)", texts.Single(t => t.Key.EndsWith("ControlRow:3/Action", StringComparison.Ordinal)).Value);
        // H is the hint's: refused
        Assert.True(rig.Click("BindKey:2:0"));
        rig.Frames(1);
        rig.R.Input.SetKey(KeyCode.H, true);
        rig.Frames(1);
        rig.R.Input.SetKey(KeyCode.H, false);
        // The refused H leaves Z in the first slot, so the row is clicked again to start a new
        // capture for U.
        Assert.Equal(KeyCode.Z, b.KeysOf(HistoryKeys.Undo)[0]);
        Assert.True(rig.Click("BindKey:2:0"));
        rig.Frames(1);
        rig.R.Input.SetKey(KeyCode.U, true);
        rig.Frames(1);
        rig.R.Input.SetKey(KeyCode.U, false);
        SettingsControls.Close();
        rig.Frames(1);
        // The saved form is the new key followed by None. The parking test writes the same form by
        // hand.
        Assert.Equal("U None", rig.R.Prefs.GetString("settings.bind.puzzle.undo"));
        Assert.Contains("Undo Ctrl+U", KeyHintBar.Describe(b, KeyHintBar.Puzzle));

        // Ctrl+Z does nothing now, Ctrl+U undoes, Ctrl+Shift+U and Ctrl+Y redo
        Ctrl(rig, KeyCode.Z);
        Assert.Equal(1, m.history.Count);
        Ctrl(rig, KeyCode.U);
        Assert.Equal(0, m.history.Count);
        Ctrl(rig, KeyCode.U, shift: true);
        Assert.Equal(1, m.history.Count);
        // This undo brings the count back to 0, so the 1 after Ctrl+Y can come only from the redo.
        Ctrl(rig, KeyCode.U);
        Ctrl(rig, KeyCode.Y);
        Assert.Equal(1, m.history.Count);
        // U alone is not an undo
        rig.R.Input.SetKey(KeyCode.U, true);
        rig.Frames(1);
        rig.R.Input.SetKey(KeyCode.U, false);
        rig.Settle();
        Assert.Equal(1, m.history.Count);
    }
}

[Collection(ParkingJamSceneCollection.Name)]
public sealed class HistoryKeysParkingTests
{
    [Fact]
    public void TheParkingLotTakesTheReboundUndoAndRedoKeysAndAPadButtonBoundToUndo()
    {
        using var rig = new ParkingJamRig(r =>
        {
            r.Prefs.SetString("settings.bind.puzzle.undo", "U None");
            r.Prefs.SetString("settings.bind.puzzle.redo", "I None");
            r.Prefs.SetString("settings.bind.puzzle.undo.pad", "leftshoulder");
            r.Prefs.SetInt(GameController.LevelsKey, 2);
            r.Prefs.SetInt(GameController.UnlockLevelsKey, 2);
        });
        rig.Play();
        var lot = rig.Level.Lot!;
        var level = LevelController_Pg.CurrentLevel!;
        // The solver's first move for the current level supplies a car and a direction that really
        // move, so the swipe is counted.
        var first = ParkingJamSolver.Solve(level).Moves[0];
        var car = rig.Car(first.Car);
        rig.Swipe(car, rig.ScreenDirection(car, first.Direction));
        rig.Until(() => rig.Level.CanChangeHistory, 20, "the lot to be still");
        Assert.Equal(1, lot.Swipes);

        // Holds all the keys together for one frame, then runs two frames with them up so that the
        // next press is a fresh one.
        void Press(params KeyCode[] keys)
        {
            foreach (var k in keys) rig.R.Input.SetKey(k, true);
            rig.Frames(1);
            foreach (var k in keys) rig.R.Input.SetKey(k, false);
            rig.Frames(2);
        }
        // Z is no longer bound, so the count must stay at 1. The next press, with U, takes it to
        // 0.
        Press(KeyCode.LeftControl, KeyCode.Z);
        Assert.Equal(1, lot.Swipes);
        Press(KeyCode.LeftControl, KeyCode.U);
        Assert.Equal(0, lot.Swipes);
        Assert.NotNull(rig.Spawner.FindCar(first.Car));
        // The count has already dropped, but the car may still be on its way back. Redo has to
        // wait until the lot accepts history changes again.
        rig.Until(() => rig.Level.CanChangeHistory, 5, "the car to be back");
        Press(KeyCode.LeftControl, KeyCode.I);
        Assert.Equal(1, lot.Swipes);
        rig.Until(() => rig.Level.CanChangeHistory, 20, "the redone swipe");
        // the pad's left shoulder undoes on its own
        rig.R.Input.SetPadButton(PadButton.LeftShoulder, true);
        rig.Frames(1);
        rig.R.Input.SetPadButton(PadButton.LeftShoulder, false);
        rig.Frames(1);
        Assert.Equal(0, lot.Swipes);
    }
}
