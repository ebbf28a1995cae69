using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// The world's roads as a graph: nodes at positions, undirected edges between them. Built once by code from
/// road polylines; answers shortest routes along the roads between any two positions.
/// </summary>
public sealed class RoadGraph
{
    /// <summary>Points closer than this (m) are one node; crossings and T-junctions within it are joined.</summary>
    public const float JoinDistance = 1f;

    public readonly record struct Edge(int A, int B, float Length);

    readonly List<Vector3> _nodes = new();
    readonly List<Edge> _edges = new();
    readonly List<List<int>> _adjacent = new();   // node → edge indices

    // search state, reused by every query
    float[] _dist = Array.Empty<float>();
    int[] _prev = Array.Empty<int>();
    bool[] _done = Array.Empty<bool>();
    readonly PriorityQueue<int, float> _open = new();
    readonly List<int> _chain = new();

    public IReadOnlyList<Vector3> Nodes => _nodes;
    public IReadOnlyList<Edge> Edges => _edges;
    public int NodeCount => _nodes.Count;
    public int EdgeCount => _edges.Count;

    /// <summary>Edges meeting at a node.</summary>
    public IReadOnlyList<int> EdgesAt(int node) => _adjacent[node];

    /// <summary>The node at the other end of an edge.</summary>
    public int Other(int edge, int node) { var e = _edges[edge]; return e.A == node ? e.B : e.A; }

    /// <summary>The node at a position, made when none lies within JoinDistance.</summary>
    public int AddNode(Vector3 p)
    {
        Check(p, "node position");
        int near = NearestNode(p, JoinDistance);
        if (near >= 0) return near;
        _nodes.Add(p);
        _adjacent.Add(new List<int>());
        return _nodes.Count - 1;
    }

    /// <summary>A road from node a to node b; nothing when they are the same node or already joined.</summary>
    public int Add(int a, int b)
    {
        if ((uint)a >= (uint)_nodes.Count) throw new ArgumentOutOfRangeException(nameof(a), $"road graph: no node {a}");
        if ((uint)b >= (uint)_nodes.Count) throw new ArgumentOutOfRangeException(nameof(b), $"road graph: no node {b}");
        if (a == b) return -1;
        foreach (var e in _adjacent[a]) if (Other(e, a) == b) return e;
        _edges.Add(new Edge(a, b, Vector3.Distance(_nodes[a], _nodes[b])));
        int id = _edges.Count - 1;
        _adjacent[a].Add(id);
        _adjacent[b].Add(id);
        return id;
    }

    /// <summary>A road between two positions (their nodes are made or joined).</summary>
    public int Add(Vector3 a, Vector3 b) => Add(AddNode(a), AddNode(b));

