namespace Game;

/// <summary>The look and the solid pieces the riding test grounds share: their materials, daylight, and inclines.</summary>
public static class TestGround
{
    /// <summary>The ground's materials: textured grass and road, concrete, a wooden ramp and white paint.</summary>
    public sealed record Materials(Material Grass, Material Asphalt, Material Concrete, Material Wood, Material Paint);

    public static Materials MakeMaterials()
    {
        var grass = Prim.Mat(new Color(0.36f, 0.62f, 0.3f), "Grass", 0.05f);
        grass.MainTexture = Textures.Grass();
        grass.MainTextureScale = new Vector2(60f, 60f);
        var asphalt = Prim.Mat(new Color(0.36f, 0.37f, 0.4f), "Road", 0.1f);
        asphalt.MainTexture = Textures.Asphalt();
        asphalt.MainTextureScale = new Vector2(2f, 40f);
        var concrete = Prim.Mat(new Color(0.72f, 0.7f, 0.66f), "Concrete", 0.15f);
        var wood = Prim.Mat(new Color(0.72f, 0.52f, 0.3f), "Ramp", 0.1f);
        wood.MainTexture = Textures.Wood();
        var paint = Prim.Mat(new Color(0.95f, 0.95f, 0.95f), "Paint", 0.2f);
        return new Materials(grass, asphalt, concrete, wood, paint);
    }

    /// <summary>A clear day: the sky's ambient light, the sun, and fog from <paramref name="fogStart"/> to <paramref name="fogEnd"/> metres.</summary>
    public static void Daylight(Scene scene, float fogStart, float fogEnd)
        => SceneLight.Outdoor(scene, new Color(0.55f, 0.6f, 0.68f), new Color(0.32f, 0.3f, 0.26f), fogStart, fogEnd, 1.1f, Quat.Euler(50f, -35f, 0f));

    /// <summary>A new root object to group a piece of the ground under.</summary>
    public static Transform Root(string name) => new GameObject(name).Transform;

    /// <summary>
    /// A solid incline 1 m thick rising from <paramref name="foot"/> along <paramref name="heading"/>: a box
    /// named <paramref name="part"/> with its collider, under a root of its own.
    /// </summary>
    public static GameObject Incline(string name, string part, Vector3 foot, float heading, float length, float angle, float width, Material material)
    {
        const float thickness = 1f;
        var rot = Quat.Euler(-angle, heading, 0f);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        var normal = Vector3.Transform(Vector3.UnitY, rot);
        var centre = foot + along * (length / 2f) - normal * (thickness / 2f);
        var go = Prim.Box(Root(name), part, centre, new Vector3(width, thickness, length), material, rot);
        go.AddComponent<BoxCollider>();
        return go;
    }
}
