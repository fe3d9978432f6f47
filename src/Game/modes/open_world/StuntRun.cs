using System.Globalization;
using Game.Ladder;

namespace Game.Modes.OpenWorld;

/// <summary>
/// The clock of a stunt course and what hangs on it, as the riding ladders have it: the time from the
/// course's start gate, a split at each gate after a piece against the best run, the best time and its
/// splits in the store ("best.stunt.N"), the recording of every run and its replay files, the ghost of
/// the best run of this session, the restart key and watching a replay. Idle outside a stunt course.
/// </summary>
/// <remarks>
/// The scene builder makes this object before the rider, so its fixed step runs before the bicycle's.
/// The jointed bicycle smooths its input once a frame; what it reads in its step is that smoothed input,
/// so a run is recorded as the controller's input fields at the start of each step (and the velocity of
/// a hop, which the bicycle gives between steps), and a replay writes them back at the same point with
/// the bicycle's own input reading switched off. Every run starts from <see cref="StuntStart"/>; the
/// course is fenced and lies outside the city, so nothing else of the city reaches the ride, and a
/// replay is played in place, without a scene load.
/// </remarks>
public sealed class StuntRun : Component
{
    public const string ObjectName = "StuntRun";
    /// <summary>The mode's name in the best-time keys and replay files.</summary>
    public const string Mode = "stunt";
    /// <summary>Tag of the gates across the course after each piece: a split when the rider passes.</summary>
    public const string SplitTag = "StuntSplit";
    /// <summary>Flag bits of a stunt step (the four values are steer, throttle, raw throttle and lean).</summary>
    public const byte Sprint = 1, Wheelie = 2, Hopping = 4;

    public GameManager? manager;
    public LadderHud? hud;
    /// <summary>The complete card and the part of it only a stunt shows (its time and WATCH REPLAY).</summary>
    public RectTransform? completeCard;
    public GameObject? stuntResult;
    /// <summary>The riding screen's key strip: it names the restart key while a course is on.</summary>
    public KeyHintBar? keyHints;

    public enum RunState { Idle, Waiting, Running, Finished }

    public RunState State { get; private set; }
    /// <summary>Fixed steps since the rider was put on the start (steps the pause held do not count).</summary>
    public int Steps { get; private set; }
    /// <summary>The step at which the rider crossed the start gate and the clock began; -1 before.</summary>
    public int GateStep { get; private set; } = -1;
    public float StepSeconds { get; private set; } = 0.02f;
    public int Millis => GateStep < 0 ? 0 : RunTimes.Millis(Steps - GateStep, StepSeconds);
    public int Course { get; private set; }
    public IReadOnlyList<int> Splits => splits;
    public BestRun? Best { get; private set; }
    public Replay? Playing { get; private set; }
    public Replay? LastRun { get; private set; }
    public bool LastWasBest { get; private set; }
    /// <summary>True once a run was ridden to the end in this city (not only watched).</summary>
    public bool FinishedLive { get; private set; }
    /// <summary>After a replay ended: how far from the recorded run's end it stopped, metres.</summary>
    public float? ReplayEndError { get; private set; }
    public int Restarts { get; private set; }
    public GhostRider? Ghost { get; private set; }
    public IReadOnlyList<RideInput> Recorded => recording;
    public GhostTrack Track => track;
    /// <summary>Where the clock starts: the line of the start gate.</summary>
    public static float GateZ => StuntCourses.Origin.Y + StuntCourseBuilder.StartGateOffset;

    private readonly List<int> splits = new();
    private readonly HashSet<GameObject> taken = new();
    private List<RideInput> recording = new();
    private List<RidePush> pushes = new();
    private GhostTrack track = new();
    private StuntStart? start;
    private GameObject? bike;
    private Rigidbody? body;
    private BicycleController? controller;
    private TriggerHandler? lastTask;
    private Vector3 startPosition;
    private Quaternion startRotation = Quaternion.Identity;
    private bool putBackPending;
    private int stepIndex;
    private float? rebaseHeld;
    private int played, pushAt;
    private bool replayHolding;
    private float? heldTimeScale;
    private string startKind = Replay.StartRestart;
    private double startPhase;
    private RecordingState riderReading;
    private Replay? opening, armedReplay;
    private GhostRehearsal? rehearsal;
    private int rehearsing = -1;
    private readonly HashSet<int> rehearsed = new();

    /// <summary>A stunt run to play as the open world opens (the app's replay file): its course is opened and the run played on it.</summary>
    public static Replay? PendingReplay;

