namespace Engine;

/// <summary>
/// The visibility graph of a 2D walkable area: nodes at the corners a shortest path can bend at, edges
/// between corners that see each other inside the area. Queries reuse scratch buffers (main thread only).
/// </summary>
internal sealed class NavGraph2D
{
    private const float Epsilon = 1e-5f;
    internal const int MaxCorners = 2000;
    private const int FromStart = 1 << 30;

    private readonly Vector2[][] _walkable;
    private readonly Vector2[][] _holes;
    private readonly (Vector2 A, Vector2 B)[] _edges;
    private readonly int _firstHoleEdge;
    private readonly Vector2[] _nodes;
    private readonly int[] _adjStart;
    private readonly int[] _adj;
    private readonly float[] _adjLength;
    private readonly List<float> _cuts = new();

    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private readonly int[] _closed;
    private int _generation;
    private readonly PriorityQueue<int, float> _open = new();

    public NavGraph2D(Vector2[][] walkable, Vector2[][] holes)
    {
        _walkable = walkable;
        _holes = holes;
        var edges = new List<(Vector2, Vector2)>();
        foreach (var p in walkable)
            for (int i = 0; i < p.Length; i++)
                edges.Add((p[i], p[(i + 1) % p.Length]));
        _firstHoleEdge = edges.Count;
        foreach (var p in holes)
            for (int i = 0; i < p.Length; i++)
                edges.Add((p[i], p[(i + 1) % p.Length]));
        _edges = edges.ToArray();

        var nodes = new List<Vector2>();
        foreach (var p in walkable) AddCorners(p, reflex: true, nodes);
        foreach (var p in holes) AddCorners(p, reflex: false, nodes);
        _nodes = nodes.Distinct().ToArray();
        if (_nodes.Length > MaxCorners)
        {
            // Joining every pair of corners grows with the square of their number: a map this detailed
            // would freeze the client, so it walks straight lines only.
            Log.Error($"NavArea2D: {_nodes.Length} corners is more than {MaxCorners}; paths are straight segments only");
            _nodes = Array.Empty<Vector2>();
        }

        int n = _nodes.Length;
        var adj = new List<int>[n];
        var len = new List<float>[n];
        for (int i = 0; i < n; i++)
        {
            adj[i] = new List<int>();
            len[i] = new List<float>();
        }
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (SegmentValid(_nodes[i], _nodes[j]))
                {
                    float d = (_nodes[i] - _nodes[j]).Magnitude;
                    adj[i].Add(j);
                    len[i].Add(d);
                    adj[j].Add(i);
                    len[j].Add(d);
                }
        _adjStart = new int[n + 1];
        for (int i = 0; i < n; i++) _adjStart[i + 1] = _adjStart[i] + adj[i].Count;
        _adj = adj.SelectMany(a => a).ToArray();
        _adjLength = len.SelectMany(a => a).ToArray();
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new int[n];
    }

    public int NodeCount => _nodes.Length;

    public int EdgeCount => _adj.Length / 2;

    /// <summary>Reflex corners of a walkable polygon, or convex corners of a hole, that lie in the area.</summary>
    private void AddCorners(Vector2[] p, bool reflex, List<Vector2> into)
    {
        float area = SignedArea(p);
        for (int i = 0; i < p.Length; i++)
        {
            var prev = p[(i + p.Length - 1) % p.Length];
            var v = p[i];
            var next = p[(i + 1) % p.Length];
            float turn = Cross(v - prev, next - v) * MathF.Sign(area);
            bool keep = reflex ? turn < -1e-9f : turn > 1e-9f;
            if (keep && IsValid(v)) into.Add(v);
        }
    }

    private static float SignedArea(Vector2[] p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var u = p[i];
            var w = p[(i + 1) % p.Length];
            a += u.X * w.Y - w.X * u.Y;
        }
        return a * 0.5f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // ---- validity -------------------------------------------------------------------------------

