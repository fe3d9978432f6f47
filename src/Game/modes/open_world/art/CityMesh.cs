/*
 * Gathers vertices, normals, colours, texture coordinates and indices in lists until Build copies
 * them into a Mesh. The shape methods work out corners and hand them to Quad or Triangle, which
 * append the faces. Quad is told its normal and picks the winding to match, while Triangle takes
 * its normal from the order of its corners, so its callers must get that order right. Faces add
 * their own corners instead of sharing them, which keeps the shading flat and the colours
 * separate.
 */
namespace Game.Modes.OpenWorld;

/// <summary>
/// Collects coloured, flat-shaded geometry into one mesh, so that a whole district draws in one call
/// with one material (the colour lives in the vertices). Faces are wound from the normal they are given.
/// </summary>
public sealed class CityMesh
{
    /// <summary>
    /// The four vertex lists run in parallel: entry i of each describes the same corner, so they
    /// must grow together. The indices in triangles are positions in them, so removing or
    /// reordering a vertex would break faces already added.
    /// </summary>
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<Vector2> uv = new();
    private readonly List<int> triangles = new();

    public int TriangleCount => triangles.Count / 3;
    public bool IsEmpty => triangles.Count == 0;

    /// <summary>A four-cornered face (corners in order around it) facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        // Taken before the corners go in, so it is the index of a. With 8 vertices present, a
        // front-wound face gets 8, 9, 10 and 8, 10, 11.
        int first = vertices.Count;
        foreach (var p in new[] { a, b, c, d })
        {
            vertices.Add(p);
            normals.Add(normal);
            colors.Add(color);
            // Height is added to both coordinates so that an upright wall, whose x or z is
            // constant, still varies along u and v. The texture repeats every 4 units along x or
            // z.
            uv.Add(new Vector2(p.X + p.Y, p.Z + p.Y) * 0.25f);
        }
        // Only a, b and c are tested, so the corners must lie in one plane and form a convex
        // outline. A zero-area face counts as front and is still added.
        bool front = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f;
        if (front) triangles.AddRange(new[] { first, first + 1, first + 2, first, first + 2, first + 3 });
        else triangles.AddRange(new[] { first, first + 2, first + 1, first, first + 3, first + 2 });
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        // The cross product's length is twice the area. A sliver is dropped before anything is
        // appended, because normalizing a zero vector would put NaN in the normals.
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        int first = vertices.Count;
        foreach (var p in new[] { a, b, c })
        {
            vertices.Add(p);
            normals.Add(n);
            colors.Add(color);
            uv.Add(new Vector2(p.X, p.Z) * 0.25f);
        }
        triangles.AddRange(new[] { first, first + 1, first + 2 });
    }

    /// <summary>A flat rectangle on the ground at height <paramref name="y"/>, facing up.</summary>
    public void Ground(Vector2 min, Vector2 max, float y, Color color)
        => Quad(new Vector3(min.X, y, min.Y), new Vector3(min.X, y, max.Y), new Vector3(max.X, y, max.Y), new Vector3(max.X, y, min.Y), Vector3.UnitY, color);

    /// <summary>A box standing on <paramref name="bottom"/> (centre of its base), turned by <paramref name="heading"/> degrees.</summary>
    public void Box(Vector3 bottom, Vector3 size, Color color, float heading = 0f, bool withBottom = false, Color? top = null)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        // Here y runs from 0 to 1 because the origin is the base, while x and z run from -1 to 1
        // over half sizes. The turn is applied before the offset, so the box spins about its own
        // upright axis.
        Vector3 P(float x, float y, float z) => bottom + Vector3.Transform(new Vector3(x * size.X / 2f, y * size.Y, z * size.Z / 2f), rot);
        Vector3 N(Vector3 n) => Vector3.Transform(n, rot);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), N(Vector3.UnitY), top ?? color);
        Quad(P(-1, 0, -1), P(-1, 1, -1), P(1, 1, -1), P(1, 0, -1), N(-Vector3.UnitZ), color);
        Quad(P(1, 0, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, 0, 1), N(Vector3.UnitZ), color);
        Quad(P(-1, 0, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, 0, -1), N(-Vector3.UnitX), color);
        Quad(P(1, 0, -1), P(1, 1, -1), P(1, 1, 1), P(1, 0, 1), N(Vector3.UnitX), color);
        // The underside is left out unless asked for, which makes 10 triangles instead of 12.
        if (withBottom) Quad(P(-1, 0, -1), P(1, 0, -1), P(1, 0, 1), P(-1, 0, 1), N(-Vector3.UnitY), color);
    }

    /// <summary>A box given by its centre and a full rotation (ramps, tilted parts).</summary>
    public void OrientedBox(Vector3 centre, Vector3 size, Quaternion rot, Color color)
    {
        // All three axes run from -1 to 1 over half sizes, since the origin is the middle of the
        // box, unlike in Box.
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * size.X, y * size.Y, z * size.Z) / 2f, rot);
        Vector3 N(Vector3 n) => Vector3.Transform(n, rot);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), N(Vector3.UnitY), color);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(-Vector3.UnitY), color);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), N(-Vector3.UnitZ), color);
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), N(Vector3.UnitZ), color);
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), N(-Vector3.UnitX), color);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(Vector3.UnitX), color);
    }

    /// <summary>A pitched roof over a w × d footprint at height y, its ridge along x.</summary>
    public void Gable(Vector3 at, float w, float d, float rise, Color color)
    {
        float x0 = at.X - w / 2f, x1 = at.X + w / 2f, z0 = at.Z - d / 2f, z1 = at.Z + d / 2f, y = at.Y;
        var ridge0 = new Vector3(x0, y + rise, at.Z);
        var ridge1 = new Vector3(x1, y + rise, at.Z);
        // Perpendicular to the slope, which climbs by rise over d / 2. With d = 8 and rise = 3 the
        // slope runs along (0, 3, 4) and this normal is (0, 0.8, -0.6).
        var south = Vector3.Normalize(new Vector3(0f, d / 2f, -rise));
        var north = Vector3.Normalize(new Vector3(0f, d / 2f, rise));
        Quad(new Vector3(x0, y, z0), ridge0, ridge1, new Vector3(x1, y, z0), south, color);
        Quad(new Vector3(x1, y, z1), ridge1, ridge0, new Vector3(x0, y, z1), north, color);
        // The two ends list their base corners in opposite directions so that the normals come out
        // as -x here and +x for the other. With a rise of 0 they have no area and Triangle drops
        // them.
        Triangle(new Vector3(x0, y, z0), new Vector3(x0, y, z1), ridge0, color);
        Triangle(new Vector3(x1, y, z1), new Vector3(x1, y, z0), ridge1, color);
    }

    /// <summary>A low-poly cone (tree crowns, roofs of towers).</summary>
    public void Cone(Vector3 bottom, float radius, float height, Color color, int sides = 6)
    {
        var tip = bottom + new Vector3(0f, height, 0f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = bottom + new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * radius;
            var p1 = bottom + new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * radius;
            Triangle(p0, tip, p1, color);
            // Measures whether the face just added points away from the axis. With 6 sides, radius
            // 1 and height 1 the first side gives about -0.87, so it is added again with p0 and p1
            // swapped. Only its indices are withdrawn; its vertices stay, so no other index
            // shifts.
            if (Vector3.Dot(Vector3.Cross(tip - p0, p1 - p0), p0 - bottom) < 0f)
            {
                // keep the faces outward whichever way the sides run
                triangles.RemoveRange(triangles.Count - 3, 3);
                Triangle(p1, tip, p0, color);
            }
        }
    }

    /// <summary>A low-poly upright prism (columns, tanks, the tower's shaft).</summary>
    public void Prism(Vector3 bottom, float radius, float height, Color color, int sides = 8, Color? top = null)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            // The direction halfway between the two edges, at 22.5 degrees for the first of 8
            // sides. It needs at least 3 sides: with 2 the directions are opposite and cancel out.
            var n = Vector3.Normalize(d0 + d1);
            Quad(bottom + d0 * radius, bottom + d0 * radius + Vector3.UnitY * height, bottom + d1 * radius + Vector3.UnitY * height, bottom + d1 * radius, n, color);
            var c = bottom + Vector3.UnitY * height;
            var t0 = c + d0 * radius;
            var t1 = c + d1 * radius;
            // Triangle derives its normal from the corner order, so the order that faces up is
            // chosen first.
            if (Vector3.Dot(Vector3.Cross(t1 - c, t0 - c), Vector3.UnitY) > 0f) Triangle(c, t1, t0, top ?? color);
            else Triangle(c, t0, t1, top ?? color);
        }
    }

    /// <summary>
    /// Copies the lists without clearing them, so shapes added later do not reach a mesh already
    /// built.
    /// </summary>
    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Uv = uv.ToArray(),
            Colors = colors.ToArray(),
            Triangles = triangles.ToArray(),
        };
        return mesh;
    }
}
