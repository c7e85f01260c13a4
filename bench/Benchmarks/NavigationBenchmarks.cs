/*
 * Times path queries on a generated 3D mesh, with a simple A* as the baseline, and on a 2D area
 * with holes. Setup does the building: the mesh, the query points, the centre and neighbour arrays
 * that PlainAStar reads, and the 2D map. Its draws come from one seeded generator in sequence, so
 * adding or moving a draw changes the later ones. The benchmarks then only run the stored queries,
 * with one corner list per map reused from query to query.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// Path queries on a generated walkable mesh of about 2,000 polygons (a 48 × 48 grid with walls) through
/// <see cref="NavMeshData.CalculatePath(Vector3, Vector3, float, List{Vector3})"/>, against a plain A* over
/// the same polygon graph (centre to centre, no funnel); and 2D paths on a map with 50 holes. Setup
/// prints the mean ratio of the engine's path length to the plain one.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const int Queries = 200;
    private HeadlessHost _host = null!;
    private NavMeshData _mesh = null!;
    private (Vector3 From, Vector3 To)[] _queries = null!;
    private readonly List<Vector3> _corners = new();
    private Vector2[] _centres = null!;
    private List<int>[] _adjacency = null!;
    /// <summary>
    /// The polygons holding each query's two ends, by the same index as _queries. Setup looks them
    /// up, so PlainAStar's time includes no point lookup, while CalculatePath starts from the bare
    /// points.
    /// </summary>
    private int[] _startPoly = null!, _endPoly = null!;
    private NavArea2D _area = null!;
    private (Vector2 From, Vector2 To)[] _queries2D = null!;
    private readonly List<Vector2> _path2D = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        const int n = 48;
        var rng = new EngineRandom(9);
        var vertices = new List<Vector3>();
        // Vertices go in row by row, so the one at (x, z) has index z * 49 + x; the polygon
        // indices below rely on that order.
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                vertices.Add(new Vector3(x, 0, z));
        var polygons = new List<int[]>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Walls every 8 cells with a gap at a random height.
                if (x % 8 == 4 && z % 16 != 3 && z % 16 != 11) continue;
                // Corners run round the cell: x = 2, z = 1 gives i = 51 and the polygon 51, 52,
                // 101, 100. The skipped cells are columns 4, 12 and so on to 44, open only at rows
                // 3, 11, 19, 27, 35 and 43, which leaves 48 * 48 - 6 * 42 = 2052 polygons.
                int i = z * (n + 1) + x;
                polygons.Add(new[] { i, i + 1, i + n + 2, i + n + 1 });
            }
        _mesh = NavMeshData.Create(vertices, polygons, out var error) ?? throw new InvalidOperationException(error);
        _queries = new (Vector3, Vector3)[Queries];
        for (int q = 0; q < Queries; q++)
        {
            Vector3 Pick()
            {
                while (true)
                {
                    var p = new Vector3(rng.Range(0.1f, n - 0.1f), 0, rng.Range(0.1f, n - 0.1f));
                    if (_mesh.FindPolygon(p) >= 0) return p;
                }
            }
            _queries[q] = (Pick(), Pick());
        }
        _centres = new Vector2[_mesh.PolygonCount];
        _adjacency = new List<int>[_mesh.PolygonCount];
        for (int p = 0; p < _mesh.PolygonCount; p++)
        {
            var c = Vector2.Zero;
            foreach (int v in _mesh.Polygon(p)) c += new Vector2(_mesh.Vertices[v].X, _mesh.Vertices[v].Z);
            _centres[p] = c / _mesh.Polygon(p).Length;
            _adjacency[p] = new List<int>();
            // Negative entries are not polygon indices and are dropped, so PlainAStar can use each
            // neighbour without a check.
            foreach (int nb in _mesh.Neighbours(p)) if (nb >= 0) _adjacency[p].Add(nb);
        }
        _startPoly = _queries.Select(q => _mesh.FindPolygon(q.From)).ToArray();
        _endPoly = _queries.Select(q => _mesh.FindPolygon(q.To)).ToArray();
        double ratio = 0;
        int counted = 0;
        for (int q = 0; q < Queries; q++)
        {
            if (!_mesh.CalculatePath(_queries[q].From, _queries[q].To, 0.5f, _corners)) continue;
            float plain = PlainAStar(q);
            // PlainAStar returns 0 when it finds no way, and such a query cannot serve as a
            // divisor.
            if (plain <= 0f) continue;
            ratio += NavMeshData.PathLength(_corners) / plain;
            counted++;
        }
        Console.WriteLine($"// {_mesh.PolygonCount} polygons; engine path length / plain A* path length, mean over {counted} queries: {ratio / counted:F4}");

        _area = new SceneObject("Map").AddComponent<NavArea2D>();
        var holes = new List<Vector2[]>();
        for (int i = 0; i < 50; i++)
        {
            // Hexagon centres lie on a 10 by 5 grid, 9 apart: i = 23 gives (32, 23), moved by up
            // to 1 on each axis. Neighbouring centres thus stay at least 7 apart, and with radii
            // up to 3 the holes cannot touch each other or the border.
            float cx = 5 + (i % 10) * 9 + rng.Range(-1f, 1f), cy = 5 + (i / 10) * 9 + rng.Range(-1f, 1f);
            float r = rng.Range(1f, 3f);
            holes.Add(Enumerable.Range(0, 6).Select(k => new Vector2(cx + r * MathF.Cos(k * MathF.PI / 3), cy + r * MathF.Sin(k * MathF.PI / 3))).ToArray());
        }
        _area.SetPolygons(new[] { new[] { new Vector2(0, 0), new Vector2(95, 0), new Vector2(95, 50), new Vector2(0, 50) } }, holes);
        _queries2D = new (Vector2, Vector2)[Queries];
        for (int q = 0; q < Queries; q++)
        {
            Vector2 Pick()
            {
                while (true)
                {
                    var p = new Vector2(rng.Range(0f, 95f), rng.Range(0f, 50f));
                    if (_area.PointIsValid(p)) return p;
                }
            }
            _queries2D[q] = (Pick(), Pick());
        }
        _area.FindPath(_queries2D[0].From, _queries2D[0].To, _path2D);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Queries)]
    public int EnginePath()
    {
        int corners = 0;
        for (int q = 0; q < Queries; q++)
        {
            if (_mesh.CalculatePath(_queries[q].From, _queries[q].To, 0.5f, _corners)) corners += _corners.Count;
        }
        return corners;
    }

    [Benchmark(OperationsPerInvoke = Queries, Baseline = true)]
    public float PlainAStarPath()
    {
        float total = 0f;
        for (int q = 0; q < Queries; q++) total += PlainAStar(q);
        return total;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int Path2DWithFiftyHoles()
    {
        int corners = 0;
        for (int q = 0; q < Queries; q++)
        {
            if (_area.FindPath(_queries2D[q].From, _queries2D[q].To, _path2D)) corners += _path2D.Count;
        }
        return corners;
    }

    /// <summary>Textbook A* over polygon centres: dictionaries and a fresh queue per query, length start – centres – end.</summary>
    private float PlainAStar(int q)
    {
        int s = _startPoly[q], t = _endPoly[q];
        var from = new Vector2(_queries[q].From.X, _queries[q].From.Z);
        var to = new Vector2(_queries[q].To.X, _queries[q].To.Z);
        // Costs count from the centre of the start polygon. The legs from the real start and to
        // the real goal are the same for every route between these two polygons, so they are added
        // only at the end.
        var g = new Dictionary<int, float> { [s] = 0f };
        var parent = new Dictionary<int, int>();
        var open = new PriorityQueue<int, float>();
        var closed = new HashSet<int>();
        open.Enqueue(s, 0f);
        while (open.TryDequeue(out int p, out _))
        {
            // The queue cannot lower a priority, so a polygon is queued again whenever a cheaper
            // way to it turns up. The first copy taken out is the cheapest, and later ones are
            // skipped here.
            if (!closed.Add(p)) continue;
            if (p == t) break;
            foreach (int nb in _adjacency[p])
            {
                float cost = g[p] + (_centres[nb] - _centres[p]).Magnitude;
                if (g.TryGetValue(nb, out float old) && old <= cost) continue;
                g[nb] = cost;
                parent[nb] = p;
                // The straight distance to the goal never exceeds the remaining way over the
                // centres plus the last leg, so the route is already the shortest when the goal
                // polygon comes out.
                open.Enqueue(nb, cost + (_centres[nb] - to).Magnitude);
            }
        }
        if (!closed.Contains(t)) return 0f;
        // Within one polygon the straight line is the path; going by way of its centre would make
        // it longer.
        if (s == t) return (to - from).Magnitude;
        float length = (to - _centres[t]).Magnitude;
        int cur = t;
        // Walks the parents back from goal to start. The start never gets a parent, since no cost
        // is below its 0, so the loop has to stop there.
        while (cur != s)
        {
            int prev = parent[cur];
            length += (_centres[cur] - _centres[prev]).Magnitude;
            cur = prev;
        }
        return length + (_centres[s] - from).Magnitude;
    }
}
