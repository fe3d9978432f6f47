namespace Game;

/// <summary>Small helpers that put primitive shapes together into the bicycle and rider models.</summary>
internal static class Prim
{
    private static readonly Lock gate = new();
    private static Mesh? cylinder, sphere, cube, capsule;

    // unit primitives, scaled per part
    public static Mesh Cylinder { get { lock (gate) return cylinder ??= Meshes.Cylinder(0.5f, 1f, 16); } }
    public static Mesh Sphere { get { lock (gate) return sphere ??= Meshes.Sphere(0.5f, 18, 12); } }
    public static Mesh Cube { get { lock (gate) return cube ??= Meshes.Cube(1f); } }
    public static Mesh Capsule { get { lock (gate) return capsule ??= Meshes.Capsule(0.5f, 2f, 16, 6); } }

    public static Material Mat(Color c, string name, float gloss = 0.3f)
    {
        var m = new Material(c, name);
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    /// <summary>An object with a mesh at a local pose under <paramref name="parent"/>.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position,
        Quaternion? rotation = null, Vector3? scale = null)
    {
        var go = new GameObject(name, parent);
        go.Layer = parent.GameObject.Layer;
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale ?? Vector3.One;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    /// <summary>A round rod from <paramref name="a"/> to <paramref name="b"/> (local points of the parent).</summary>
    public static GameObject Rod(Transform parent, string name, Vector3 a, Vector3 b, float radius, Material material)
    {
        var (pos, rot, scale) = RodPose(a, b, radius);
        return Part(parent, name, Cylinder, material, pos, rot, scale);
    }

    /// <summary>Where the unit cylinder goes to run from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static (Vector3 position, Quaternion rotation, Vector3 scale) RodPose(Vector3 a, Vector3 b, float radius)
    {
        var d = b - a;
        float len = MathF.Max(d.Length(), 1e-4f);
        return ((a + b) * 0.5f, Quat.FromToRotation(Vector3.UnitY, d), new Vector3(radius * 2f, len, radius * 2f));
    }

    /// <summary>A capsule from <paramref name="a"/> to <paramref name="b"/> (caps included) with the given radius.</summary>
    public static GameObject Limb(Transform parent, string name, Vector3 a, Vector3 b, float radius, Material material)
    {
        var d = b - a;
        float len = MathF.Max(d.Length() + 2f * radius, 2f * radius);
        // the unit capsule is 2 long and 1 across
        return Part(parent, name, Capsule, material, (a + b) * 0.5f, Quat.FromToRotation(Vector3.UnitY, d),
            new Vector3(radius * 2f, len * 0.5f, radius * 2f));
    }

    public static GameObject Box(Transform parent, string name, Vector3 center, Vector3 size, Material material, Quaternion? rotation = null)
        => Part(parent, name, Cube, material, center, rotation, size);

    public static GameObject Ball(Transform parent, string name, Vector3 center, float radius, Material material, Vector3? stretch = null)
        => Part(parent, name, Sphere, material, center, null, (stretch ?? Vector3.One) * (radius * 2f));

    /// <summary>A plain empty object under <paramref name="parent"/>.</summary>
    public static Transform Node(Transform parent, string name, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        go.Layer = parent.GameObject.Layer;
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return go.Transform;
    }
}
