using Game.Modes.Toonish;

namespace Game.Tests.Toonish;

/// <summary>
/// The toon world's lighter meshes: round boxes that keep only the grid lines shaping them (the same
/// surface and shading), and scenery merged per patch with a far version drawn only beyond the fog's start.
/// </summary>
[Collection(ToonishCollection.Name)]
public sealed class ToonMeshDetailTests
{
    public static TheoryData<float, float, float, float, int> Boxes => new()
    {
        // size, rounding, most triangles of the lean box
        { 4f, 3f, 4f, 0.25f, 108 },     // a house's walls: only the rounded bands keep their lines
        { 0.85f, 0.85f, 0.1f, 0.1f, 432 }, // a window: thinner than its rounding across, every line shapes it
        { 0.7f, 0.55f, 0.7f, 0.1f, 432 },
        { 1.8f, 0.1f, 0.5f, 0.04f, 192 }, // a bench seat
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void ALeanRoundBoxHasTheSameSurfaceAndNormalsAsTheFullGrid(float x, float y, float z, float radius, int most)
    {
        var size = new Vector3(x, y, z);
        var full = ToonArt.BuildRoundBox(size, radius, everyLine: true);
        var lean = ToonArt.BuildRoundBox(size, radius);
        Assert.InRange(lean.TriangleCount, 1, most);
        Assert.True(Vector3.Distance(full.Bounds.Min, lean.Bounds.Min) < 1e-5f && Vector3.Distance(full.Bounds.Max, lean.Bounds.Max) < 1e-5f,
            $"bounds {lean.Bounds.Min}..{lean.Bounds.Max} against {full.Bounds.Min}..{full.Bounds.Max}");
        // every point of the full grid lies on the lean surface, where the lean mesh shades it the same way
        for (int v = 0; v < full.Vertices.Length; v++)
        {
            var (distance, normal) = Nearest(lean, full.Vertices[v]);
            Assert.True(distance < 1e-4f, $"{size} r {radius}: point {full.Vertices[v]} is {distance} off the lean surface");
            Assert.True(Vector3.Dot(Vector3.Normalize(normal), full.Normals[v]) > 0.9999f, $"{size} r {radius}: normal at {full.Vertices[v]} is {normal}, not {full.Normals[v]}");
        }
    }

    [Fact]
    public void SceneryMergesPerMaterialAndPatchAndDrawsItsFarVersionOnlyBeyondTheFogsStart()
    {
        MeshRenderer[] parts = Array.Empty<MeshRenderer>();
        Transform? root = null;
        int batches = 0;
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        rt.Scenes.Register("Fixture", _ =>
        {
            root = new GameObject("Scenery").Transform;
            var green = ToonArt.Mat(new Color(0.2f, 0.6f, 0.3f));
            parts = new[]
            {
                Ball(ToonArt.Ball(root, "a", new Vector3(1, 1, 1), 1f, new Color(0.2f, 0.6f, 0.3f))),
                Ball(ToonArt.Ball(root, "b", new Vector3(5, 1, 3), 0.8f, new Color(0.2f, 0.6f, 0.3f))),
                Ball(ToonArt.Part(root, "trunk", ToonArt.Cylinder, green, new Vector3(3, 0.5f, 2), null, new Vector3(0.3f, 1f, 0.3f))),
                Ball(ToonArt.Ball(root, "alone", new Vector3(2, 1, 2), 1f, new Color(0.9f, 0.1f, 0.1f))),
                Ball(ToonArt.Ball(root, "glass", new Vector3(2, 1, 4), 1f, new Color(0.5f, 0.8f, 1f, 0.5f))),
                Ball(ToonArt.Ball(root, "far", new Vector3(100, 1, 1), 1f, new Color(0.2f, 0.6f, 0.3f))),
            };
            batches = ToonBatching.Combine(root, 48f);
        });
        rt.Scenes.LoadScene("Fixture");
        rt.Frame(1 / 60.0);

        Assert.Equal(1, batches);
        Assert.Equal(new[] { false, false, false, true, true, true }, parts.Select(p => p.Enabled).ToArray());
        var batch = root!.GameObject.GetComponentsInChildren<MeshRenderer>().Single(r => r.GameObject.Name.StartsWith("Batch ", StringComparison.Ordinal));
        int sphere = ToonArt.Sphere.TriangleCount, cylinder = ToonArt.Cylinder.TriangleCount;
        Assert.Equal(2 * sphere + cylinder, batch.Mesh!.TriangleCount);
        var far = Assert.Single(batch.DetailLevels);
        Assert.Equal(2 * ToonArt.SmallSphere.TriangleCount + ToonArt.FarVersion(ToonArt.Cylinder).TriangleCount, far.TriangleCount);
        Assert.True(far.TriangleCount * 3 < batch.Mesh.TriangleCount, $"far {far.TriangleCount} against {batch.Mesh.TriangleCount}");
        Assert.Same(batch.Mesh, batch.MeshAtDistance(ToonBatching.FarDistance - 1f));
        Assert.Same(far, batch.MeshAtDistance(ToonBatching.FarDistance + 1f));
        // the stand-in stays inside the space the near mesh culls by
        Assert.True(Vector3.Min(far.Bounds.Min, batch.Mesh.Bounds.Min) == batch.Mesh.Bounds.Min && Vector3.Max(far.Bounds.Max, batch.Mesh.Bounds.Max) == batch.Mesh.Bounds.Max);
        // a round part left on its own lightens by itself at the same distance
        Assert.Same(ToonArt.SmallSphere, parts[5].MeshAtDistance(ToonBatching.FarDistance + 1f));
        Assert.Same(ToonArt.Sphere, parts[5].MeshAtDistance(ToonBatching.FarDistance - 1f));
    }

    [Fact]
    public void APlayedLevelsSceneryIsMergedWithFarVersionsAndItsRoundPartsLightenFarOff()
    {
        using var rig = new ToonishRig(p => p.SetInt("lvlcompleted", 1));
        var renderers = rig.Level.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var batches = renderers.Where(r => r.GameObject.Name.StartsWith("Batch ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(batches);
        long near = batches.Sum(b => (long)b.Mesh!.TriangleCount);
        long far = batches.Sum(b => (long)b.MeshAtDistance(ToonBatching.FarDistance + 1f)!.TriangleCount);
        // the crowns, trunks and flowers lose about three quarters of their triangles far off, the houses keep theirs
        Assert.True(far * 4 < near * 3, $"scenery: {near} triangles near, {far} far");
        // every live round part outside the batches lightens at the same distance
        var round = renderers.Where(r => r.Enabled && (ReferenceEquals(r.Mesh, ToonArt.Sphere) || ReferenceEquals(r.Mesh, ToonArt.Cylinder))).ToList();
        Assert.NotEmpty(round);
        Assert.All(round, r => Assert.Same(ToonArt.FarVersion(r.Mesh!), r.MeshAtDistance(ToonBatching.FarDistance + 1f)));
    }

    private static MeshRenderer Ball(GameObject go) => go.GetComponent<MeshRenderer>()!;

    /// <summary>The distance from <paramref name="p"/> to the mesh and the mesh's interpolated normal at the nearest point.</summary>
    private static (float Distance, Vector3 Normal) Nearest(Mesh mesh, Vector3 p)
    {
        float best = float.MaxValue;
        var normal = Vector3.Zero;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var (q, u, w) = ClosestOnTriangle(p, v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            float d = Vector3.Distance(p, q);
            if (d < best - 1e-6f)
            {
                best = d;
                normal = n[t[i]] * (1f - u - w) + n[t[i + 1]] * u + n[t[i + 2]] * w;
            }
        }
        return (best, normal);
    }

    /// <summary>The nearest point of triangle abc to p, with its barycentric weights of b and c.</summary>
    private static (Vector3 Point, float U, float W) ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return (a, 0, 0);
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return (b, 1, 0);
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) { float s = d1 / (d1 - d3); return (a + ab * s, s, 0); }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return (c, 0, 1);
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) { float s = d2 / (d2 - d6); return (a + ac * s, 0, s); }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) { float s = (d4 - d3) / (d4 - d3 + (d5 - d6)); return (b + (c - b) * s, 1 - s, s); }
        float denom = 1f / (va + vb + vc);
        float vv = vb * denom, ww = vc * denom;
        return (a + ab * vv + ac * ww, vv, ww);
    }
}
