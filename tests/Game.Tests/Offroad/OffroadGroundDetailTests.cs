using Game.Modes.Offroad;
using Game.Tests.Bicycle;

namespace Game.Tests.Offroad;

/// <summary>
/// An offroad level's ground as it is drawn: pieces whose meshes stand on the ground's own samples,
/// meet their neighbours with the same heights, normals and texture at every level of detail, take
/// their coarser levels no later than the fixed distances and no sooner than the floors, and send
/// fewer triangles than whole chunks did.
/// </summary>
[Collection(RideCollection.Name)]
public class OffroadGroundDetailTests
{
    private static readonly float[] Latest = { 150f, 350f, 450f };
    private static readonly float[] Soonest = { 16f, 32f, 64f };

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void PiecesMeetWithoutSeamsAtEveryLevelAndLightenTheGroundAroundTheRider(int level)
    {
        using var rig = new OffroadRig(p =>
        {
            p.SetInt("selectplevel", level);
            p.SetInt("Offroad_Level", level);
        });
        rig.Runtime.MakeCurrent();
        var chunks = rig.Level.GetComponentsInChildren<TerrainCollider>();
        var model = chunks[0].GetComponent<OffroadGround>()!.terrain!;
        var pieces = rig.Level.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name.StartsWith("ground_", StringComparison.Ordinal)).ToList();
        Assert.Equal(4 * chunks.Count, pieces.Count);
        // the colliders stay whole chunks with no mesh of their own
        Assert.All(chunks, c => Assert.Null(c.GetComponent<MeshRenderer>()));

        int shared = 0;
        for (int lod = 0; lod <= 3; lod++)
        {
            var seen = new Dictionary<(long, long), (float Y, Vector3 N, Vector2 Uv)>();
            foreach (var piece in pieces)
            {
                var distances = Enumerable.Range(1, 3).Select(k => DistanceOf(piece, k)).ToArray();
                for (int k = 0; k < 3; k++)
                {
                    Assert.InRange(distances[k], Soonest[k] - 0.01f, Latest[k] + 0.01f);
                    if (k > 0) Assert.True(distances[k] >= distances[k - 1], $"{piece.GameObject.Name}: levels out of order");
                }
                var mesh = lod == 0 ? piece.Mesh! : piece.DetailLevels[lod - 1];
                var toWorld = piece.Transform.LocalToWorldMatrix;
                var top = TopVertices(mesh);
                foreach (int v in top)
                {
                    var p = Vector3.Transform(mesh.Vertices[v], toWorld);
                    Assert.Equal(model.HeightAt(new Vector2(p.X, p.Z)), p.Y, 0.002f);
                    var key = ((long)MathF.Round(p.X * 100f), (long)MathF.Round(p.Z * 100f));
                    (float Y, Vector3 N, Vector2 Uv) here = (p.Y, mesh.Normals[v], mesh.Uv[v]);
                    if (!seen.TryAdd(key, here))
                    {
                        var there = seen[key];
                        Assert.Equal(there.Y, here.Y, 0.0001f);
                        Assert.True(Vector3.Distance(there.N, here.N) < 1e-4f, $"level {lod}: normals differ at {p}: {there.N} vs {here.N}");
                        Assert.True(Vector2.Distance(there.Uv, here.Uv) < 1e-3f, $"level {lod}: texture jumps at {p}: {there.Uv} vs {here.Uv}");
                        shared++;
                    }
                }
            }
        }
        Assert.True(shared > 1000, $"only {shared} shared border points");