    public bool IsValid(Vector2 q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y)) return false;
        bool inWalkable = false;
        foreach (var p in _walkable)
        {
            if (OnBorder(p, q) || Inside(p, q))
            {
                inWalkable = true;
                break;
            }
        }
        if (!inWalkable) return false;
        foreach (var h in _holes)
        {
            if (!OnBorder(h, q) && Inside(h, q)) return false;
        }
        return true;
    }

    private static bool OnBorder(Vector2[] p, Vector2 q)
    {
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            var ab = b - a;
            float len2 = ab.SqrMagnitude;
            float t = len2 < 1e-20f ? 0f : System.Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f);
            var scale = System.Math.Max(1f, System.Math.Max(System.Math.Abs(q.X), System.Math.Abs(q.Y)));
            if ((a + ab * t - q).SqrMagnitude <= Epsilon * Epsilon * scale * scale) return true;
        }
        return false;
    }

    /// <summary>Even-odd test (the border itself is left to <see cref="OnBorder"/>).</summary>
    private static bool Inside(Vector2[] p, Vector2 q)
    {
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            var a = p[i];
            var b = p[j];
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Whether the straight segment stays in the area: it is cut wherever it meets a border, and the middle
    /// of every piece must be valid (so it may run along a border or through a corner, never across a gap).
    /// </summary>
    public bool SegmentValid(Vector2 a, Vector2 b)
    {
        if (!IsValid(a) || !IsValid(b)) return false;
        var d = b - a;
        if (d.SqrMagnitude < 1e-20f) return true;
        _cuts.Clear();
        _cuts.Add(0f);
        _cuts.Add(1f);
        float minX = System.Math.Min(a.X, b.X), maxX = System.Math.Max(a.X, b.X);
        float minY = System.Math.Min(a.Y, b.Y), maxY = System.Math.Max(a.Y, b.Y);
        for (int k = 0; k < _edges.Length; k++)
        {
            var (c, e) = _edges[k];
            if (System.Math.Max(c.X, e.X) < minX - Epsilon || System.Math.Min(c.X, e.X) > maxX + Epsilon
                || System.Math.Max(c.Y, e.Y) < minY - Epsilon || System.Math.Min(c.Y, e.Y) > maxY + Epsilon)
            {
                continue;
            }
            var f = e - c;
            float denom = Cross(d, f);
            var ac = c - a;
            if (System.Math.Abs(denom) < 1e-12f)
            {
                // Parallel: when on one line, the ends of the overlap cut the segment.
                if (System.Math.Abs(Cross(ac, d)) > 1e-9f * System.Math.Max(1f, d.Magnitude)) continue;
                float dd = d.SqrMagnitude;
                AddCut(Vector2.Dot(c - a, d) / dd);
                AddCut(Vector2.Dot(e - a, d) / dd);
                continue;
            }
            float t = Cross(ac, f) / denom;
            float u = Cross(ac, d) / denom;
            // Straight across a hole's edge: one side of the crossing is in the hole.
            if (k >= _firstHoleEdge && t > 1e-4f && t < 1f - 1e-4f && u > 1e-4f && u < 1f - 1e-4f) return false;
            if (u >= -1e-6f && u <= 1f + 1e-6f) AddCut(t);
        }
        _cuts.Sort();
        for (int i = 1; i < _cuts.Count; i++)
        {
            float t0 = _cuts[i - 1], t1 = _cuts[i];
            if (t1 - t0 < 1e-7f) continue;
            if (!IsValid(a + d * ((t0 + t1) * 0.5f))) return false;
        }
        return true;
    }

    private void AddCut(float t)
    {
        if (t > 0f && t < 1f) _cuts.Add(t);
    }

    // ---- search ---------------------------------------------------------------------------------

    /// <summary>A straight segment first; else A* over the graph with start and goal joined to the corners they see.</summary>
    public bool FindPath(Vector2 start, Vector2 goal, List<Vector2> path)
    {
        path.Clear();
        if (!IsValid(start) || !IsValid(goal)) return false;
        if (SegmentValid(start, goal))
        {
            path.Add(start);
            path.Add(goal);
            return true;
        }
        int n = _nodes.Length;
        if (n == 0) return false;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            Array.Clear(_closed);
            _generation = 1;
        }
        int gen = _generation;
        _open.Clear();
        // Every corner goes in as reached straight from the start, unchecked: whether the start sees it is
        // asked only when the search takes it, so most corners of a large map are never tested.
        for (int i = 0; i < n; i++)
        {
            _open.Enqueue(i | FromStart, (_nodes[i] - start).Magnitude + (goal - _nodes[i]).Magnitude);
        }
        float bestGoal = float.PositiveInfinity;
        int goalParent = -1;
        while (_open.TryDequeue(out int entry, out float f))
        {
            if (f >= bestGoal) break;
            int p = entry & ~FromStart;
            if (_closed[p] == gen) continue;
            if ((entry & FromStart) != 0)
            {
                float direct = (_nodes[p] - start).Magnitude;
                if ((_stamp[p] == gen && _g[p] <= direct) || !SegmentValid(start, _nodes[p])) continue;
                _stamp[p] = gen;
                _g[p] = direct;
                _parent[p] = -1;
            }
            _closed[p] = gen;
            // Likewise whether a corner sees the goal is asked only of the corners the search reaches.
            if (SegmentValid(_nodes[p], goal))
            {
                float total = _g[p] + (goal - _nodes[p]).Magnitude;
                if (total < bestGoal)
                {
                    bestGoal = total;
                    goalParent = p;
                }
            }
            for (int k = _adjStart[p]; k < _adjStart[p + 1]; k++)
            {
                int q = _adj[k];
                if (_closed[q] == gen) continue;
                float g = _g[p] + _adjLength[k];
                if (_stamp[q] == gen && g >= _g[q]) continue;
                _stamp[q] = gen;
                _g[q] = g;
                _parent[q] = p;
                _open.Enqueue(q, g + (goal - _nodes[q]).Magnitude);
            }
        }
        if (goalParent < 0) return false;
        path.Add(goal);
        for (int p = goalParent; p >= 0; p = _parent[p]) path.Add(_nodes[p]);
        path.Add(start);
        path.Reverse();
        return true;
    }
}
