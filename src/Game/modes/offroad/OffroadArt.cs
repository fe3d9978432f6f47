namespace Game.Modes.Offroad;

/// <summary>The offroad levels' shared meshes, textures and colours (made once per process; they are plain data).</summary>
internal static class OffroadArt
{
    private static readonly Lazy<Mesh> cube = new(() => Meshes.Cube(1f));
    private static readonly Lazy<Mesh> cylinder = new(() => Meshes.Cylinder(0.5f, 1f, 10));
    private static readonly Lazy<Mesh> cone = new(() => Meshes.Cone(0.5f, 1f, 12));
    private static readonly Lazy<Mesh> ball = new(() => Meshes.Sphere(0.5f, 10, 7));
    private static readonly Lazy<Mesh[]> rocks = new(() => Enumerable.Range(0, 4).Select(RockMesh).ToArray());
    private static readonly Lazy<Texture2D> ground = new(() =>
        Textures.Noise(128, new Color(0.8f, 0.8f, 0.8f), new Color(1f, 1f, 1f), frequency: 16, octaves: 4, seed: 41, name: "GroundDetail"));
    private static readonly Lazy<Texture2D> wood = new(() => Textures.Wood(128, 4, 5));
    private static readonly Lazy<Texture2D> checker = new(() =>
        Textures.Checker(64, 8, new Color(0.97f, 0.97f, 0.97f), new Color(0.08f, 0.08f, 0.1f)));

    public static Mesh Cube => cube.Value;
    /// <summary>Unit cylinder: 1 across, 1 high, centred.</summary>
    public static Mesh Cylinder => cylinder.Value;
    /// <summary>Unit cone: 1 across, 1 high, base at −0.5.</summary>
    public static Mesh Cone => cone.Value;
    public static Mesh Ball => ball.Value;
    public static Mesh Rock(int variant) => rocks.Value[Math.Abs(variant) % rocks.Value.Length];

    private static readonly Lazy<Mesh> farCylinder = new(() => Meshes.Cylinder(0.5f, 1f, 5));
    private static readonly Lazy<Mesh> farCone = new(() => Meshes.Cone(0.5f, 1f, 5));
    private static readonly Lazy<Mesh> farBall = new(() => Meshes.Sphere(0.5f, 6, 4));

    /// <summary>The lighter stand-in of one of the shared meshes for far prop patches (others as they are).</summary>
    public static Mesh FarVersion(Mesh mesh)
    {
        if (ReferenceEquals(mesh, Cylinder)) return farCylinder.Value;
        if (ReferenceEquals(mesh, Cone)) return farCone.Value;
        if (ReferenceEquals(mesh, Ball) || rocks.IsValueCreated && Array.IndexOf(rocks.Value, mesh) >= 0) return farBall.Value;
        return mesh;
    }

    private static readonly Lazy<Mesh> farthestCylinder = new(() => Meshes.Cylinder(0.5f, 1f, 4));
    private static readonly Lazy<Mesh> farthestCone = new(() => Meshes.Cone(0.5f, 1f, 4));
    private static readonly Lazy<Mesh> farthestBall = new(() => Meshes.Sphere(0.5f, 5, 3));

    /// <summary>
    /// The lightest stand-in of a shared mesh, for props where the fog is about half thick: a crown
    /// a few pixels across keeps its outline to within a pixel (others as their far version).
    /// </summary>
    public static Mesh FarthestVersion(Mesh mesh)
    {
        var far = FarVersion(mesh);
        if (ReferenceEquals(far, farCylinder.Value)) return farthestCylinder.Value;
        if (ReferenceEquals(far, farCone.Value)) return farthestCone.Value;
        if (ReferenceEquals(far, farBall.Value)) return farthestBall.Value;
        return far;
    }

    public static Texture2D GroundDetail => ground.Value;
    public static Texture2D Wood => wood.Value;
    public static Texture2D Checker => checker.Value;

    public static readonly Color Timber = Color.FromHex("#8A5A32");
    public static readonly Color DarkTimber = Color.FromHex("#5C3B22");
    public static readonly Color Bark = Color.FromHex("#5E4330");

    public static Material Mat(Color c, string name, float gloss = 0.1f)
    {
        var m = new Material(c, name);
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    /// <summary>A lumpy unit boulder: a low sphere pushed in and out by a repeatable pattern.</summary>
    private static Mesh RockMesh(int seed)
    {
        var m = Meshes.Sphere(0.5f, 9, 6);
        var v = m.Vertices;
        var rng = new Random(1000 + seed * 17);
        var bumps = Enumerable.Range(0, 6).Select(_ => Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f))).ToArray();
        var outV = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var dir = v[i].LengthSquared() > 1e-8f ? Vector3.Normalize(v[i]) : Vector3.UnitY;
            float r = 0.5f;
            foreach (var b in bumps) r += 0.09f * MathF.Max(0f, Vector3.Dot(dir, b)) - 0.03f;
            // flatter underneath, so it sits on the ground
            if (dir.Y < 0f) r *= 1f + dir.Y * 0.35f;
            outV[i] = dir * r;
        }
        var rock = new Mesh("Rock") { Vertices = outV, Uv = m.Uv, Triangles = m.Triangles };
        rock.RecalculateNormals();
        return rock;
    }
}
