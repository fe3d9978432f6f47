namespace Engine;

/// <summary>
/// The build list, scene builders and scene loading. Loads happen at the end of the frame; everything
/// not marked to survive is destroyed; the new scene's objects get Awake/OnEnable and Start next frame.
/// </summary>
public sealed partial class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    private readonly List<string> buildList = new();
    private readonly List<AsyncLoad> asyncLoads = new();
    private (string name, int index)? pendingLoad;
    private Scene? building;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        Templates = new Scene("Templates", -1);
        ActiveScene = new Scene("Empty", -1) { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Objects that survive every load live here.</summary>
    public Scene Persistent { get; }
    /// <summary>Template objects (spawn sources) live here; they never get lifecycle calls.</summary>
    public Scene Templates { get; }

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloading;

    /// <summary>Where the time of the last scene build and activation went (benchmarks read it).</summary>
    public SceneLoadTimings LastLoad { get; } = new();

    /// <summary>Where new objects go: the scene being built, else the active scene.</summary>
    internal Scene CreationTarget => building ?? ActiveScene;

    public IReadOnlyList<string> BuildList => buildList;
    public int SceneCountInBuildSettings => buildList.Count;
    public bool IsLoadPending => pendingLoad is not null;
    public string? PendingSceneName => pendingLoad?.name;

    /// <summary>Scenes asked for and not yet active: a plain load first, then background loads in order.</summary>
    public IReadOnlyList<string> RequestedScenes
    {
        get
        {
            var list = new List<string>();
            if (pendingLoad is { } p) list.Add(p.name);
            foreach (var op in asyncLoads) if (!op.Cancelled) list.Add(op.SceneName);
            return list;
        }
    }

    public void Register(string name, SceneBuilder builder, bool addToBuild = true)
    {
        builders[name] = builder;
        if (addToBuild && !buildList.Contains(name)) buildList.Add(name);
    }

    /// <summary>Takes a scene out of the build (later build indices move down by one).</summary>
    public bool Unregister(string name)
    {
        bool had = builders.Remove(name);
        return buildList.Remove(name) || had;
    }

    public bool Exists(string name) => builders.ContainsKey(name) && buildList.Contains(name);

    public int BuildIndexOf(string name) => buildList.IndexOf(name);

    /// <summary>Runs a builder with the templates scene as the target for new objects.</summary>
    public T BuildTemplate<T>(Func<T> build)
    {
        var previous = building;
        building = Templates;
        try { return build(); }
        finally { building = previous; }
    }

    // ---- loading -------------------------------------------------------------------------------

    public bool LoadScene(string name)
    {
        int index = buildList.IndexOf(name);
        if (index < 0 || !builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it is not in the build list; staying in '{ActiveScene.Name}'.");
            return false;
        }
        pendingLoad = (name, index);
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            Debug.LogError($"Scene with build index {buildIndex} couldn't be loaded because the build list has {buildList.Count} scenes; staying in '{ActiveScene.Name}'.");
            return false;
        }
        return LoadScene(buildList[buildIndex]);
    }

    public void ReloadActiveScene()
    {
        if (ActiveScene.BuildIndex >= 0) LoadScene(ActiveScene.Name);
        else Debug.LogError($"Scene '{ActiveScene.Name}' is not in the build list and cannot be reloaded.");
    }

    public AsyncLoad? LoadSceneAsync(string name)
    {
        int index = buildList.IndexOf(name);
        if (index < 0 || !builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it is not in the build list; staying in '{ActiveScene.Name}'.");
            return null;
        }
        var op = new AsyncLoad(name, index);
        asyncLoads.Add(op);
        Debug.Log($"Loading scene '{name}' in the background.");
        return op;
    }

    public AsyncLoad? LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            Debug.LogError($"Scene with build index {buildIndex} couldn't be loaded because the build list has {buildList.Count} scenes; staying in '{ActiveScene.Name}'.");
            return null;
        }
        return LoadSceneAsync(buildList[buildIndex]);
    }

    /// <summary>End of frame: prepare background scenes, then carry out at most one scene change.</summary>
    internal void ProcessEndOfFrame()
    {
        for (int i = 0; i < asyncLoads.Count; i++)
        {
            var op = asyncLoads[i];
            if (op.Prepared is null && !op.Cancelled)
            {
                LastLoad.BeginSlice(op.SceneName, 1);
                op.Prepared = Build(op.SceneName, op.BuildIndex);
                op.Progress = 0.9f;
            }
        }

        if (pendingLoad is { } load)
        {
            pendingLoad = null;
            // a plain load replaces any background loads still held
            // a copy: a scene torn down here may ask for another background load from OnDestroy
            var discarded = asyncLoads.ToArray();
            asyncLoads.Clear();
            foreach (var op in discarded) DiscardPrepared(op);
            BeginStaged(load.name, load.index, null, null);
            return;
        }

        for (int i = 0; i < asyncLoads.Count; i++)
        {
            var op = asyncLoads[i];
            if (op.Prepared is null || !op.AllowSceneActivation) continue;
            asyncLoads.RemoveAt(i);
            BeginStaged(op.SceneName, op.BuildIndex, op.Prepared, op);
            return;
        }
    }

    private void DiscardPrepared(AsyncLoad op)
    {
        op.Cancelled = true;
        if (op.Prepared is null) return;
        runtime.Lifecycle.DestroyScene(op.Prepared);
        op.Prepared = null;
    }

    /// <summary>Scenes built or activated so far; the frame loop reads it to tell load frames apart.</summary>
    internal int LoadWork { get; private set; }

    private Scene Build(string name, int index)
    {
        LoadWork++;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var scene = new Scene(name, index);
        var previous = building;
        building = scene;
        try
        {
            builders[name](scene);
        }
        catch (Exception e) when (!runtime.RethrowComponentErrors)
        {
            Debug.LogException(e);
        }
        finally
        {
            building = previous;
            LastLoad.BuildMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return scene;
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.scene == Persistent) return;
        if (root.Transform.Parent is not null) return;
        root.scene.RemoveRoot(root);
        root.Transform.SetSceneRecursive(Persistent);
        Persistent.AddRoot(root);
    }

    // ---- finding -------------------------------------------------------------------------------

    internal IEnumerable<GameObject> LiveObjects(bool includeInactive)
    {
        foreach (var s in new[] { ActiveScene, Persistent })
            foreach (var go in s.AllObjects())
                if (!go.destroyed && (includeInactive || go.ActiveInHierarchy)) yield return go;
    }

    internal GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/');
            foreach (var go in LiveObjects(false))
                if (go.Path == parts || go.Path.EndsWith("/" + parts, StringComparison.Ordinal)) return go;
            return null;
        }
        foreach (var go in LiveObjects(false))
            if (go.Name == nameOrPath) return go;
        return null;
    }

    internal IEnumerable<GameObject> FindWithTag(string tag)
    {
        foreach (var go in LiveObjects(false))
            if (go.Tag == tag) yield return go;
    }

    // the last answer per type, kept while the scene graph's structure is unchanged: game code asks
    // every physics step for managers a scene may not have, and the walk visits every object
    private readonly Dictionary<(Type, bool), (long Version, object? Found)> firstOfType = new();

    /// <summary>
    /// The first component of type <typeparamref name="T"/> in the order <see cref="FindObjectsOfType{T}"/>
    /// lists them, found without building the list or any enumerator, and remembered while the scene
    /// graph's structure stands still (<see cref="SceneStructure"/>): game code asks this every step.
    /// </summary>
    internal T? FindFirstOfType<T>(bool includeInactive) where T : class
    {
        long version = SceneStructure.Version;
        var key = (typeof(T), includeInactive);
        if (firstOfType.TryGetValue(key, out var known) && known.Version == version) return (T?)known.Found;
        var found = FirstIn<T>(ActiveScene, includeInactive) ?? FirstIn<T>(Persistent, includeInactive);
        firstOfType[key] = (version, found);
        return found;
    }

    private static T? FirstIn<T>(Scene scene, bool includeInactive) where T : class
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            if (FirstUnder<T>(roots[i].Transform, includeInactive) is { } found) return found;
        return null;
    }

    private static T? FirstUnder<T>(Transform t, bool includeInactive) where T : class
    {
        var go = t.GameObject;
        if (!go.destroyed && (includeInactive || go.ActiveInHierarchy))
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T found && !comps[i].destroyed && (includeInactive || comps[i].Enabled)) return found;
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
            if (FirstUnder<T>(kids[i], includeInactive) is { } found) return found;
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in LiveObjects(includeInactive))
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c.Enabled)) list.Add(t);
        return list;
    }
}
