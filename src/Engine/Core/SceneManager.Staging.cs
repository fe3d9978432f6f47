using System.Diagnostics;

namespace Engine;

/// <summary>
/// A piece of a scene load that runs after the scene-loaded listeners (the window's uploads and shader
/// warm-up): <see cref="Step"/> does one small unit and says whether anything is left, so a spread load
/// can stop between units when its frame budget is spent.
/// </summary>
public interface ISceneLoadWork
{
    /// <summary>Does the next unit; false once nothing is left.</summary>
    bool Step();
    /// <summary>Share done so far, 0..1.</summary>
    float Progress { get; }
}

public sealed partial class SceneManager
{
    private StagedLoad? staged;
    private readonly List<ISceneLoadWork> loadWork = new();
    private readonly List<ISceneLoadWork> activationSteps = new();
    private bool holdingActivation, runningActivationStep;

    /// <summary>
    /// Spreads a scene change over as many frames as it needs, each doing at most about
    /// <see cref="LoadSliceMs"/> of it (a single step, such as the scene's builder or one root object's
    /// Awake, is never cut). No game code runs and no game time passes in between: the rest of the frame
    /// that asked for the load waits until it is complete, so the order of everything the game sees is
    /// the same as in a load done at once. Off (the default), a load is done within its frame.
    /// </summary>
    public bool SpreadLoads { get; set; }

    /// <summary>Milliseconds of a spread load's work per frame.</summary>
    public double LoadSliceMs { get; set; } = 60;

    /// <summary>A scene change is under way (spread over frames); the window shows the loading view.</summary>
    public bool IsLoading => staged is not null;

    /// <summary>How far the scene change under way has got, 0..1 (1 when none is).</summary>
    public float LoadProgress
    {
        get
        {
            if (staged is not { } load) return 1f;
            if (load.Stage < 3 || loadWork.Count == 0) return load.Progress;
            float work = 0f;
            for (int i = 0; i < loadWork.Count; i++) work += i < load.WorkDone ? 1f : Math.Clamp(loadWork[i].Progress, 0f, 1f);
            return load.Progress + 0.25f * work / loadWork.Count;
        }
    }

    /// <summary>Frames a spread load has taken so far (its slices), counting from 1 for the frame that asked for it.</summary>
    public int LoadSlices { get; private set; }

    /// <summary>
    /// Adds work that belongs to the scene being loaded, for a scene-loaded listener: the load is not
    /// over, and the new scene's first frame does not run, until every such piece is done.
    /// </summary>
    public void AddLoadWork(ISceneLoadWork work)
    {
        ArgumentNullException.ThrowIfNull(work);
        loadWork.Add(work);
    }

    /// <summary>
    /// Does the rest of a component's waking as steps: the rest of its building, step by step, before
    /// anything else happens. While a spread load is waking one of its root objects, the steps are held
    /// and run right after that root's activation and before the next root wakes, one or more per frame,
    /// with no game code, game time or other object's Awake in between; otherwise (a load done within its
    /// frame, an object made during play, or from inside such a step) they all run at once, here.
    /// </summary>
    public void ContinueActivation(ISceneLoadWork work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (holdingActivation && !runningActivationStep)
        {
            activationSteps.Add(work);
            return;
        }
        while (work.Step()) { }
    }

    /// <summary>Runs the next held activation step; false when none is held.</summary>
    private bool StepActivation()
    {
        if (activationSteps.Count == 0) return false;
        var work = activationSteps[0];
        bool more;
        runningActivationStep = true;
        try { more = work.Step(); }
        catch (Exception e) when (!runtime.RethrowComponentErrors)
        {
            // as a fault in the Awake it belongs to: reported, and the rest of that building dropped
            Debug.LogException(e);
            more = false;
        }
        finally { runningActivationStep = false; }
        if (!more) activationSteps.RemoveAt(0);
        return true;
    }

    private sealed class StagedLoad
    {
        public required string Name;
        public int Index;
        public AsyncLoad? Op;
        public Scene? Scene;
        public int Stage;
        public GameObject[] Roots = Array.Empty<GameObject>();
        public int NextRoot;
        public int WorkDone;

