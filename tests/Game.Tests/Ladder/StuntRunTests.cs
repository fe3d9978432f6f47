using Game.Ladder;
using Game.Modes.OpenWorld;
using Game.Tests.Bicycle;
using Game.Tests.OpenWorld;
using Xunit.Abstractions;

namespace Game.Tests.Ladder;

/// <summary>
/// The stunt courses on the riding ladder's clock: runs ridden by the stunt autopilot and by the arrow
/// keys, their splits and best times, their replays in place on the course (in the same city and in a
/// later session's), the restart key, the ghost of the best run and the replay files that are refused.
/// </summary>
[Collection(RideCollection.Name)]
public class StuntRunTests(ITestOutputHelper output)
{
    private const double RideSeconds = 90;

    /// <summary>The city on course <paramref name="course"/>, the rider put in its start zone and START tapped; the run begins when the fade lifts.</summary>
    private static OpenWorldRig OnCourse(int course, RuntimeOptions? options = null)
    {
        var rig = new OpenWorldRig(p => p.SetInt("StuntCP", course), options);
        rig.Seconds(5.2);
        var zone = GameObject.FindWithTag("stunt")!;
        rig.Bike.Transform.Position = zone.Transform.Position + new Vector3(0f, -1f, 0f);
        Assert.True(rig.RunUntil(() => OpenWorldRig.Active(rig.Manager.ChallangeStartPanel), 1));
        rig.Click("StartChallange");
        Assert.True(rig.RunUntil(() => Run(rig).State == StuntRun.RunState.Running, 5), "the stunt run did not begin");
        return rig;
    }

    private static StuntRun Run(OpenWorldRig rig) => EngineObject.FindObjectOfType<StuntRun>()!;

    private static void Pilot(float pace = 30f)
    {
        var pilot = EngineObject.FindObjectOfType<StuntAutopilot>() ?? new GameObject("StuntAutopilot").AddComponent<StuntAutopilot>();
        pilot.pace = pace;
    }

    private static void LetGo(OpenWorldRig rig)
    {
        if (EngineObject.FindObjectOfType<StuntAutopilot>() is { } p) EngineObject.Destroy(p.GameObject);
        rig.Frames(1);
    }

    private static void Tap(OpenWorldRig rig, KeyCode key)
    {
        rig.Key(key, true);
        rig.Frames(1);
        rig.Key(key, false);
    }

    private static Replay RideToFinish(OpenWorldRig rig, float pace = 30f)
    {
        var run = Run(rig);
        Pilot(pace);
        Assert.True(rig.RunUntil(() => run.State == StuntRun.RunState.Finished, RideSeconds), $"the autopilot did not finish; {run.Millis} ms ridden, bicycle at {rig.Body.Position}");
        return run.LastRun!;
    }

