/*
 * Plays the real scene through ToonishRig and checks the panels, saved progress, money, sounds and
 * scene objects that follow. Rides are driven by input scripts or by direct clicks and presses,
 * and some tests call the manager or move the bicycle to reach a state sooner. The stored
 * lvlcompleted value selects the level as an index from 0, so a rig that needs another level sets
 * it in the callback passed to its constructor. RunUntil waits for an outcome within a limit,
 * while fixed waits just below and above a delay pin the delay itself.
 */
using Game;
using Game.Modes.Toonish;

namespace Game.Tests.Toonish;

/// <summary>Whole rides of the real scene: winning, crashing, boarding, the last level and the level buttons.</summary>
[Collection(ToonishCollection.Name)]
public sealed class ToonishFlowTests
{
    /// <summary>
    /// The cast holds only while the rig's runtime uses the null audio backend, whose event log the
    /// sound checks read.
    /// </summary>
    private static NullAudioBackend Audio(ToonishRig rig) => (NullAudioBackend)rig.Runtime.Audio;

    /// <summary>
    /// Searches the events logged so far, so true means that the sound was started at some point,
    /// not that it is still playing. A false answer covers the time up to the call only.
    /// </summary>
    private static bool Played(ToonishRig rig, string source) => Audio(rig).Events.Any(e => e.Kind == AudioEventKind.Play && e.Source == source);

    [Fact]
    public void ScriptedRideThroughTheGapsWinsLevelOne()
    {
        using var rig = new ToonishRig();
        Assert.True(rig.PanelShown("FirstPanel"));
        Assert.Equal("LEVEL 01", rig.Text("FirstLevelTxt"));
        Assert.Equal("Sunny Lane", rig.Text("LevelNameTxt"));
        rig.Play(ToonishRig.Script("level01_win.txt"));

        // A crash also ends the wait, so a failed ride shows up at the next assertion instead of
        // using up the whole limit.
        Assert.True(rig.RunUntil(() => rig.PanelShown("CompletePanel") || rig.Bike.Crashed, 40), "the ride never reached the end");
        Assert.False(rig.Bike.Crashed);
        Assert.True(rig.PanelShown("CompletePanel"));
        Assert.False(rig.PanelShown("FailPanel"));
        Assert.Equal(1, rig.Prefs.GetInt("lvlcompleted"));
        Assert.Equal(100, rig.Prefs.GetInt("playercurrency"));
        // The first text is the whole balance and the second the prize. They agree here because
        // the balance began at 0; the tenth-level test has 250 beside a prize text without a sum.
        Assert.Equal("100", rig.Text("CashWinTxt"));
        Assert.Equal("+100", rig.Text("RewardTxt"));
        Assert.True(Played(rig, "FemaleVoice"));
        Assert.True(Played(rig, "CeleSound"));

        // the passenger gets off at the drop point 2.04 s later, waves and says thank you
        var passenger = rig.Level.GetComponent<LevelController>()!.Passenger!;
        rig.Seconds(2.3);
        // The passenger rides as a child of the bicycle, so getting off has to hand them back to
        // the level, or they would go on moving with it.
        Assert.Same(rig.Level.Transform, passenger.Transform.Parent);
        Assert.True(Vector3.Distance(rig.Level.GetComponent<LevelController>()!.DropPos!.Position, passenger.Transform.Position) < 0.05f);
        Assert.Equal("WavingEnd", ToonCharacters.StateOf(passenger.GetComponent<Animator>()));
        Assert.True(Played(rig, "ThankYouSound"));
        Assert.False(Played(rig, "CrashSound"));
    }

