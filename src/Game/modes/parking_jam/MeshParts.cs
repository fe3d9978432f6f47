namespace Game.Modes.ParkingJam;

/// <summary>Collects primitive meshes, each placed by a matrix and painted one colour, into one mesh.</summary>
internal sealed class MeshParts
{
    private readonly MeshBatch batch = new();

    public bool IsEmpty => batch.IsEmpty;

    public MeshParts Add(Mesh mesh, Matrix4x4 place, Color color)
    {
        batch.Add(mesh, place, color);
        return this;
    }

    public MeshParts Box(Vector3 size, Vector3 at, Color color, float yaw = 0f, float pitch = 0f, float roll = 0f)
        => Add(Meshes.Box(size), Matrix4x4.CreateFromQuaternion(Quat.Euler(pitch, yaw, roll)) * Matrix4x4.CreateTranslation(at), color);

    /// <summary>A flat rectangle lying at height <paramref name="y"/> from (x0, z0) to (x1, z1), facing up.</summary>
    public MeshParts Flat(float x0, float z0, float x1, float z1, float y, Color color, float uvScale = 1f)
    {
        if (x1 <= x0 || z1 <= z0) return this;
        var quad = new Mesh("Flat")
        {
            Vertices = new[] { new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            Uv = new[] { new Vector2(x0, z0) * uvScale, new Vector2(x1, z0) * uvScale, new Vector2(x1, z1) * uvScale, new Vector2(x0, z1) * uvScale },
            // clockwise seen from above: the engine's front faces
            Triangles = new[] { 0, 3, 2, 0, 2, 1 },
        };
        return Add(quad, Matrix4x4.Identity, color);
    }

    public Mesh Build(string name) => batch.Build(name);
}