    /// <summary>The stunt clock of the running scene, or null.</summary>
    public static StuntRun? InScene
    {
        get
        {
            if (Runtime.CurrentOrNull is null) return null;
            var found = FindObjectOfType<StuntRun>();
            return found is not null && RigLinks.InRunningScene(found) ? found : null;
        }
    }

    /// <summary>True while a stunt course is ridden (not before the start or after the finish).</summary>
    public bool Riding => State == RunState.Running;

    protected override void Start()
    {
        HoldForRehearsal();
        StepSeconds = Time.FixedDeltaTime;
        bike = manager?.Player;
        if (bike is null || bike.IsDestroyed) { Enabled = false; return; }
        body = bike.GetComponent<Rigidbody>();
        controller = bike.GetComponent<BicycleController>();
        start = StuntStart.Of(bike);
        bike.AddComponent<StuntGateWatch>().run = this;
        Ghost = GhostRider.Make(bike);
        ShowHud(false);
        opening = PendingReplay;
        PendingReplay = null;
        if (opening is not null && (opening.Mode != Mode || opening.Level < 0 || opening.Level >= GameManager.StuntCourses))
        {
            Say($"The replay is of {opening.Mode} level {opening.Level + 1}, not of a stunt course, so it is not played.");
            opening = null;
        }
    }

    // the replay given as the city opened: its course opens once the rider is on the street, and it plays as the fade lifts
    private void OpenPendingCourse()
    {
        if (opening is not { } replay || State != RunState.Idle || manager is not { } m) return;
        if (Shown(m.FadeInOutPanel) || Shown(m.LoadingPanel) || !Shown(m.CycleController)) return;
        opening = null;
        if (!m.OpenStuntCourse(replay.Level)) { Say("The stunt course of this replay could not be opened, so it is not played."); return; }
        armedReplay = replay;
        Debug.Log($"Watching the replay of stunt course {replay.Level + 1} ({RunTimes.Clock(replay.FinishMillis)})");
    }

    /// <summary>A stunt course was just spawned and the rider put on it: the run begins when the fade lifts.</summary>
    public void Arm(GameObject course)
    {
        Course = course.GetComponent<StuntCourseInfo>()?.index ?? 0;
        lastTask = course.GetComponentsInChildren<TriggerHandler>(includeInactive: true).FirstOrDefault(t => t.isLastTask);
        var gate = course.GetComponent<LevelHandler>()?.startingPosition;
        startPosition = gate?.Position ?? bike?.Transform.Position ?? Vector3.Zero;
        startRotation = gate?.Rotation ?? Quaternion.Identity;
        State = RunState.Waiting;
        Playing = null;
        Best = RunTimes.Best(Runtime.Current.Prefs, Mode, Course);
        hud?.Begin(false, Best);
        ShowHud(true);
        ShowResult(false);
    }

    /// <summary>True when the rider may be sent back to the course's start now.</summary>
    public bool CanRestart
        => State != RunState.Idle && manager is { } m && m.StuntCourse is { IsDestroyed: false } && bike is { IsDestroyed: false }
        && !Shown(m.LoadingPanel) && !Shown(m.PausePanel) && !Shown(m.Loadingpause) && !Shown(m.Bicycle_Pannel) && !Shown(m.AdLoadingPanel)
        && !CycleCrashEffect.ShowingCrash && !(FindObjectOfType<RideBounds>() is { PuttingBack: true }) && OnBike;

    // a rider who got off walks where he likes: the bicycle is not put back without him
    private bool OnBike => bike?.GetComponentInChildren<CyclistAnimController>(includeInactive: true) is not { onOffBike: false };

    private static bool Shown(GameObject? go) => go is not null && !go.IsDestroyed && go.ActiveInHierarchy;

    /// <summary>The rider back on the course's start, the clock at zero, the course as it was: no scene load.</summary>
    public void Restart()
    {
        if (!CanRestart) return;
        Restarts++;
        Begin(null);
        Debug.Log("Run restarted at the start gate");
    }

    /// <summary>Plays the course's last finished run (or its best) from the start with the controls off; false with a message when there is none.</summary>
    public bool WatchReplay(string which = "last")
    {
        if (State == RunState.Idle || bike is null || bike.IsDestroyed || !OnBike) return false;
        var load = ReplayStore.For(Runtime.Current).Load(Mode, Course, which);
        if (load.Replay is not { } replay)
        {
            Say(load.Problem ?? "There is no replay of this course yet: finish it first.");
            return false;
        }
        Debug.Log($"Watching the replay of stunt course {Course + 1} ({RunTimes.Clock(replay.FinishMillis)})");
        Begin(replay);
        return true;
    }

