namespace Engine;

/// <summary>
/// Keeps released objects for reuse instead of making new ones. <see cref="Get"/> hands out a kept
/// object (the most recently released first) or makes one with the create callback; <see cref="Release"/>
/// takes it back, up to <see cref="MaxSize"/> kept objects; beyond that the destroy callback gets it.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T> create;
    private readonly Action<T>? onGet;
    private readonly Action<T>? onRelease;
    private readonly Action<T>? onDestroy;
    private readonly Stack<T> kept = new();
    private readonly HashSet<T> keptSet = new(ReferenceEqualityComparer.Instance);

    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null, int maxSize = 10_000)
    {
        this.create = create ?? throw new ArgumentNullException(nameof(create));
        if (maxSize <= 0) throw new ArgumentOutOfRangeException(nameof(maxSize), "The pool must be able to keep at least one object.");
        this.onGet = onGet;
        this.onRelease = onRelease;
        this.onDestroy = onDestroy;
        MaxSize = maxSize;
    }

    /// <summary>Most objects kept for reuse.</summary>
    public int MaxSize { get; }
    /// <summary>Objects made by this pool and not destroyed by it.</summary>
    public int CountAll { get; private set; }
    /// <summary>Objects waiting for reuse.</summary>
    public int CountInactive => kept.Count;
    /// <summary>Objects handed out and not yet released.</summary>
    public int CountActive => CountAll - kept.Count;

    public T Get()
    {
        T item;
        if (kept.Count > 0)
        {
            item = kept.Pop();
            keptSet.Remove(item);
        }
        else
        {
            item = create();
            CountAll++;
        }
        onGet?.Invoke(item);
        return item;
    }

    /// <summary>Takes an object back. Releasing one that is already in the pool is a fault.</summary>
    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (keptSet.Contains(item)) throw new InvalidOperationException("The object is already back in the pool.");
        onRelease?.Invoke(item);
        if (kept.Count < MaxSize)
        {
            kept.Push(item);
            keptSet.Add(item);
        }
        else
        {
            CountAll--;
            onDestroy?.Invoke(item);
        }
    }

    /// <summary>Makes objects up front so that the first <paramref name="count"/> gets make none.</summary>
    public void Prewarm(int count)
    {
        for (int i = kept.Count; i < Math.Min(count, MaxSize); i++)
        {
            var item = create();
            CountAll++;
            onRelease?.Invoke(item);
            kept.Push(item);
            keptSet.Add(item);
        }
    }

    /// <summary>Destroys every kept object; handed-out ones stay counted and may still come back.</summary>
    public void Clear()
    {
        CountAll -= kept.Count;
        keptSet.Clear();
        while (kept.Count > 0) onDestroy?.Invoke(kept.Pop());
    }
}
