namespace Game;

/// <summary>
/// Pending follow-up loads of one format's tier: entries are all the same call, so the list acts as a
/// count. Running calls every entry and keeps them.
/// </summary>
public sealed class FollowUpList
{
    private readonly List<Action> entries = new();

    public int Count => entries.Count;

    public void Add(Action load) => entries.Add(load);

    /// <summary>Drops one entry if there is one.</summary>
    public void Remove()
    {
        if (entries.Count > 0) entries.RemoveAt(entries.Count - 1);
    }

    public void Run()
    {
        foreach (var load in entries.ToArray()) load();
    }

    public void Clear() => entries.Clear();
}
