namespace Engine;

/// <summary>
/// Builds the primitive and procedural meshes scenes are made of. Sizes follow the usual defaults: a
/// unit cube, a sphere of diameter 1, a cylinder and capsule 2 high and 1 across, a 10 × 10 ground plane
/// facing up and a unit quad facing −z (towards a camera that looks along +z).
/// </summary>
public static class Meshes
{
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // each face: outward normal and the "up" seen from outside; right = cross(up, -normal)
        (Vector3 n, Vector3 up)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
        };
        foreach (var (n, up) in faces)
        {
            var right = Vector3.Cross(up, -n);
            int i0 = b.Add((n - right - up) * h, n, new Vector2(0, 0));
            int i1 = b.Add((n + right - up) * h, n, new Vector2(1, 0));
            int i2 = b.Add((n + right + up) * h, n, new Vector2(1, 1));
            int i3 = b.Add((n - right + up) * h, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Cube");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        b.Grid(segments, rings, (u, v) =>
        {
            float theta = u * MathF.Tau, phi = (v - 0.5f) * MathF.PI;
            var n = new Vector3(MathF.Cos(phi) * MathF.Sin(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(theta));
            return (n * radius, n);
        });
        return b.Build("Sphere");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 32)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float hh = height * 0.5f;
        b.Grid(segments, 1, (u, v) =>
        {
            float a = u * MathF.Tau;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            return (n * radius + new Vector3(0, (v - 0.5f) * height, 0), n);
        });
        b.Disc(new Vector3(0, hh, 0), Vector3.UnitY, radius, segments);
        b.Disc(new Vector3(0, -hh, 0), -Vector3.UnitY, radius, segments);
        return b.Build("Cylinder");
    }

    /// <summary>A cylinder with half-sphere ends; <paramref name="height"/> is the full length, caps included.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 32, int capRings = 8)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(2, capRings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        // profile rings from the bottom pole to the top pole; the two equator rings bound the straight part
        var profile = new List<(float y, float r, float ny, float nr)>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            profile.Add((-half + MathF.Sin(a) * radius, MathF.Cos(a) * radius, MathF.Sin(a), MathF.Cos(a)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            profile.Add((half + MathF.Sin(a) * radius, MathF.Cos(a) * radius, MathF.Sin(a), MathF.Cos(a)));
        }
        var b = new MeshBuilder();
        int rows = profile.Count - 1;
        b.Grid(segments, rows, (u, v) =>
        {
            var p = profile[(int)MathF.Round(v * rows)];
            float a = u * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            return (dir * p.r + new Vector3(0, p.y, 0), Vector3.Normalize(dir * p.nr + new Vector3(0, p.ny, 0)));
        });
        return b.Build("Capsule");
    }

    /// <summary>A flat rectangle on the XZ plane facing +y, split into cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 10)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        b.Grid(subdivisions, subdivisions, (u, v) => (new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY));
        return b.Build("Plane");
    }

    /// <summary>A rectangle on the XY plane facing −z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        float w = width * 0.5f, h = height * 0.5f;
        int i0 = b.Add(new Vector3(-w, -h, 0), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(w, -h, 0), n, new Vector2(1, 0));
        int i2 = b.Add(new Vector3(w, h, 0), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(-w, h, 0), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3);
        return b.Build("Quad");
    }

    /// <summary>A ring lying on the XZ plane: <paramref name="radius"/> to the tube's centre line.</summary>
    public static Mesh Torus(float radius = 0.5f, float tubeRadius = 0.2f, int segments = 32, int sides = 16)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var b = new MeshBuilder();
        b.Grid(segments, sides, (u, v) =>
        {
            float a = u * MathF.Tau, t = v * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = dir * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
            return (dir * radius + n * tubeRadius, n);
        });
        return b.Build("Torus");
    }

    /// <summary>A cone standing on the XZ plane's centre: base at −height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 32)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float hh = height * 0.5f;
        float slope = radius / MathF.Max(1e-6f, height);
        b.Grid(segments, 1, (u, v) =>
        {
            float a = u * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            // the top row collapses onto the tip but keeps its own normal so the side shades smoothly
            return (dir * radius * (1 - v) + new Vector3(0, -hh + v * height, 0), n);
        });
        b.Disc(new Vector3(0, -hh, 0), -Vector3.UnitY, radius, segments);
        return b.Build("Cone");
    }

    /// <summary>
    /// Terrain from a grid of heights: <c>heights[x, z]</c> sits at (x·cell, height, z·cell), the corner at
    /// the origin. <paramref name="color"/> gives an optional per-vertex colour from (x, z, height);
    /// <paramref name="uvTiling"/> repeats the texture that many times across the whole field.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static Mesh HeightField(float[,] heights, float cellSize = 1f, Func<int, int, float, Color>? color = null, float uvTiling = 1f)
    {
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2) throw new ArgumentException("a height field needs at least 2 × 2 samples", nameof(heights));
        var verts = new Vector3[nx * nz];
        var normals = new Vector3[nx * nz];
        var uvs = new Vector2[nx * nz];
        var cols = color is null ? null : new Color[nx * nz];
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                int i = z * nx + x;
                float h = heights[x, z];
                verts[i] = new Vector3(x * cellSize, h, z * cellSize);
                float hl = heights[Math.Max(0, x - 1), z], hr = heights[Math.Min(nx - 1, x + 1), z];
                float hd = heights[x, Math.Max(0, z - 1)], hu = heights[x, Math.Min(nz - 1, z + 1)];
                float dx = (hr - hl) / ((Math.Min(nx - 1, x + 1) - Math.Max(0, x - 1)) * cellSize);
                float dz = (hu - hd) / ((Math.Min(nz - 1, z + 1) - Math.Max(0, z - 1)) * cellSize);
                normals[i] = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
                uvs[i] = new Vector2(x / (float)(nx - 1), z / (float)(nz - 1)) * uvTiling;
                if (cols is not null) cols[i] = color!(x, z, h);
            }
        }
        var tris = new int[(nx - 1) * (nz - 1) * 6];
        int t = 0;
        for (int z = 0; z < nz - 1; z++)
        {
            for (int x = 0; x < nx - 1; x++)
            {
                int a = z * nx + x, b = a + 1, c = a + nx, d = c + 1;
                // clockwise seen from above (+y): a → c → d and a → d → b
                tris[t++] = a; tris[t++] = c; tris[t++] = d;
                tris[t++] = a; tris[t++] = d; tris[t++] = b;
            }
        }
        return new Mesh("HeightField") { Vertices = verts, Normals = normals, Uv = uvs, Colors = cols, Triangles = tris };
    }

    /// <summary>
    /// A <see cref="HeightField"/> of every <paramref name="step"/>-th sample (its far edges always kept),
    /// with a skirt: each border edge hangs a strip <paramref name="skirtDepth"/> down, facing outwards,
    /// so neighbouring pieces drawn at different densities show no gaps between them.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static Mesh SkirtedHeightField(float[,] heights, float cellSize, int step, float skirtDepth, Func<int, int, float, Color>? color = null, float uvTiling = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(step, 1);
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if ((nx - 1) % step != 0 || (nz - 1) % step != 0) throw new ArgumentException($"the field's {nx - 1} × {nz - 1} cells do not divide by {step}", nameof(step));
        int sx = (nx - 1) / step + 1, sz = (nz - 1) / step + 1;
        var coarse = new float[sx, sz];
        for (int z = 0; z < sz; z++)
            for (int x = 0; x < sx; x++)
                coarse[x, z] = heights[x * step, z * step];
        var mesh = HeightField(coarse, cellSize * step, color is null ? null : (x, z, h) => color(x * step, z * step, h), uvTiling);
        if (skirtDepth <= 0f) return mesh;

        // sized for the skirt up front: growing lists this long would leave large copies for the collector
        int skirtVerts = 2 * (sx + sz), skirtIndices = 12 * (sx - 1 + sz - 1);
        var verts = new List<Vector3>(mesh.Vertices.Length + skirtVerts);
        verts.AddRange(mesh.Vertices);
        var normals = new List<Vector3>(mesh.Normals.Length + skirtVerts);
        normals.AddRange(mesh.Normals);
        var uvs = new List<Vector2>(mesh.Uv.Length + skirtVerts);
        uvs.AddRange(mesh.Uv);
        List<Color>? cols = null;
        if (mesh.Colors is { } meshColors)
        {
            cols = new List<Color>(meshColors.Length + skirtVerts);
            cols.AddRange(meshColors);
        }
        var tris = new List<int>(mesh.Triangles.Length + skirtIndices);
        tris.AddRange(mesh.Triangles);
        var centre = new Vector3((sx - 1) * cellSize * step / 2f, 0f, (sz - 1) * cellSize * step / 2f);
        int Drop(int i)
        {
            verts.Add(verts[i] - new Vector3(0f, skirtDepth, 0f));
            normals.Add(normals[i]);
            uvs.Add(uvs[i]);
            cols?.Add(cols[i]);
            return verts.Count - 1;
        }
        void Edge(int count, Func<int, int> index)
        {
            int prevTop = index(0), prevBottom = Drop(prevTop);
            for (int k = 1; k < count; k++)
            {
                int top = index(k), bottom = Drop(top);
                var outward = (verts[prevTop] + verts[top]) / 2f - centre;
                outward.Y = 0f;
                // front faces are those whose (b - a) × (c - a) points at the viewer
                var n = Vector3.Cross(verts[top] - verts[prevTop], verts[bottom] - verts[prevTop]);
                if (Vector3.Dot(n, outward) >= 0f) { tris.AddRange(new[] { prevTop, top, bottom, prevTop, bottom, prevBottom }); }
                else { tris.AddRange(new[] { prevTop, bottom, top, prevTop, prevBottom, bottom }); }
                prevTop = top;
                prevBottom = bottom;
            }
        }
        Edge(sx, k => k);                          // z = 0
        Edge(sx, k => (sz - 1) * sx + k);          // far z
        Edge(sz, k => k * sx);                     // x = 0
        Edge(sz, k => k * sx + sx - 1);            // far x
        return new Mesh("SkirtedHeightField")
        {
            Vertices = verts.ToArray(), Normals = normals.ToArray(), Uv = uvs.ToArray(), Colors = cols?.ToArray(), Triangles = tris.ToArray(),
        };
    }

    /// <summary>
    /// A wedge for jumps: a <paramref name="width"/> × <paramref name="length"/> footprint centred on the
    /// origin, rising along +z from the ground to <paramref name="height"/> at its far end.
    /// </summary>
    public static Mesh Ramp(float width = 2f, float height = 1f, float length = 4f)
    {
        var b = new MeshBuilder();
        float w = width * 0.5f, l = length * 0.5f;
        var p0 = new Vector3(-w, 0, -l); var p1 = new Vector3(w, 0, -l);      // low edge
        var p2 = new Vector3(-w, 0, l); var p3 = new Vector3(w, 0, l);        // far bottom edge
        var p4 = new Vector3(-w, height, l); var p5 = new Vector3(w, height, l); // top edge
        var inside = new Vector3(0, height / 3f, l / 3f);
        b.FlatQuad(p0, p1, p5, p4, inside);   // slope
        b.FlatQuad(p2, p3, p1, p0, inside);   // bottom
        b.FlatQuad(p3, p2, p4, p5, inside);   // back wall
        b.FlatTri(p0, p4, p2, inside);        // left side
        b.FlatTri(p1, p3, p5, inside);        // right side
        return b.Build("Ramp");
    }

    /// <summary>A round tube swept along a polyline, with optional flat end caps.</summary>
    public static Mesh Tube(IReadOnlyList<Vector3> path, float radius = 0.1f, int sides = 12, bool capEnds = true)
    {
        if (path.Count < 2) throw new ArgumentException("a tube needs at least two points", nameof(path));
        sides = Math.Max(3, sides);
        var points = new List<Vector3> { path[0] };
        for (int i = 1; i < path.Count; i++)
            if (Vector3.DistanceSquared(path[i], points[^1]) > 1e-12f) points.Add(path[i]);
        if (points.Count < 2) throw new ArgumentException("a tube needs two distinct points", nameof(path));

        // parallel-transport frames keep the tube from twisting at bends
        int n = points.Count;
        var tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var d = i == 0 ? points[1] - points[0] : i == n - 1 ? points[n - 1] - points[n - 2]
                : Vector3.Normalize(points[i + 1] - points[i]) + Vector3.Normalize(points[i] - points[i - 1]);
            tangents[i] = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Normalize(points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)]);
        }
        var normal = Vector3.Cross(tangents[0], MathF.Abs(tangents[0].Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        normal = Vector3.Normalize(normal);
        var frames = new (Vector3 n, Vector3 b)[n];
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                var q = Quat.FromToRotation(tangents[i - 1], tangents[i]);
                normal = Vector3.Normalize(Vector3.Transform(normal, q));
            }
            frames[i] = (normal, Vector3.Normalize(Vector3.Cross(tangents[i], normal)));
        }

        var mb = new MeshBuilder();
        float along = 0f;
        int[] ringStart = new int[n];
        for (int i = 0; i < n; i++)
        {
            if (i > 0) along += Vector3.Distance(points[i], points[i - 1]);
            ringStart[i] = mb.VertexCount;
            for (int s = 0; s <= sides; s++)
            {
                float a = s / (float)sides * MathF.Tau;
                var dir = frames[i].n * MathF.Cos(a) + frames[i].b * MathF.Sin(a);
                mb.Add(points[i] + dir * radius, dir, new Vector2(s / (float)sides, along / (MathF.Tau * MathF.Max(radius, 1e-6f))));
            }
        }
        for (int i = 0; i < n - 1; i++)
            for (int s = 0; s < sides; s++)
            {
                int a = ringStart[i] + s, b2 = a + 1, c = ringStart[i + 1] + s + 1, d = ringStart[i + 1] + s;
                mb.Quad(a, b2, c, d);
            }
        if (capEnds)
        {
            mb.Disc(points[0], -tangents[0], radius, sides, frames[0].n);
            mb.Disc(points[n - 1], tangents[n - 1], radius, sides, frames[n - 1].n);
        }
        return mb.Build("Tube");
    }
}