    [Fact]
    public void HoldingThroughTrafficCrashesAndFreezesTheStreet()
    {
        using var rig = new ToonishRig();
        rig.Play(ToonishRig.Script("level01_crash.txt"));
        Assert.True(rig.RunUntil(() => rig.PanelShown("FailPanel"), 30), "the blind ride never hit anything");

        Assert.True(rig.Bike.Crashed);
        Assert.False(TrafficSpwaner.collisionflag);
        Assert.True(Played(rig, "CrashSound"));
        Assert.True(Played(rig, "MenHitSound"));
        Assert.Equal("0", rig.Text("CashFailTxt"));
        Assert.Equal(0, rig.Prefs.GetInt("lvlcompleted"));
        Assert.All(EngineObject.FindObjectsOfType<SplineMover>(), m => Assert.False(m.HasMove, m.Name + " still moves"));
        // The argument includes inactive objects. The crash switches the spawners off, so a search
        // of active objects alone would miss the very ones to be checked.
        var spawners = rig.Level.GetComponentsInChildren<TrafficSpwaner>(true);
        Assert.NotEmpty(spawners);
        Assert.All(spawners, s => Assert.False(s.GameObject.ActiveSelf, s.Name + " is still shown"));
        var wheels = rig.Vehicles().SelectMany(v => v.GetComponentsInChildren<Rotate>()).ToList();
        Assert.NotEmpty(wheels);
        Assert.All(wheels, r => Assert.False(r.Enabled));

        // the passenger is thrown off, the rider goes limp; a moment later gravity takes the bicycle
        var passenger = rig.Level.GetComponent<LevelController>()!.Passenger!;
        rig.Frames(2);
        Assert.Null(passenger.Transform.Parent);
        Assert.Equal("hit", ToonCharacters.StateOf(passenger.GetComponent<Animator>()));
        Assert.True(passenger.GetComponent<BoxCollider>()!.Enabled);
        var rider = rig.Bike.PlayerChar!;
        Assert.False(rider.GetComponent<ToonRiderIK>()!.Enabled);
        Assert.False(rider.GetComponent<Animator>()!.Enabled);
        Assert.True(rider.GetComponent<BoxCollider>()!.Enabled);
        // Gravity comes on after a short delay, so it is checked only after this wait and not
        // together with the crash poses above.
        rig.Seconds(0.15);
        Assert.True(rig.Player.GetComponent<Rigidbody>()!.UseGravity);
        Assert.True(rider.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(rider.GetComponent<Rigidbody>()!.UseGravity);

        // nothing spawns any more and the vehicles on the road stand still
        var before = rig.Vehicles().ToDictionary(v => v.InstanceId, v => v.Transform.Position);
        Assert.NotEmpty(before);
        rig.Seconds(12);
        var after = rig.Vehicles();
        // Comparing the sorted ids catches a vehicle that vanished as well as one that was added;
        // comparing counts would miss a swap.
        Assert.Equal(before.Keys.OrderBy(k => k), after.Select(v => v.InstanceId).OrderBy(k => k));
        Assert.All(after, v => Assert.True(Vector3.Distance(before[v.InstanceId], v.Transform.Position) < 1e-3f, v.Name + " moved"));
        Assert.True(rig.PanelShown("FailPanel"));
        // Counted instead of asked through Played, because a crash handled twice during the 12
        // seconds would play the sound again.
        Assert.Equal(1, Audio(rig).Events.Count(e => e.Kind == AudioEventKind.Play && e.Source == "CrashSound"));
    }

    [Fact]
    public void StoppingOnTheRoadGetsTheBicycleHit()
    {
        using var rig = new ToonishRig();
        rig.Play(ToonishRig.Script("level01_stand_in_road.txt"));
        // The speed is 0 before the ride begins too, so the distance is needed to tell the stop on
        // the road from that earlier standstill.
        Assert.True(rig.RunUntil(() => rig.Ride.currentSpeed == 0f && rig.Mover.Distance > 35f, 10));
        float standing = rig.Mover.Distance;
        var lane = ToonishLevelFile.Load(0).Lanes[0];
        // The lane is read from the level's file while the stopping place comes from the script,
        // so moving the first lane by more than 1.5 means changing the script as well.
        Assert.InRange(standing, lane.At - 1.5f, lane.At + 1.5f);
        Assert.True(rig.RunUntil(() => rig.PanelShown("FailPanel"), 6), "nothing came along the road");
        Assert.True(rig.Bike.Crashed);
    }

    /// <summary>
    /// Times count from the frame in which the gameplay panel goes away: the mover pauses at 0.2 s,
    /// the fade shows at 1 s, the passenger is seated at 1.04 s and the panel returns at 3 s. Each
    /// window opens 0.01 s before its moment and closes 0.04 s after it, which leaves room for two
    /// frames at 60 a second.
    /// </summary>
    [Fact]
    public void TheStopBoardsThePassengerOnATimetable()
    {
        using var rig = new ToonishRig();
        rig.Click("OnTapPlay");
        rig.Frames(1);
        var passenger = rig.Level.GetComponent<LevelController>()!.Passenger!;
        var anim = passenger.GetComponent<Animator>()!;
        var seat = rig.Manager.SittingPlace!;
        rig.PressRide();
        // waiting, the passenger keeps turning to face the seat; the call makes them wave
        Assert.True(rig.RunUntil(() => Played(rig, "FemaleVoice"), 5));
        rig.Frames(12);
        Assert.Equal("Waving", ToonCharacters.StateOf(anim));
        // Height is dropped from both directions, so a seat higher or lower than the passenger
        // does not count against them. A dot product of 0.97 allows about 14 degrees of error.
        var toSeat = Vector3.Normalize((seat.Position - passenger.Transform.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(passenger.Transform.Forward with { Y = 0 }, toSeat) > 0.97f);

        Assert.True(rig.RunUntil(() => !rig.PanelShown("GamePlayPanel"), 5), "the stop was never reached");
        double stop = rig.Runtime.Time.GameTimeExact;
        double Since() => rig.Runtime.Time.GameTimeExact - stop;
        Assert.False(rig.Ride.down);
        Assert.True(LookAtScript.Hit);

        Assert.True(rig.RunUntil(() => rig.Mover.IsPaused, 1));
        Assert.InRange(Since(), 0.19, 0.24);
        Assert.Equal("Walk", ToonCharacters.StateOf(anim));
        Assert.True(rig.RunUntil(() => rig.PanelShown("FadePanel"), 2));
        Assert.InRange(Since(), 0.99, 1.04);
        Assert.True(rig.RunUntil(() => passenger.Transform.Parent == rig.Player.Transform, 1));
        Assert.InRange(Since(), 1.03, 1.08);
        Assert.True(Vector3.Distance(rig.Bike.PassengerPos!.Position, passenger.Transform.Position) < 1e-3f);
        Assert.Equal("idle", ToonCharacters.StateOf(anim));

        // holding on while the panel is away does not ride; the panel comes back after 3 s
        Assert.True(rig.RunUntil(() => rig.PanelShown("GamePlayPanel"), 3));
        Assert.InRange(Since(), 2.99, 3.04);
        Assert.False(rig.PanelShown("FadePanel"));
        // The press from before the stop is still held here. It must not move the bicycle even
        // with the panel back; only the release and the new press below start it again.
        float parked = rig.Mover.Distance;
        rig.Seconds(0.5);
        Assert.Equal(parked, rig.Mover.Distance);
        rig.ReleaseRide();
        rig.Frames(1);
        rig.PressRide();
        rig.Seconds(0.3);
        Assert.True(rig.Mover.Distance > parked + 2f);
        Assert.Same(rig.Player.Transform, passenger.Transform.Parent);
    }

    /// <summary>
    /// The stored count of finished levels doubles as the index of the level to play, while titles
    /// count from 1: a stored 8 opens levels[8], shown as LEVEL 09.
    /// </summary>
    [Theory]
    [InlineData(0, "LEVEL 01")]
    [InlineData(8, "LEVEL 09")]
    [InlineData(9, "LEVEL 10")]
    public void LadderValueOpensItsLevel(int completed, string title)
    {
        using var rig = new ToonishRig(p => p.SetInt("lvlcompleted", completed));
        Assert.Equal(completed, rig.Manager.LevelNo);
        Assert.Equal(title, rig.Text("FirstLevelTxt"));
        rig.Click("OnTapPlay");
        Assert.Equal(title, rig.Text("LevelTxt"));
        for (int i = 0; i < rig.Manager.levels.Length; i++) Assert.Equal(i == completed, rig.Manager.levels[i].ActiveSelf);
        Assert.Same(rig.Manager.Paths[completed], rig.Mover.Path);
        // The path indicator has a mover of its own, which must be given the same path as the
        // bicycle's or it would show another level's route.
        Assert.Same(rig.Manager.Paths[completed], rig.Manager.PathIndicator!.GetComponent<SplineMover>()!.Path);
    }

    [Fact]
    public void WinningTheTenthLevelPaysNothingAndReplaysIt()
    {
        using var rig = new ToonishRig(p => { p.SetInt("lvlcompleted", 9); p.SetInt("playercurrency", 250); });
        rig.Click("OnTapPlay");
        rig.Frames(1);
        // past the stop and the traffic: put the bicycle just before the end and ride in
        var info = rig.Level.GetComponent<ToonishLevelInfo>()!;
        rig.Mover.Distance = info.End - 3f;
        rig.Frames(2);
        rig.PressRide();
        Assert.True(rig.RunUntil(() => rig.PanelShown("CompletePanel"), 3));
        // 9 is the index of the last level, so the win leaves the count alone, and loading the
        // scene again below comes back to the same level.
        Assert.Equal(9, rig.Prefs.GetInt("lvlcompleted"));
        Assert.Equal(250, rig.Prefs.GetInt("playercurrency"));
        Assert.Equal("250", rig.Text("CashWinTxt"));
        Assert.Equal("ALL LEVELS DONE!", rig.Text("RewardTxt"));

        rig.ReleaseRide();
        rig.Frames(1);
        rig.Click("OnTapNext");
        Assert.True(rig.PanelShown("LoadingPanel"));
        rig.Seconds(5.1);
        Assert.Equal(ToonishScene.SceneName, rig.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(9, rig.Manager.LevelNo);
        Assert.Equal("LEVEL 10", rig.Text("FirstLevelTxt"));
    }

    /// <summary>
    /// The win is stored as soon as the panel shows, raising the count from 3 to 4, yet a restart
    /// must open index 3 again. The level to replay therefore cannot be read from the stored count
    /// alone.
    /// </summary>
    [Fact]
    public void ReplayAfterAWinPlaysTheSameLevelAndNextPlaysTheFollowingOne()
    {
        using var rig = new ToonishRig(p => p.SetInt("lvlcompleted", 3));
        rig.Manager.ShowCompletePanel();
        Assert.Equal(4, rig.Prefs.GetInt("lvlcompleted"));
        rig.Frames(1);
        rig.Click("CompletePanel/Card/OnTapRestart");
        Assert.False(rig.PanelShown("CompletePanel"));
        Assert.True(rig.PanelShown("LoadingPanel"));
        // The waits of 4.9 and then 0.3 seconds enclose the five-second loading delay: the panel
        // is still up just before it ends and gone just after.
        rig.Seconds(4.9);
        Assert.True(rig.PanelShown("LoadingPanel"));
        rig.Seconds(0.3);
        Assert.False(rig.PanelShown("LoadingPanel"));
        Assert.Equal(3, rig.Manager.LevelNo);
        Assert.Equal("LEVEL 04", rig.Text("FirstLevelTxt"));

        rig.Manager.ShowCompletePanel();
        rig.Frames(1);
        rig.Click("CompletePanel/Card/OnTapNext");
        rig.Seconds(5.2);
        // The two wins together raise the stored count from 3 to 5, and Next opens the index equal
        // to it.
        Assert.Equal(5, rig.Manager.LevelNo);
        Assert.Equal(5, rig.Prefs.GetInt("lvlcompleted"));
    }

    [Fact]
    public void PauseKeepsTheWorldRunningAndHomeGoesToTheMenu()
    {
        using var rig = new ToonishRig();
        rig.Click("OnTapPlay");
        rig.Seconds(1);
        // Set away from 1 first, so that the check after the click proves that pausing writes the
        // value and did not merely find it there.
        Time.TimeScale = 0.5f;
        rig.Click("OnTapPause");
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(rig.PanelShown("PausePanel"));
        Assert.False(rig.PanelShown("GamePlayPanel"));
        var cars = rig.Vehicles().ToDictionary(v => v, v => v.Transform.Position);
        rig.Seconds(1);
        Assert.NotEmpty(cars);
        // The filter uses the engine object's conversion to bool, which drops vehicles destroyed
        // during the second; their positions could not be compared. Those left must have moved by
        // more than 1 although the pause panel is up.
        Assert.All(cars.Where(kv => kv.Key), kv => Assert.True(Vector3.Distance(kv.Value, kv.Key.Transform.Position) > 1f));

        var slider = rig.Manager.sliders!;
        slider.Value = 0.3f;
        Assert.Equal(0.3f, AudioListener.Volume, 3);

        rig.Click("OnTapResume");
        Assert.False(rig.PanelShown("PausePanel"));
        Assert.True(rig.PanelShown("GamePlayPanel"));

        rig.Click("OnTapPause");
        rig.Click("PausePanel/Card/OnTapHome");
        // Going home has the same five-second delay as a restart, so the cartoon scene must still
        // be active at 4.9 seconds.
        rig.Seconds(4.9);
        Assert.Equal(ToonishScene.SceneName, rig.Runtime.Scenes.ActiveScene.Name);
        rig.Seconds(0.3);
        Assert.Equal("MainMenu", rig.Runtime.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The stored value is brought into the range 0 to 9 for playing, but the log names the value
    /// as stored, plus one: 42 plays index 9 and reports level 43, and -5 plays index 0 and reports
    /// level -4.
    /// </summary>
    [Theory]
    [InlineData(42, 9)]
    [InlineData(-5, 0)]
    public void AStoredLevelOutsideTheLadderPlaysTheNearestOne(int stored, int played)
    {
        using var rig = new ToonishRig(p => p.SetInt("lvlcompleted", stored));
        Assert.Equal(played, rig.Manager.LevelNo);
        Assert.True(rig.Manager.levels[played].ActiveSelf);
        Assert.True(rig.Player.ActiveSelf);
        Assert.Contains(rig.Log, l => l.Contains($"Toonish level {stored + 1} does not exist", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMenuModeButtonOpensTheCartoonScene()
    {
        // The rig is opened without loading the cartoon scene, so that reaching it proves the menu
        // button's work.
        using var rig = new ToonishRig(load: false);
        rig.Runtime.Scenes.LoadScene("MainMenu");
        rig.Frames(2);
        var menu = EngineObject.FindObjectOfType<MainMenuManager>()!;
        menu.OnTapModeButton("ToonishMode");
        Assert.True(rig.RunUntil(() => rig.Runtime.Scenes.ActiveScene.Name == ToonishScene.SceneName, 8));
        Assert.True(rig.PanelShown("FirstPanel"));
        Assert.Equal(0, rig.Manager.LevelNo);
    }
}