    private void Begin(Replay? replay)
    {
        if (bike is null || body is null || controller is null || start is null) return;
        manager?.ResetStuntRun();
        if (lastTask is not null && !lastTask.IsDestroyed)
        {
            lastTask.CancelInvoke(nameof(TriggerHandler.CpEnabaleDisable));
            lastTask.isLastTask = true;
        }
        RestoreRebase();
        start.Apply(bike, startPosition, startRotation);
        putBackPending = true;
        var clock = Runtime.Current.Time;
        if (replay is not null) clock.FixedStepBacklog = replay.Phase;
        startPhase = clock.FixedStepBacklog;
        startKind = Restarts > 0 ? Replay.StartRestart : Replay.StartLoad;
        Steps = 0;
        stepIndex = 0;
        GateStep = -1;
        played = 0;
        pushAt = 0;
        replayHolding = false;
        ReleaseTime();
        splits.Clear();
        taken.Clear();
        recording = new List<RideInput>();
        pushes = new List<RidePush>();
        track = new GhostTrack();
        ReplayEndError = null;
        Playing = replay;
        State = RunState.Running;
        Best = RunTimes.Best(Runtime.Current.Prefs, Mode, Course);
        // in a replay the bicycle reads none of the player's controls: the recorded input is written in
        if (replay is not null)
        {
            if (controller.wayPointSystem.recordingState != RecordingState.Playback) riderReading = controller.wayPointSystem.recordingState;
            ReadNothing(controller.wayPointSystem);
            manager?.CycleController?.SetActive(false);
        }
        else ReadControls();
        if (Ghost is not null)
        {
            Ghost.track = replay is null ? ReplayStore.For(Runtime.Current).Track(Mode, Course) ?? RehearsedTrack() : null;
            Ghost.Hide();
        }
        hud?.Begin(replay is not null, Best);
        ShowHud(true);
        ShowResult(false);
    }

    /// <summary>
    /// The process-wide values the open world's code reads or sets, kept apart for the engine that rides a
    /// saved best run again (<see cref="GhostRehearsal"/>), with the values a fresh start has.
    /// </summary>
    public static void HoldForRehearsal()
    {
        GhostRehearsal.Hold("stunt pending replay", () => PendingReplay, v => PendingReplay = v, null);
        GhostRehearsal.Hold("open world win flag", () => GameManager.LevelWinFlag, v => GameManager.LevelWinFlag = v, true);
        GhostRehearsal.Hold("open world back to game", () => GameManager.BackToGame, v => GameManager.BackToGame = v, false);
        GhostRehearsal.Hold("open world job win flag", () => GameManager.WinFlag, v => GameManager.WinFlag = v, false);
        GhostRehearsal.Hold("open world banner count", () => GameManager.MedBannerCounter, v => GameManager.MedBannerCounter = v, 0);
        GhostRehearsal.Hold("open world resume position", () => GameManager.ResumeAtSavedPosition, v => GameManager.ResumeAtSavedPosition = v, false);
        GhostRehearsal.Hold("city autopilot", () => CityAutopilot.Engaged, v => CityAutopilot.Engaged = v, false);
        GhostRehearsal.Hold("city autopilot challenge", () => CityAutopilot.ChallengeTag, v => CityAutopilot.ChallengeTag = v, null);
        GhostRehearsal.Hold("menu opens a mode's grid", () => MenuHandOver.OpenModeGrid, v => MenuHandOver.OpenModeGrid = v, false);
        GhostRehearsal.Hold("menu's mode name", () => MenuHandOver.ModeName, v => MenuHandOver.ModeName = v, "");
        GhostRehearsal.Hold("rider in a zone", () => TriggerHandler.BikeCheck, v => TriggerHandler.BikeCheck = v, false);
    }