        // around the start gate: the pieces at the distances they draw at, against whole chunks at full
        // density within 150 m, half within 350 m and a quarter beyond (in every direction, not only the view)
        var eye = rig.Level.Transform.Find("startingPosition")!.Position + new Vector3(0f, 2f, 0f);
        long drawn = pieces.Sum(r => (long)r.MeshAtDistance(Gap(r.Bounds, eye))!.TriangleCount);
        long before = chunks.Sum(c =>
        {
            float gap = Gap(c.Bounds, eye);
            return gap > 350f ? 640L : gap > 150f ? 2304L : 8704L;
        });
        Assert.True(drawn < before, $"level {level + 1}: {drawn} ground triangles against {before} as whole chunks");
    }

    [Fact]
    public void PropPatchesLightenTwiceWithTheDistanceAndStayInsideTheirBounds()
    {
        using var rig = new OffroadRig(p =>
        {
            p.SetInt("selectplevel", 0);
            p.SetInt("Offroad_Level", 0);
        });
        rig.Runtime.MakeCurrent();
        var patches = rig.Level.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name.StartsWith("patch_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(patches);
        long near = 0, far = 0, farthest = 0;
        foreach (var r in patches)
        {
            Assert.Equal(2, r.DetailLevels.Count);
            Assert.Same(r.Mesh, r.MeshAtDistance(119f));
            Assert.Same(r.DetailLevels[0], r.MeshAtDistance(121f));
            Assert.Same(r.DetailLevels[1], r.MeshAtDistance(301f));
            Assert.True(r.DetailLevels[1].TriangleCount <= r.DetailLevels[0].TriangleCount && r.DetailLevels[0].TriangleCount <= r.Mesh!.TriangleCount, r.GameObject.Name);
            foreach (var level in r.DetailLevels.Where(l => l.VertexCount > 0))
            {
                var below = r.Mesh!.Bounds.Min - Vector3.Min(level.Bounds.Min, r.Mesh.Bounds.Min);
                var beyond = Vector3.Max(level.Bounds.Max, r.Mesh.Bounds.Max) - r.Mesh.Bounds.Max;
                // a far rock is a plain ball where the near one is dented, and a five-sided trunk pokes out where a
                // ten-sided one does not: a stand-in may reach lower, into the ground the rocks are half sunk in,
                // and out by less than a pixel at the nearest it is drawn (120 m: 0.19 m), which culling never shows
                const float pixelAt120 = 120f / 624f;
                Assert.True(MathF.Max(MathF.Max(below.X, below.Z), MathF.Max(beyond.X, MathF.Max(beyond.Y, beyond.Z))) < pixelAt120, $"{r.GameObject.Name}: a stand-in reaches {below} below and {beyond} beyond the patch's bounds");
            }
            near += r.Mesh!.TriangleCount;
            far += r.DetailLevels[0].TriangleCount;
            farthest += r.DetailLevels[1].TriangleCount;
        }
        // the meadow's trees: the far patches carry about a third of the near ones' triangles, the farthest a third less again
        Assert.True(far * 2 < near && farthest * 4 < far * 3, $"patches: {near} near, {far} far, {farthest} farthest triangles");
    }

    public static TheoryData<string, int, float, float> Misses => new()
    {
        // name, step, expected height miss, expected colour miss
        { "flat", 2, 0f, 0f },
        { "slope", 4, 0f, 0f },
        { "bump", 2, 0.5f, 0f },
        { "bump", 4, 0.5f, 0f },
        { "stripe", 2, 0f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void ACoarseMeshMissesByTheLargestDifferenceBetweenItsPoints(string shape, int step, float height, float colour)
    {
        const int n = 8;
        var grid = new float[n + 1, n + 1];
        var colours = new Color[(n + 1) * (n + 1)];
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                grid[i, j] = shape switch { "slope" => 0.3f * i - 0.2f * j, "bump" when i == 3 && j == 5 => 0.5f, _ => 0f };
                float g = shape == "stripe" && i == 5 ? 0.9f : 0.5f;
                colours[j * (n + 1) + i] = new Color(0.2f, g, 0.1f);
            }
        var (h, c) = GroundPiece.Miss(grid, colours, 0, 0, step, n + 1);
        Assert.Equal(height, h, 0.0001f);
        Assert.Equal(colour, c, 0.0001f);
    }

    private static float DistanceOf(MeshRenderer r, int level)
    {
        // the smallest distance at which the renderer draws its level-th stand-in, found by bisection
        float lo = 0f, hi = 1000f;
        for (int k = 0; k < 40; k++)
        {
            float mid = (lo + hi) / 2f;
            if (ReferenceEquals(r.MeshAtDistance(mid), r.Mesh) || IndexOf(r, r.MeshAtDistance(mid)!) < level) lo = mid; else hi = mid;
        }
        return hi;
    }

    private static int IndexOf(MeshRenderer r, Mesh m)
    {
        for (int i = 0; i < r.DetailLevels.Count; i++) if (ReferenceEquals(r.DetailLevels[i], m)) return i + 1;
        return 0;
    }

    /// <summary>The mesh's points on the ground (the skirt's hang under them).</summary>
    private static List<int> TopVertices(Mesh mesh)
    {
        var highest = new Dictionary<(long, long), int>();
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var key = ((long)MathF.Round(v[i].X * 100f), (long)MathF.Round(v[i].Z * 100f));
            if (!highest.TryGetValue(key, out int at) || v[i].Y > v[at].Y) highest[key] = i;
        }
        return highest.Values.ToList();
    }

    private static float Gap(Bounds b, Vector3 p)
    {
        var d = Vector3.Max(Vector3.Max(b.Min - p, p - b.Max), Vector3.Zero);
        return d.Length();
    }
}
