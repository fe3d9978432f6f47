/*
 * Cuts box and sphere meshes with planes and judges the pieces by geometry, not against stored
 * results. Each row of Cuts gives a normal and an offset; both pieces must be closed, lie on their
 * own side, face the same way as the source and add up to its volume. The volume checks depend on
 * the closedness check, because a signed volume means nothing for an open surface.
 */
namespace Game.Tests.Deadly;

/// <summary>The mesh cutter splits closed meshes into closed halves on the right sides of the plane.</summary>
public class MeshCutterTests
{
    private static readonly Color Cap = new(1f, 0f, 0f);

    /// <summary>Signed volume enclosed by a closed mesh (its sign tells which way its faces point).</summary>
    private static double Volume(Mesh m)
    {
        // Each term is six times the signed volume of the tetrahedron from the origin to one
        // triangle; the parts outside the mesh cancel only when the surface is closed.
        double v = 0;
        var p = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]]));
        return v / 6.0;
    }

    /// <summary>Every edge (by position) is used by exactly two triangles, once in each direction.</summary>
    private static void AssertClosed(Mesh m)
    {
        // Rounding to a grid of 1e-4 lets separate vertices at one position count as one: 0.3 and
        // 0.30004 both give 3000.
        static (long, long, long) K(Vector3 p) => ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
        var edges = new Dictionary<((long, long, long), (long, long, long)), int>();
        var p = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                var a = K(p[t[i + e]]);
                var b = K(p[t[i + (e + 1) % 3]]);
                // An edge whose ends share a key is its own reverse, so it could not reveal a gap.
                if (a == b) continue;
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        // The two directions are compared with each other, not with one: 2 against 2 passes, while
        // an open border, 1 against 0, fails.
        foreach (var ((a, b), n) in edges)
            Assert.True(n == edges.GetValueOrDefault((b, a)), $"edge {a}->{b} is used {n} times one way and {edges.GetValueOrDefault((b, a))} the other");
    }

    public static TheoryData<string, Vector3, float> Cuts => new()
    {
        { "cube across the middle", Vector3.UnitY, 0f },
        { "cube off centre", Vector3.UnitY, 0.3f },
        { "cube at a slant", Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)), 0.1f },
        { "sphere at a slant", Vector3.Normalize(new Vector3(1f, 1f, 0f)), 0.05f },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void ACutGivesTwoClosedPiecesOnTheirSidesThatAddUpToTheWhole(string what, Vector3 normal, float offset)
    {
        // The row's name picks the mesh, so a new row that doesn't start with "sphere" is cut from
        // the box.
        var mesh = what.StartsWith("sphere") ? Meshes.Sphere(0.5f, 16, 10) : Meshes.Box(new Vector3(1f));
        // Plane holds the points where dot(normal, p) + D is zero, so an offset of 0.3 needs D =
        // -0.3.
        var plane = new Plane(normal, -offset);
        var cut = MeshCutter.Cut(mesh, plane, Cap);

        Assert.Equal(2, cut.PieceCount);
        foreach (var (piece, sign) in new[] { (cut.Front!, 1f), (cut.Back!, -1f) })
        {
            AssertClosed(piece);
            Assert.All(piece.Vertices, v => Assert.True(sign * (Vector3.Dot(normal, v) - offset) > -1e-4f, $"{what}: a vertex of the {(sign > 0 ? "front" : "back")} piece lies across the plane"));
            Assert.True(Math.Sign(Volume(piece)) == Math.Sign(Volume(mesh)), $"{what}: a piece is inside out");
            Assert.Contains(Cap, piece.Colors!);
        }
        // The last argument is decimal places, not a tolerance.
        Assert.Equal(Volume(mesh), Volume(cut.Front!) + Volume(cut.Back!), 3);
    }

    [Fact]
    public void APlaneThatMissesTheMeshLeavesItWholeOnOneSide()
    {
        var mesh = Meshes.Box(new Vector3(1f));
        var cut = MeshCutter.Cut(mesh, new Plane(Vector3.UnitY, -2f), Cap);
        Assert.Equal(1, cut.PieceCount);
        Assert.Null(cut.Front);
        Assert.Equal(mesh.TriangleCount, cut.Back!.TriangleCount);
    }
}
