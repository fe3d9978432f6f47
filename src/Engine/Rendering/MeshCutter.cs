namespace Engine;

/// <summary>What <see cref="MeshCutter.Cut"/> made: the part on the plane's normal side and the part behind it (null when empty).</summary>
public readonly record struct MeshCut(Mesh? Front, Mesh? Back)
{
    public int PieceCount => (Front is null ? 0 : 1) + (Back is null ? 0 : 1);
}

/// <summary>
/// Splits a triangle mesh along a plane into the part in front of it and the part behind it. Each
/// triangle that crosses the plane is split at the crossing; the cut's outline is gathered into
/// closed loops and each loop is capped with a fan, so a closed mesh gives two closed halves. The cap
/// takes <c>capColor</c> as its vertex colour. Positions, normals, texture coordinates and vertex
/// colours carry over; the cut works in the mesh's own space.
/// </summary>
public static class MeshCutter
{
    private const float Epsilon = 1e-5f;

    public static MeshCut Cut(Mesh mesh, Plane plane, Color capColor)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var n = Vector3.Normalize(plane.Normal);
        float d = plane.D / plane.Normal.Length();
        var src = mesh.Vertices;
        var dist = new float[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            float s = Vector3.Dot(n, src[i]) + d;
            dist[i] = MathF.Abs(s) < Epsilon ? 0f : s;
        }

