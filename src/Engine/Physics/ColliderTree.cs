namespace Engine;

/// <summary>
/// A bounding-volume tree over the world bounds of the query colliders, rebuilt when any transform, shape
/// or the collider set changed since it was built; between changes rays only visit the boxes they cross.
/// </summary>
internal sealed class ColliderTree
{
    private const int LeafSize = 2;

    private struct Node
    {
        public Vector3 Min, Max;
        public int Left;
        public int Start, Count;
    }

    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private int[] _order = new int[8];
    private Vector3[] _min = new Vector3[8], _max = new Vector3[8], _centre = new Vector3[8];
    private int _count;
    private int _stamp = -1, _version = -1;
    private readonly Comparison<int>[] _byAxis;

    public ColliderTree()
    {
        _byAxis = new Comparison<int>[]
        {
            (a, b) => _centre[a].X.CompareTo(_centre[b].X),
            (a, b) => _centre[a].Y.CompareTo(_centre[b].Y),
            (a, b) => _centre[a].Z.CompareTo(_centre[b].Z),
        };
    }

    /// <summary>Brings the tree up to date with the colliders (their order is the tie-break order).</summary>
    public void Update(List<Collider> colliders, int version)
    {
        if (_stamp == Transform.ChangeStamp && _version == version && _count == colliders.Count) return;
        _count = colliders.Count;
        if (_order.Length < _count)
        {
            int size = System.Math.Max(_count, _order.Length * 2);
            Array.Resize(ref _order, size);
            Array.Resize(ref _min, size);
            Array.Resize(ref _max, size);
            Array.Resize(ref _centre, size);
        }
        for (int i = 0; i < _count; i++)
        {
            var b = colliders[i].Bounds;
            _order[i] = i;
            _min[i] = b.Min;
            _max[i] = b.Max;
            _centre[i] = b.Center;
        }
        if (_nodes.Length < 2 * _count + 1) Array.Resize(ref _nodes, 2 * _count + 1);
        _nodeCount = 1;
        Split(0, 0, _count, 0);
        // Reading bounds may itself have refreshed caches, never poses: the stamp read last is the one built for.
        _stamp = Transform.ChangeStamp;
        _version = version;
    }

    private void Split(int node, int start, int count, int depth)
    {
        Vector3 min = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity), max = -min;
        Vector3 cmin = min, cmax = max;
        for (int i = start; i < start + count; i++)
        {
            int c = _order[i];
            min = Vector3.Min(min, _min[c]);
            max = Vector3.Max(max, _max[c]);
            cmin = Vector3.Min(cmin, _centre[c]);
            cmax = Vector3.Max(cmax, _centre[c]);
        }
        if (count == 0) min = max = Vector3.Zero;
        ref var n = ref _nodes[node];
        n.Min = min;
        n.Max = max;
        n.Start = start;
        n.Count = count;
        n.Left = -1;
        var extent = cmax - cmin;
        if (count <= LeafSize || depth > 40 || !(extent.SqrMagnitude > 1e-12f)) return;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        Array.Sort(_order, start, count, Comparer<int>.Create(_byAxis[axis]));
        int half = count / 2;
        int left = _nodeCount;
        _nodeCount += 2;
        _nodes[node].Left = left;
        Split(left, start, half, depth + 1);
        Split(left + 1, start + half, count - half, depth + 1);
    }

    /// <summary>Calls the visitor with every collider index whose box the ray enters within the (shrinking) reach.</summary>
    public void Visit<TVisitor>(in Ray ray, ref TVisitor visitor) where TVisitor : struct, IColliderVisitor
    {
        if (_count == 0) return;
        var o = ray.Origin;
        var d = ray.Direction;
        var inv = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
        Span<int> stack = stackalloc int[96];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var n = ref _nodes[stack[--top]];
            if (!Slab(o, inv, n.Min, n.Max, visitor.Reach)) continue;
            if (n.Left < 0)
            {
                for (int i = n.Start; i < n.Start + n.Count; i++) visitor.Visit(_order[i]);
                continue;
            }
            if (top + 2 > stack.Length)
            {
                // Deeper than any balanced tree gets; fall back to the leaves under this node.
                for (int i = n.Start; i < n.Start + n.Count; i++) visitor.Visit(_order[i]);
                continue;
            }
            stack[top++] = n.Left + 1;
            stack[top++] = n.Left;
        }
    }

    private static float Inverse(float v) => v == 0f ? 1e30f : 1f / v;

    private static bool Slab(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float reach)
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
        return hi >= MathF.Max(lo, 0f) - 1e-5f && lo <= reach;
    }
}

internal interface IColliderVisitor
{
    float Reach { get; }

    void Visit(int index);
}
