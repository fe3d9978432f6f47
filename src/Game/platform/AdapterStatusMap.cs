namespace Game.Platform;

/// <summary>Adapter class name to status, in the order the adapters were started.</summary>
public sealed class AdapterStatusMap : IEnumerable<KeyValuePair<string, AdapterStatus>>
{
    private readonly List<KeyValuePair<string, AdapterStatus>> entries;

    public AdapterStatusMap(IEnumerable<KeyValuePair<string, AdapterStatus>> entries) => this.entries = entries.ToList();

    public int Count => entries.Count;

    public IEnumerator<KeyValuePair<string, AdapterStatus>> GetEnumerator() => entries.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