        var front = new Builder(mesh);
        var back = new Builder(mesh);
        var segments = new List<(Vector3 a, Vector3 b)>();
        var tris = mesh.Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            float da = dist[a], db = dist[b], dc = dist[c];
            if (da >= 0 && db >= 0 && dc >= 0 && (da > 0 || db > 0 || dc > 0)) { front.Copy(a, b, c); continue; }
            if (da <= 0 && db <= 0 && dc <= 0 && (da < 0 || db < 0 || dc < 0)) { back.Copy(a, b, c); continue; }
            if (da == 0 && db == 0 && dc == 0) continue; // lies in the plane: the caps cover it
            Split(a, b, c, dist, front, back, segments, src);
        }

        var loops = Loops(segments);
        if (loops.Count > 0)
        {
            foreach (var loop in loops)
            {
                front.Cap(loop, -n, capColor);
                back.Cap(loop, n, capColor);
            }
        }
        return new MeshCut(front.Build(mesh.Name + " (front)"), back.Build(mesh.Name + " (back)"));
    }

    /// <summary>Splits one triangle that has corners on both sides; the crossing points join the cut's outline.</summary>
    private static void Split(int a, int b, int c, float[] dist, Builder front, Builder back, List<(Vector3, Vector3)> segments, Vector3[] src)
    {
        // rotate so that the lone corner (alone on its side, or on the plane) comes first
        int[] v = { a, b, c };
        int lone = -1;
        for (int i = 0; i < 3; i++)
        {
            float di = dist[v[i]], dj = dist[v[(i + 1) % 3]], dk = dist[v[(i + 2) % 3]];
            if (di == 0 && dj * dk < 0) { lone = i; break; }                 // one corner on the plane, the edge opposite crosses
            if (di != 0 && MathF.Sign(di) != MathF.Sign(dj) && MathF.Sign(di) != MathF.Sign(dk) && dj != 0 && dk != 0) { lone = i; break; }
        }
        if (lone < 0)
        {
            // one corner on the plane and the other two on one side; or two corners on it: no crossing inside
            var side = dist[a] + dist[b] + dist[c] > 0 ? front : back;
            side.Copy(a, b, c);
            int on1 = -1, on2 = -1;
            for (int i = 0; i < 3; i++) if (dist[v[i]] == 0) { if (on1 < 0) on1 = v[i]; else on2 = v[i]; }
            // an edge lying in the plane is shared with a triangle on the other side: count it once
            if (on2 >= 0 && side == front) segments.Add((src[on1], src[on2]));
            return;
        }
        int p = v[lone], q = v[(lone + 1) % 3], r = v[(lone + 2) % 3];
        if (dist[p] == 0)
        {
            // the plane runs through corner p and crosses edge q-r
            var m = Crossing(q, r, dist, src, out float k);
            var qSide = dist[q] > 0 ? front : back;
            var rSide = dist[r] > 0 ? front : back;
            int pq = qSide.Corner(p), mq = qSide.Between(q, r, k, m);
            qSide.Tri(pq, qSide.Corner(q), mq);
            int pr = rSide.Corner(p), mr = rSide.Between(q, r, k, m);
            rSide.Tri(pr, mr, rSide.Corner(r));
            segments.Add((src[p], m));
            return;
        }
        var pqPoint = Crossing(p, q, dist, src, out float kq);
        var prPoint = Crossing(p, r, dist, src, out float kr);
        var pSide = dist[p] > 0 ? front : back;
        var other = dist[p] > 0 ? back : front;
        // the lone corner's side keeps one triangle
        int x = pSide.Corner(p), y = pSide.Between(p, q, kq, pqPoint), z = pSide.Between(p, r, kr, prPoint);
        pSide.Tri(x, y, z);
        // the other side keeps a quad
        int oq = other.Corner(q), or = other.Corner(r), oy = other.Between(p, q, kq, pqPoint), oz = other.Between(p, r, kr, prPoint);
        other.Tri(oy, oq, or);
        other.Tri(oy, or, oz);
        segments.Add((pqPoint, prPoint));
    }

    /// <summary>Where edge i-j meets the plane; the same point whichever way round the edge is walked.</summary>
    private static Vector3 Crossing(int i, int j, float[] dist, Vector3[] src, out float k)
    {
        if (i > j)
        {
            var m = Crossing(j, i, dist, src, out float kk);
            k = 1f - kk;
            return m;
        }
        k = dist[i] / (dist[i] - dist[j]);
        return src[i] + (src[j] - src[i]) * k;
    }

    /// <summary>Joins the cut's segments end to end into closed loops (points matched on a fine grid).</summary>
    private static List<List<Vector3>> Loops(List<(Vector3 a, Vector3 b)> segments)
    {
        static (long, long, long) Key(Vector3 p) => ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
        var next = new Dictionary<(long, long, long), List<int>>();
        var used = new bool[segments.Count];
        for (int i = 0; i < segments.Count; i++)
        {
            foreach (var end in new[] { segments[i].a, segments[i].b })
            {
                var key = Key(end);
                if (!next.TryGetValue(key, out var list)) next[key] = list = new List<int>();
                list.Add(i);
            }
        }
        var loops = new List<List<Vector3>>();
        for (int s = 0; s < segments.Count; s++)
        {
            if (used[s] || Key(segments[s].a) == Key(segments[s].b)) continue;
            used[s] = true;
            var loop = new List<Vector3> { segments[s].a };
            var at = segments[s].b;
            var startKey = Key(segments[s].a);
            for (int guard = 0; guard < segments.Count && Key(at) != startKey; guard++)
            {
                loop.Add(at);
                int found = -1;
                foreach (int cand in next[Key(at)]) if (!used[cand]) { found = cand; break; }
                if (found < 0) break;
                used[found] = true;
                at = Key(segments[found].a) == Key(at) ? segments[found].b : segments[found].a;
            }
            if (loop.Count >= 3) loops.Add(loop);
        }
        return loops;
    }

    /// <summary>Collects one side's vertices and triangles.</summary>
    private sealed class Builder
    {
        private readonly Mesh src;
        private readonly bool hasUv, hasNormals, hasColors;
        private readonly Dictionary<int, int> copied = new();
        private readonly Dictionary<(int, int), int> between = new();
        private readonly List<Vector3> v = new(), n = new();
        private readonly List<Vector2> uv = new();
        private readonly List<Color> col = new();
        private readonly List<int> tris = new();

        public Builder(Mesh mesh)
        {
            src = mesh;
            hasUv = mesh.Uv.Length == mesh.VertexCount;
            hasNormals = mesh.Normals.Length == mesh.VertexCount;
            hasColors = mesh.Colors is { } c && c.Length == mesh.VertexCount;
        }

        public int Corner(int i)
        {
            if (copied.TryGetValue(i, out int at)) return at;
            at = Add(src.Vertices[i], hasNormals ? src.Normals[i] : Vector3.UnitY, hasUv ? src.Uv[i] : Vector2.Zero, hasColors ? src.Colors![i] : Color.White);
            copied[i] = at;
            return at;
        }

        public int Between(int i, int j, float k, Vector3 point)
        {
            var key = i < j ? (i, j) : (j, i);
            if (between.TryGetValue(key, out int at)) return at;
            var normal = hasNormals ? Vector3.Normalize(Vector3.Lerp(src.Normals[i], src.Normals[j], k)) : Vector3.UnitY;
            var tex = hasUv ? Vector2.Lerp(src.Uv[i], src.Uv[j], k) : Vector2.Zero;
            var c = hasColors ? Color.Lerp(src.Colors![i], src.Colors![j], k) : Color.White;
            at = Add(point, normal, tex, c);
            between[key] = at;
            return at;
        }

        private int Add(Vector3 p, Vector3 normal, Vector2 tex, Color c)
        {
            v.Add(p); n.Add(normal); uv.Add(tex); col.Add(c);
            return v.Count - 1;
        }

        public void Copy(int a, int b, int c) => Tri(Corner(a), Corner(b), Corner(c));

        public void Tri(int a, int b, int c)
        {
            tris.Add(a); tris.Add(b); tris.Add(c);
        }

        /// <summary>Closes the cut with a fan around the loop's centre, facing <paramref name="outward"/>.</summary>
        public void Cap(List<Vector3> loop, Vector3 outward, Color color)
        {
            var centre = Vector3.Zero;
            foreach (var p in loop) centre += p;
            centre /= loop.Count;
            // an in-plane axis pair for the cap's texture coordinates
            var u = Vector3.Normalize(Vector3.Cross(outward, MathF.Abs(outward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var w = Vector3.Cross(outward, u);
            int mid = Add(centre, outward, Vector2.Zero, color);
            int first = -1, prev = -1;
            foreach (var p in loop)
            {
                int i = Add(p, outward, new Vector2(Vector3.Dot(p - centre, u), Vector3.Dot(p - centre, w)), color);
                if (first < 0) first = i;
                if (prev >= 0) Face(mid, prev, i, outward);
                prev = i;
            }
            Face(mid, prev, first, outward);
        }

        private void Face(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (face.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            Tri(a, b, c);
        }

        public Mesh? Build(string name)
        {
            if (tris.Count == 0) return null;
            var m = new Mesh(name)
            {
                Vertices = v.ToArray(),
                Normals = n.ToArray(),
                Uv = uv.ToArray(),
                Triangles = tris.ToArray(),
            };
            if (hasColors || col.Any(c => c != Color.White)) m.Colors = col.ToArray();
            return m;
        }
    }
}