    /// <summary>
    /// The graph of road polylines (each at least two points): points within JoinDistance become one node,
    /// and roads that cross, or end on another road, are joined there.
    /// </summary>
    public static RoadGraph FromPolylines(IEnumerable<IReadOnlyList<Vector3>> polylines)
    {
        ArgumentNullException.ThrowIfNull(polylines);
        var g = new RoadGraph();
        var segments = new List<(int A, int B)>();
        int line = 0;
        foreach (var pl in polylines)
        {
            if (pl == null || pl.Count < 2) throw new ArgumentException($"road polyline {line} needs at least two points");
            for (int i = 0; i < pl.Count; i++) Check(pl[i], $"road polyline {line} point {i}");
            int prev = g.AddNode(pl[0]);
            for (int i = 1; i < pl.Count; i++)
            {
                int n = g.AddNode(pl[i]);
                if (n != prev) segments.Add((prev, n));
                prev = n;
            }
            line++;
        }

        // split points along each segment: crossings with other segments and nodes lying on it
        var splits = new List<(float T, int Node)>[segments.Count];
        for (int i = 0; i < segments.Count; i++) splits[i] = new List<(float, int)>();
        for (int i = 0; i < segments.Count; i++)
        {
            var (a, b) = segments[i];
            for (int j = i + 1; j < segments.Count; j++)
            {
                var (c, d) = segments[j];
                if (a == c || a == d || b == c || b == d) continue;
                if (!CrossXZ(g._nodes[a], g._nodes[b], g._nodes[c], g._nodes[d], out float t, out float u)) continue;
                var p = Vector3.Lerp(g._nodes[a], g._nodes[b], t);
                int n = g.AddNode(p);
                if (n != a && n != b) splits[i].Add((t, n));
                if (n != c && n != d) splits[j].Add((u, n));
            }
        }
        for (int i = 0; i < segments.Count; i++)
        {
            var (a, b) = segments[i];
            var pa = g._nodes[a]; var pb = g._nodes[b];
            for (int n = 0; n < g._nodes.Count; n++)
            {
                if (n == a || n == b) continue;
                float t = ProjectXZ(pa, pb, g._nodes[n], out float dist);
                if (t <= 0f || t >= 1f || dist > JoinDistance) continue;
                bool known = false;
                foreach (var s in splits[i]) if (s.Node == n) { known = true; break; }
                if (!known) splits[i].Add((t, n));
            }
        }
        for (int i = 0; i < segments.Count; i++)
        {
            var (a, b) = segments[i];
            var list = splits[i];
            list.Sort(static (x, y) => x.T.CompareTo(y.T));
            int prev = a;
            foreach (var (_, n) in list) { g.Add(prev, n); prev = n; }
            g.Add(prev, b);
        }
        return g;
    }

