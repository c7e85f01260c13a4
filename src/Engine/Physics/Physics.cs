namespace Engine;

/// <summary>
/// Ray queries against the colliders of the scene (no bodies, no dynamics). A query sees a collider only
/// while it is enabled on an active object and its layer is in the mask (<c>1 &lt;&lt; (layer &amp; 31)</c>);
/// a ray starting inside a shape does not hit it. Rays with a zero or non-finite direction, a non-finite
/// origin or a NaN or negative length hit nothing. Queries do not allocate, except the arrays they return.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;

    public static bool Raycast(Ray ray, out RaycastHit hit) => Raycast(ray, float.PositiveInfinity, AllLayers, out hit);

    /// <summary>The nearest hit within maxDistance; ties go to the collider enabled first.</summary>
    public static bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var world = PhysicsWorld.CurrentOrNull;
        if (world == null || !Usable(ray, maxDistance)) return false;
        var first = new FirstHit { Ray = ray, Best = maxDistance, Mask = layerMask, List = world.Colliders, Index = -1 };
        world.Tree.Visit(ray.Origin, ray.Direction, ref first);
        if (first.Index < 0) return false;
        hit = first.Hit;
        return true;
    }

    private struct FirstHit : IRayVisitor
    {
        public Ray Ray;
        public float Best;
        public int Mask;
        public List<Collider> List;
        public int Index;
        public RaycastHit Hit;

        public readonly float Reach => Best;

        public void Visit(int index)
        {
            var c = List[index];
            if (!Sees(c, Mask) || !c.Bounds.IntersectRay(Ray, out float enter) || enter > Best) return;
            if (c.RaycastShape(Ray, Best, out float d, out var n) && (Index < 0 || d < Best || (d == Best && index < Index)))
            {
                Best = d;
                Index = index;
                Hit = new RaycastHit { Collider = c, Distance = d, Normal = n, Point = Ray.GetPoint(d) };
            }
        }
    }

    private struct AllHits : IRayVisitor
    {
        public Ray Ray;
        public float Max;
        public int Mask;
        public List<Collider> List;
        public List<RaycastHit> Results;
        public List<int> Order;

        public readonly float Reach => Max;

        public void Visit(int index)
        {
            var c = List[index];
            if (!Sees(c, Mask) || !c.Bounds.IntersectRay(Ray, out float enter) || enter > Max) return;
            if (c.RaycastShape(Ray, Max, out float d, out var n))
            {
                Results.Add(new RaycastHit { Collider = c, Distance = d, Normal = n, Point = Ray.GetPoint(d) });
                Order.Add(index);
            }
        }
    }

    [ThreadStatic] private static List<int>? s_order;

    /// <summary>Every collider the ray hits within maxDistance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var list = new List<RaycastHit>();
        RaycastAll(ray, maxDistance, layerMask, list);
        return list.ToArray();
    }

    /// <summary>Fills the caller's list (cleared first) with every hit, nearest first; returns their number.</summary>
    public static int RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        results.Clear();
        var world = PhysicsWorld.CurrentOrNull;
        if (world == null || !Usable(ray, maxDistance)) return 0;
        var order = s_order ??= new List<int>();
        order.Clear();
        var all = new AllHits { Ray = ray, Max = maxDistance, Mask = layerMask, List = world.Colliders, Results = results, Order = order };
        world.Tree.Visit(ray.Origin, ray.Direction, ref all);
        // Insertion sort by distance, then enable order: allocation free, and the lists are short.
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            int k = order[i];
            int j = i - 1;
            while (j >= 0 && (results[j].Distance > h.Distance || (results[j].Distance == h.Distance && order[j] > k)))
            {
                results[j + 1] = results[j];
                order[j + 1] = order[j];
                j--;
            }
            results[j + 1] = h;
            order[j + 1] = k;
        }
        return results.Count;
    }

    /// <summary>Every collider the segment from start to end crosses, nearest to start first.</summary>
    public static RaycastHit[] LinecastAll(Vector3 start, Vector3 end, int layerMask = AllLayers)
    {
        var list = new List<RaycastHit>();
        LinecastAll(start, end, layerMask, list);
        return list.ToArray();
    }

    public static int LinecastAll(Vector3 start, Vector3 end, int layerMask, List<RaycastHit> results)
    {
        var delta = end - start;
        float length = delta.Magnitude;
        if (!(length > 1e-6f))
        {
            results.Clear();
            return 0;
        }
        return RaycastAll(new Ray(start, delta / length), length, layerMask, results);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask, out RaycastHit hit)
    {
        var delta = end - start;
        float length = delta.Magnitude;
        if (!(length > 1e-6f))
        {
            hit = default;
            return false;
        }
        return Raycast(new Ray(start, delta / length), length, layerMask, out hit);
    }

    private static bool Sees(Collider c, int layerMask) =>
        c.IsActiveAndEnabled && (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0;

    private static bool Usable(in Ray ray, float maxDistance)
    {
        var d = ray.Direction;
        var o = ray.Origin;
        return maxDistance >= 0f
               && d.SqrMagnitude > 0.5f && float.IsFinite(d.X) && float.IsFinite(d.Y) && float.IsFinite(d.Z)
               && float.IsFinite(o.X) && float.IsFinite(o.Y) && float.IsFinite(o.Z);
    }
}
