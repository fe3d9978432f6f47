namespace Engine;

/// <summary>
/// One draw of a camera's list: a single renderer, or several that show the same mesh with materials
/// that shade alike apart from their colour, drawn by the backend in one instanced call.
/// <see cref="Start"/> and <see cref="Count"/> index <see cref="InstanceGrouping.Members"/>.
/// </summary>
public readonly record struct DrawRun(int Start, int Count);

/// <summary>
/// Groups a camera's sorted, culled draw list into runs for instanced drawing. Renderers join a run
/// when they draw the same (detail level) mesh, their materials differ at most in colour, and their
/// transforms mirror alike. Opaque lists may gather every member of a group into one run, placed where
/// its nearest member stood (the depth test makes the order inside a run free); transparent lists keep
/// their back-to-front order exactly, so only neighbours in the list join. Pure data: the backend turns
/// a run of one into an ordinary draw. Reuses its buffers, so grouping allocates nothing per frame once
/// warm.
/// </summary>
public sealed class InstanceGrouping
{
    private readonly Dictionary<Key, int> groupOf = new();
    private readonly List<int> firstOf = new();     // per group: its place in the run order
    private readonly List<int> countOf = new();
    private int[] groupIndex = new int[64];
    private int[] fill = new int[64];

    /// <summary>The renderers in draw order, members of one run next to each other.</summary>
    public List<MeshRenderer> Members { get; } = new();

    /// <summary>The runs in draw order.</summary>
    public List<DrawRun> Runs { get; } = new();

    /// <summary>Runs shorter than this are drawn one by one (an instanced call costs more set-up).</summary>
    public int MinimumInstances { get; set; } = 2;

    /// <summary>
    /// Groups <paramref name="sorted"/> (as culled: each renderer's detail mesh chosen). With
    /// <paramref name="keepOrder"/> (transparent lists) only neighbours join.
    /// </summary>
    public void Group(IReadOnlyList<MeshRenderer> sorted, bool keepOrder)
    {
        Members.Clear();
        Runs.Clear();
        int n = sorted.Count;
        if (n == 0) return;
        if (keepOrder) { GroupNeighbours(sorted); return; }

        groupOf.Clear();
        firstOf.Clear();
        countOf.Clear();
        if (groupIndex.Length < n) { groupIndex = new int[Math.Max(n, groupIndex.Length * 2)]; }
        for (int i = 0; i < n; i++)
        {
            var key = KeyOf(sorted[i]);
            if (!groupOf.TryGetValue(key, out int g))
            {
                g = firstOf.Count;
                groupOf.Add(key, g);
                firstOf.Add(i);
                countOf.Add(0);
            }
            countOf[g]++;
            groupIndex[i] = g;
        }
        // groups come in the order of their first (nearest) member; a group too small to instance
        // breaks into single runs at each member's own place
        int groups = firstOf.Count;
        if (fill.Length < groups) fill = new int[Math.Max(groups, fill.Length * 2)];
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            int g = groupIndex[i];
            int count = countOf[g];
            if (count < MinimumInstances)
            {
                Runs.Add(new DrawRun(at, 1));
                Members.Add(sorted[i]);
                at++;
                continue;
            }
            if (firstOf[g] != i) continue;
            Runs.Add(new DrawRun(at, count));
            fill[g] = at;
            for (int k = 0; k < count; k++) Members.Add(null!);
            at += count;
        }
        // the members of each instanced group, nearest first
        for (int i = 0; i < n; i++)
        {
            int g = groupIndex[i];
            if (countOf[g] < MinimumInstances) continue;
            Members[fill[g]++] = sorted[i];
        }
    }

    private void GroupNeighbours(IReadOnlyList<MeshRenderer> sorted)
    {
        int start = 0;
        var key = KeyOf(sorted[0]);
        for (int i = 1; i <= sorted.Count; i++)
        {
            Key next = default;
            bool same = i < sorted.Count && (next = KeyOf(sorted[i])).Equals(key);
            if (same) continue;
            int count = i - start;
            if (count >= MinimumInstances) Runs.Add(new DrawRun(Members.Count, count));
            else for (int k = 0; k < count; k++) Runs.Add(new DrawRun(Members.Count + k, 1));
            for (int k = start; k < i; k++) Members.Add(sorted[k]);
            start = i;
            key = next;
        }
    }

    /// <summary>Whether two renderers would share an instanced draw.</summary>
    public static bool CanShareDraw(MeshRenderer a, MeshRenderer b) => KeyOf(a).Equals(KeyOf(b));

    /// <summary>The colour an instance of <paramref name="material"/> is tinted with (the one thing a run's materials may differ in).</summary>
    public static Vector4 InstanceTint(Material material)
    {
        var c = material.Color;
        var sw = material.SwapColor;
        return new Vector4(c.R * sw.X, c.G * sw.Y, c.B * sw.Z, c.A * sw.W);
    }

    private static Key KeyOf(MeshRenderer r)
    {
        var mat = r.SharedMaterial!;
        var mesh = r.drawMesh ?? r.Mesh!;
        bool mirror = r.Transform.LocalToWorldMatrix.GetDeterminant() < 0;
        var tex = mat.MainTexture;
        // everything the lit shader reads from a material, apart from the colour
        var shading = new Vector4(mat.Grayscale, tex is not null ? mat.BlendCoef : 0f, mat.Unlit ? 1f : 0f, mat.Glossiness);
        return new Key(mesh, tex, mat.AddColor + mat.EmissionColor, shading, mat.UvTransform, (mat.DoubleSided ? 1 : 0) | (mirror ? 2 : 0) | (mat.IsTransparent ? 4 : 0));
    }

    private readonly struct Key(Mesh mesh, Texture2D? texture, Vector4 add, Vector4 shading, Vector4 uv, int flags) : IEquatable<Key>
    {
        private readonly Mesh mesh = mesh;
        private readonly Texture2D? texture = texture;
        private readonly Vector4 add = add, shading = shading, uv = uv;
        private readonly int flags = flags;

        public bool Equals(Key o) => ReferenceEquals(mesh, o.mesh) && ReferenceEquals(texture, o.texture) && flags == o.flags
            && add.Equals(o.add) && shading.Equals(o.shading) && uv.Equals(o.uv);

        public override bool Equals(object? obj) => obj is Key k && Equals(k);

        public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh),
            texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(texture), flags, add, shading, uv);
    }
}