    static void Check(Vector3 p, string what)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            throw new ArgumentException($"road graph: {what} is not a finite position ({p})");
    }

    // ---- queries --------------------------------------------------------------------------

    /// <summary>Nearest node within a distance (XZ), or −1.</summary>
    public int NearestNode(Vector3 p, float within = float.MaxValue)
    {
        int best = -1; float bestD = within * within;
        for (int i = 0; i < _nodes.Count; i++)
        {
            float d = DistSqXZ(_nodes[i], p);
            if (d <= bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The point of the roads nearest to a position (XZ), with its edge and place along it (0 at A).</summary>
    public bool NearestPoint(Vector3 p, out int edge, out float t, out Vector3 point)
    {
        edge = -1; t = 0; point = p;
        float best = float.MaxValue;
        for (int i = 0; i < _edges.Count; i++)
        {
            var e = _edges[i];
            float tt = Math.Clamp(ProjectXZ(_nodes[e.A], _nodes[e.B], p, out float d), 0f, 1f);
            d = DistSqXZ(Vector3.Lerp(_nodes[e.A], _nodes[e.B], tt), p);
            if (d < best) { best = d; edge = i; t = tt; }
        }
        if (edge < 0) return false;
        point = Vector3.Lerp(_nodes[_edges[edge].A], _nodes[_edges[edge].B], t);
        return true;
    }

    /// <summary>
    /// The shortest route along the roads from one position to another, written into <paramref name="path"/>:
    /// the start, the nearest road point to it, the road nodes between, the nearest road point to the end, the
    /// end; straight from the start to the end when that is no longer than the way onto the roads and off them.
    /// Returns its length, or −1 when the roads do not connect them (the path is then start → end).
    /// </summary>
    public float FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        if (!NearestPoint(from, out int se, out float st, out var sp) || !NearestPoint(to, out int te, out float tt, out var tp))
        {
            path.Add(from); path.Add(to);
            return -1;
        }
        // nearer than the roads are: straight there, as a walker crosses a yard to a door (the legs to and from the
        // roads are straight lines as well)
        float direct = Vector3.Distance(from, to);
        if (direct <= Vector3.Distance(from, sp) + Vector3.Distance(tp, to))
        {
            path.Add(from); path.Add(to);
            return direct;
        }
        int n = _nodes.Count;
        if (_dist.Length < n) { _dist = new float[n]; _prev = new int[n]; _done = new bool[n]; }
        Array.Fill(_dist, float.PositiveInfinity, 0, n);
        Array.Fill(_prev, -1, 0, n);
        Array.Clear(_done, 0, n);
        _open.Clear();

        var s = _edges[se];
        var t = _edges[te];
        Seed(s.A, Vector3.Distance(sp, _nodes[s.A]), tp);
        Seed(s.B, Vector3.Distance(sp, _nodes[s.B]), tp);

        float best = float.PositiveInfinity;
        int bestNode = -1; // −1 with a finite best: straight along the shared edge
        if (se == te) best = Vector3.Distance(sp, tp);
        float toA = Vector3.Distance(tp, _nodes[t.A]), toB = Vector3.Distance(tp, _nodes[t.B]);

        while (_open.TryDequeue(out int u, out float key))
        {
            if (_done[u]) continue;
            if (key >= best) break;
            _done[u] = true;
            if (u == t.A && _dist[u] + toA < best) { best = _dist[u] + toA; bestNode = u; }
            if (u == t.B && _dist[u] + toB < best) { best = _dist[u] + toB; bestNode = u; }
            var adj = _adjacent[u];
            for (int i = 0; i < adj.Count; i++)
            {
                var e = _edges[adj[i]];
                int v = e.A == u ? e.B : e.A;
                float nd = _dist[u] + e.Length;
                if (nd < _dist[v])
                {
                    _dist[v] = nd; _prev[v] = u;
                    _open.Enqueue(v, nd + Vector3.Distance(_nodes[v], tp));
                }
            }
        }

        if (float.IsPositiveInfinity(best))
        {
            path.Add(from); path.Add(to);
            return -1;
        }
        path.Add(from);
        AddPoint(path, sp);
        if (bestNode >= 0)
        {
            _chain.Clear();
            for (int v = bestNode; v >= 0; v = _prev[v]) _chain.Add(v);
            for (int i = _chain.Count - 1; i >= 0; i--) AddPoint(path, _nodes[_chain[i]]);
        }
        AddPoint(path, tp);
        AddPoint(path, to);
        return best + Vector3.Distance(from, sp) + Vector3.Distance(tp, to);
    }

    void Seed(int node, float d, Vector3 goal)
    {
        if (d >= _dist[node]) return;
        _dist[node] = d; _prev[node] = -1;
        _open.Enqueue(node, d + Vector3.Distance(_nodes[node], goal));
    }

    static void AddPoint(List<Vector3> path, Vector3 p)
    {
        if (path.Count > 0 && Vector3.DistanceSquared(path[^1], p) < 1e-4f) return;
        path.Add(p);
    }

    // ---- geometry in the ground plane -------------------------------------------------------

    static float DistSqXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>Place of p's projection along a→b (unclamped) and its distance from the segment (clamped).</summary>
    static float ProjectXZ(Vector3 a, Vector3 b, Vector3 p, out float distance)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len2 = abx * abx + abz * abz;
        float t = len2 > 1e-9f ? ((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len2 : 0f;
        float c = Math.Clamp(t, 0f, 1f);
        float qx = a.X + abx * c - p.X, qz = a.Z + abz * c - p.Z;
        distance = MathF.Sqrt(qx * qx + qz * qz);
        return t;
    }

    static bool CrossXZ(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out float t, out float u)
    {
        t = u = 0;
        float rx = b.X - a.X, rz = b.Z - a.Z, sx = d.X - c.X, sz = d.Z - c.Z;
        float den = rx * sz - rz * sx;
        if (MathF.Abs(den) < 1e-9f) return false;
        float qx = c.X - a.X, qz = c.Z - a.Z;
        t = (qx * sz - qz * sx) / den;
        u = (qx * rz - qz * rx) / den;
        return t > 0f && t < 1f && u > 0f && u < 1f;
    }
}

/// <summary>The scene's road graph, on the world object; the route, the minimap and the traffic find it here.</summary>
public sealed class RoadNetwork : Component
{
    public RoadGraph Graph = new();

    /// <summary>The road graph of the running scene, or none yet (a scene search: call at set-up, not per frame).</summary>
    public static RoadGraph? Find(GameEngine engine) => engine.FindFirst<RoadNetwork>(true)?.Graph;
}