    /// <summary>
    /// The pose track of the course's saved best run when this session has none: its replay is ridden
    /// again in an engine of its own holding only what the ride meets (<see cref="StuntRehearsalScene"/>),
    /// and the ghost follows the part ridden so far.
    /// </summary>
    private GhostTrack? RehearsedTrack()
    {
        if (rehearsal is not null && rehearsing != Course) StopRehearsal();
        if (rehearsal is null && rehearsed.Add(Course))
        {
            var load = ReplayStore.For(Runtime.Current).Load(Mode, Course, "best");
            if (load.Replay is { } best && (Best is null || Best.Millis == best.FinishMillis))
            {
                rehearsing = Course;
                rehearsal = GhostRehearsal.Begin(best, StuntRehearsalScene.SceneName, sim =>
                {
                    sim.Scenes.Register(StuntRehearsalScene.SceneName, StuntRehearsalScene.Build);
                    PendingReplay = best;
                }, RehearsalState, RehearsalLeadSeconds);
            }
            else if (load.Problem is { } why) Debug.Log("No ghost: " + why);
        }
        return rehearsal?.Track;
    }

    // the rehearsal's scene opens and goes to the course as the app's replay file does: its fades come first
    private const double RehearsalLeadSeconds = 12;

    private static GhostRehearsal.RunState? RehearsalState()
        => FindObjectOfType<StuntRun>() is { } r ? new GhostRehearsal.RunState(r.Track, r.Playing is not null, r.State == RunState.Finished, r.ReplayEndError) : null;

    private void AdvanceRehearsal()
    {
        if (rehearsal is null) return;
        rehearsal.Advance();
        var store = ReplayStore.For(Runtime.Current);
        if (Ghost is not null && Playing is null && State == RunState.Running && Course == rehearsing && store.Track(Mode, Course) is null)
            Ghost.track = rehearsal.Track;
        if (!rehearsal.Done) return;
        if (rehearsal.Exact && rehearsal.Track is { } ridden) store.KeepTrack(Mode, rehearsing, ridden);
        StopRehearsal();
    }

    private void StopRehearsal()
    {
        rehearsal?.Dispose();
        rehearsal = null;
        rehearsing = -1;
    }

    // a playback with nothing to play: the controller's input step reads no keys, axes or buttons
    private static void ReadNothing(WayPointSystem w)
    {
        w.movementInstructionSet.Clear();
        w.sprintInstructionSet.Clear();
        w.bHopInstructionSet.Clear();
        w.bicyclePositionTransform.Clear();
        w.bicycleRotationTransform.Clear();
        w.recordingState = RecordingState.Playback;
    }

    private void ReadControls()
    {
        if (controller is not null && controller.wayPointSystem.recordingState == RecordingState.Playback)
            controller.wayPointSystem.recordingState = riderReading;
    }

    private void RestoreRebase()
    {
        if (rebaseHeld is { } degrees && controller is not null) controller.rebaseDegrees = degrees;
        rebaseHeld = null;
    }

    /// <summary>The course was left (the city goes on without it): the clock goes away.</summary>
    public void Stand()
    {
        EndPlayback();
        armedReplay = null;
        State = RunState.Idle;
        Ghost?.Hide();
        ShowHud(false);
    }

    private void EndPlayback()
    {
        ReleaseTime();
        ReadControls();
        RestoreRebase();
        if (Playing is not null && controller is not null) controller.bunnyHopInputState = 0;
    }

    protected override void FixedUpdate()
    {
        if (State != RunState.Running || body is null || controller is null || bike is null) return;
        if (manager?.StuntCourse is not { IsDestroyed: false }) { Stand(); return; }
        // the course's last zone fired in the last step: the run is over
        if (lastTask is { isLastTask: false }) { Finish(); return; }
        var replay = Playing;
        // the watcher paused the replay: this step plays on as it would have, then no step runs until the pause is over
        if (replay is not null && WatcherPaused() && !HoldTime()) return;
        if (putBackPending)
        {
            putBackPending = false;
            start!.Apply(bike, startPosition, startRotation);
            if (replay is not null) controller.bunnyHopInputState = 0;
        }
        // the front wheel's hinge takes its heading afresh in a run's first step, whatever the last ride left in it
        if (stepIndex == 0) { rebaseHeld = controller.rebaseDegrees; controller.rebaseDegrees = -1f; }
        else if (stepIndex == 1) RestoreRebase();
        stepIndex++;
        if (replay is not null)
        {
            // past the recorded steps the rider lets go and brakes; a replay not finished two seconds later has drifted
            if (played == replay.Steps + (int)(2f / StepSeconds))
            {
                ReplayEndError = Vector3.Distance(body.Position, replay.End);
                State = RunState.Finished;
                EndPlayback();
                Say(string.Create(CultureInfo.InvariantCulture, $"The replay drifted from the run it recorded and ended {ReplayEndError.Value:0.0} m from where that run finished."));
                manager?.StuntReplayEnded();
                return;
            }
            while (pushAt < replay.Pushes.Length && replay.Pushes[pushAt].Step == played)
                body.AddForce(replay.Pushes[pushAt++].VelocityChange, ForceMode.VelocityChange);
            var input = played < replay.Steps ? replay.Inputs[played] : new RideInput(0f, 0f, -1f, 0f, 0);
            played++;
            Write(input, controller);
            bool held = (input.Flags & RideInput.Paused) != 0;
            if (held != replayHolding || body.IsKinematic != held)
            {
                replayHolding = held;
                body.IsKinematic = held;
            }
            if (held) return;
        }
        else
        {
            // the pause, the bicycle panel and the like hold the frame still: kept, off the clock
            bool paused = body.IsKinematic;
            recording.Add(Read(controller, paused));
            if (paused) return;
        }
        if (Steps == 0) track.Add(startPosition, startRotation);
        else track.Add(body.Position, body.Rotation);
        Steps++;
        if (GateStep < 0 && body.Position.Z >= GateZ) GateStep = Steps;
    }

