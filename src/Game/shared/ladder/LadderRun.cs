using System.Globalization;

namespace Game.Ladder;

/// <summary>
/// The clock of a riding ladder's level and everything hung on it: the time from the start gate in
/// fixed steps, the split at each checkpoint against the best run, the best time and its splits in the
/// store, the recording of every run (the inputs the bicycle read, step by step) and the replay files,
/// the ghost of the best run, the instant restart key ("ride.quickrestart") and watching a replay.
/// </summary>
/// <remarks>
/// The scene builder makes this object before the rider, so its fixed step runs before the bicycle's:
/// what it records is what the bicycle reads in that step, and in a replay it writes the recorded input
/// just before the bicycle reads it. It reads the input record and never changes the ride it records.
/// </remarks>
public sealed class LadderRun : Component
{
    public const string ObjectName = "LadderRun";
    public const string RestartAction = "ride.quickrestart";

    /// <summary>A replay for the next ladder scene to play as soon as it starts (the app's --replay), taken by it.</summary>
    public static Replay? PendingReplay;

    /// <summary>The manager of the level (implements <see cref="ILadderLevel"/>).</summary>
    public Component? host;
    public LadderHud? hud;

    public enum RunState { Waiting, Running, Finished }

    public RunState State { get; private set; }
    /// <summary>Fixed steps of the run so far (paused steps do not count).</summary>
    public int Steps { get; private set; }
    public float StepSeconds { get; private set; } = 0.02f;
    public int Millis => RunTimes.Millis(Steps, StepSeconds);
    public IReadOnlyList<int> Splits => splits;
    public BestRun? Best { get; private set; }
    /// <summary>The replay playing now, or null while the player rides.</summary>
    public Replay? Playing { get; private set; }
    /// <summary>The run that finished last (recorded or replayed), and whether it set a new best.</summary>
    public Replay? LastRun { get; private set; }
    public bool LastWasBest { get; private set; }
    /// <summary>After a replay finished: how far from the recorded run's end it finished, metres.</summary>
    public float? ReplayEndError { get; private set; }
    public int Restarts { get; private set; }
    public GhostRider? Ghost { get; private set; }
    /// <summary>The inputs recorded so far this run, and the bicycle's pose at each step.</summary>
    public IReadOnlyList<RideInput> Recorded => recording;
    public GhostTrack Track => track;

    private readonly List<int> splits = new();
    // the bicycle goes back on the gate at the start of the next fixed step, before it reads its input,
    // so a restart and a replay of a restarted run start from the same state
    private bool putBackPending;
    private string startKind = Replay.StartLoad;
    private double startPhase, startLevelClock;
    // frames come at their own times and the transform shows an interpolated pose between steps; the
    // bicycle's step reads its transform, so it is held at the simulated pose instead
    private bool steadyPoses;
    private int played;
    private bool replayHolding;
    // a replay of a restarted run, waiting for the fresh world's first step to go by
    private Replay? restartReplay;
    private bool steppedOnce;
    // the ghost of a best run from an earlier session, being ridden again from its replay
    private GhostRehearsal? rehearsal;
    private bool rehearsed;
    private readonly HashSet<GameObject> taken = new();
    private List<RideInput> recording = new();
    private GhostTrack track = new();
    private StartPose start;
    private GameObject? bike;
    private bicycle_code? bikeCode;
    private Rigidbody? body;
    private controlHub? inputs;

    public static LadderRun? Current
    {
        get
        {
            if (Runtime.CurrentOrNull is null) return null;
            var found = FindObjectOfType<LadderRun>();
            return found is not null && RigLinks.InRunningScene(found) ? found : null;
        }
    }

    /// <summary>True while the running scene plays a replay.</summary>
    public static bool InReplay => Current is { Playing: not null };

    private ILadderLevel? Level => host as ILadderLevel;
    private string Mode => Level?.LadderMode ?? "ride";
    private int LevelNo => Level?.LadderLevel ?? 0;

