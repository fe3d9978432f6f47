namespace Game;

/// <summary>
/// Surfaces by name. A collider's surface comes from an <see cref="ISurfaceSource"/> on its object,
/// else from its physics material's name, else from the name of the material it is drawn with; names
/// are matched by the words in them ("Grass", "Road", "Ramp", "Mud (Instance)"), and anything
/// unnamed rides as asphalt.
/// </summary>
public static class Surfaces
{
    public static SurfaceFeel Feel(Surface s) => s switch
    {
        Surface.Asphalt => new(0.004f, 1.00f, 1.00f, 0.8f),
        Surface.Concrete => new(0.005f, 1.00f, 1.05f, 0.85f),
        Surface.Wood => new(0.006f, 0.95f, 0.75f, 1.0f),
        Surface.Dirt => new(0.012f, 0.90f, 0.85f, 0.95f),
        // a ridden-in dirt track: packed hard, nearly as quick as a road, and it sounds like dirt
        Surface.Hardpack => new(0.006f, 0.95f, 0.85f, 0.95f),
        Surface.Gravel => new(0.030f, 0.80f, 1.25f, 1.0f),
        Surface.Grass => new(0.035f, 0.85f, 0.65f, 0.7f),
        Surface.Sand => new(0.060f, 0.70f, 0.55f, 0.8f),
        Surface.Mud => new(0.085f, 0.60f, 0.45f, 0.9f),
        _ => new(0.004f, 1f, 1f, 0.8f),
    };

    private static readonly (string Word, Surface Surface)[] words =
    [
        ("asphalt", Surface.Asphalt), ("road", Surface.Asphalt), ("tarmac", Surface.Asphalt),
        ("concrete", Surface.Concrete), ("plateau", Surface.Concrete), ("paint", Surface.Asphalt),
        ("wood", Surface.Wood), ("ramp", Surface.Wood), ("plank", Surface.Wood), ("bridge", Surface.Wood), ("deck", Surface.Wood),
        ("hardpack", Surface.Hardpack), ("track", Surface.Dirt), ("dirt", Surface.Dirt), ("trail", Surface.Dirt),
        ("gravel", Surface.Gravel), ("stone", Surface.Gravel), ("rock", Surface.Gravel),
        ("grass", Surface.Grass), ("lawn", Surface.Grass), ("meadow", Surface.Grass),
        ("sand", Surface.Sand), ("beach", Surface.Sand),
        ("mud", Surface.Mud), ("swamp", Surface.Mud),
    ];

    /// <summary>The surface a material name stands for (asphalt when no word in it is known).</summary>
    public static Surface Named(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Surface.Asphalt;
        foreach (var (word, surface) in words)
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase)) return surface;
        return Surface.Asphalt;
    }

    /// <summary>The surface of <paramref name="collider"/> at <paramref name="point"/>.</summary>
    public static Surface Of(Collider? collider, Vector3 point)
    {
        if (collider is null || collider.IsDestroyed) return Surface.Asphalt;
        if (collider.GetComponent<ISurfaceSource>() is { } source) return source.SurfaceAt(point);
        if (collider.SharedMaterial is { } physics && physics.Name != "Default") return Named(physics.Name);
        if (collider.GetComponent<MeshRenderer>() is { } r && r.SharedMaterial is { } look) return Named(look.Name);
        return Surface.Asphalt;
    }
}