        // build, then taking down the old scene, then the roots' activation, then the added work
        public float Progress => Stage switch
        {
            0 => 0f,
            1 => 0.3f,
            2 => 0.35f + 0.4f * (Roots.Length == 0 ? 1f : NextRoot / (float)Roots.Length),
            _ => 0.75f,
        };
    }

    /// <summary>Begins a scene change: built here (no <paramref name="prepared"/> scene) or activating a prepared one.</summary>
    private void BeginStaged(string name, int index, Scene? prepared, AsyncLoad? op)
    {
        staged = new StagedLoad { Name = name, Index = index, Scene = prepared, Op = op, Stage = prepared is null ? 0 : 1 };
        LoadSlices = 0;
        ContinueLoad();
    }

    /// <summary>Carries the scene change under way on for one frame's budget (all of it when loads are not spread).</summary>
    internal void ContinueLoad()
    {
        var load = staged;
        if (load is null) return;
        LoadSlices++;
        LastLoad.BeginSlice(load.Name, LoadSlices);
        long start = Stopwatch.GetTimestamp();
        bool Spent() => SpreadLoads && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= LoadSliceMs;
        try
        {
            do
            {
                if (!StepStaged(load)) { staged = null; return; }
            }
            while (!Spent());
        }
        catch
        {
            // a fault let through (tests make component faults fatal) ends the load where it stands,
            // as it did when a load was done at once, instead of repeating the failed step every frame
            staged = null;
            loadWork.Clear();
            activationSteps.Clear();
            holdingActivation = false;
            throw;
        }
    }

    /// <summary>One step of a scene change; false once it is complete.</summary>
    private bool StepStaged(StagedLoad load)
    {
        long t0 = Stopwatch.GetTimestamp();
        switch (load.Stage)
        {
            case 0:
                load.Scene = Build(load.Name, load.Index);
                load.Stage = 1;
                return true;
            case 1:
            {
                LoadWork++;
                var old = ActiveScene;
                SceneUnloading?.Invoke(old);
                runtime.Lifecycle.DestroyScene(old);
                old.IsLoaded = false;
                runtime.NotifySceneUnloaded(old);
                LastLoad.UnloadMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long t1 = Stopwatch.GetTimestamp();
                var scene = load.Scene!;
                ActiveScene = scene;
                firstOfType.Clear(); // nothing of the old scene is kept alive by a remembered answer
                SceneStructure.Changed();
                scene.IsLoaded = true;
                runtime.NotifySceneActivating(scene);
                load.Roots = scene.roots.ToArray();
                load.Stage = 2;
                LastLoad.ActivateMs += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                return true;
            }
            case 2:
                if (StepActivation())
                {
                    LastLoad.ActivateMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    return true;
                }
                if (load.NextRoot < load.Roots.Length)
                {
                    var root = load.Roots[load.NextRoot++];
                    // a spread load holds the steps a waking component asks for until this root is awake
                    holdingActivation = SpreadLoads;
                    try
                    {
                        if (root.activeSelf && !root.destroyed) runtime.Lifecycle.Activate(root);
                    }
                    finally { holdingActivation = false; }
                    LastLoad.ActivateMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    return true;
                }
                load.Stage = 3;
                Debug.Log($"Scene '{load.Scene!.Name}' loaded (build index {load.Scene.BuildIndex}).");
                SceneLoaded?.Invoke(load.Scene);
                LastLoad.LoadedHandlersMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (load.Op is { } op)
                {
                    op.Progress = 1f;
                    op.IsDone = true;
                    op.RaiseCompleted();
                }
                return true;
            default:
                while (load.WorkDone < loadWork.Count)
                {
                    bool more;
                    try { more = loadWork[load.WorkDone].Step(); }
                    catch (Exception e) when (!runtime.RethrowComponentErrors)
                    {
                        Debug.LogException(e);
                        more = false;
                    }
                    LastLoad.LoadWorkMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (more) return true;
                    load.WorkDone++;
                    t0 = Stopwatch.GetTimestamp();
                }
                loadWork.Clear();
                return false;
        }
    }
}
