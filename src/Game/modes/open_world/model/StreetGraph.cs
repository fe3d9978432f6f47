namespace Game.Modes.OpenWorld;

/// <summary>
/// The city's streets as a graph on the ground plane: junctions are nodes (x, z), street stretches
/// between neighbouring junctions are two-way edges. Routes are searched with A* on street length.
/// </summary>
public sealed class StreetGraph
{
    private readonly List<Vector2> nodes = new();
    private readonly List<List<int>> links = new();

    public int NodeCount => nodes.Count;
    public Vector2 Node(int i) => nodes[i];
    public IReadOnlyList<int> Neighbours(int i) => links[i];

    public int AddNode(Vector2 at)
    {
        nodes.Add(at);
        links.Add(new List<int>());
        return nodes.Count - 1;
    }

    public void Connect(int a, int b)
    {
        if (a == b || links[a].Contains(b)) return;
        links[a].Add(b);
        links[b].Add(a);
    }

    /// <summary>Every street stretch once, as (a, b) with a &lt; b.</summary>
    public IEnumerable<(int a, int b)> Edges()
    {
        for (int a = 0; a < nodes.Count; a++)
            foreach (int b in links[a])
                if (a < b) yield return (a, b);
    }

    /// <summary>The junction nearest to a point.</summary>
    public int NearestNode(Vector2 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < nodes.Count; i++)
        {
            float d = Vector2.DistanceSquared(p, nodes[i]);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The street stretch nearest to a point, the point on it, and the distance.</summary>
    public (int a, int b, Vector2 point, float distance) NearestEdge(Vector2 p)
    {
        (int, int, Vector2, float) best = (-1, -1, p, float.MaxValue);
        foreach (var (a, b) in Edges())
        {
            var q = Polyline.ClosestOnSegment(p, nodes[a], nodes[b]);
            float d = Vector2.Distance(p, q);
            if (d < best.Item4) best = (a, b, q, d);
        }
        return best;
    }

    /// <summary>The junctions of the shortest street path from one junction to another; empty when none connects them.</summary>
    public List<int> FindPath(int from, int to)
    {
        var path = new List<int>();
        if (from < 0 || to < 0 || from >= nodes.Count || to >= nodes.Count) return path;
        var g = new float[nodes.Count];
        var came = new int[nodes.Count];
        var closed = new bool[nodes.Count];
        Array.Fill(g, float.PositiveInfinity);
        Array.Fill(came, -1);
        g[from] = 0f;
        var open = new PriorityQueue<int, float>();
        open.Enqueue(from, Vector2.Distance(nodes[from], nodes[to]));
        while (open.TryDequeue(out int cur, out _))
        {
            if (closed[cur]) continue;
            if (cur == to) break;
            closed[cur] = true;
            foreach (int next in links[cur])
            {
                if (closed[next]) continue;
                float cost = g[cur] + Vector2.Distance(nodes[cur], nodes[next]);
                if (cost >= g[next]) continue;
                g[next] = cost;
                came[next] = cur;
                open.Enqueue(next, cost + Vector2.Distance(nodes[next], nodes[to]));
            }
        }
        if (from != to && came[to] < 0) return path;
        for (int at = to; at >= 0; at = at == from ? -1 : came[at]) path.Add(at);
        path.Reverse();
        return path;
    }

    /// <summary>
    /// A route along the streets from one point to another: from the start onto its nearest street,
    /// through the junctions of the shortest path, and off the street to the destination.
    /// </summary>
    public List<Vector2> Route(Vector2 start, Vector2 destination)
    {
        var points = new List<Vector2> { start };
        if (nodes.Count == 0) { points.Add(destination); return points; }
        var (sa, sb, sOn, _) = NearestEdge(start);
        var (da, db, dOn, _) = NearestEdge(destination);
        points.Add(sOn);
        if ((sa == da && sb == db) || sa < 0 || da < 0)
        {
            // both ends on the same stretch: straight along it
            points.Add(dOn);
        }
        else
        {
            // try the four ways of leaving the start's stretch and joining the destination's, keep the shortest
            List<int>? best = null;
            float bestLen = float.MaxValue;
            foreach (int s in new[] { sa, sb })
                foreach (int d in new[] { da, db })
                {
                    var p = FindPath(s, d);
                    if (p.Count == 0) continue;
                    float len = Vector2.Distance(sOn, nodes[s]) + PathLength(p) + Vector2.Distance(nodes[d], dOn);
                    if (len < bestLen) { bestLen = len; best = p; }
                }
            if (best is not null) foreach (int n in best) points.Add(nodes[n]);
            points.Add(dOn);
        }
        points.Add(destination);
        return Polyline.WithoutRepeats(points);
    }

    private float PathLength(List<int> p)
    {
        float len = 0f;
        for (int i = 1; i < p.Count; i++) len += Vector2.Distance(nodes[p[i - 1]], nodes[p[i]]);
        return len;
    }
}
