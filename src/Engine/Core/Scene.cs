namespace Engine;

/// <summary>A set of root objects loaded together. Only one game scene is loaded at a time.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    /// <summary>Index in the build list, or -1 for scenes outside it (templates, survivors).</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>Per-scene services (physics worlds, UI registries) keyed by type.</summary>
    internal readonly Dictionary<Type, object> services = new();

    public T GetService<T>(Func<T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        services[typeof(T)] = made;
        return made;
    }

    public T? TryGetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void AddRoot(GameObject go)
    {
        if (roots.Contains(go)) return;
        roots.Add(go);
        SceneStructure.Changed();
    }

    internal void RemoveRoot(GameObject go)
    {
        if (roots.Remove(go)) SceneStructure.Changed();
    }

    /// <summary>Every object in the scene, depth first, parents before children.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>A scene prepared in the background; it becomes active once <see cref="AllowSceneActivation"/> is set.</summary>
public sealed class AsyncLoad
{
    internal AsyncLoad(string name, int buildIndex) { SceneName = name; BuildIndex = buildIndex; }

    public string SceneName { get; }
    public int BuildIndex { get; }
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>0..0.9 while preparing, 0.9 when ready and held, 1 once active.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal Scene? Prepared;
    internal bool Cancelled;
    public event Action<AsyncLoad>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Builds a scene's objects into the given scene (which is not live yet while it runs).</summary>
public delegate void SceneBuilder(Scene scene);
