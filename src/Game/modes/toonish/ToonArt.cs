namespace Game.Modes.Toonish;

/// <summary>
/// The toy-box look of the cartoon levels: a bright palette, soft rounded shapes, flat-ish lighting
/// with a dark blob under everything that stands on the ground, and the few meshes every prop is
/// made of. Meshes and materials are shared and made once.
/// </summary>
internal static class ToonArt
{
    // ---- palette -------------------------------------------------------------------------------
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color White = Color.FromHex("#FFFDF7");
    public static readonly Color Cream = Color.FromHex("#FFF3D6");
    public static readonly Color Coral = Color.FromHex("#FF6B6B");
    public static readonly Color Tangerine = Color.FromHex("#FF9F1C");
    public static readonly Color Sun = Color.FromHex("#FFD23F");
    public static readonly Color Mint = Color.FromHex("#3BCEAC");
    public static readonly Color Sky = Color.FromHex("#4CC9F0");
    public static readonly Color Grape = Color.FromHex("#9B5DE5");
    public static readonly Color Pink = Color.FromHex("#F15BB5");
    public static readonly Color Leaf = Color.FromHex("#6BCB77");
    public static readonly Color LeafDark = Color.FromHex("#3FA34D");
    public static readonly Color Bark = Color.FromHex("#8D5B3A");
    public static readonly Color Asphalt = Color.FromHex("#4A4E69");
    public static readonly Color Skin = Color.FromHex("#FFCDA3");
    public static readonly Color SkinDark = Color.FromHex("#C98B5E");
    public static readonly Color Rubber = Color.FromHex("#33323D");
    public static readonly Color Glass = Color.FromHex("#BDEBFF");
    public static readonly Color Steel = Color.FromHex("#C9D1DE");

    /// <summary>Bright body colours vehicles and houses pick from.</summary>
    public static readonly Color[] Bodies =
    {
        Coral, Tangerine, Sun, Mint, Sky, Grape, Pink, Color.FromHex("#06D6A0"), Color.FromHex("#118AB2"), Color.FromHex("#EF476F"),
    };

    // ---- shared meshes -------------------------------------------------------------------------
    private static readonly Lock gate = new();
    private static readonly Dictionary<string, Mesh> meshes = new();
    private static readonly Dictionary<(Color, bool, float), Material> materials = new();
    private static Material? shadow;

    public static Mesh Sphere => Cached("sphere", () => Meshes.Sphere(0.5f, 20, 14));
    /// <summary>For balls under half a metre across (tree crowns, flowers, lamps): a quarter of the triangles, the same outline at that size.</summary>
    public static Mesh SmallSphere => Cached("smallsphere", () => Meshes.Sphere(0.5f, 10, 7));
    public static Mesh Cylinder => Cached("cylinder", () => Meshes.Cylinder(0.5f, 1f, 20));
    public static Mesh Capsule => Cached("capsule", () => Meshes.Capsule(0.5f, 2f, 16, 6));
    public static Mesh Cone => Cached("cone", () => Meshes.Cone(0.5f, 1f, 20));
    public static Mesh Cube => Cached("cube", () => Meshes.Cube(1f));
    public static Mesh Torus => Cached("torus", () => Meshes.Torus(0.5f, 0.12f, 24, 10));
    public static Mesh Quad => Cached("quad", () => Meshes.Quad(1f, 1f));

    /// <summary>
    /// The lighter stand-in of a shared round mesh for scenery seen from afar (the same shape with
    /// about a quarter of the triangles, inside the same bounds); other meshes as they are.
    /// </summary>
    public static Mesh FarVersion(Mesh mesh)
    {
        if (ReferenceEquals(mesh, Sphere)) return SmallSphere;
        if (ReferenceEquals(mesh, Cylinder)) return Cached("far cylinder", () => Meshes.Cylinder(0.5f, 1f, 10));
        if (ReferenceEquals(mesh, Cone)) return Cached("far cone", () => Meshes.Cone(0.5f, 1f, 10));
        if (ReferenceEquals(mesh, Capsule)) return Cached("far capsule", () => Meshes.Capsule(0.5f, 2f, 8, 3));
        if (ReferenceEquals(mesh, Torus)) return Cached("far torus", () => Meshes.Torus(0.5f, 0.12f, 12, 5));
        return mesh;
    }

