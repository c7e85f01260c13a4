/*
 * Copies an indexed mesh into corner arrays and finds the nearest triangle a ray crosses. Build
 * filters the triangles, the constructor gives their boxes to the BoundsTree, and Raycast walks
 * that tree with a Nearest visitor that reads the corners back by slot number. The arrays are not
 * changed after construction, so the boxes keep matching them.
 */
namespace Engine;

/// <summary>The triangles of a mesh collider in a <see cref="BoundsTree"/>; the nearest crossing wins.</summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    /// <summary>
    /// Slot i is the same triangle in all three arrays and in the tree's Min, Max and Centre.
    /// </summary>
    private readonly Vector3[] _a, _b, _c;
    private readonly BoundsTree _tree = new(LeafSize);

    private TriangleTree(Vector3[] a, Vector3[] b, Vector3[] c)
    {
        _a = a;
        _b = b;
        _c = c;
        // Room is reserved before the slots are written by index, and the tree is built only once
        // they are filled.
        _tree.Reserve(a.Length);
        for (int i = 0; i < a.Length; i++)
        {
            _tree.Min[i] = Vector3.Min(a[i], Vector3.Min(b[i], c[i]));
            _tree.Max[i] = Vector3.Max(a[i], Vector3.Max(b[i], c[i]));
            _tree.Centre[i] = (a[i] + b[i] + c[i]) / 3f;
        }
        _tree.Build(a.Length);
    }

    public int TriangleCount => _a.Length;

    public Bounds Bounds
    {
        get
        {
            var b = new Bounds();
            var (min, max) = _tree.Root;
            b.SetMinMax(min, max);
            return b;
        }
    }

    /// <summary>The tree over the usable triangles; degenerate ones are counted in <paramref name="skipped"/>.</summary>
    public static TriangleTree Build(Vector3[] positions, int[] indices, out int skipped)
    {
        skipped = 0;
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        var c = new List<Vector3>();
        // An incomplete last group is left out and not counted as skipped: 7 indices give two
        // triangles.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int i0 = indices[i], i1 = indices[i + 1], i2 = indices[i + 2];
            // The cast turns a negative index into a huge one, so one comparison covers both ends
            // of the range.
            if ((uint)i0 >= positions.Length || (uint)i1 >= positions.Length || (uint)i2 >= positions.Length)
            {
                skipped++;
                continue;
            }
            Vector3 p0 = positions[i0], p1 = positions[i1], p2 = positions[i2];
            // The cross product's length is twice the area, so this drops areas below 5e-9. NaN
            // would pass that comparison, hence the finite checks first.
            if (!Finite(p0) || !Finite(p1) || !Finite(p2) || Vector3.Cross(p1 - p0, p2 - p0).SqrMagnitude < 1e-16f)
            {
                skipped++;
                continue;
            }
            a.Add(p0);
            b.Add(p1);
            c.Add(p2);
        }
        return new TriangleTree(a.ToArray(), b.ToArray(), c.ToArray());
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The nearest triangle the ray crosses within maxT; the normal is the triangle's, in tree space.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        // Best starts at the caller's limit and shrinks with each closer hit; Triangle stays -1
        // until one is found.
        var nearest = new Nearest { Tree = this, O = o, D = d, Best = maxT, Triangle = -1 };
        _tree.Visit(o, d, ref nearest);
        // On a miss this is maxT rather than 0, so go by the return value.
        t = nearest.Best;
        normal = default;
        if (nearest.Triangle < 0) return false;
        int k = nearest.Triangle;
        // The corner order decides which way this points; MeshCollider turns it towards the ray.
        normal = Vector3.Cross(_b[k] - _a[k], _c[k] - _a[k]).Normalized;
        return true;
    }

    private struct Nearest : IRayVisitor
    {
        public TriangleTree Tree;
        public Vector3 O, D;
        public float Best;
        public int Triangle;

        public readonly float Reach => Best;

        public void Visit(int i)
        {
            // The triangle test accepts a hit exactly at Best, so the first may lie right at the
            // limit; later ties keep the triangle found earlier.
            if (ShapeRaycasts.Triangle(O, D, Tree._a[i], Tree._b[i], Tree._c[i], Best, out float hit) && (hit < Best || Triangle < 0))
            {
                Best = hit;
                Triangle = i;
            }
        }
    }
}
