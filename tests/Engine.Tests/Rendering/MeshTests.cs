/*
 * Pins down the geometry that the Meshes builders, Mesh itself and MeshSplitter must deliver. Make
 * turns a primitive's name into a mesh, so the theories on winding, outward faces and default
 * sizes share one set of shapes. The other tests build height fields, tubes or small hand-made
 * meshes to check sampling, radius, change tracking, validation, recalculated normals and
 * splitting. Triangles are read throughout as three consecutive entries of Triangles that index
 * into Vertices.
 */
namespace Engine.Tests.Rendering;

public class MeshTests
{
    public static readonly TheoryData<string> Primitives = new() { "Cube", "Sphere", "Cylinder", "Capsule", "Plane", "Quad", "Torus", "Cone", "Ramp", "Tube" };

    /// <summary>
    /// The default arm serves "Tube", and any other unlisted name lands there too, so a new
    /// primitive needs its own arm here as well as an entry in Primitives.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "Cube" => Meshes.Cube(),
        "Sphere" => Meshes.Sphere(),
        "Cylinder" => Meshes.Cylinder(),
        "Capsule" => Meshes.Capsule(),
        "Plane" => Meshes.Plane(),
        "Quad" => Meshes.Quad(),
        "Torus" => Meshes.Torus(),
        "Cone" => Meshes.Cone(),
        "Ramp" => Meshes.Ramp(),
        _ => Meshes.Tube(new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 1), new Vector3(1, 2, 1) }, 0.2f),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void EveryTriangleWindsClockwiseTowardsItsNormals(string name)
    {
        var m = Make(name);
        m.Validate();
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uv.Length);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // the front face: corners clockwise seen from the side cross(b - a, c - a) points to
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // On curved shapes the three corner normals differ, so their sum stands for the side
            // the surface faces. Only the sign of the dot product counts, and a triangle without
            // area fails as well, because its cross product is zero.
            var normals = m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0, $"{name}: triangle {i / 3} faces against its normals");
        }
    }

    /// <summary>
    /// The check holds only for closed convex shapes. The mean of a torus's corners lies in its
    /// hole, and that of a plane lies on the plane itself, where the dot product would be zero.
    /// </summary>
    [Theory]
    [InlineData("Cube")]
    [InlineData("Sphere")]
    [InlineData("Cylinder")]
    [InlineData("Capsule")]
    [InlineData("Cone")]
    [InlineData("Ramp")]
    public void SolidsFaceOutwards(string name)
    {
        var m = Make(name);
        // the mean of the distinct corners lies inside each of these convex solids
        var distinct = m.Vertices.Distinct().ToArray();
        // Corners repeated for separate normals or texture coordinates count once, so they can't
        // pull the mean to one side.
        var centre = distinct.Aggregate(Vector3.Zero, (a, b) => a + b) / distinct.Length;
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData("Cube", 1f, 1f, 1f)]
    [InlineData("Sphere", 1f, 1f, 1f)]
    [InlineData("Cylinder", 1f, 2f, 1f)]
    [InlineData("Capsule", 1f, 2f, 1f)]
    [InlineData("Plane", 10f, 0f, 10f)]
    [InlineData("Quad", 1f, 1f, 0f)]
    [InlineData("Cone", 1f, 1f, 1f)]
    [InlineData("Ramp", 2f, 1f, 4f)]
    public void DefaultSizes(string name, float x, float y, float z)
    {
        var size = Make(name).Bounds.Size;
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        Assert.Equal(z, size.Z, 3);
    }

    [Fact]
    public void QuadFacesACameraLookingAlongPlusZAndPlaneFacesUp()
    {
        Assert.All(Meshes.Quad().Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.All(Meshes.Plane().Normals, n => Assert.Equal(Vector3.UnitY, n));
        // the ramp's slope rises towards +z: its highest vertices are at the far end
        var ramp = Meshes.Ramp(2, 1, 4);
        Assert.All(ramp.Vertices.Where(p => p.Y > 0.5f), p => Assert.Equal(2f, p.Z, 3));
    }

    [Fact]
    public void HeightFieldPlacesSamplesAndTiltsNormalsDownTheSlope()
    {
        // Three samples along x and four along z, 2 units apart, so the field spans 4 by 6 units
        // and has 2 by 3 cells of two triangles each.
        var h = new float[3, 4];
        for (int x = 0; x < 3; x++) for (int z = 0; z < 4; z++) h[x, z] = x * 0.5f;   // rises along +x
        var m = Meshes.HeightField(h, 2f, (x, z, height) => new Color(x / 2f, z / 3f, height));
        m.Validate();
        Assert.Equal(12, m.VertexCount);
        Assert.Equal(2 * 3 * 2, m.TriangleCount);
        // Vertices run along x first, so sample (x, z) is at index z * 3 + x. Sample (2, 3) is
        // vertex 11, at (2 * 2, 2 * 0.5, 3 * 2).
        Assert.Equal(new Vector3(4, 1, 6), m.Vertices[3 * 3 + 2]);          // x = 2, z = 3
        // The colour callback receives sample indices and not positions: 2 / 2, 3 / 3 and the
        // height 1.
        Assert.Equal(new Color(1f, 1f, 1f), m.Colors![3 * 3 + 2]);
        // slope 0.25 along +x: the normal leans towards -x
        var n = m.Normals[4];
        Assert.True(n.X < -0.2f && n.Y > 0.9f && MathF.Abs(n.Z) < 1e-5f, n.ToString());
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0, "terrain triangle faces down");
        // A single sample along one axis leaves no cell to build a triangle from, so the call must
        // throw.
        Assert.Throws<ArgumentException>(() => Meshes.HeightField(new float[1, 5]));
    }

    [Fact]
    public void TubeKeepsItsRadiusAroundThePath()
    {
        // The path turns by 90 degrees at its middle point, which puts that ring at 45 degrees to
        // both segments. A vertex on the inner side of the bend can come as close as 0.25 * 0.707
        // = 0.177, hence the lower bound of 0.17 below.
        var path = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 2), new Vector3(2, 0, 2) };
        var m = Meshes.Tube(path, 0.25f, 8, capEnds: false);
        foreach (var p in m.Vertices)
        {
            float d = MathF.Min(DistanceToSegment(p, path[0], path[1]), DistanceToSegment(p, path[1], path[2]));
            // at the bend the ring is turned halfway, so it sits a little off either segment
            Assert.InRange(d, 0.17f, 0.26f);
        }
        // Two equal points give the tube no direction to lay its rings around.
        Assert.Throws<ArgumentException>(() => Meshes.Tube(new[] { Vector3.One, Vector3.One }));
    }

    /// <summary>
    /// Projects p onto the line through a and b and clamps the result to the segment, so a point
    /// beyond an end is measured from that end: t = 1.5 becomes 1, which is b. The points a and b
    /// must differ, as the squared length is the divisor.
    /// </summary>
    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    [Fact]
    public void ChangesBumpTheVersionAndRefreshBounds()
    {
        var m = Meshes.Cube();
        int v0 = m.Version;
        Assert.Equal(0.5f, m.Bounds.Max.X);
        m.Vertices[0] = new Vector3(5, 0, 0);
        Assert.Equal(0.5f, m.Bounds.Max.X);        // edited in place: nothing knows yet
        m.MarkModified();
        Assert.True(m.Version > v0);
        Assert.Equal(5f, m.Bounds.Max.X);
        // Bounds takes a centre and a full size, so a size of 20 puts the maximum at 10.
        m.Bounds = new Bounds(Vector3.Zero, new Vector3(20));
        m.Vertices = m.Vertices;                    // a hand-set box survives new vertices
        Assert.Equal(10f, m.Bounds.Max.X);
        // Gives up the hand-set box and measures the vertices again, where the corner moved to x =
        // 5 is still the outermost.
        m.RecalculateBounds();
        Assert.Equal(5f, m.Bounds.Max.X);
    }

    [Fact]
    public void ValidateReportsBrokenMeshes()
    {
        // Three vertices allow the indices 0 to 2, so 3 is one past the end. Each later step
        // breaks something else: two indices don't make a triangle, and two normals don't cover
        // three vertices. The triangles are made valid before the normals are broken, so only the
        // normals can cause the last exception.
        var m = new Mesh { Vertices = new Vector3[3], Triangles = new[] { 0, 1, 3 } };
        Assert.Throws<InvalidOperationException>(m.Validate);
        m.Triangles = new[] { 0, 1 };
        Assert.Throws<InvalidOperationException>(m.Validate);
        m.Triangles = new[] { 0, 1, 2 };
        m.Normals = new Vector3[2];
        Assert.Throws<InvalidOperationException>(m.Validate);
    }

    [Fact]
    public void RecalculatedNormalsFollowTheWinding()
    {
        // Here cross(b - a, c - a) is cross(UnitY, UnitX) = (0, 0, -1); swapping the last two
        // indices would turn the normal round.
        var m = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, Triangles = new[] { 0, 1, 2 } };
        m.RecalculateNormals();
        // clockwise seen from -z, so it faces -z
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(64)]
    [InlineData(65535)]
    public void SplittingFor16BitIndicesKeepsEveryTriangleInOrder(int max)
    {
        // 40 * 30 = 1200 vertices, so the limits 10 and 64 force several chunks while 65535 leaves
        // one.
        var h = new float[40, 30];
        var mesh = Meshes.HeightField(h);
        var chunks = MeshSplitter.Split(mesh, max);
        var rebuilt = new List<int>();
        foreach (var c in chunks)
        {
            Assert.True(c.SourceVertices.Length <= max);
            // A chunk's indices count from its own first vertex, and SourceVertices leads them
            // back to the mesh's numbering. A vertex used by triangles in two chunks has to appear
            // in both.
            foreach (var i in c.Indices) rebuilt.Add(c.SourceVertices[i]);
        }
        Assert.Equal(mesh.Triangles, rebuilt);
        if (mesh.VertexCount <= max) Assert.Single(chunks);
        else Assert.True(chunks.Count > 1);
    }
}
