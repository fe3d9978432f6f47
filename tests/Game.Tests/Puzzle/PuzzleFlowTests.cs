/*
 * Plays the puzzle scene through a PuzzleRig and checks what surrounds the board: which level
 * opens, what a win stores, and how panels, help, hints, sound and the error page behave. A test
 * gives the rig a level number and often a setup action that registers levels or stores
 * preferences, then clicks, taps or calls the manager and lets time pass. The preference "level"
 * holds the frontier, and Next and Replay work from it rather than from the level just played.
 * Some of the manager's flags are static, so they can outlive one scene.
 */
using Game.Modes.Puzzle;
using static Game.Tests.Puzzle.PuzzleFixtures;

namespace Game.Tests.Puzzle;

/// <summary>Level choice, the ladder, the dialogs and panels, hints and sound around the board.</summary>
[Collection(nameof(PuzzleSceneCollection))]
public class PuzzleFlowTests
{
    private static readonly PuzzleMove OneSlideMove = PuzzleMove.Slide(new Cell(1, 1), new Cell(1, 0));

    /// <summary>Serves the one-slide fixture in place of the given levels' files.</summary>
    private static Action<Runtime> Serve(params int[] indexes) => r =>
    {
        // Every index gets the same board, so one known slide wins whichever level the manager
        // asks for.
        foreach (var i in indexes) r.Resources.Register(PuzzleGameManager.LevelResourcePrefix + i, () => PuzzleLevelBuilder.Build(OneSlide()));
    };

    /// <summary>
    /// Runs both setups on the same runtime, a first, so b can override what a stored.
    /// </summary>
    private static Action<Runtime> With(Action<Runtime> a, Action<Runtime> b) => r => { a(r); b(r); };

    private static void Win(PuzzleRig rig)
    {
        rig.Play(OneSlideMove);
        // Waits for the dialog and not just the slide, because callers read the raised frontier
        // straight afterwards.
        rig.Until(() => rig.Manager.levelCompletedDialog!.ActiveSelf, 6, "the completed dialog");
    }

    [Fact]
    public void A_clean_store_gets_10_hints_and_sound_on()
    {
        // Nothing is stored by the setup, so the values read back below are the defaults the game
        // itself wrote.
        using var rig = new PuzzleRig(3, Serve(3));
        Assert.Equal(10, rig.R.Prefs.GetInt("Hints"));
        Assert.Equal(1, rig.R.Prefs.GetInt("SoundSettings"));
        Assert.Equal(10, PuzzleGameManager.hintCount);
        Assert.True(PuzzleGameManager.soundEnabled);
        Assert.Equal("Hint (10)", GameObject.Find("Hint-Button")!.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value);
        // The log is a list of entries, so this needs one that is exactly "Portrait", not one that
        // merely contains it.
        Assert.Contains("Portrait", rig.Log);
    }

    [Fact]
    public void A_stored_sound_setting_of_0_keeps_the_music_off_even_through_the_panels()
    {
        using var rig = new PuzzleRig(3, With(Serve(3), r => { r.Prefs.SetInt("SoundSettings", 0); r.Prefs.SetInt("Hints", 4); }));
        var sounds = PuzzleSoundManager.instance!;
        Assert.False(PuzzleGameManager.soundEnabled);
        Assert.Equal(4, PuzzleGameManager.hintCount);
        // Pausing, resuming and opening the settings are each a chance for music to start by
        // mistake, so all three run before the check.
        Assert.True(rig.Click("OnTapPauseButton"));
        Assert.True(rig.Click("OnTapResumeButton"));
        Assert.True(rig.Click("OnTapSettingButton"));
        Assert.False(sounds.music!.IsPlaying);

        // the sound button turns it on (and writes 1), then off again (and writes 0)
        Assert.True(rig.Click("ToggleSoundButton"));
        Assert.True(PuzzleGameManager.soundEnabled);
        Assert.Equal(1, rig.R.Prefs.GetInt("SoundSettings"));
        Assert.True(sounds.music.IsPlaying);
        Assert.Equal(SpriteShape.SpeakerOn, GameObject.Find("ToggleSoundButton")!.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite.Shape);
        Assert.True(rig.Click("ToggleSoundButton"));
        Assert.Equal(0, rig.R.Prefs.GetInt("SoundSettings"));
        Assert.False(sounds.music.IsPlaying);
        Assert.Equal(SpriteShape.SpeakerOff, GameObject.Find("ToggleSoundButton")!.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite.Shape);
        Assert.True(rig.Click("OnTapCloseSettingButton"));
        Assert.False(sounds.music.IsPlaying);
    }

