namespace Engine;

/// <summary>
/// Copies of a template object kept for reuse. Pooled copies wait, switched off, under an inactive
/// holder object (so a prewarmed copy gets its Awake only when first handed out). <see cref="Get"/>
/// takes the copy that has waited longest, or makes a new one, places it and switches it on;
/// <see cref="Release"/> switches it off and puts it back under the holder. The pool never destroys a
/// copy; copies destroyed by others (or with their scene) are dropped and replaced as needed.
/// </summary>
public sealed class GameObjectPool
{
    private readonly List<GameObject> members = new();
    private readonly Queue<GameObject> free = new();
    private readonly HashSet<GameObject> freeSet = new(ReferenceEqualityComparer.Instance);
    private GameObject? holder;

    /// <param name="template">The object to copy (a template-scene object, or any object in a scene).</param>
    /// <param name="prewarm">Copies to make at once.</param>
    /// <param name="name">Name of the pool and its holder object; the template's name by default.</param>
    public GameObjectPool(GameObject template, int prewarm = 0, string? name = null)
    {
        Template = template ?? throw new ArgumentNullException(nameof(template));
        Name = name ?? template.Name;
        Prewarm(prewarm);
    }

    public GameObject Template { get; }
    public string Name { get; }

    /// <summary>The inactive object pooled copies wait under (made again if its scene was unloaded).</summary>
    public Transform Holder
    {
        get
        {
            if (holder is null || holder.IsDestroyed)
            {
                holder = new GameObject(Name + " (pool)");
                holder.SetActive(false);
            }
            return holder.Transform;
        }
    }

    /// <summary>Live copies made by this pool.</summary>
    public int Count { get { Prune(); return members.Count; } }
    /// <summary>Copies waiting in the pool.</summary>
    public int CountInactive { get { Prune(); return free.Count; } }
    /// <summary>Copies handed out and not released.</summary>
    public int CountActive { get { Prune(); return members.Count - free.Count; } }
    /// <summary>Every live copy, pooled or handed out, in the order they were made.</summary>
    public IReadOnlyList<GameObject> Members { get { Prune(); return members; } }

    public bool Contains(GameObject go) => go is not null && !go.IsDestroyed && members.Contains(go);

    /// <summary>Whether <paramref name="go"/> is a copy of this pool waiting to be handed out.</summary>
    public bool IsPooled(GameObject go) => go is not null && freeSet.Contains(go) && !go.IsDestroyed;

    /// <summary>Makes copies until at least <paramref name="count"/> wait in the pool.</summary>
    public void Prewarm(int count)
    {
        Prune();
        while (free.Count < count) Enqueue(MakeCopy());
    }

    /// <summary>A copy at the scene root, switched on.</summary>
    public GameObject Get() => Get(null);

    /// <summary>A copy under <paramref name="parent"/> (keeping the template's local pose unless
    /// <paramref name="worldPositionStays"/>), switched on.</summary>
    public GameObject Get(Transform? parent, bool worldPositionStays = false)
    {
        var go = Take();
        go.Transform.SetParent(parent, worldPositionStays);
        go.SetActive(true);
        return go;
    }

    /// <summary>A copy placed at a world pose, switched on.</summary>
    public GameObject Get(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Take();
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(position, rotation);
        go.SetActive(true);
        return go;
    }

    /// <summary>A copy at the scene root, switched on, given as its component <typeparamref name="T"/>.</summary>
    public T? Get<T>() where T : class => Get().GetComponent<T>();

    /// <summary>
    /// Switches a copy off and puts it back. Returns false (and does nothing) for an object that is
    /// destroyed, already pooled, or not from this pool.
    /// </summary>
    public bool Release(GameObject go)
    {
        if (go is null || go.IsDestroyed)
        {
            Prune();
            return false;
        }
        if (freeSet.Contains(go)) return false;
        if (!members.Contains(go))
        {
            Debug.LogWarning($"'{go.Name}' was not made by the pool '{Name}' and is not taken back.");
            return false;
        }
        go.SetActive(false);
        go.Transform.SetParent(Holder, false);
        Enqueue(go);
        return true;
    }

    /// <summary>Puts every handed-out copy back.</summary>
    public void ReleaseAll()
    {
        Prune();
        for (int i = 0; i < members.Count; i++)
            if (!freeSet.Contains(members[i])) Release(members[i]);
    }

    private GameObject Take()
    {
        while (free.Count > 0)
        {
            var go = free.Dequeue();
            freeSet.Remove(go);
            if (!go.IsDestroyed) return go;
        }
        return MakeCopy();
    }

    private GameObject MakeCopy()
    {
        var copy = EngineObject.Instantiate(Template, Holder);
        copy.SetActive(false);
        members.Add(copy);
        return copy;
    }

    private void Enqueue(GameObject go)
    {
        free.Enqueue(go);
        freeSet.Add(go);
    }

    private void Prune()
    {
        if (members.RemoveAll(static m => m.IsDestroyed) == 0) return;
        if (freeSet.RemoveWhere(static m => m.IsDestroyed) == 0) return;
        int n = free.Count;
        for (int i = 0; i < n; i++)
        {
            var go = free.Dequeue();
            if (!go.IsDestroyed) free.Enqueue(go);
        }
    }
}
