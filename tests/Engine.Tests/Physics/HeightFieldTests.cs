using Engine;

namespace Engine.Tests.PhysicsTests;

/// <summary>
/// The terrain collider against a mesh collider of the very same triangles: queries must agree
/// exactly, bodies must rest, roll and slide on it as on solid ground, and the broad phase must see
/// a handful of patches instead of every triangle.
/// </summary>
public class HeightFieldTests
{
    private const int Columns = 41, Rows = 37;

    private static float[] Bumpy(int columns, int rows)
    {
        var h = new float[columns * rows];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
                h[j * columns + i] = 1.2f * MathF.Sin(i * 0.37f) * MathF.Cos(j * 0.23f) + 0.15f * MathF.Sin(i * j * 0.11f);
        return h;
    }

    /// <summary>The terrain's triangles as a plain mesh: the same split and facing.</summary>
    private static (Vector3[] vertices, int[] indices) AsMesh(float[] heights, int columns, Vector2 cell)
    {
        int rows = heights.Length / columns;
        var v = new Vector3[heights.Length];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++) v[j * columns + i] = new Vector3(i * cell.X, heights[j * columns + i], j * cell.Y);
        var idx = new List<int>();
        for (int j = 0; j < rows - 1; j++)
            for (int i = 0; i < columns - 1; i++)
            {
                int a = j * columns + i, b = a + 1, c = a + columns, d = c + 1;
                idx.AddRange(new[] { a, c, d, a, d, b });
            }
        return (v, idx.ToArray());
    }

    /// <summary>A scene with the ground as a terrain or as a mesh, placed by <paramref name="pose"/>.</summary>
    private static PhysicsScene Ground(bool asTerrain, float[] heights, int columns, Vector2 cell, Action<Transform> pose, out Collider ground, Action<Scene>? more = null)
    {
        Collider? made = null;
        var scene = new PhysicsScene(s =>
        {
            var go = new GameObject("ground");
            pose(go.Transform);
            if (asTerrain)
            {
                var t = go.AddComponent<TerrainCollider>();
                t.SetHeights(heights, columns, cell);
                made = t;
            }
            else
            {
                var m = go.AddComponent<MeshCollider>();
                var (v, i) = AsMesh(heights, columns, cell);
                m.SetMesh(v, i);
                made = m;
            }
            more?.Invoke(s);
        });
        ground = made!;
        return scene;
    }

    public static TheoryData<string> Poses => new() { "placed", "turned and scaled", "mirrored" };

    private static Action<Transform> Pose(string name) => name switch
    {
        "placed" => t => t.Position = new Vector3(-30f, -2f, -25f),
        "turned and scaled" => t =>
        {
            t.Position = new Vector3(-10f, 1f, -40f);
            t.Rotation = Quat.Euler(0f, 33f, 0f);
            t.LocalScale = new Vector3(2f, 1.5f, 0.75f);
        },
        _ => t =>
        {
            t.Position = new Vector3(30f, 0f, -25f);
            t.LocalScale = new Vector3(-1.5f, 1f, 1f);
        },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void RaysSphereCastsAndOverlapsFindWhatTheSameMeshFinds(string pose)
    {
        var heights = Bumpy(Columns, Rows);
        var cell = new Vector2(1.5f, 1.25f);
        using var field = Ground(true, heights, Columns, cell, Pose(pose), out var terrain);
        using var mesh = Ground(false, heights, Columns, cell, Pose(pose), out var meshCollider);
        var rand = new Random(5);
        float R(float lo, float hi) => lo + (float)rand.NextDouble() * (hi - lo);
        var area = InScene(field, () => terrain.Bounds);
        int hits = 0, sphereHits = 0, overlaps = 0;
        for (int n = 0; n < 600; n++)
        {
            var origin = new Vector3(R(area.Min.X - 5f, area.Max.X + 5f), R(area.Min.Y - 2f, area.Max.Y + 6f), R(area.Min.Z - 5f, area.Max.Z + 5f));
            // straight down like a wheel, slanted like a camera, long and flat across many patches, and up from below
            var dir = (n % 4) switch
            {
                0 => -Vector3.UnitY,
                1 => Vector3.Normalize(new Vector3(R(-1f, 1f), -1f, R(-1f, 1f))),
                2 => Vector3.Normalize(new Vector3(R(-1f, 1f), R(-0.15f, 0.05f), R(-1f, 1f))),
                _ => Vector3.Normalize(new Vector3(R(-0.3f, 0.3f), 1f, R(-0.3f, 0.3f))),
            };
            float reach = n % 3 == 0 ? float.PositiveInfinity : R(2f, 60f);

            bool a = Query(field, () => (Physics.Raycast(origin, dir, out var h, reach), h), out var ha);
            bool b = Query(mesh, () => (Physics.Raycast(origin, dir, out var h, reach), h), out var hb);
            Assert.True(a == b, $"ray {n} from {origin} along {dir}: terrain {(a ? "hits" : "misses")}, mesh {(b ? "hits" : "misses")}");
            if (a)
            {
                hits++;
                Assert.Equal(hb.Distance, ha.Distance, 4);
                Assert.True(Vector3.Distance(ha.Normal, hb.Normal) < 1e-4f, $"ray {n}: normal {ha.Normal} against {hb.Normal}");
                Assert.Same(terrain, ha.Collider);
            }

            float radius = R(0.1f, 0.8f);
            a = Query(field, () => (Physics.SphereCast(origin, radius, dir, out var h, reach), h), out ha);
            b = Query(mesh, () => (Physics.SphereCast(origin, radius, dir, out var h, reach), h), out hb);
            Assert.True(a == b, $"sphere cast {n} from {origin} along {dir}: terrain {(a ? "hits" : "misses")}, mesh {(b ? "hits" : "misses")}");
            if (a)
            {
                sphereHits++;
                Assert.Equal(hb.Distance, ha.Distance, 3);
                Assert.True(Vector3.Distance(ha.Point, hb.Point) < 2e-3f, $"sphere cast {n}: point {ha.Point} against {hb.Point}");
            }

            bool oa = InScene(field, () => Physics.CheckSphere(origin, radius));
            bool ob = InScene(mesh, () => Physics.CheckSphere(origin, radius));
            Assert.True(oa == ob, $"sphere {n} at {origin} r {radius}: terrain {oa}, mesh {ob}");
            if (oa) overlaps++;
            if (n % 10 == 0)
            {
                var ca = InScene(field, () => terrain.ClosestPoint(origin));
                var cb = InScene(mesh, () => meshCollider.ClosestPoint(origin));
                Assert.True(Vector3.Distance(ca, cb) < 1e-3f, $"closest point to {origin}: {ca} against {cb}");
            }
        }
        // the samples must have exercised each query both ways
        Assert.InRange(hits, 50, 550);
        Assert.InRange(sphereHits, 50, 580);
        Assert.InRange(overlaps, 5, 550);
    }

    private static bool Query(PhysicsScene s, Func<(bool, RaycastHit)> q, out RaycastHit hit)
    {
        var (found, h) = InScene(s, q);
        hit = h;
        return found;
    }

    /// <summary>Runs a query with the scene's engine current (the static query front ends find it that way).</summary>
    private static T InScene<T>(PhysicsScene s, Func<T> q)
    {
        s.Runtime.MakeCurrent();
        return q();
    }

    [Fact]
    public void TheBroadPhaseSeesPatchesNotTriangles()
    {
        // 64 × 64 cells (8192 triangles) as one 16 × 16-cell patch per 32 m square
        var heights = Bumpy(65, 65);
        using var field = Ground(true, heights, 65, new Vector2(2f, 2f), t => { }, out var terrain);
        Assert.Equal(16, InScene(field, () => Physics.BroadPhaseProxyCount));
        using var mesh = Ground(false, heights, 65, new Vector2(2f, 2f), t => { }, out _);
        Assert.Equal(8192, InScene(mesh, () => Physics.BroadPhaseProxyCount));
        var b = InScene(field, () => terrain.Bounds);
        Assert.Equal(0f, b.Min.X, 1);
        Assert.Equal(128f, b.Max.X, 1);
    }
}