    /// <summary>A box with rounded edges, <paramref name="size"/> across and <paramref name="radius"/> round.</summary>
    public static Mesh RoundBox(Vector3 size, float radius)
    {
        string key = FormattableString.Invariant($"rbox {size.X:0.###} {size.Y:0.###} {size.Z:0.###} {radius:0.###}");
        return Cached(key, () => BuildRoundBox(size, radius));
    }

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (gate)
        {
            if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = make();
            return m;
        }
    }

    /// <summary>A lit, matte material of one colour (shared by colour).</summary>
    public static Material Mat(Color c, float gloss = 0.12f) => Mat(c, false, gloss);

    /// <summary>A material that ignores the lights (painted markings, glows).</summary>
    public static Material Flat(Color c) => Mat(c, true, 0f);

    private static Material Mat(Color c, bool unlit, float gloss)
    {
        lock (gate)
        {
            if (materials.TryGetValue((c, unlit, gloss), out var m)) return m;
            m = new Material(c, unlit ? "ToonFlat" : "Toon") { Unlit = unlit };
            m.SetFloat("_Glossiness", gloss);
            if (c.A < 0.999f) m.Queue = RenderQueue.Transparent;
            materials[(c, unlit, gloss)] = m;
            return m;
        }
    }

    /// <summary>The soft dark disc drawn on the ground under characters, vehicles and props.</summary>
    public static Material ShadowMaterial
    {
        get
        {
            lock (gate)
            {
                return shadow ??= new Material(new Color(0.08f, 0.1f, 0.22f, 0.34f), "BlobShadow")
                {
                    MainTexture = Textures.SoftCircle(64),
                    Unlit = true,
                    Queue = RenderQueue.Transparent,
                };
            }
        }
    }

    // ---- parts ---------------------------------------------------------------------------------

    /// <summary>An object with a mesh at a local pose under <paramref name="parent"/>; the toon world's parts cast no shadows.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position,
        Quaternion? rotation = null, Vector3? scale = null)
    {
        var go = Prim.Part(parent, name, mesh, material, position, rotation, scale);
        var r = go.GetComponent<MeshRenderer>()!;
        r.CastShadows = false;
        // a round part far off (a car, a passer-by) draws its lighter stand-in, as merged scenery does
        var far = FarVersion(mesh);
        if (!ReferenceEquals(far, mesh)) r.SetDetailLevels(new[] { far }, new[] { ToonBatching.FarDistance });
        return go;
    }

    public static GameObject Ball(Transform parent, string name, Vector3 centre, float radius, Color color, Vector3? stretch = null)
        => Part(parent, name, radius * MathF.Max(1f, (stretch ?? Vector3.One).Length() / 1.7320508f) < 0.25f ? SmallSphere : Sphere, Mat(color), centre, null, (stretch ?? Vector3.One) * (radius * 2f));

    public static GameObject Box(Transform parent, string name, Vector3 centre, Vector3 size, Color color, float round = 0.08f, Quaternion? rotation = null)
    {
        float r = MathF.Min(round, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f - 1e-3f);
        var mesh = r <= 0.005f ? Cube : RoundBox(size, r);
        return Part(parent, name, mesh, Mat(color), centre, rotation, r <= 0.005f ? size : Vector3.One);
    }

    /// <summary>A round rod from <paramref name="a"/> to <paramref name="b"/> (local points of the parent).</summary>
    public static GameObject Rod(Transform parent, string name, Vector3 a, Vector3 b, float radius, Color color)
    {
        var d = b - a;
        float len = MathF.Max(d.Length(), 1e-4f);
        return Part(parent, name, Cylinder, Mat(color), (a + b) * 0.5f, Quat.FromToRotation(Vector3.UnitY, d),
            new Vector3(radius * 2f, len, radius * 2f));
    }

    /// <summary>A capsule from <paramref name="a"/> to <paramref name="b"/> (caps included).</summary>
    public static GameObject Limb(Transform parent, string name, Vector3 a, Vector3 b, float radius, Color color)
    {
        var d = b - a;
        float len = MathF.Max(d.Length() + 2f * radius, 2f * radius);
        return Part(parent, name, Capsule, Mat(color), (a + b) * 0.5f, Quat.FromToRotation(Vector3.UnitY, d),
            new Vector3(radius * 2f, len * 0.5f, radius * 2f));
    }

    /// <summary>An empty object under <paramref name="parent"/>.</summary>
    public static Transform Node(Transform parent, string name, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return go.Transform;
    }

    /// <summary>A soft shadow lying on the ground below <paramref name="parent"/>'s origin.</summary>
    public static GameObject BlobShadow(Transform parent, float width, float length, float height = 0.02f)
        => Part(parent, "Shadow", Quad, ShadowMaterial, new Vector3(0, height, 0), Quat.Euler(90, 0, 0), new Vector3(width, length, 1));

    /// <summary>A flat painted shape on the ground (a lying quad) with its own colour.</summary>
    public static GameObject Paint(Transform parent, string name, Vector3 centre, float width, float length, Color color, float heading = 0f)
        => Part(parent, name, Quad, Flat(color), centre, Quat.Euler(90, heading, 0), new Vector3(width, length, 1));

    // ---- mesh building -------------------------------------------------------------------------

    /// <summary>Collects a mesh; triangles are turned to face the way their normals point.</summary>
    public sealed class MeshMaker
    {
        private readonly List<Vector3> v = new();
        private readonly List<Vector3> n = new();
        private readonly List<Vector2> uv = new();
        private readonly List<Color> col = new();
        private readonly List<int> t = new();
        private bool colored;

        public int Add(Vector3 position, Vector3 normal, Vector2 texcoord, Color? color = null)
        {
            v.Add(position);
            n.Add(normal);
            uv.Add(texcoord);
            col.Add(color ?? Color.White);
            if (color is not null) colored = true;
            return v.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (face.LengthSquared() < 1e-20f) return;
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0) (b, c) = (c, b);
            t.Add(a); t.Add(b); t.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build(string name) => new(name)
        {
            Vertices = v.ToArray(),
            Normals = n.ToArray(),
            Uv = uv.ToArray(),
            Colors = colored ? col.ToArray() : null,
            Triangles = t.ToArray(),
        };
    }

    /// <summary>
    /// The round box as a grid on each face of a cube, every point pushed out onto the rounded surface.
    /// Where a run of grid lines lies on the flat middle of a face the surface is a plane there, so
    /// only the run's outer lines are kept (<paramref name="everyLine"/> keeps all: the same surface,
    /// four times the triangles on a large box).
    /// </summary>
    internal static Mesh BuildRoundBox(Vector3 size, float radius, bool everyLine = false)
    {
        const int N = 6;
        var h = size * 0.5f;
        var inner = Vector3.Max(h - new Vector3(radius), Vector3.Zero);
        var mm = new MeshMaker();
        var faces = new (Vector3 n, Vector3 u, Vector3 w)[]
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        // grid points crowd towards the edges, where the rounding is
        static float At(int k) { float a = k / (float)N * 2f - 1f; return MathF.Sign(a) * MathF.Pow(MathF.Abs(a), 0.7f); }
        int[] Lines(float half, float flat)
        {
            if (everyLine) return Enumerable.Range(0, N + 1).ToArray();
            bool Flat(int k) => k >= 0 && k <= N && MathF.Abs(At(k) * half) <= flat;
            // a line inside the flat band with flat lines on both sides adds nothing to the surface
            return Enumerable.Range(0, N + 1).Where(k => !(Flat(k) && Flat(k - 1) && Flat(k + 1))).ToArray();
        }
        foreach (var (fn, fu, fw) in faces)
        {
            var cols = Lines(Vector3.Dot(fu, h), Vector3.Dot(fu, inner));
            var rows = Lines(Vector3.Dot(fw, h), Vector3.Dot(fw, inner));
            var ids = new int[rows.Length * cols.Length];
            for (int r = 0; r < rows.Length; r++)
                for (int c = 0; c < cols.Length; c++)
                {
                    float a = At(cols[c]), b = At(rows[r]);
                    var q = fn * h + fu * (a * Vector3.Dot(fu, h)) + fw * (b * Vector3.Dot(fw, h));
                    var clamped = Vector3.Clamp(q, -inner, inner);
                    var d = q - clamped;
                    var normal = d.LengthSquared() < 1e-10f ? fn : Vector3.Normalize(d);
                    var p = clamped + normal * radius;
                    ids[r * cols.Length + c] = mm.Add(p, normal, new Vector2(cols[c] / (float)N, rows[r] / (float)N));
                }
            for (int r = 0; r + 1 < rows.Length; r++)
                for (int c = 0; c + 1 < cols.Length; c++)
                {
                    int i0 = ids[r * cols.Length + c], i1 = ids[r * cols.Length + c + 1];
                    int i2 = ids[(r + 1) * cols.Length + c + 1], i3 = ids[(r + 1) * cols.Length + c];
                    mm.Quad(i0, i1, i2, i3);
                }
        }
        return mm.Build("RoundBox");
    }
}
