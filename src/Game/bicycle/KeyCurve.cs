namespace Game;

/// <summary>
/// A curve through keys (time, value), eased between neighbours and held flat beyond the first and
/// last key. Scene data uses it for tunables that depend on a speed, such as the steering limit.
/// </summary>
[Serializable]
public sealed class KeyCurve
{
    private readonly List<(float time, float value)> keys = new();

    public KeyCurve() { }

    public KeyCurve(params (float time, float value)[] points)
    {
        foreach (var p in points) AddKey(p.time, p.value);
    }

    public int Length => keys.Count;
    public IReadOnlyList<(float time, float value)> Keys => keys;

    public void AddKey(float time, float value)
    {
        if (!float.IsFinite(time) || !float.IsFinite(value)) throw new ArgumentException("curve keys must be finite numbers");
        int i = 0;
        while (i < keys.Count && keys[i].time < time) i++;
        if (i < keys.Count && keys[i].time == time) keys[i] = (time, value);
        else keys.Insert(i, (time, value));
    }

    /// <summary>The value at <paramref name="t"/>; 0 for a curve without keys, and NaN in gives the first key's value.</summary>
    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 0f;
        if (float.IsNaN(t) || t <= keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        int i = 1;
        while (keys[i].time < t) i++;
        var (t0, v0) = keys[i - 1];
        var (t1, v1) = keys[i];
        float u = (t - t0) / (t1 - t0);
        u = u * u * (3f - 2f * u);
        return v0 + (v1 - v0) * u;
    }
}
