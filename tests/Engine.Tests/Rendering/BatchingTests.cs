/*
 * Checks two ways of making cheaper geometry: StaticBatching.Combine, which merges parts sharing a
 * material and a grid cell, and Meshes.SkirtedHeightField, which thins a height grid and hangs
 * strips from its edges. Each test builds a small input with known sizes, runs the operation, and
 * works out counts, bounds and face directions by hand. The runtime field is created before each
 * test body, ahead of the game objects, and disposed afterwards.
 */
namespace Engine.Tests.Rendering;

public sealed class BatchingTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };

    public void Dispose() => runtime.Dispose();

    private static MeshRenderer Part(Transform parent, Mesh mesh, Material mat, Vector3 position, Vector3? scale = null, float yaw = 0f)
    {
        var go = new GameObject("part", parent);
        // Placement is relative to the parent, so a part's world position also includes the root's
        // offset.
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        go.Transform.LocalScale = scale ?? Vector3.One;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        return r;
    }

    /// <summary>Signed volume of a closed mesh: positive when every face points outwards.</summary>
    private static float Volume(Mesh m, int firstTriangle, int triangles)
    {
        // Adds the signed volumes of the tetrahedra from the origin to each triangle. On a closed
        // mesh the parts outside the body cancel, so its position does not matter: a unit cube
        // gives 1, and -1 with its faces reversed.
        float v = 0f;
        var t = m.Triangles;
        for (int i = firstTriangle * 3; i < (firstTriangle + triangles) * 3; i += 3)
            v += Vector3.Dot(m.Vertices[t[i]], Vector3.Cross(m.Vertices[t[i + 1]], m.Vertices[t[i + 2]])) / 6f;
        return v;
    }

    [Fact]
    public void SceneryMergesPerMaterialAndCellInPlaceAndKeepsFacesOutwards()
    {
        var root = new GameObject("scenery");
        // The root is off the origin so that mixing up local and world space would shift the
        // merged bounds by 5.
        root.Transform.Position = new Vector3(5, 0, 0);
        Material wood = new("wood"), leaf = new("leaf"), glass = new(new Color(1, 1, 1, 0.4f), "glass");
        var cube = Meshes.Cube();
        var a = Part(root.Transform, cube, wood, new Vector3(0, 0, 0), yaw: 30f);
        // A negative scale on one axis reverses the winding, so the merge has to flip this part's
        // triangles or its faces would point inwards.
        var b = Part(root.Transform, cube, wood, new Vector3(3, 1, 0), new Vector3(-1, 1, 1));   // mirrored
        var c = Part(root.Transform, cube, leaf, new Vector3(0, 2, 0));
        var d = Part(root.Transform, cube, leaf, new Vector3(1, 2, 0));
        var far = Part(root.Transform, cube, wood, new Vector3(200, 0, 0));                     // another cell
        var see = Part(root.Transform, cube, glass, new Vector3(0, 4, 0));
        var see2 = Part(root.Transform, cube, glass, new Vector3(0, 5, 0));
        // Recorded before Combine, which disables this renderer.
        var wantA = a.Bounds;

        // One batch is wood (a and b), the other leaf (c and d). The far cube is alone in its
        // 64-unit cell, and the glass pair is skipped for its transparency.
        Assert.Equal(2, StaticBatching.Combine(root.Transform, 64f));

        Assert.False(a.Enabled || b.Enabled || c.Enabled || d.Enabled);
        Assert.True(far.Enabled && see.Enabled && see2.Enabled, "a lone part or a transparent one is left as it was");
        var batches = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name.StartsWith("Batch", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, batches.Count);
        var woodBatch = batches.Single(r => ReferenceEquals(r.SharedMaterial, wood));
        Assert.Equal(2 * cube.TriangleCount, woodBatch.Mesh!.TriangleCount);
        // the merged mesh sits where the parts were
        var bounds = woodBatch.Bounds;
        // The left edge comes from part a, whose 30 degree turn widens its half extent to about
        // 0.683, putting the edge near x = 4.317.
        Assert.Equal(wantA.Center.X - wantA.Extents.X, bounds.Center.X - bounds.Extents.X, 3);
        // Root offset 5, local position 3 and half a cube give 8.5.
        Assert.Equal(5f + 3f + 0.5f, bounds.Center.X + bounds.Extents.X, 3);
        // both cubes, the mirrored one included, keep a positive volume (faces outwards)
        Assert.Equal(1f, Volume(woodBatch.Mesh, 0, cube.TriangleCount), 3);
        // The second part's triangles follow directly after the first part's.
        Assert.Equal(1f, Volume(woodBatch.Mesh, cube.TriangleCount, cube.TriangleCount), 3);
        // The shared source cube must come through the merge unchanged.
        Assert.Equal(1f, Volume(cube, 0, cube.TriangleCount), 3);
    }

    [Fact]
    public void SkirtedHeightFieldThinsOutAndHangsOutwardStripsOnEveryEdge()
    {
        // Nine samples a side at spacing 2 make 8 cells, a field 16 units wide.
        var h = new float[9, 9];
        for (int x = 0; x < 9; x++) for (int z = 0; z < 9; z++) h[x, z] = x * 0.1f + z * z * 0.05f;
        var full = Meshes.HeightField(h, 2f);
        // Taking every second sample leaves 4 cells a side; the skirt hangs 1.5 down.
        var coarse = Meshes.SkirtedHeightField(h, 2f, 2, 1.5f);
        // 4 × 4 cells of 2 triangles, plus 4 edges of 4 segments of 2 triangles
        Assert.Equal(4 * 4 * 2 + 4 * 4 * 2, coarse.TriangleCount);
        Assert.Equal(full.Bounds.Max.X, coarse.Bounds.Max.X, 4);
        // The surface vertices come first, 5 by 5, so index 24 is the far corner, with height 0.8
        // + 3.2 = 4.
        Assert.Equal(h[8, 8], coarse.Vertices[4 * 5 + 4].Y, 4);   // the far corner keeps its true height
        // Heights grow along both axes, so the lowest point is the skirt below corner (0, 0).
        Assert.Equal(h[0, 0] - 1.5f, coarse.Bounds.Min.Y, 4);
        // every skirt face points away from the middle of the field
        var t = coarse.Triangles;
        var mid = new Vector3(8f, 0f, 8f);
        // Starts after the 32 surface triangles, as the skirt triangles are stored behind them.
        for (int i = 4 * 4 * 2 * 3; i < t.Length; i += 3)
        {
            Vector3 p = coarse.Vertices[t[i]], q = coarse.Vertices[t[i + 1]], r = coarse.Vertices[t[i + 2]];
            var n = Vector3.Cross(q - p, r - p);
            var outward = (p + q + r) / 3f - mid;
            // Height is dropped so that only the horizontal direction decides what counts as
            // outward.
            outward.Y = 0f;
            Assert.True(Vector3.Dot(n, outward) > 0f, $"skirt triangle {i / 3} faces inwards");
        }
        // A step of 3 does not divide the 8 cells evenly and must be refused.
        Assert.Throws<ArgumentException>(() => Meshes.SkirtedHeightField(h, 2f, 3, 1f));
    }
}
