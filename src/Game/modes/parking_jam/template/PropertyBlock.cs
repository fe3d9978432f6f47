namespace Game.Modes.ParkingJam;

/// <summary>Shader property names turned into small ids once, so per-frame code passes numbers around.</summary>
public static class ShaderProperty
{
    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> names = new();
    private static readonly Lock gate = new();

    public static int PropertyToID(string name)
    {
        lock (gate)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (gate) return id >= 0 && id < names.Count ? names[id] : "";
    }
}

/// <summary>
/// Per-object shader values kept apart from the shared material: a renderer shows them once
/// <see cref="ApplyTo"/> writes them into its own material copy.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, Vector4> vectors = new();
    private readonly Dictionary<int, float> floats = new();

    public void SetColor(int id, Color c) => vectors[id] = c.ToVector4();
    public void SetVector(int id, Vector4 v) => vectors[id] = v;
    public void SetFloat(int id, float v) => floats[id] = v;

    public Color GetColor(int id) => vectors.TryGetValue(id, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.Clear;
    public float GetFloat(int id) => floats.TryGetValue(id, out float v) ? v : 0f;

    public void Clear()
    {
        vectors.Clear();
        floats.Clear();
    }

    /// <summary>Writes the values into the renderer's own material (made on first use).</summary>
    public void ApplyTo(MeshRenderer? renderer)
    {
        if (renderer is null || !renderer) return;
        var m = renderer.Material;
        if (m is null) return;
        foreach (var (id, v) in vectors) m.SetVector(ShaderProperty.NameOf(id), v);
        foreach (var (id, f) in floats) m.SetFloat(ShaderProperty.NameOf(id), f);
    }
}
