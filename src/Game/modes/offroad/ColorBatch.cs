namespace Game.Modes.Offroad;

/// <summary>Puts many small placed meshes into one mesh with a colour per part, so that a patch of trees, rocks or fence draws at once.</summary>
internal sealed class ColorBatch
{
    private readonly MeshBatch batch = new();

    public bool IsEmpty => batch.IsEmpty;

    /// <summary>
    /// The same props for viewing from afar: lighter meshes, and nothing smaller than
    /// <see cref="FarMinimumSize"/> (posts and pebbles are a pixel or two there). Null on a far batch itself.
    /// </summary>
    public ColorBatch? Far { get; private set; }

    /// <summary>Props whose largest side is under this many metres are left out of the far batch.</summary>
    public const float FarMinimumSize = 1.2f;

    /// <summary>The far props once more, for viewing from where the fog is about half thick: the lightest meshes. Null on a far batch itself.</summary>
    public ColorBatch? Farthest { get; private set; }

    public static ColorBatch WithFar() => new() { Far = new ColorBatch(), Farthest = new ColorBatch() };

    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color)
    {
        if (Far is not null && MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))) * MathF.Max(mesh.Bounds.Size.X, MathF.Max(mesh.Bounds.Size.Y, mesh.Bounds.Size.Z)) >= FarMinimumSize)
        {
            Far.Add(OffroadArt.FarVersion(mesh), position, rotation, scale, color);
            Farthest?.Add(OffroadArt.FarthestVersion(mesh), position, rotation, scale, color);
        }
        batch.Add(mesh, position, rotation, scale, color);
    }

    /// <summary>A box from <paramref name="a"/> to <paramref name="b"/> (a rail or a plank), <paramref name="thickness"/> across.</summary>
    public void Beam(Vector3 a, Vector3 b, float width, float height, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        var rot = Quat.LookRotation(d / len, Vector3.UnitY);
        Add(OffroadArt.Cube, (a + b) / 2f, rot, new Vector3(width, height, len), color);
    }

    public Mesh Build(string name) => batch.Build(name);
}
