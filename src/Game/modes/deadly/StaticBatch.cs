/*
 * Gathers posed, coloured meshes through Add and Box, then has Build turn them into one rendered
 * object that shares a single material.
 */
namespace Game.Modes.Deadly;

/// <summary>Boxes and other shapes of many colours gathered into one mesh with vertex colours (one draw call).</summary>
public sealed class StaticBatch
{
    private readonly MeshBatch batch = new();

    public int Triangles => batch.TriangleCount;

    public void Add(Mesh mesh, Matrix4x4 pose, Color color) => batch.Add(mesh, pose, color);

    /// <summary>
    /// The leftmost matrix applies first, so the cube is sized, then turned, then moved; size
    /// therefore runs along the box's own axes.
    /// </summary>
    public void Box(Vector3 centre, Vector3 size, Color color, Quaternion? rotation = null)
        => Add(DeadlyArt.Cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(centre), color);

    public GameObject? Build(Transform parent, string name, Material material)
    {
        // Nothing gathered means no object is created, so callers must handle null.
        if (batch.IsEmpty) return null;
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = batch.Build(name);
        r.SharedMaterial = material;
        return go;
    }
}