    // a watcher who paused the replay: nothing is played until the pause is over
    private bool WatcherPaused() => manager is { } m && (Shown(m.PausePanel) || Shown(m.Loadingpause) || Shown(m.Bicycle_Pannel));

    /// <summary>What the jointed bicycle's step reads of its input, bit for bit.</summary>
    public static RideInput Read(BicycleController c, bool paused)
        => new(c.customAccelerationAxis, c.customSteerAxis, c.rawCustomAccelerationAxis, c.customLeanAxis,
            (byte)((c.sprint ? Sprint : 0) | (c.wheelieInput ? Wheelie : 0) | (c.isBunnyHopping ? Hopping : 0) | (paused ? RideInput.Paused : 0)));

    public static void Write(in RideInput input, BicycleController c)
    {
        c.customAccelerationAxis = input.Vertical;
        c.customSteerAxis = input.Horizontal;
        c.rawCustomAccelerationAxis = input.VerticalMassShift;
        c.customLeanAxis = input.HorizontalMassShift;
        c.sprint = (input.Flags & Sprint) != 0;
        c.wheelieInput = (input.Flags & Wheelie) != 0;
        c.isBunnyHopping = (input.Flags & Hopping) != 0;
    }

    protected override void Update()
    {
        AdvanceRehearsal();
        OpenPendingCourse();
        // the run begins as the fade lifts, unless the course was already completed under it
        if (State == RunState.Waiting && manager is { } m && !Shown(m.FadeInOutPanel) && !m.CompletingChallenge && !Shown(m.CompletePanel))
        {
            var replay = armedReplay;
            armedReplay = null;
            Begin(replay);
        }
        if (State != RunState.Idle && manager?.StuntCourse is not { IsDestroyed: false }) Stand();
        if (Input.GetActionDown(LadderRun.RestartAction) && CanRestart) Restart();
        WatchPause();
        if (State != RunState.Idle) hud?.Show(Millis);
        // the complete card carries the time; the minimap comes back where the clock was
        ShowHud(State != RunState.Idle && !(manager is { } shown && Shown(shown.CompletePanel)));
    }

    /// <summary>True while a replay plays on the course (the watcher's pause then holds its time, not the bicycle).</summary>
    public bool Watching => State == RunState.Running && Playing is not null;

    // A watcher's pause must not let a step of the replay go by: the live run's pauses are recorded as held
    // steps (the wheels settle on their joints while the frame is held), a replay has no such steps. So the
    // time is held at zero until the pause is over; true the first time, when the step plays on.
    private bool HoldTime()
    {
        bool first = heldTimeScale is null;
        if (first) heldTimeScale = Time.TimeScale > 0f ? Time.TimeScale : 1f;
        Time.TimeScale = 0f;
        return first;
    }

    private void ReleaseTime()
    {
        if (heldTimeScale is not { } scale) return;
        heldTimeScale = null;
        if (Time.TimeScale == 0f) Time.TimeScale = scale;
    }

    private void WatchPause()
    {
        if (heldTimeScale is not null && (!Watching || !WatcherPaused())) ReleaseTime();
    }

    protected override void OnDestroy()
    {
        ReleaseTime();
        StopRehearsal();
    }

