namespace Engine;

/// <summary>
/// A bounding-volume tree over triangles: nodes split at the median of the longest axis of their centres,
/// leaves of a few triangles, searched nearest child first with a fixed stack (no allocation per query).
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;
    private const int MaxDepth = 64;

    private struct Node
    {
        public Vector3 Min, Max;
        public int Left;   // first child (the right one follows it), or -1 for a leaf
        public int Start, Count;
    }

    private readonly Vector3[] _a, _b, _c;
    private readonly Node[] _nodes;
    private int _nodeCount;

    private TriangleTree(Vector3[] a, Vector3[] b, Vector3[] c)
    {
        _a = a;
        _b = b;
        _c = c;
        _nodes = new Node[Math.Max(1, 2 * a.Length)];
    }

    public int TriangleCount => _a.Length;

    public Bounds Bounds
    {
        get
        {
            var b = new Bounds();
            b.SetMinMax(_nodes[0].Min, _nodes[0].Max);
            return b;
        }
    }

    public static TriangleTree Build(Vector3[] positions, int[] indices, out int skipped)
    {
        skipped = 0;
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        var c = new List<Vector3>();
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int i0 = indices[i], i1 = indices[i + 1], i2 = indices[i + 2];
            if ((uint)i0 >= positions.Length || (uint)i1 >= positions.Length || (uint)i2 >= positions.Length)
            {
                skipped++;
                continue;
            }
            Vector3 p0 = positions[i0], p1 = positions[i1], p2 = positions[i2];
            if (!Finite(p0) || !Finite(p1) || !Finite(p2) || Vector3.Cross(p1 - p0, p2 - p0).SqrMagnitude < 1e-16f)
            {
                skipped++;
                continue;
            }
            a.Add(p0);
            b.Add(p1);
            c.Add(p2);
        }
        var tree = new TriangleTree(a.ToArray(), b.ToArray(), c.ToArray());
        var order = new int[tree._a.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var centres = new Vector3[order.Length];
        for (int i = 0; i < order.Length; i++) centres[i] = (tree._a[i] + tree._b[i] + tree._c[i]) / 3f;
        tree._nodeCount = 1;
        tree.Split(0, order, centres, 0, order.Length, 0);
        tree.Reorder(order);
        return tree;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Split(int node, int[] order, Vector3[] centres, int start, int count, int depth)
    {
        Vector3 min = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity), max = -min;
        Vector3 cmin = min, cmax = max;
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            min = Vector3.Min(min, Vector3.Min(_a[t], Vector3.Min(_b[t], _c[t])));
            max = Vector3.Max(max, Vector3.Max(_a[t], Vector3.Max(_b[t], _c[t])));
            cmin = Vector3.Min(cmin, centres[t]);
            cmax = Vector3.Max(cmax, centres[t]);
        }
        if (count == 0) min = max = Vector3.Zero;
        ref var n = ref _nodes[node];
        n.Min = min;
        n.Max = max;
        n.Start = start;
        n.Count = count;
        n.Left = -1;
        var extent = cmax - cmin;
        if (count <= LeafSize || depth >= MaxDepth - 2 || extent.SqrMagnitude < 1e-20f)
        {
            return;
        }
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        Array.Sort(order, start, count, Comparer<int>.Create((p, q) => centres[p][axis].CompareTo(centres[q][axis])));
        int half = count / 2;
        int left = _nodeCount;
        _nodeCount += 2;
        _nodes[node].Left = left;
        Split(left, order, centres, start, half, depth + 1);
        Split(left + 1, order, centres, start + half, count - half, depth + 1);
    }

    private void Reorder(int[] order)
    {
        var a = (Vector3[])_a.Clone();
        var b = (Vector3[])_b.Clone();
        var c = (Vector3[])_c.Clone();
        for (int i = 0; i < order.Length; i++)
        {
            _a[i] = a[order[i]];
            _b[i] = b[order[i]];
            _c[i] = c[order[i]];
        }
    }

    /// <summary>The nearest triangle the ray crosses within maxT; the normal is the triangle's, in tree space.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (_a.Length == 0) return false;
        // A zero component gets a huge finite inverse: infinities would turn 0 × ∞ into NaN in the slab test.
        var inv = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
        Span<int> stack = stackalloc int[MaxDepth];
        int top = 0;
        stack[top++] = 0;
        float best = maxT;
        int bestTri = -1;
        while (top > 0)
        {
            ref var n = ref _nodes[stack[--top]];
            if (!Slab(o, inv, n.Min, n.Max, best, out _)) continue;
            if (n.Left < 0)
            {
                for (int i = n.Start; i < n.Start + n.Count; i++)
                {
                    if (ShapeRaycasts.Triangle(o, d, _a[i], _b[i], _c[i], best, out float hit) && (hit < best || bestTri < 0))
                    {
                        best = hit;
                        bestTri = i;
                    }
                }
                continue;
            }
            bool hitL = Slab(o, inv, _nodes[n.Left].Min, _nodes[n.Left].Max, best, out float tl);
            bool hitR = Slab(o, inv, _nodes[n.Left + 1].Min, _nodes[n.Left + 1].Max, best, out float tr);
            // Push the farther child first so the nearer one is searched first.
            if (hitL && hitR)
            {
                if (tl <= tr)
                {
                    stack[top++] = n.Left + 1;
                    stack[top++] = n.Left;
                }
                else
                {
                    stack[top++] = n.Left;
                    stack[top++] = n.Left + 1;
                }
            }
            else if (hitL) stack[top++] = n.Left;
            else if (hitR) stack[top++] = n.Left + 1;
        }
        if (bestTri < 0) return false;
        t = best;
        normal = Vector3.Cross(_b[bestTri] - _a[bestTri], _c[bestTri] - _a[bestTri]).Normalized;
        return true;
    }

    private static float Inverse(float v) => v == 0f ? 1e30f : 1f / v;

    private static bool Slab(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT, out float tNear)
    {
        float t1 = (min.X - o.X) * inv.X, t2 = (max.X - o.X) * inv.X;
        float lo = MathF.Min(t1, t2), hi = MathF.Max(t1, t2);
        t1 = (min.Y - o.Y) * inv.Y;
        t2 = (max.Y - o.Y) * inv.Y;
        lo = MathF.Max(lo, MathF.Min(t1, t2));
        hi = MathF.Min(hi, MathF.Max(t1, t2));
        t1 = (min.Z - o.Z) * inv.Z;
        t2 = (max.Z - o.Z) * inv.Z;
        lo = MathF.Max(lo, MathF.Min(t1, t2));
        hi = MathF.Min(hi, MathF.Max(t1, t2));
        tNear = lo;
        // A small slack keeps flat boxes (one triangle in a plane) from being missed by rounding.
        return hi >= MathF.Max(lo, 0f) - 1e-6f && lo <= maxT;
    }
}