    protected override void Start()
    {
        StepSeconds = Time.FixedDeltaTime;
        bike = Level?.LadderBike;
        if (bike is null || bike.IsDestroyed) { Enabled = false; return; }
        bikeCode = bike.GetComponent<bicycle_code>();
        body = bike.GetComponent<Rigidbody>();
        inputs = controlHub.Find();
        bike.AddComponent<LadderGateWatch>().run = this;
        start = StartPose.Of(bike);
        Best = RunTimes.Best(Runtime.Current.Prefs, Mode, LevelNo);
        var pending = PendingReplay;
        PendingReplay = null;
        if (pending is not null)
        {
            if (pending.Mode == Mode && pending.Level == LevelNo)
            {
                if (pending.Start == Replay.StartRestart)
                {
                    // a restart happens in a world that has stepped already, and a fresh world's first step
                    // is not like the later ones: that step goes by first, and the run is restarted after it
                    // as the player restarted it
                    restartReplay = pending;
                    steadyPoses = pending.SteadyPoses;
                    State = RunState.Waiting;
                    var keys = FindObjectOfType<keyboardControls>(includeInactive: true);
                    if (keys is not null) keys.Enabled = false;
                    inputs?.ClearAll();
                    Level?.RidingControls?.SetActive(false);
                    return;
                }
                Begin(pending, pending.Start);
                return;
            }
            Say($"The replay is of {pending.Mode} level {pending.Level + 1}, not of this level, so it is not played.");
        }
        Begin(null, Replay.StartLoad);
    }

    /// <summary>The bicycle, the clock and the level back at the start gate, the player riding.</summary>
    public void Restart()
    {
        if (bike is null || bike.IsDestroyed) return;
        Level?.ResetRun();
        // on the gate at once for everything that looks this frame, and again as the first step begins
        start.Apply(bike);
        putBackPending = true;
        Restarts++;
        Begin(null, Replay.StartRestart);
        Debug.Log("Run restarted at the start gate");
    }

    /// <summary>Plays the level's last finished run (or the best one) from the start gate with the player's controls off; false with a message when there is none to play.</summary>
    public bool WatchReplay(string which = "last")
    {
        if (bike is null || bike.IsDestroyed) return false;
        var load = ReplayStore.For(Runtime.Current).Load(Mode, LevelNo, which);
        if (load.Replay is not { } replay)
        {
            Say(load.Problem ?? "There is no replay of this level yet: finish it first.");
            return false;
        }
        Debug.Log($"Watching the replay of {Mode} level {LevelNo + 1} ({RunTimes.Clock(replay.FinishMillis)})");
        if (replay.Start == Replay.StartLoad)
        {
            // a run that began as the level opened replays from a freshly opened level
            PendingReplay = replay;
            Level?.ReloadForReplay();
            return true;
        }
        Level?.ResetRun();
        start.Apply(bike);
        putBackPending = true;
        Begin(replay, replay.Start);
        return true;
    }

    private void Begin(Replay? replay, string kind)
    {
        startKind = kind;
        // every run is ridden on the simulated pose, with a window or without: a run recorded headless
        // then rides the same when it is watched in a window
        steadyPoses = replay?.SteadyPoses ?? true;
        // steps and frames go on interleaving as they did when the recorded run began
        var clock = Runtime.Current.Time;
        if (replay is not null) clock.FixedStepBacklog = replay.Phase;
        startPhase = clock.FixedStepBacklog;
        if (Level is { } level)
        {
            if (replay is not null) level.LevelClock = replay.LevelClock;
            startLevelClock = level.LevelClock;
        }
        Steps = 0;
        played = 0;
        replayHolding = false;
        splits.Clear();
        taken.Clear();
        recording = new List<RideInput>();
        track = new GhostTrack();
        Playing = replay;
        ReplayEndError = null;
        State = RunState.Running;
        Best = RunTimes.Best(Runtime.Current.Prefs, Mode, LevelNo);
        var keys = FindObjectOfType<keyboardControls>(includeInactive: true);
        if (keys is not null) keys.Enabled = replay is null;
        if (replay is not null)
        {
            inputs?.ClearAll();
            Level?.RidingControls?.SetActive(false);
        }
        if (Ghost is null && bike is not null) Ghost = GhostRider.Make(bike);
        if (Ghost is not null)
        {
            Ghost.track = replay is null ? ReplayStore.For(Runtime.Current).Track(Mode, LevelNo) ?? RehearsedTrack() : null;
            Ghost.Hide();
        }
        hud?.Begin(replay is not null, Best);
    }