/// <summary>Collects vertices and triangles; every triangle is turned to face the way its vertex normals point.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> v = new();
    private readonly List<Vector3> n = new();
    private readonly List<Vector2> uv = new();
    private readonly List<int> t = new();

    public int VertexCount => v.Count;

    public int Add(Vector3 position, Vector3 normal, Vector2 texcoord)
    {
        v.Add(position);
        n.Add(normal);
        uv.Add(texcoord);
        return v.Count - 1;
    }

    /// <summary>Adds a triangle, swapping two corners when its winding would face against its normals.</summary>
    public void Tri(int a, int b, int c)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (face.LengthSquared() < 1e-20f) return;   // degenerate (poles, collapsed tips) adds nothing visible
        if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0) (b, c) = (c, b);
        t.Add(a); t.Add(b); t.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    /// <summary>A (cols + 1) × (rows + 1) vertex grid over u, v in 0..1; uv = (u, v).</summary>
    public void Grid(int cols, int rows, Func<float, float, (Vector3 p, Vector3 n)> surface)
    {
        int start = v.Count;
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= cols; c++)
            {
                float u = c / (float)cols, w = r / (float)rows;
                var (p, nn) = surface(u, w);
                Add(p, nn, new Vector2(u, w));
            }
        int stride = cols + 1;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int a = start + r * stride + c;
                Quad(a, a + 1, a + stride + 1, a + stride);
            }
    }

    /// <summary>A flat round cap facing <paramref name="normal"/>.</summary>
    public void Disc(Vector3 centre, Vector3 normal, float radius, int segments, Vector3? reference = null)
    {
        var axisA = reference ?? (MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        axisA = Vector3.Normalize(axisA - normal * Vector3.Dot(axisA, normal));
        var axisB = Vector3.Cross(normal, axisA);
        int c = Add(centre, normal, new Vector2(0.5f, 0.5f));
        int first = v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            Add(centre + (axisA * ca + axisB * sa) * radius, normal, new Vector2(0.5f + 0.5f * ca, 0.5f + 0.5f * sa));
        }
        for (int s = 0; s < segments; s++) Tri(c, first + s, first + s + 1);
    }

    /// <summary>A flat-shaded quad given in order around its edge, facing away from <paramref name="inside"/>.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(normal, (a + c) * 0.5f - inside) < 0) normal = -normal;
        var ia = Add(a, normal, new Vector2(0, 0));
        var ib = Add(b, normal, new Vector2(1, 0));
        var ic = Add(c, normal, new Vector2(1, 1));
        var id = Add(d, normal, new Vector2(0, 1));
        Quad(ia, ib, ic, id);
    }

    public void FlatTri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(normal, (a + b + c) / 3f - inside) < 0) normal = -normal;
        Tri(Add(a, normal, new Vector2(0, 0)), Add(b, normal, new Vector2(1, 0)), Add(c, normal, new Vector2(0, 1)));
    }

    public Mesh Build(string name) => new(name)
    {
        Vertices = v.ToArray(),
        Normals = n.ToArray(),
        Uv = uv.ToArray(),
        Triangles = t.ToArray(),
    };
}