    protected override void LateUpdate()
    {
        WatchPause();
        // a hop is a push the bicycle gives itself in its frame update, between two steps: kept for the next step
        if (State == RunState.Running && Playing is null && controller is not null && controller.bunnyHopInputState == -1 && !controller.isAirborne)
            pushes.Add(new RidePush(recording.Count, controller.Transform.Up * controller.bunnyHopAmount * controller.bunnyHopStrength));
        if (Ghost is null) return;
        double at = Steps - 1 + Runtime.Current.Time.FixedInterpolation;
        // a track still being ridden again shows only where it has got to
        bool ready = Ghost.track is { } t && (rehearsal is null || t.Count > at + 1);
        if (State == RunState.Running && Playing is null && ready) Ghost.Show(at);
        else Ghost.Hide();
    }

    /// <summary>The rider passed the split gate <paramref name="gate"/> (each counts once a run, and only on the clock).</summary>
    public void Split(GameObject gate)
    {
        if (State != RunState.Running || GateStep < 0 || !taken.Add(gate)) return;
        int ms = Millis;
        splits.Add(ms);
        hud?.Split(splits.Count, ms, Best?.Versus(splits.Count - 1, ms));
    }

    private void Finish()
    {
        if (body is null) return;
        State = RunState.Finished;
        int ms = Millis;
        var replay = Playing;
        EndPlayback();
        ShowResult(true);
        if (replay is not null)
        {
            ReplayEndError = Vector3.Distance(body.Position, replay.End);
            LastRun = replay;
            LastWasBest = false;
            var replays = ReplayStore.For(Runtime.Current);
            // the best run watched to its very end gives the session its ghost, if it has none yet
            if (ReplayEndError < 0.01f && Best is { } held && held.Millis == replay.FinishMillis && replays.Track(Mode, Course) is null)
                replays.KeepTrack(Mode, Course, track);
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"Replay finished in {RunTimes.Clock(ms)}, {ReplayEndError.Value * 100f:0.###} cm from where the run ended"));
            hud?.Finished(ms, false, Best);
            return;
        }
        var run = new Replay
        {
            Mode = Mode, Level = Course, GameVersion = Replay.CurrentGameVersion, Seed = Runtime.Current.Options.Seed,
            StepSeconds = StepSeconds, Inputs = recording.ToArray(), Pushes = pushes.ToArray(), FinishMillis = ms, SplitMillis = splits.ToArray(),
            End = body.Position, Start = startKind, Phase = startPhase, SteadyPoses = true,
        };
        FinishedLive = true;
        var previous = Best;
        LastWasBest = RunTimes.Offer(Runtime.Current.Prefs, Mode, Course, ms, splits);
        var store = ReplayStore.For(Runtime.Current);
        store.Save(run, "last");
        if (LastWasBest)
        {
            store.Save(run, "best");
            store.KeepTrack(Mode, Course, track);
        }
        LastRun = run;
        Debug.Log($"Stunt run finished in {RunTimes.Clock(ms)}" + (LastWasBest ? " (new best)" : previous is { } b ? $" (best {RunTimes.Clock(b.Millis)})" : ""));
        hud?.Finished(ms, LastWasBest, previous);
        Best = RunTimes.Best(Runtime.Current.Prefs, Mode, Course);
    }

    private void ShowHud(bool on)
    {
        if (hud?.Transform.Parent?.GameObject is { } canvas && canvas.ActiveSelf != on) canvas.SetActive(on);
        var actions = on ? StuntKeys : KeyHintBar.OpenRide;
        if (keyHints is not null && !ReferenceEquals(keyHints.actions, actions))
        {
            keyHints.actions = actions;
            // the strip writes its line as it is switched on
            if (keyHints.Enabled) { keyHints.Enabled = false; keyHints.Enabled = true; }
        }
    }

    private static readonly string[] StuntKeys = KeyHintBar.OpenRide.Append(LadderRun.RestartAction).ToArray();

    // the complete card grows by the stunt's time lines and WATCH REPLAY, and shrinks back for the jobs
    private void ShowResult(bool on)
    {
        if (stuntResult is not null && stuntResult.ActiveSelf != on) stuntResult.SetActive(on);
        if (completeCard is not null) completeCard.SizeDelta = new Vector2(completeCard.SizeDelta.X, on ? OpenWorldScreens.StuntCardHeight : OpenWorldScreens.JobCardHeight);
    }

    private static void Say(string message)
    {
        Debug.Log(message);
        Toasts.Show(Runtime.Current, message);
    }
}