    /// <summary>
    /// The pose track of the saved best run when this session has none: its replay is ridden again
    /// beside the game (<see cref="GhostRehearsal"/>), and the ghost follows the part ridden so far.
    /// </summary>
    private GhostTrack? RehearsedTrack()
    {
        if (rehearsal is null && !rehearsed)
        {
            rehearsed = true;
            var load = ReplayStore.For(Runtime.Current).Load(Mode, LevelNo, "best");
            if (load.Replay is { } best && (Best is null || Best.Millis == best.FinishMillis))
                rehearsal = GhostRehearsal.Begin(best, Runtime.Current.Scenes.ActiveScene.Name);
            else if (load.Problem is { } why) Debug.Log("No ghost: " + why);
        }
        return rehearsal?.Track;
    }

    private void AdvanceRehearsal()
    {
        if (rehearsal is null) return;
        rehearsal.Advance();
        if (Ghost is not null && Playing is null && State == RunState.Running && ReplayStore.For(Runtime.Current).Track(Mode, LevelNo) is null)
            Ghost.track = rehearsal.Track;
        if (!rehearsal.Done) return;
        if (rehearsal.Exact && rehearsal.Track is { } ridden) ReplayStore.For(Runtime.Current).KeepTrack(Mode, LevelNo, ridden);
        StopRehearsal();
    }

    private void StopRehearsal()
    {
        rehearsal?.Dispose();
        rehearsal = null;
    }

    protected override void OnDestroy() => StopRehearsal();

    protected override void FixedUpdate()
    {
        steppedOnce = true;
        if (steadyPoses && body is not null && !body.IsDestroyed) body.ShowSimulatedPose();
        if (State != RunState.Running || body is null || inputs is null) return;
        bool paused = Level is { RunPaused: true };
        if (paused && Playing is not null) return; // the watcher paused the replay
        if (putBackPending && bike is not null && !bike.IsDestroyed)
        {
            putBackPending = false;
            start.Apply(bike);
            if (Playing is not null) inputs.ClearAll();
        }
        if (Playing is { } replay)
        {
            // past the recorded steps the rider lets go and brakes; a replay that has not finished two
            // seconds later has drifted from its run, and says so
            if (played == replay.Steps + (int)(2f / StepSeconds))
            {
                State = RunState.Finished;
                ReplayEndError = Vector3.Distance(body.Position, replay.End);
                Say(string.Create(CultureInfo.InvariantCulture, $"The replay drifted from the run it recorded and ended {ReplayEndError.Value:0.0} m from where that run finished."));
                Level?.ReplayEnded();
                return;
            }
            var input = played < replay.Steps ? replay.Inputs[played] : new RideInput(-1f, 0f, 0f, 0f, 0);
            played++;
            bool reversing = input.WriteTo(inputs);
            if (bikeCode is not null) bikeCode.isReverseOn = reversing;
            // the run was paused here: the bicycle is held still as the pause held it, and the clock stops
            bool held = (input.Flags & RideInput.Paused) != 0;
            if (held != replayHolding)
            {
                replayHolding = held;
                body.IsKinematic = held;
            }
            if (held) return;
        }
        else
        {
            // paused steps are kept too (the pause holds the bicycle still; a replay does the same), off the clock
            recording.Add(RideInput.Read(inputs, bikeCode?.isReverseOn ?? false, paused));
            if (paused) return;
        }
        // the body takes a teleport to the start gate only in the coming step: the first pose is the gate's
        if (Steps == 0) track.Add(start.Position, start.Rotation);
        else track.Add(body.Position, body.Rotation);
        Steps++;
    }

