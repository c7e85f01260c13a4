using Engine;

namespace Engine.Tests.Navigation;

/// <summary>Generated walkable meshes and brute-force answers about them.</summary>
internal static class MeshFixtures
{
    /// <summary>
    /// A grid of unit quads over [0, w] × [0, h] in x–z, counter-clockwise, heights from the function;
    /// cells for which <paramref name="blocked"/> holds are left out (walls).
    /// </summary>
    public static (Vector3[] Vertices, int[][] Polygons) Grid(int w, int h, Func<int, int, bool>? blocked = null, Func<float, float, float>? height = null)
    {
        var vertices = new List<Vector3>();
        for (int z = 0; z <= h; z++)
            for (int x = 0; x <= w; x++)
                vertices.Add(new Vector3(x, height?.Invoke(x, z) ?? 0f, z));
        var polygons = new List<int[]>();
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                if (blocked?.Invoke(x, z) == true) continue;
                int i = z * (w + 1) + x;
                polygons.Add(new[] { i, i + 1, i + w + 2, i + w + 1 });
            }
        return (vertices.ToArray(), polygons.ToArray());
    }

    public static NavMeshData Build((Vector3[] Vertices, int[][] Polygons) m)
    {
        var data = NavMeshData.Create(m.Vertices, m.Polygons, out var error);
        return data ?? throw new InvalidOperationException(error);
    }

    /// <summary>Whether (x, z) lies in some polygon, by testing every polygon's edges (tolerance eps).</summary>
    public static bool OnMesh(Vector3[] vertices, int[][] polygons, float x, float z, float eps = 1e-4f)
    {
        foreach (var poly in polygons)
        {
            bool inside = true;
            for (int i = 0; i < poly.Length && inside; i++)
            {
                var a = vertices[poly[i]];
                var b = vertices[poly[(i + 1) % poly.Length]];
                float cross = (b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X);
                if (cross < -eps) inside = false;
            }
            if (inside) return true;
        }
        return false;
    }

    /// <summary>
    /// The true shortest walk on a flat mesh: Dijkstra over start, goal and every vertex, joined where the
    /// straight segment stays on the mesh (checked in small steps).
    /// </summary>
    public static float ShortestWalk(Vector3[] vertices, int[][] polygons, Vector3 start, Vector3 goal)
    {
        var nodes = new List<Vector3> { start, goal };
        nodes.AddRange(vertices.Where(v => OnMesh(vertices, polygons, v.X, v.Z)));
        int n = nodes.Count;
        bool Visible(Vector3 a, Vector3 b)
        {
            float len = (b - a).Magnitude;
            int steps = System.Math.Max(2, (int)(len / 0.02f));
            for (int i = 0; i <= steps; i++)
            {
                var p = Vector3.LerpUnclamped(a, b, (float)i / steps);
                if (!OnMesh(vertices, polygons, p.X, p.Z)) return false;
            }
            return true;
        }
        var dist = Enumerable.Repeat(float.PositiveInfinity, n).ToArray();
        var done = new bool[n];
        dist[0] = 0f;
        for (int k = 0; k < n; k++)
        {
            int u = -1;
            for (int i = 0; i < n; i++)
                if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
            if (u < 0 || float.IsPositiveInfinity(dist[u])) break;
            done[u] = true;
            if (u == 1) break;
            for (int v = 0; v < n; v++)
            {
                if (done[v]) continue;
                float d = dist[u] + (nodes[v] - nodes[u]).Magnitude;
                if (d < dist[v] && Visible(nodes[u], nodes[v])) dist[v] = d;
            }
        }
        return dist[1];
    }
}