    /// <summary>
    /// Rides as a player with the arrow keys does: pedal held, left or right held while the bicycle
    /// points off the lane's centre line, a tap of the hop key at <paramref name="hopAt"/> steps.
    /// </summary>
    private static bool RideByKeys(OpenWorldRig rig, Func<bool> until, double seconds, int hopAt = -1)
    {
        var run = Run(rig);
        bool left = false, right = false, hopping = false;
        rig.Key(KeyCode.UpArrow, true);
        bool done = rig.RunUntil(() =>
        {
            var pos = rig.Body.Position;
            var f = Vector3.Transform(Vector3.UnitZ, rig.Body.Rotation);
            float heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            float wanted = Math.Clamp(-(pos.X - StuntCourses.Origin.X) * 4f, -8f, 8f);
            bool l = heading - wanted > 1.5f, r = wanted - heading > 1.5f;
            if (l != left) rig.Key(KeyCode.LeftArrow, left = l);
            if (r != right) rig.Key(KeyCode.RightArrow, right = r);
            bool hop = hopAt >= 0 && run.Steps >= hopAt && run.Steps < hopAt + 20;
            if (hop != hopping) rig.Key(KeyCode.Space, hopping = hop);
            return until();
        }, seconds);
        foreach (var k in new[] { KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Space }) rig.Key(k, false);
        return done;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AStuntRunReplayedOnTheCourseEndsWhereTheLiveRunEndedAndPaysNothing(int course)
    {
        using var rig = OnCourse(course);
        var run = Run(rig);
        var live = RideToFinish(rig);
        var end = rig.Body.Position;
        int pieces = StuntCourses.Course(course).Count(s => s.Piece != StuntPiece.Flat);
        output.WriteLine($"course {course}: {live.Steps} steps, {RunTimes.Clock(live.FinishMillis)}, splits {string.Join(" ", live.SplitMillis)}, {live.ToJson().Length} bytes");
        Assert.Equal(end, live.End);
        Assert.Equal(pieces, live.SplitMillis.Length);
        Assert.True(live.SplitMillis.Zip(live.SplitMillis.Skip(1)).All(p => p.First < p.Second) && live.SplitMillis[^1] < live.FinishMillis);
        // the best time and its splits under the stunt's own keys
        Assert.Equal(live.FinishMillis, rig.Prefs.GetInt("best.stunt." + course));
        Assert.Equal(string.Join(' ', live.SplitMillis), rig.Prefs.GetString("best.stunt." + course + ".splits"));
        LetGo(rig);
        Assert.True(rig.RunUntil(() => OpenWorldRig.Active(rig.Manager.CompletePanel), 8));
        Assert.Equal("TIME " + RunTimes.Clock(live.FinishMillis) + "   NEW BEST", run.hud!.resultTime!.Value);
        int coins = rig.Prefs.GetInt("playercurrency"), nextCourse = rig.Prefs.GetInt("StuntCP");

        rig.Click("OnTapWatchReplay");
        Assert.NotNull(run.Playing);
        Assert.False(OpenWorldRig.Active(rig.Manager.CompletePanel));
        rig.Seconds(1);
        Assert.False(OpenWorldRig.Active(rig.Manager.CycleController));
        Assert.True(OpenWorldRig.Active(run.hud.replayBadge));
        Assert.True(rig.RunUntil(() => run.State == StuntRun.RunState.Finished, RideSeconds), "the replay did not finish");
        output.WriteLine($"replay ended {run.ReplayEndError * 100f:0.###} cm from the live run");
        Assert.True(run.ReplayEndError < 0.01f, $"the replay ended {run.ReplayEndError:0.###} m from the live run");
        Assert.Equal(live.FinishMillis, run.Millis);
        Assert.Equal(live.SplitMillis, run.Splits);
        Assert.True(rig.RunUntil(() => OpenWorldRig.Active(rig.Manager.CompletePanel), 8), "the complete panel did not come back after the replay");
        Assert.Equal(coins, rig.Prefs.GetInt("playercurrency"));
        Assert.Equal(nextCourse, rig.Prefs.GetInt("StuntCP"));
        Assert.Equal(live.FinishMillis, rig.Prefs.GetInt("best.stunt." + course));
    }

    /// <summary>
    /// Ridden with the keys (smoothed by the bicycle frame by frame, a hop between two steps), restarted
    /// from mid-course with the restart key, then ridden to the end: back on the start within a second
    /// of game time with no scene load, and the restarted run replays to where it ended.
    /// </summary>
    [Fact]
    public void RestartFromMidCourseIsBackAtTheStartWithinASecondAndTheKeyRiddenRunReplaysWhereItEnded()
    {
        const int course = 1;
        using var rig = OnCourse(course);
        var run = Run(rig);
        var scene = rig.Runtime.Scenes.ActiveScene;
        var gate = rig.Manager.StuntCourse!.GetComponent<LevelHandler>()!.startingPosition!;
        Assert.True(RideByKeys(rig, () => run.Splits.Count >= 1, 20), "the first split was not reached");
        rig.Seconds(1.5);
        Assert.True(Vector3.Distance(rig.Body.Position, gate.Position) > 40f);

        double pressed = rig.Runtime.Time.GameTimeExact;
        Tap(rig, KeyCode.Backspace);
        Assert.True(rig.RunUntil(() => Vector3.Distance(rig.Body.Position, gate.Position) < 0.25f && rig.Body.Velocity.Length() < 0.5f, 1.0),
            $"not back on the start: {Vector3.Distance(rig.Body.Position, gate.Position):0.00} m away");
        Assert.InRange(rig.Runtime.Time.GameTimeExact - pressed, 0, 1.0);
        Assert.Same(scene, rig.Runtime.Scenes.ActiveScene);
        Assert.Equal(1, run.Restarts);
        Assert.Empty(run.Splits);
        Assert.Equal(0, run.Millis);
        Assert.True(rig.Logged("Run restarted at the start gate"));
        // every part of the rig is back on the frame as it was built, not strewn over the course
        foreach (var part in rig.Bike.GetComponentsInChildren<Rigidbody>())
            Assert.True(Vector3.Distance(part.Position, gate.Position) < 2f, $"{part.Name} is {Vector3.Distance(part.Position, gate.Position):0.00} m from the start");

        Assert.True(RideByKeys(rig, () => run.State == StuntRun.RunState.Finished, RideSeconds, hopAt: 60), $"the keys did not ride to the end; bicycle at {rig.Body.Position}");
        var live = run.LastRun!;
        Assert.Equal(Replay.StartRestart, live.Start);
        Assert.NotEmpty(live.Pushes);
        var end = rig.Body.Position;
        Assert.True(rig.RunUntil(() => OpenWorldRig.Active(rig.Manager.CompletePanel), 8));
        // through the file as the game writes it
        var saved = ReplayStore.For(rig.Runtime).Load(StuntRun.Mode, course, "last");
        Assert.Null(saved.Problem);
        Assert.Equal(live.Pushes, saved.Replay!.Pushes);
        Assert.True(run.WatchReplay());
        Assert.True(rig.RunUntil(() => run.State == StuntRun.RunState.Finished, RideSeconds), "the replay did not finish");
        output.WriteLine($"keys: {live.Steps} steps, {live.Pushes.Length} hop, {RunTimes.Clock(live.FinishMillis)}; replay ended {run.ReplayEndError * 100f:0.###} cm from the run");
        Assert.True(run.ReplayEndError < 0.01f, $"the replay ended {run.ReplayEndError:0.###} m from the run");
        Assert.Equal(end, rig.Body.Position);
    }

    [Fact]
    public void TheNextAttemptRidesBesideTheBestRunsGhostWithSplitsGreenAheadAndRedBehind()
    {
        const int course = 1;
        using var rig = OnCourse(course);
        var run = Run(rig);
        var best = RideToFinish(rig);
        var poses = run.Track;
        Assert.Equal(best.Steps, poses.Count);
        LetGo(rig);

        // a faster attempt by the keys, from the complete panel's wait: green splits, the ghost behind
        Tap(rig, KeyCode.Backspace);
        Assert.Equal(StuntRun.RunState.Running, run.State);
        Assert.Equal("BEST " + RunTimes.Clock(best.FinishMillis), run.hud!.best!.Value);
        float worst = 0f;
        int shown = 0;
        var colours = new List<Color>();
        Assert.True(RideByKeys(rig, () =>
        {
            if (run.Ghost!.GameObject.ActiveSelf)
            {
                shown++;
                worst = MathF.Max(worst, Vector3.Distance(run.Ghost.Transform.Position, poses.At(run.Steps - 1 + rig.Runtime.Time.FixedInterpolation).position));
            }
            if (run.Splits.Count > colours.Count) colours.Add(run.hud.split!.Color);
            return run.State == StuntRun.RunState.Finished;
        }, RideSeconds), "the keys did not ride to the end");
        output.WriteLine($"best {RunTimes.Clock(best.FinishMillis)} by the autopilot, {RunTimes.Clock(run.Millis)} by the keys; ghost shown {shown} frames, at most {worst * 1000f:0.###} mm off its track");
        Assert.True(run.Millis < best.FinishMillis);
        Assert.True(run.LastWasBest);
        Assert.All(colours, c => Assert.Equal(LadderHud.Ahead, c));
        Assert.StartsWith("CHECKPOINT " + run.Splits.Count + "   " + RunTimes.Clock(run.Splits[^1]) + "   -", run.hud.split!.Value);
        Assert.True(shown > best.Steps, $"the ghost showed in {shown} frames");
        Assert.True(worst < 0.001f, $"the ghost was {worst:0.###} m off the best run's track");
        Assert.Equal(run.Millis, rig.Prefs.GetInt("best.stunt." + course));
        Assert.Equal("NEW BEST", run.hud.best.Value);

        // a slow attempt: red splits and the best kept
        int newBest = run.Millis;
        Tap(rig, KeyCode.Backspace);
        RideToFinish(rig, pace: 22f);
        output.WriteLine($"slow attempt {RunTimes.Clock(run.Millis)}: {run.hud.split!.Value}");
        Assert.False(run.LastWasBest);
        Assert.Equal(LadderHud.Behind, run.hud.split!.Color);
        Assert.Contains("   +", run.hud.split.Value);
        Assert.Equal(newBest, rig.Prefs.GetInt("best.stunt." + course));
        Assert.StartsWith("BEST " + RunTimes.Clock(newBest), run.hud.resultBest!.Value);
    }

    [Fact]
    public void TheClockShowsOnlyOnAStuntCourseAndTheRestartKeyDoesNothingElsewhere()
    {
        using var rig = new OpenWorldRig();
        var run = Run(rig);
        var clock = run.hud!.Transform.Parent!.GameObject;
        rig.Seconds(5.2);
        Assert.False(clock.ActiveSelf);
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(2);
        var before = rig.Body.Position;
        Tap(rig, KeyCode.Backspace);
        rig.Key(KeyCode.UpArrow, false);
        Assert.True(Vector3.Distance(rig.Body.Position, before) < 1f);
        Assert.False(rig.Logged("Run restarted at the start gate"));
        Assert.Equal(StuntRun.RunState.Idle, run.State);
        Assert.False(clock.ActiveSelf);
        Assert.False(run.WatchReplay());
    }

    /// <summary>The pause holds the bicycle still off the clock; the replay holds it the same steps and ends where the run did.</summary>
    [Fact]
    public void ARunPausedPartWayKeepsItsClockAndReplaysWhereItEnded()
    {
        using var rig = OnCourse(3);
        var run = Run(rig);
        var m = rig.Manager;
        Pilot();
        Assert.True(rig.RunUntil(() => run.Splits.Count >= 1, 30), "the first split was not reached");
        int atPause = run.Millis;
        rig.Click("OnTapPause");
        Assert.True(rig.RunUntil(() => OpenWorldRig.Active(m.PausePanel), 5));
        rig.Seconds(2);
        Assert.InRange(run.Millis, atPause, atPause + 40);
        rig.Click("OnTapResume");
        Assert.True(rig.RunUntil(() => run.State == StuntRun.RunState.Finished, RideSeconds), "the autopilot did not finish after the pause");
        var live = run.LastRun!;
        Assert.Contains(live.Inputs, i => (i.Flags & RideInput.Paused) != 0);
        int held = live.Inputs.Count(i => (i.Flags & RideInput.Paused) != 0);
        Assert.True(held > 200, $"only {held} steps held by the pause");
        LetGo(rig);
        Assert.True(run.WatchReplay());
        Assert.True(rig.RunUntil(() => run.State == StuntRun.RunState.Finished, RideSeconds), "the replay did not finish");
        output.WriteLine($"paused {held} steps; replay ended {run.ReplayEndError * 100f:0.###} cm from the run");
        Assert.True(run.ReplayEndError < 0.01f, $"the replay ended {run.ReplayEndError:0.###} m from the run");
        Assert.Equal(live.FinishMillis, run.Millis);
    }

    /// <summary>
    /// A watcher who pauses a replay part way (the pause button, then the bicycle panel) holds it where it
    /// is: not a step goes by, the bicycle stays put to the bit, and the rest of the replay ends where
    /// the run ended.
    /// </summary>
    [Fact]
    public void AReplayPausedByItsWatcherResumesWhereItStoppedAndEndsWhereTheRunEnded()
    {
        using var rig = OnCourse(3);
        var run = Run(rig);
        var m = rig.Manager;
        var live = RideToFinish(rig);
        LetGo(rig);
        Assert.True(run.WatchReplay());
        var moved = new List<string>();
        foreach (var (open, shown, close, atSplit) in new[]
        {
            ("OnTapPause", (Func<GameObject?>)(() => m.PausePanel), "OnTapResume", 1),
            ("OnTapBiCyclePannel", () => m.Bicycle_Pannel, "OnTapCloseBiCyclePannel", 2),
        })
        {
            Assert.True(rig.RunUntil(() => run.Splits.Count >= atSplit, 30), $"the replay did not reach split {atSplit}");
            rig.Click(open);
            // the step under way plays on as it would have; then nothing moves until the watcher goes on
            rig.Frames(2);
            var (steps, fixedSteps, at) = (run.Steps, rig.Runtime.Time.FixedStepCount, rig.Body.Position);
            Assert.True(rig.RunUntil(() => OpenWorldRig.Active(shown()), 5), $"{open} did not show its panel");
            rig.Seconds(2);
            if ((run.Steps, rig.Runtime.Time.FixedStepCount, rig.Body.Position) != (steps, fixedSteps, at))
                moved.Add($"{open}: {rig.Runtime.Time.FixedStepCount - fixedSteps} steps went by, the bicycle moved {Vector3.Distance(at, rig.Body.Position) * 1000f:0.###} mm");
            rig.Click(close);
        }
        Assert.True(rig.RunUntil(() => run.State == StuntRun.RunState.Finished, RideSeconds), "the replay did not finish after the pauses");
        output.WriteLine($"replay paused twice by its watcher; ended {run.ReplayEndError * 1000f:0.###} mm from the run");
        Assert.True(run.ReplayEndError < 0.01f, $"the replay ended {run.ReplayEndError:0.###} m from the run; {string.Join("; ", moved)}");
        Assert.Empty(moved);
        Assert.Equal(live.FinishMillis, run.Millis);
        Assert.Equal(live.SplitMillis, run.Splits);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// A later session holds only the course's saved best replay: the ghost rides from the first attempt
    /// (the best run ridden again in an engine holding only the course, its ground and the rig), along
    /// the recorded run's poses, and the player's own ride is the same as without a ghost, to the bit.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void TheGhostOfABestRunSavedInAnEarlierSessionRidesOnTheFirstAttemptAndLeavesTheRideAsItWas(int course)
    {
        Replay live;
        GhostTrack poses;
        using (var rig = OnCourse(course))
        {
            live = RideToFinish(rig);
            poses = Run(rig).Track;
        }
        string dir = Path.Combine(Path.GetTempPath(), "bikegame-stuntghost-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, ReplayStore.FolderName));
            File.WriteAllText(Path.Combine(dir, ReplayStore.FolderName, ReplayStore.FileName(StuntRun.Mode, course, "best")), live.ToJson());
            var options = new RuntimeOptions { PrefsPath = Path.Combine(dir, "prefs.json"), LogToStdout = false };
            using var rig = new OpenWorldRig(p =>
            {
                p.SetInt("StuntCP", course);
                p.SetInt(RunTimes.BestKey(StuntRun.Mode, course), live.FinishMillis);
            }, options);
            var store = ReplayStore.For(rig.Runtime);
            Assert.Null(store.Track(StuntRun.Mode, course));
            rig.Seconds(5.2);
            var zone = GameObject.FindWithTag("stunt")!;
            rig.Bike.Transform.Position = zone.Transform.Position + new Vector3(0f, -1f, 0f);
            Assert.True(rig.RunUntil(() => OpenWorldRig.Active(rig.Manager.ChallangeStartPanel), 1));
            rig.Click("StartChallange");
            var run = Run(rig);
            Assert.True(rig.RunUntil(() => run.State == StuntRun.RunState.Running, 5), "the stunt run did not begin");
            var ghost = run.Ghost!;
            Pilot();
            float worst = 0f;
            int seen = 0, firstSeen = -1;
            var frames = new List<double>();
            var clock = new System.Diagnostics.Stopwatch();
            Assert.True(rig.RunUntil(() =>
            {
                frames.Add(clock.Elapsed.TotalMilliseconds);
                if (run.State == StuntRun.RunState.Running && ghost.GameObject.ActiveSelf)
                {
                    var (p, _) = poses.At(run.Steps - 1 + rig.Runtime.Time.FixedInterpolation);
                    worst = MathF.Max(worst, Vector3.Distance(ghost.Transform.Position, p));
                    if (firstSeen < 0) firstSeen = run.Steps;
                    seen++;
                }
                clock.Restart();
                return run.State == StuntRun.RunState.Finished;
            }, RideSeconds), "the autopilot did not finish");
            frames.RemoveAt(0);
            frames.Sort();
            output.WriteLine($"course {course}: ghost shown in {seen} frames from step {firstSeen}, at most {worst * 1000f:0.###} mm from the recorded run; "
                + $"game frames beside the rehearsal p50 {frames[frames.Count / 2]:0.00} ms, p95 {frames[frames.Count * 95 / 100]:0.00} ms, worst {frames[^1]:0.00} ms");
            Assert.InRange(firstSeen, 0, 100);
            Assert.True(seen > live.Steps * 0.8 * 60 / 50, $"the ghost was shown in only {seen} frames of the first attempt");
            Assert.True(worst < 0.03f, $"the ghost was {worst:0.###} m from where the recorded run was");
            var kept = store.Track(StuntRun.Mode, course);
            Assert.NotNull(kept);
            Assert.Equal(poses.Count, kept!.Count);
            // the player's ride beside the ghost is the ride without it, to the bit
            Assert.Equal(live.End, rig.Body.Position);
            Assert.Equal(live.FinishMillis, run.Millis);
            Assert.Equal(live.SplitMillis, run.Splits);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>An interstitial in the middle of a timed run would stop the rider dead: the prompt waits for the course to end.</summary>
    [Fact]
    public void TheAdPromptWaitsWhileAStuntCourseIsRidden()
    {
        using var rig = OnCourse(0);
        var m = rig.Manager;
        bool noticed = false;
        // a pause on the course, and the resume sets the prompt going again; the rider then waits on the start line
        rig.Click("OnTapPause");
        Assert.True(rig.RunUntil(() => OpenWorldRig.Active(m.PausePanel), 5));
        rig.Click("OnTapResume");
        Assert.False(rig.RunUntil(() => { noticed |= OpenWorldRig.Active(m.GamePlayAdText) || rig.Body.IsKinematic; return false; }, GameManager.PromptDelay + GameManager.NoticeTime + 2));
        Assert.False(noticed, "the ad notice or its freeze came during the run");
        Assert.True(Run(rig).Riding);
    }

    [Fact]
    public void ARiderWhoGotOffIsNotSentBackToTheStartWithoutHisBicycle()
    {
        using var rig = OnCourse(0);
        var run = Run(rig);
        // stopped on the flat run-up, past the start gate
        Assert.True(RideByKeys(rig, () => run.Steps > 60, 10));
        rig.Key(KeyCode.DownArrow, true);
        Assert.True(rig.RunUntil(() => rig.Bike.GetComponent<BicycleController>()!.MySpeedCheck < 0.05f, 8), "the rider did not stop");
        rig.Key(KeyCode.DownArrow, false);
        Tap(rig, KeyCode.G);
        var rider = rig.Bike.GetComponentInChildren<CyclistAnimController>(includeInactive: true)!;
        Assert.True(rig.RunUntil(() => !rider.onOffBike && OpenWorldRig.Active(rider.externalCharacter), 5),
            $"the rider did not get off: on the bicycle {rider.onOffBike}, at {rig.Bike.GetComponent<BicycleController>()!.MySpeedCheck:0.00} m/s");
        rig.Seconds(1);
        var parked = rig.Body.Position;
        Assert.False(run.CanRestart);
        Tap(rig, KeyCode.Backspace);
        Assert.Equal(0, run.Restarts);
        Assert.True(Vector3.Distance(parked, rig.Body.Position) < 0.5f);
        Assert.False(run.WatchReplay());
    }

    /// <summary>A later session, its city ridden otherwise, and the replay files on disk: played in place when whole, refused with a message when not.</summary>
    [Fact]
    public void AReplaySavedInAnEarlierSessionPlaysInPlaceAndAnEditedOtherCourseOrOtherVersionFileIsRefused()
    {
        const int course = 2;
        string dir = Directory.CreateTempSubdirectory("bikegame-stunt-").FullName;
        try
        {
            var options = new RuntimeOptions { PrefsPath = Path.Combine(dir, "prefs.json"), LogToStdout = false };
            Replay live;
            using (var first = OnCourse(course, options))
            {
                live = RideToFinish(first);
                Assert.True(File.Exists(Path.Combine(dir, "replays", "stunt-03-last.replay")));
                first.Prefs.Save();
            }
            string file = Path.Combine(dir, "replays", "stunt-03-last.replay");
            string whole = File.ReadAllText(file);
            var otherVersion = new Replay
            {
                Mode = live.Mode, Level = live.Level, GameVersion = "0.0.1+older", Seed = live.Seed, StepSeconds = live.StepSeconds, Inputs = live.Inputs,
                FinishMillis = live.FinishMillis, SplitMillis = live.SplitMillis, End = live.End, Start = live.Start, Phase = live.Phase, SteadyPoses = true,
            };
            var otherCourse = new Replay
            {
                Mode = live.Mode, Level = 1, GameVersion = live.GameVersion, Seed = live.Seed, StepSeconds = live.StepSeconds, Inputs = live.Inputs,
                FinishMillis = live.FinishMillis, SplitMillis = live.SplitMillis, End = live.End, Start = live.Start, Phase = live.Phase, SteadyPoses = true,
            };
            var refused = new (string what, string text, string says)[]
            {
                ("edited", whole.Replace("\"finishMs\": " + live.FinishMillis, "\"finishMs\": " + (live.FinishMillis - 1000)), "changed after the game saved it"),
                ("of another course", otherCourse.ToJson(), "is of stunt level 2, not of stunt level 3"),
                ("of another version", otherVersion.ToJson(), "was recorded with game version 0.0.1+older"),
            };

            // the city of a new session: traffic and townsfolk elsewhere, the rider here after a ride of its own
            using var next = OnCourse(course, options);
            var run = Run(next);
            Assert.Equal("BEST " + RunTimes.Clock(live.FinishMillis), run.hud!.best!.Value);
            Assert.True(RideByKeys(next, () => run.Steps > 200, 10));
            foreach (var (what, text, says) in refused)
            {
                File.WriteAllText(file, text);
                Assert.False(run.WatchReplay(), $"a replay {what} was played");
                Assert.Null(run.Playing);
                Assert.Contains(next.Runtime.Log.Lines, l => l.Contains(says, StringComparison.Ordinal));
            }
            File.WriteAllText(file, whole);
            Assert.True(run.WatchReplay());
            Assert.True(next.RunUntil(() => run.State == StuntRun.RunState.Finished, RideSeconds), "the replay did not finish");
            output.WriteLine($"earlier session's replay ended {run.ReplayEndError * 100f:0.###} cm from its run");
            Assert.True(run.ReplayEndError < 0.01f, $"the replay ended {run.ReplayEndError:0.###} m from its run");
            // the saved best watched to its end gives this session the ghost of that run
            Assert.Equal(live.Steps, ReplayStore.For(next.Runtime).Track(StuntRun.Mode, course)?.Count);
            Tap(next, KeyCode.Backspace);
            next.Frames(3);
            Assert.True(run.Ghost!.GameObject.ActiveSelf, "no ghost on the attempt after the saved best was watched");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
