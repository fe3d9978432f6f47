using System.Globalization;

namespace Game.Ladder;

/// <summary>
/// The ghost of a best run saved in an earlier session: its replay ridden again in an engine of its own
/// (headless, in memory, the level freshly opened as a replay of it is), a few frames at a time between
/// the player's frames, into the pose track the ghost follows. The player's engine, world and ride are
/// never touched; the process-wide values both engines use are swapped around each slice. A ladder level
/// is opened as it is played; a mode may give a scene of its own that holds only what its ride meets,
/// with how it hands the replay over and where its run is found.
/// </summary>
public sealed class GhostRehearsal : IDisposable
{
    /// <summary>How many of its frames the rehearsal runs per frame of the game (about twelve times as fast as the ride).</summary>
    public const int FramesPerSlice = 12;
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>A process-wide value a riding scene uses, kept apart for the rehearsal's engine (<paramref name="Read"/>: the getter as given).</summary>
    private sealed record HeldStatic(string Name, Func<object?> Get, Action<object?> Set, object? Initial, Delegate Read);

    private static readonly List<HeldStatic> held = new()
    {
        Held("brake latch", () => keyboardControls.brakebtn, v => keyboardControls.brakebtn = v, false),
        Held("fade panel", () => BikeTriggerController.FadeInOutPanel, v => BikeTriggerController.FadeInOutPanel = v, null),
        Held("pending replay", () => LadderRun.PendingReplay, v => LadderRun.PendingReplay = v, null),
    };

    /// <summary>Where a rehearsal's run stands: its pose track, whether the replay plays, whether it ended and how far from the recorded end.</summary>
    public readonly record struct RunState(GhostTrack? Track, bool Playing, bool Finished, float? EndError);

    private static HeldStatic Held<T>(string name, Func<T> get, Action<T> set, T initial)
        => new(name, () => get(), v => set((T)v!), initial, get);

    /// <summary>The values held so far, by name, with the getter each was registered with (the check over the assemblies reads it).</summary>
    internal static IReadOnlyList<(string Name, Delegate Read)> HeldValues
    {
        get { lock (held) return held.Select(h => (h.Name, h.Read)).ToList(); }
    }

    /// <summary>
    /// A mode's scene registers the process-wide values its scene reads or sets (a clock origin, a flag
    /// for the next scene), so the rehearsal keeps its own copy of each; a name counts once.
    /// </summary>
    public static void Hold<T>(string name, Func<T> get, Action<T> set, T initial)
    {
        lock (held)
        {
            if (held.Exists(h => h.Name == name)) return;
            held.Add(Held(name, get, set, initial));
        }
    }

    private readonly Runtime game;
    private readonly Runtime sim;
    private readonly Replay replay;
    private object?[] simValues = Array.Empty<object?>();
    private readonly int frameLimit;
    private int frames;
    private LadderRun? run;
    private readonly Func<RunState?> probe;

    /// <summary>The pose track ridden so far (complete once <see cref="Done"/>), or null when the run could not be ridden again.</summary>
    public GhostTrack? Track { get; private set; }
    public bool Done { get; private set; }
    /// <summary>True when the rehearsal finished where the recorded run finished (within a centimetre).</summary>
    public bool Exact { get; private set; }

    private GhostRehearsal(Runtime game, Replay replay, string scene, Action<Runtime>? prepare, Func<RunState?>? probe, double leadSeconds)
    {
        this.game = game;
        this.replay = replay;
        this.probe = probe ?? LadderProbe;
        // past the recorded steps a replay rides two seconds more before it says it drifted
        frameLimit = (int)Math.Ceiling((leadSeconds + replay.Steps * (double)replay.StepSeconds + 3.0) / FrameSeconds);
        var saved = Swap(null);
        try
        {
            for (int i = 0; i < held.Count; i++) held[i].Set(held[i].Initial);
            sim = new Runtime(new RuntimeOptions { Headless = true, LogToStdout = false, Seed = replay.Seed, ScreenWidth = game.Screen.Width, ScreenHeight = game.Screen.Height });
            foreach (var (key, value) in game.Prefs.Entries)
            {
                switch (value)
                {
                    case int i: sim.Prefs.SetInt(key, i); break;
                    case float f: sim.Prefs.SetFloat(key, f); break;
                    case string s: sim.Prefs.SetString(key, s); break;
                }
            }
            GameSetup.Install(sim);
            if (prepare is not null) prepare(sim);
            else LadderRun.PendingReplay = replay;
            sim.Scenes.LoadScene(scene);
            sim.Frame(0);
            simValues = held.Select(h => h.Get()).ToArray();
        }
        finally { Restore(saved); }
    }

