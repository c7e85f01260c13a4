/*
 * Generates the primitive meshes in code. Get hands out one cached mesh per type under a lock,
 * while Create runs a new Builder each time. Flat shapes are laid out by Grid, and round ones come
 * from Profile, whose outline Lathe turns about the y axis. Both add vertices first and then pass
 * index triples to Triangle, which reads the stored positions and normals to fix the winding.
 * Build comes last and copies the lists into the mesh.
 */
namespace Engine;

/// <summary>
/// The engine's primitive meshes, sized as scene tools expect: a unit cube, a sphere of radius 0.5, a capsule
/// 2 high with radius 0.5, a unit quad facing -z and a 10 x 10 plane facing up. Triangles wind clockwise
/// seen from outside, so computed face normals point outwards.
/// </summary>
public static class BuiltInMeshes
{
    private static readonly Dictionary<PrimitiveType, Mesh> s_shared = new();
    private static readonly object s_lock = new();

    /// <summary>The shared built-in mesh; never destroy it.</summary>
    public static Mesh Get(PrimitiveType type)
    {
        lock (s_lock)
        {
            // A cached mesh that has been destroyed tests false, so it is rebuilt and its entry
            // replaced instead of being handed out dead.
            if (!s_shared.TryGetValue(type, out var m) || !m)
            {
                s_shared[type] = m = Create(type);
            }
            return m;
        }
    }

    /// <summary>A fresh mesh of the primitive, owned by the caller.</summary>
    public static Mesh Create(PrimitiveType type)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Cube: b.Cube(); break;
            case PrimitiveType.Sphere: b.Lathe(Profile(0f, 0.5f, 16), 24); break;
            case PrimitiveType.Capsule: b.Lathe(Profile(0.5f, 0.5f, 8), 24); break;
            case PrimitiveType.Quad: b.Grid(1, new Vector3(-0.5f, -0.5f, 0f), Vector3.Right, Vector3.Up, Vector3.Back); break;
            case PrimitiveType.Plane: b.Grid(10, new Vector3(-5f, 0f, -5f), Vector3.Right * 10f, Vector3.Forward * 10f, Vector3.Up); break;
        }
        return b.Build(type.ToString());
    }

    /// <summary>(radius, height) points from the top pole to the bottom one: two hemispheres half a length apart.</summary>
    private static List<(float R, float Y, Vector3 N)> Profile(float halfLength, float radius, int stepsPerHalf)
    {
        var list = new List<(float, float, Vector3)>();
        for (int i = 0; i <= stepsPerHalf; i++)
        {
            float a = MathF.PI * 0.5f * i / stepsPerHalf;
            list.Add((radius * MathF.Sin(a), halfLength + radius * MathF.Cos(a), new Vector3(MathF.Sin(a), MathF.Cos(a), 0f)));
        }
        // A sphere's halves meet in one equator ring, so the second half skips its first point: 17
        // + 16 = 33 rings. A capsule keeps both equators, at y = 0.5 and y = -0.5, and the strip
        // between them becomes the straight wall: 9 + 9 = 18 rings.
        for (int i = halfLength > 0f ? 0 : 1; i <= stepsPerHalf; i++)
        {
            float a = MathF.PI * 0.5f + MathF.PI * 0.5f * i / stepsPerHalf;
            list.Add((radius * MathF.Sin(a), -halfLength + radius * MathF.Cos(a), new Vector3(MathF.Sin(a), MathF.Cos(a), 0f)));
        }
        return list;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();

        private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _p.Count - 1;
        }

        // Winds each triangle so its face normal agrees with the vertex normals.
        private void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            // Drops triangles without area. At a lathe's poles the whole ring falls on one point,
            // so one triangle of each cell there collapses.
            if (face.SqrMagnitude < 1e-12f) return;
            // Swapping two corners reverses the face normal, so callers need not care about corner
            // order but must supply outward vertex normals.
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0f) (b, c) = (c, b);
            _i.Add(a);
            _i.Add(b);
            _i.Add(c);
        }

        public void Grid(int cells, Vector3 origin, Vector3 u, Vector3 v, Vector3 normal)
        {
            int start = _p.Count;
            for (int y = 0; y <= cells; y++)
            {
                for (int x = 0; x <= cells; x++)
                {
                    float fx = (float)x / cells, fy = (float)y / cells;
                    Vertex(origin + u * fx + v * fy, normal, new Vector2(fx, fy));
                }
            }
            for (int y = 0; y < cells; y++)
            {
                for (int x = 0; x < cells; x++)
                {
                    // Rows hold cells + 1 vertices, so c sits one row above a. With 10 cells and
                    // start 0, the cell at x = 0, y = 1 has a = 11, b = 12, c = 22, d = 23.
                    int a = start + y * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                    Triangle(a, c, b);
                    Triangle(b, c, d);
                }
            }
        }

        public void Cube()
        {
            Vector3[] normals = { Vector3.Right, Vector3.Left, Vector3.Up, Vector3.Down, Vector3.Forward, Vector3.Back };
            foreach (var n in normals)
            {
                // The cross product with Up vanishes for the top and bottom faces, so these take
                // Right as their u axis. For the Right face, u is (0, 0, -1) and v is (0, 1, 0),
                // which puts the origin at (0.5, -0.5, 0.5).
                var u = MathF.Abs(n.Y) > 0.5f ? Vector3.Right : Vector3.Cross(Vector3.Up, n);
                var v = Vector3.Cross(n, u);
                Grid(1, n * 0.5f - u * 0.5f - v * 0.5f, u, v, n);
            }
        }

        public void Lathe(List<(float R, float Y, Vector3 N)> profile, int segments)
        {
            int start = _p.Count;
            for (int r = 0; r < profile.Count; r++)
            {
                var (rad, y, n) = profile[r];
                // The last column repeats the first one's position with u = 1 instead of 0;
                // sharing the vertices would squeeze the whole texture backwards into the last
                // segment.
                for (int s = 0; s <= segments; s++)
                {
                    float a = 2f * MathF.PI * s / segments;
                    float c = MathF.Cos(a), sn = MathF.Sin(a);
                    // The profile normal lies in the xy plane and turns with the point. The v
                    // coordinate follows the ring number, not the height: a capsule's wall,
                    // between rings 8 and 9, gets only 1/17 of the texture's height.
                    Vertex(new Vector3(rad * c, y, rad * sn), new Vector3(n.X * c, n.Y, n.X * sn), new Vector2((float)s / segments, 1f - (float)r / (profile.Count - 1)));
                }
            }
            for (int r = 0; r + 1 < profile.Count; r++)
            {
                for (int s = 0; s < segments; s++)
                {
                    int a = start + r * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                    Triangle(a, c, b);
                    Triangle(b, c, d);
                }
            }
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = _p.ToArray(), Normals = _n.ToArray(), Uv = _uv.ToArray() };
            var tangents = new Vector4[_p.Count];
            for (int i = 0; i < tangents.Length; i++)
            {
                var t = Vector3.Cross(Vector3.Up, _n[i]);
                // A vertical normal leaves no horizontal direction from the cross product, and
                // normalizing a near-zero vector would give no usable tangent.
                if (t.SqrMagnitude < 1e-6f) t = Vector3.Right;
                t = t.Normalized;
                tangents[i] = new Vector4(t.X, t.Y, t.Z, -1f);
            }
            m.Tangents = tangents;
            m.Triangles = _i.ToArray();
            m.RecalculateBounds();
            return m;
        }
    }
}