    /// <summary>
    /// The first entry wraps round: winning at 58 stores 59, and Next then resets the frontier to 0
    /// and opens level 0. The second shows that winning level 3 still lifts the frontier from 10 to
    /// 11 and that Next opens 11, not 4.
    /// </summary>
    public static TheoryData<int, int, int, int> Ladder => new()
    {
        // level played, frontier before, frontier after the win, level "Next" opens
        { 58, 58, 59, 0 },
        { 3, 10, 11, 11 },
        { 0, 0, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Ladder))]
    public void A_win_raises_the_frontier_by_one_and_Next_opens_the_frontier(int played, int frontier, int after, int opened)
    {
        using var rig = new PuzzleRig(played, With(Serve(played, opened), r => r.Prefs.SetInt("level", frontier)));
        // Level 0 opens with a help panel, which has to go before the winning slide is played.
        rig.DismissHelp();
        Win(rig);
        Assert.Equal(after, rig.R.Prefs.GetInt("level"));

        Assert.True(rig.Click("PlayNextLevel"));
        Assert.True(rig.Manager.LoadingPanel!.ActiveSelf);
        // The frontier is reset as soon as Next is clicked, while the loading panel is still up
        // and the old level is still in place.
        Assert.Equal(after > 58 ? 0 : after, rig.R.Prefs.GetInt("level"));
        rig.Seconds(4.5);
        // The switch takes about five seconds: the old level is still there after 4.5 and the new
        // one is in place after 5.5.
        Assert.Equal(played, rig.Manager.levelno);
        rig.Seconds(1);
        Assert.Equal(opened, rig.Manager.levelno);
        // Levels count from 0 but are shown from 1 with two digits, so index 11 reads "Level 12".
        Assert.Equal("Level " + (opened + 1).ToString("00"), rig.Manager.levelText!.Value);
        Assert.False(PuzzleGameManager.nextclickss);
        Assert.Equal(opened, rig.R.Prefs.GetInt("selectplevel"));
    }

    public static TheoryData<int, int> Replays => new()
    {
        // frontier when "Replay" is tapped → level reopened (never below 0)
        { 1, 0 },
        { 0, 0 },
        { 7, 6 },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void Replay_reopens_the_level_before_the_frontier_and_never_a_negative_one(int frontier, int opened)
    {
        // Level 5 is played in every case, yet the level reopened depends only on the frontier: 7
        // gives 6, and 0 stays at 0.
        using var rig = new PuzzleRig(5, With(Serve(5, opened), r => r.Prefs.SetInt("level", frontier)));
        rig.Manager.OnTapRestart();
        Assert.True(PuzzleGameManager.restartCheck);
        rig.Seconds(5.2);
        Assert.Equal(opened, rig.Manager.levelno);
        // The flag lasts only until the reopened level is up; left set, it would also steer the
        // next scene load.
        Assert.False(PuzzleGameManager.restartCheck);
        Assert.Equal(frontier, rig.R.Prefs.GetInt("level"));
    }

    [Fact]
    public void Every_win_raises_the_frontier_a_replayed_one_too()
    {
        // "Replay" after winning the frontier level reopens it, and winning it again raises the frontier again
        using var rig = new PuzzleRig(4, With(Serve(4), r => r.Prefs.SetInt("level", 4)));
        Win(rig);
        Assert.Equal(5, rig.R.Prefs.GetInt("level"));
        // The full path picks this dialog's button, since the pause panel has an OnTapRestart of
        // its own.
        Assert.True(rig.Click("LevelCompletedDialog/Card/OnTapRestart"));
        rig.Seconds(5.2);
        Assert.Equal(4, rig.Manager.levelno);
        Win(rig);
        Assert.Equal(6, rig.R.Prefs.GetInt("level"));
    }

    [Fact]
    public void The_pause_panel_restart_replays_the_level_being_played()
    {
        // opened through "Next", the level played is the frontier, and restart from pause replays it
        PuzzleGameManager.nextclickss = true;
        // clearFlags is off so that the flag set above survives the rig's start; with it the
        // frontier, 9, is opened instead of the chosen level 2.
        using var rig = new PuzzleRig(2, With(Serve(2, 9), r => r.Prefs.SetInt("level", 9)), clearFlags: false);
        Assert.Equal(9, rig.Manager.levelno);
        Assert.True(rig.Click("OnTapPauseButton"));
        Assert.True(rig.Click("PausePanel/Card/OnTapRestart"));
        rig.Seconds(5.2);
        // Replay from the completed dialog would step back to 8; restarting from pause must stay
        // on 9.
        Assert.Equal(9, rig.Manager.levelno);
    }

    [Fact]
    public void Two_stars_after_a_best_of_three_leave_the_star_records_alone_and_a_better_score_raises_them()
    {
        using var rig = new PuzzleRig(3, With(Serve(3), r =>
        {
            r.Prefs.SetInt("LP0_level-0stars", 3);
            r.Prefs.SetInt("LP_level_pack_0stars", 10);
        }));
        var m = rig.Manager;
        m.stars = 2;
        m.FinishLevel();
        // Two stars do not beat the stored three, so neither the best nor the pack total moves,
        // while LP0_level-1 is still written.
        Assert.Equal(3, rig.R.Prefs.GetInt("LP0_level-0stars"));
        Assert.Equal(10, rig.R.Prefs.GetInt("LP_level_pack_0stars"));
        Assert.Equal(1, rig.R.Prefs.GetInt("LP0_level-1"));

        rig.R.Prefs.SetInt("LP0_level-0stars", 1);
        m.FinishLevel();
        Assert.Equal(2, rig.R.Prefs.GetInt("LP0_level-0stars"));
        // The total grows by the gain over the old best, not by the stars won: 10 + (2 - 1) = 11.
        Assert.Equal(11, rig.R.Prefs.GetInt("LP_level_pack_0stars"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Help_shows_on_the_first_three_levels_only(int level, bool shown)
    {
        // No fixture is served here, so the help pages come from the shipped level files.
        using var rig = new PuzzleRig(level);
        Assert.Equal(shown, rig.Manager.levelHelp.Any(h => h is not null && h.ActiveSelf));
        Assert.Equal(shown, UiSystem.Current.ActivePanels().Any(p => p.Contains("levelHelp")));
    }

    [Fact]
    public void A_hint_lights_the_markers_one_after_another_and_the_next_press_puts_them_out()
    {
        using var rig = new PuzzleRig(10);
        var hint = EngineObject.FindObjectOfType<PuzzleHint>()!;
        var level = PuzzleLevelFile.Load(10);
        Assert.Equal(level.Hint.Count, hint.numHints);
        Assert.Equal(0, hint.LitMarkers);

        hint.ShowHint();
        rig.Frames(4);   // 2 × 4/60 s > 0.1 s: the first marker
        int early = hint.LitMarkers;
        Assert.InRange(early, 1, 2);
        // Allows 0.06 s for each marker plus half a second to spare, so the wait grows with the
        // length of the hint.
        rig.Seconds(0.06 * level.Hint.Count + 0.5);
        Assert.Equal(level.Hint.Count, hint.LitMarkers);
        // Calling ShowHint directly leaves the stored number of hints as it was.
        Assert.Equal(10, rig.R.Prefs.GetInt("Hints"));

        // the markers stand on the solution's track, start first
        var markers = hint.hints.Skip(1).Select(t => t.Position).ToList();
        for (int i = 0; i < markers.Count; i++)
        {
            var expect = rig.CellOnScreen(level.Hint[i]);
            var s = rig.Camera.WorldToScreenPoint(markers[i]);
            Assert.True(Vector2.Distance(expect, new Vector2(s.X, s.Y)) < 0.5f, $"marker {i + 1}");
        }

        rig.Tap(new Vector2(10, 10));
        Assert.Equal(0, hint.LitMarkers);
        Assert.Equal(1, hint.counter);
    }

    [Fact]
    public void A_level_file_that_cannot_be_read_shows_the_file_and_field_instead_of_a_board()
    {
        var good = File.ReadAllText(PuzzleLevelFile.PathOf(6));
        // Only the first rotation is changed, to 45, which is not a whole quarter turn.
        var bad = new System.Text.RegularExpressions.Regex("\"rotation\": \\d+").Replace(good, "\"rotation\": 45", 1);
        // Parsing happens inside the registered function, so the exception is thrown when the
        // scene asks for the level and not while the test is setting up.
        using var rig = new PuzzleRig(6, r => r.Resources.Register(PuzzleGameManager.LevelResourcePrefix + 6,
            () => PuzzleLevelBuilder.Build(PuzzleLevelFile.Parse(bad, "level_06.json", 6))));
        rig.Frames(3);
        var m = rig.Manager;
        Assert.Empty(m.tiles);
        Assert.True(m.genericDialog!.ActiveSelf);
        var error = GameObject.Find("LevelError")!;
        var text = error.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value;
        Assert.Contains("level_06.json", text);
        Assert.Contains("rotation", text);
        Assert.Contains(rig.Log, l => l.StartsWith("Error: Puzzle level could not be opened: level_06.json"));

        // the board ignores the pointer, and the way home works
        rig.Tap(new Vector2(360, 640));
        Assert.True(rig.Click("genericDialog/LevelError/LoadHomeScene"));
        rig.Seconds(5.2);
        Assert.Equal("MainMenu", SceneLoader.ActiveScene.Name);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(75, 59)]
    public void A_chosen_level_outside_the_ladder_opens_the_nearest_one(int chosen, int opened)
    {
        using var rig = new PuzzleRig(chosen, Serve(opened));
        // The number is clamped to 0..59, so -3 opens 0 and 75 opens 59, while the log names the
        // number that was asked for.
        Assert.Equal(opened, rig.Manager.levelno);
        Assert.Contains(rig.Log, l => l.Contains($"Puzzle level {chosen} does not exist"));
    }
}
