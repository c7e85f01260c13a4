namespace Engine;

/// <summary>
/// A bounding-volume tree over boxes given by the caller (triangles of a mesh, colliders of a scene): nodes
/// split at the median of the longest axis of the box centres, searched with a fixed stack, so a ray visits
/// only the items whose boxes it crosses within its (shrinking) reach. No allocation per query.
/// </summary>
internal sealed class BoundsTree
{
    private const int MaxDepth = 40;

    private struct Node
    {
        public Vector3 Min, Max;
        public int Left;   // first child (the second follows it), or -1 for a leaf
        public int Start, Count;
    }

    private readonly int _leafSize;
    private readonly Comparison<int>[] _byAxis;
    private Node[] _nodes = new Node[1];
    private int _nodeCount;
    private int[] _order = Array.Empty<int>();
    private int _count;

    public BoundsTree(int leafSize)
    {
        _leafSize = leafSize;
        _byAxis = new Comparison<int>[]
        {
            (a, b) => Centre[a].X.CompareTo(Centre[b].X),
            (a, b) => Centre[a].Y.CompareTo(Centre[b].Y),
            (a, b) => Centre[a].Z.CompareTo(Centre[b].Z),
        };
    }

    /// <summary>The items' boxes, filled by the caller after <see cref="Reserve"/> and before <see cref="Build"/>.</summary>
    public Vector3[] Min { get; private set; } = Array.Empty<Vector3>();

    public Vector3[] Max { get; private set; } = Array.Empty<Vector3>();

    public Vector3[] Centre { get; private set; } = Array.Empty<Vector3>();

    public void Reserve(int count)
    {
        if (Min.Length >= count) return;
        int size = System.Math.Max(count, Min.Length * 2);
        Min = new Vector3[size];
        Max = new Vector3[size];
        Centre = new Vector3[size];
        _order = new int[size];
        _nodes = new Node[2 * size + 1];
    }

    public void Build(int count)
    {
        Reserve(count);
        _count = count;
        for (int i = 0; i < count; i++) _order[i] = i;
        _nodeCount = 1;
        Split(0, 0, count, 0);
    }

    /// <summary>The box around everything; zero size when empty.</summary>
    public (Vector3 Min, Vector3 Max) Root => (_nodes[0].Min, _nodes[0].Max);

    private void Split(int node, int start, int count, int depth)
    {
        Vector3 min = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity), max = -min;
        Vector3 cmin = min, cmax = max;
        for (int i = start; i < start + count; i++)
        {
            int c = _order[i];
            min = Vector3.Min(min, Min[c]);
            max = Vector3.Max(max, Max[c]);
            cmin = Vector3.Min(cmin, Centre[c]);
            cmax = Vector3.Max(cmax, Centre[c]);
        }
        if (count == 0) min = max = Vector3.Zero;
        ref var n = ref _nodes[node];
        n.Min = min;
        n.Max = max;
        n.Start = start;
        n.Count = count;
        n.Left = -1;
        var extent = cmax - cmin;
        if (count <= _leafSize || depth >= MaxDepth || !(extent.SqrMagnitude > 1e-20f)) return;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        Array.Sort(_order, start, count, Comparer<int>.Create(_byAxis[axis]));
        int half = count / 2;
        int left = _nodeCount;
        _nodeCount += 2;
        _nodes[node].Left = left;
        Split(left, start, half, depth + 1);
        Split(left + 1, start + half, count - half, depth + 1);
    }

    /// <summary>Calls the visitor with every item whose box the ray (direction of any length) crosses within its reach.</summary>
    public void Visit<TVisitor>(Vector3 origin, Vector3 direction, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        if (_count == 0) return;
        // A zero component gets a huge finite inverse: infinities would turn 0 × ∞ into NaN in the slab test.
        var inv = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        Span<int> stack = stackalloc int[2 * MaxDepth + 2];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var n = ref _nodes[stack[--top]];
            if (!Slab(origin, inv, n.Min, n.Max, visitor.Reach)) continue;
            if (n.Left < 0)
            {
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
        // A small slack keeps flat boxes (a triangle in a plane, a ground quad) from being missed by rounding.
        return hi >= MathF.Max(lo, 0f) - 1e-5f && lo <= reach;
    }
}

/// <summary>What a tree search calls per item; <see cref="Reach"/> may shrink as hits are found.</summary>
internal interface IRayVisitor
{
    float Reach { get; }

    void Visit(int item);
}
