namespace Game;

/// <summary>
/// One stretch of tyre mark, a ribbon of up to <see cref="MaxQuads"/> quads laid by <see cref="skidMarks"/>.
/// It fades a little every frame and is taken off the ground <see cref="destoryThisTime"/> seconds after
/// it was started (or when it has faded out); then its object waits, hidden, in the bicycle's pool to
/// be laid again, so riding never makes or frees a mark.
/// </summary>
public sealed class skidMarksDestroy : Component
{
    public const int MaxQuads = 24;

    public int destoryThisTime = 5;
    /// <summary>Alpha taken off every frame (of a 60 Hz frame: slower frames take more).</summary>
    public float alphaFade = 0.002f;
    public Color color;
    public Material? skidMat;

    private readonly Vector3[] vertices = new Vector3[(MaxQuads + 1) * 2];
    private readonly Vector3[] normals = new Vector3[(MaxQuads + 1) * 2];
    private readonly Vector2[] uv = new Vector2[(MaxQuads + 1) * 2];
    private readonly int[] triangles = new int[MaxQuads * 6];
    private Mesh? mesh;
    private MeshRenderer? look;
    private float age;

    /// <summary>Edges laid so far (a ribbon of n edges has n − 1 quads).</summary>
    public int Edges { get; private set; }

    /// <summary>Lying on the ground (being laid or fading).</summary>
    public bool InUse { get; private set; }

    /// <summary>A wheel is still laying it.</summary>
    public bool Laying { get; private set; }

    /// <summary>What it was laid on.</summary>
    public Surface Surface { get; private set; }

    /// <summary>Seconds since it was started.</summary>
    public float Age => age;

    public bool Full => Edges >= MaxQuads + 1;

    public Vector3 FirstLeft => Edges > 0 ? vertices[0] : Vector3.Zero;
    public Vector3 LastLeft => Edges > 0 ? vertices[(Edges - 1) * 2] : Vector3.Zero;
    public Vector3 LastRight => Edges > 0 ? vertices[(Edges - 1) * 2 + 1] : Vector3.Zero;

    /// <summary>Makes the ribbon's mesh and material once, from the mark template's look; it starts hidden.</summary>
    internal void Prepare(Material? template)
    {
        mesh = new Mesh("skid_mark") { Dynamic = true };
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = Vector3.UnitY;
            uv[i] = new Vector2(i % 2, i / 2 * 0.5f);
        }
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Uv = uv;
        mesh.Triangles = triangles;
        skidMat = template is null ? new Material("Skid") : new Material(template);
        skidMat.Queue = RenderQueue.Transparent;
        skidMat.DoubleSided = true;
        look = GameObject.GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        look.Mesh = mesh;
        look.SharedMaterial = skidMat;
        look.Enabled = false;
    }

    /// <summary>Starts a new ribbon on <paramref name="surface"/> in <paramref name="tint"/>.</summary>
    internal void Begin(Surface surface, Color tint)
    {
        Surface = surface;
        color = tint;
        if (skidMat is not null) skidMat.Color = color;
        Edges = 0;
        age = 0f;
        InUse = true;
        Laying = true;
        Array.Clear(triangles);
    }

    /// <summary>Adds the next edge across the mark; the first edge only places the start.</summary>
    internal void Add(Vector3 left, Vector3 right)
    {
        if (!Laying || Full || mesh is null) return;
        int e = Edges++;
        vertices[e * 2] = left;
        vertices[e * 2 + 1] = right;
        // the edges not laid yet sit on the last one, so the bounds stay tight
        for (int i = Edges; i <= MaxQuads; i++)
        {
            vertices[i * 2] = left;
            vertices[i * 2 + 1] = right;
        }
        if (e > 0)
        {
            int q = (e - 1) * 6, a = (e - 1) * 2;
            triangles[q] = a; triangles[q + 1] = a + 2; triangles[q + 2] = a + 1;
            triangles[q + 3] = a + 1; triangles[q + 4] = a + 2; triangles[q + 5] = a + 3;
        }
        mesh.MarkModified();
        if (look is not null) look.Enabled = Edges > 1;
    }

    /// <summary>The wheel has stopped laying it; it only fades from now on.</summary>
    internal void Close() => Laying = false;

    /// <summary>Takes it off the ground, back into the pool.</summary>
    internal void Release()
    {
        InUse = false;
        Laying = false;
        Edges = 0;
        if (look is not null) look.Enabled = false;
    }

    protected override void Update()
    {
        if (!InUse) return;
        float dt = Time.DeltaTime;
        age += dt;
        color = color with { A = color.A - alphaFade * dt * 60f };
        if (skidMat is not null) skidMat.Color = color;
        if (age >= destoryThisTime || color.A <= 0f) Release();
    }
}