    /// <summary>
    /// Starts riding <paramref name="best"/> again in the scene <paramref name="scene"/>; null (with a log line)
    /// when it cannot be. Without <paramref name="prepare"/> the scene is a ladder level, given the replay
    /// as it opens; <paramref name="prepare"/> readies the new engine instead (registers the scene, hands
    /// the replay over), <paramref name="probe"/> finds the run in it, and <paramref name="leadSeconds"/> is
    /// how long the scene takes before the replay begins.
    /// </summary>
    public static GhostRehearsal? Begin(Replay best, string scene, Action<Runtime>? prepare = null, Func<RunState?>? probe = null, double leadSeconds = 0)
    {
        var game = Runtime.Current;
        try { return new GhostRehearsal(game, best, scene, prepare, probe, leadSeconds); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            game.MakeCurrent();
            Debug.LogWarning($"The best run's ghost could not be prepared ({e.Message}); the level is ridden without it.");
            return null;
        }
    }

    /// <summary>Runs the next slice of the rehearsal's frames (nothing once it is done).</summary>
    public void Advance(int slice = FramesPerSlice)
    {
        if (Done) return;
        var saved = Swap(simValues);
        try
        {
            for (int i = 0; i < slice && !Done; i++)
            {
                sim.Frame(FrameSeconds);
                frames++;
                var now = probe();
                if (now is { Playing: true }) Track = now.Value.Track;
                if (now is { Finished: true }) Finish(now.Value.EndError);
                else if (frames >= frameLimit) Finish(null);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            game.Log.Write(LogLevel.Warning, $"The best run's ghost could not be ridden again ({e.Message}); the level is ridden without it.");
            Track = null;
            Done = true;
        }
        finally
        {
            for (int i = 0; i < held.Count && i < simValues.Length; i++) simValues[i] = held[i].Get();
            Restore(saved);
        }
    }

    private RunState? LadderProbe()
    {
        run ??= EngineObject.FindObjectOfType<LadderRun>();
        return run is null ? null : new RunState(run.Track, run.Playing is not null, run.State == LadderRun.RunState.Finished, run.ReplayEndError);
    }

    private void Finish(float? endError)
    {
        Done = true;
        Exact = endError is < 0.01f;
        if (!Exact)
        {
            game.Log.Write(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture,
                $"The best run's replay did not ride to where it finished{(endError is { } e ? $" ({e:0.00} m away)" : "")}, so it has no ghost."));
            Track = null;
        }
    }

    // the game's values out and the rehearsal's in (or the held values as they are, for null); the game's come back
    private (Runtime? current, object?[] values) Swap(object?[]? into)
    {
        var current = Runtime.CurrentOrNull;
        var values = held.Select(h => h.Get()).ToArray();
        if (into is not null)
        {
            for (int i = 0; i < held.Count && i < into.Length; i++) held[i].Set(into[i]);
            sim.MakeCurrent();
        }
        return (current, values);
    }

    private void Restore((Runtime? current, object?[] values) saved)
    {
        for (int i = 0; i < held.Count && i < saved.values.Length; i++) held[i].Set(saved.values[i]);
        (saved.current ?? game).MakeCurrent();
    }

    public void Dispose()
    {
        var saved = Swap(simValues);
        try { sim.Dispose(); }
        finally { Restore(saved); }
    }
}