    protected override void Update()
    {
        AdvanceRehearsal();
        if (restartReplay is { } waiting && steppedOnce)
        {
            restartReplay = null;
            Level?.ResetRun();
            start.Apply(bike!);
            putBackPending = true;
            Begin(waiting, waiting.Start);
        }
        if (Input.GetActionDown(RestartAction) && Level is { CanRestartRun: true }) Restart();
        hud?.Show(this);
    }

    protected override void LateUpdate()
    {
        if (Ghost is null) return;
        double at = Steps - 1 + Runtime.Current.Time.FixedInterpolation;
        // a track still being ridden again shows only where it has got to
        bool ready = Ghost.track is { } t && (rehearsal is null || t.Count > at + 1);
        if (State == RunState.Running && Playing is null && ready) Ghost.Show(at);
        else Ghost.Hide();
    }

    /// <summary>The rider passed a checkpoint (each gate counts once a run).</summary>
    public void Checkpoint(GameObject gate)
    {
        if (State != RunState.Running || !taken.Add(gate)) return;
        int ms = Millis;
        splits.Add(ms);
        int? delta = Best?.Versus(splits.Count - 1, ms);
        hud?.Split(splits.Count, ms, delta);
    }

    /// <summary>The rider crossed the finish: the time, the best, the replay files and the ghost.</summary>
    public void Finish()
    {
        if (State != RunState.Running || body is null) return;
        State = RunState.Finished;
        int ms = Millis;
        var replay = Playing;
        if (replay is not null)
        {
            ReplayEndError = Vector3.Distance(body.Position, replay.End);
            LastRun = replay;
            LastWasBest = false;
            // the best run watched to its very end gives this session its ghost, if it has none yet
            var replays = ReplayStore.For(Runtime.Current);
            if (ReplayEndError < 0.01f && Best is { } held && held.Millis == replay.FinishMillis && replays.Track(Mode, LevelNo) is null)
                replays.KeepTrack(Mode, LevelNo, track);
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"Replay finished in {RunTimes.Clock(ms)}, {ReplayEndError.Value * 100f:0.###} cm from where the run ended"));
            hud?.Finished(ms, false, Best);
            return;
        }
        var run = new Replay
        {
            Mode = Mode, Level = LevelNo, GameVersion = Replay.CurrentGameVersion, Seed = Runtime.Current.Options.Seed,
            StepSeconds = StepSeconds, Inputs = recording.ToArray(), FinishMillis = ms, SplitMillis = splits.ToArray(), End = body.Position, Start = startKind, Phase = startPhase, LevelClock = startLevelClock, SteadyPoses = steadyPoses,
        };
        var previous = Best;
        LastWasBest = RunTimes.Offer(Runtime.Current.Prefs, Mode, LevelNo, ms, splits);
        var store = ReplayStore.For(Runtime.Current);
        store.Save(run, "last");
        if (LastWasBest)
        {
            StopRehearsal();
            store.Save(run, "best");
            store.KeepTrack(Mode, LevelNo, track);
        }
        LastRun = run;
        Debug.Log($"Run finished in {RunTimes.Clock(ms)}" + (LastWasBest ? " (new best)" : previous is { } b ? $" (best {RunTimes.Clock(b.Millis)})" : ""));
        hud?.Finished(ms, LastWasBest, previous);
        Best = RunTimes.Best(Runtime.Current.Prefs, Mode, LevelNo);
    }

    private static void Say(string message)
    {
        Debug.Log(message);
        Toasts.Show(Runtime.Current, message);
    }
}
