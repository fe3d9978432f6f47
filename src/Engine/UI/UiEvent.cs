namespace Engine;

/// <summary>
/// A list of callbacks a control raises (a button's click). Listeners run in the order they were
/// added; a listener that throws is reported and the others still run.
/// </summary>
/// <remarks>
/// Spawned copies of a control get their own listener list, so adding to the copy leaves the template
/// alone. The delegates themselves are copied as they are: a listener that points at a component of
/// the template still calls the template's component, not the copy's. Controls built as templates
/// should get their listeners after spawning, or look up their targets when called.
/// </remarks>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the most recently added copy of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i >= 0) listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        int count = listeners.Count;
        for (int i = 0; i < count && i < listeners.Count; i++)
        {
            var l = listeners[i];
            try { l(); }
            catch (Exception e) when (UiEventErrors.Swallow(e)) { }
        }
    }

    internal UiEvent Copy()
    {
        var c = new UiEvent();
        c.listeners.AddRange(listeners);
        return c;
    }
}

/// <summary>A list of callbacks taking the new value of a control (a slider's value, a toggle's state).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i >= 0) listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        int count = listeners.Count;
        for (int i = 0; i < count && i < listeners.Count; i++)
        {
            var l = listeners[i];
            try { l(value); }
            catch (Exception e) when (UiEventErrors.Swallow(e)) { }
        }
    }

    internal UiEvent<T> Copy()
    {
        var c = new UiEvent<T>();
        c.listeners.AddRange(listeners);
        return c;
    }
}

internal static class UiEventErrors
{
    /// <summary>Logs a listener's fault and keeps going, unless the engine is set to rethrow (tests).</summary>
    public static bool Swallow(Exception e)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt is not null && rt.RethrowComponentErrors) return false;
        Debug.LogException(e);
        return true;
    }
}
