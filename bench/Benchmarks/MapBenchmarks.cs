/*
 * Measures two things on one sample map: an engine frame with 100 walking actors against a frame
 * with as many plain objects, and 2D path queries against an exhaustive search. Each setup calls
 * Map for the headless host and the polygon area, then adds only what its own benchmark needs.
 * Path2D and BruteForcePath share one setup, so both answer the same stored queries. Fixed seeds
 * feed the random draws, and Pick turns them into points on walkable ground.
 */
using BenchmarkDotNet.Attributes;
using ClientFramework;
using Engine;

namespace Benchmarks;

/// <summary>
/// A map frame with 100 actors carrying the whole chain (state machine, path bridge, 2D path agent)
/// walking across the sample map's walkable area (a lake and two rocks as holes), against the same
/// objects with empty components; and 2D path queries on that map against a brute-force oracle (every
/// corner pair tested for sight by sampling, then Dijkstra), whose lengths setup compares.
/// </summary>
[MemoryDiagnoser]
public class MapBenchmarks
{
    private const int Queries = 100;
    private static readonly Vector2[] Walkable = { new(-28, -18), new(28, -18), new(28, 18), new(-28, 18) };
    private static readonly Vector2[][] Holes =
    {
        new Vector2[] { new(6, 2), new(14, 1), new(17, 6), new(13, 11), new(6, 9) },
        new Vector2[] { new(-12, -8), new(-9, -8), new(-9, -5), new(-12, -5) },
        new Vector2[] { new(-4, 8), new(-1, 8), new(-1, 11), new(-4, 11) },
    };

    private HeadlessHost _host = null!;
    private NavArea2D _area = null!;
    private readonly List<MapBehavior> _actors = new();
    private (Vector2 From, Vector2 To)[] _queries = null!;
    private readonly List<Vector2> _path = new();
    private Vector2[] _nodes = null!;

    private sealed class Empty : Component
    {
        protected override void OnUpdate() { }
    }

    private void Map()
    {
        _host = EngineHost.CreateHeadless();
        _area = new SceneObject("Walkable").AddComponent<NavArea2D>();
        _area.SetPolygons(new[] { Walkable }, Holes);
    }

    /// <summary>
    /// Draws points until the area accepts one, so a point in a hole is never returned. The ranges
    /// stop half a unit inside the outer border at ±28 and ±18.
    /// </summary>
    private Vector2 Pick(EngineRandom rng)
    {
        while (true)
        {
            var p = new Vector2(rng.Range(-27.5f, 27.5f), rng.Range(-17.5f, 17.5f));
            if (_area.PointIsValid(p)) return p;
        }
    }

    [GlobalSetup(Target = nameof(MapFrame))]
    public void SetupActors()
    {
        Map();
        // The static generators are seeded before the first actor exists, so draws made while an
        // actor is being created repeat from run to run too.
        MapBehavior.Random = new EngineRandom(4);
        FSMAgent.Random = new EngineRandom(5);
        var rng = new EngineRandom(3);
        for (int i = 0; i < 100; i++)
        {
            var so = new SceneObject("Actor" + i);
            var p = Pick(rng);
            so.Transform.Position = new Vector3(p.X, p.Y, 0f);
            var b = so.AddComponent<MapBehavior>();
            b.SetRoleType((int)RoleType.NPC);
            _actors.Add(b);
        }
        // The loop below dereferences navAgent and its agent without a null check, so both must
        // exist by the end of these two frames.
        _host.RunFrames(2);
        foreach (var b in _actors)
        {
            b.navAgent!.agent!.MaxSpeed = 0.3f;
            b.SetDestination(Pick(rng));
        }
        _host.RunFrames(10);
    }

    [Benchmark(Description = "map frame, 100 actors with state machines and path agents")]
    public void MapFrame() => _host.RunFrame();

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        Map();
        for (int i = 0; i < 100; i++)
        {
            var so = new SceneObject("Plain" + i);
            so.AddComponent<Empty>();
            so.AddComponent<Empty>();
            so.AddComponent<Empty>();
        }
        _host.RunFrames(10);
    }

    [Benchmark(Description = "frame, the same objects with three empty components each")]
    public void EmptyFrame() => _host.RunFrame();

    [GlobalSetup(Targets = new[] { nameof(Path2D), nameof(BruteForcePath) })]
    public void SetupPaths()
    {
        Map();
        var rng = new EngineRandom(8);
        _queries = new (Vector2, Vector2)[Queries];
        for (int q = 0; q < Queries; q++) _queries[q] = (Pick(rng), Pick(rng));
        // The corners where a shortest path can bend: 4 of the border plus 5 + 4 + 4 of the holes,
        // 17 in all.
        _nodes = Walkable.Concat(Holes.SelectMany(h => h)).ToArray();
        double worst = 0;
        for (int q = 0; q < Queries; q++)
        {
            if (!_area.FindPath(_queries[q].From, _queries[q].To, _path)) continue;
            float engine = 0f;
            for (int i = 1; i < _path.Count; i++) engine += (_path[i] - _path[i - 1]).Magnitude;
            float oracle = Oracle(_queries[q].From, _queries[q].To);
            // Keeps the largest ratio: 1.000 says no compared path was longer than the brute-force
            // one, 1.050 that one was 5% longer. Queries without an engine path are left out.
            worst = Math.Max(worst, engine / oracle);
        }
        Console.WriteLine($"// engine path length / brute-force length, worst of {Queries}: {worst:0.000}");
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int Path2D()
    {
        int corners = 0;
        for (int q = 0; q < Queries; q++)
            if (_area.FindPath(_queries[q].From, _queries[q].To, _path)) corners += _path.Count;
        return corners;
    }

    [Benchmark(OperationsPerInvoke = Queries, Baseline = true)]
    public float BruteForcePath()
    {
        float total = 0f;
        for (int q = 0; q < Queries; q++) total += Oracle(_queries[q].From, _queries[q].To);
        return total;
    }

    // Sight by sampling every 0.1 units (a corner sits on its own border, so the ends are not sampled).
    private bool Sees(Vector2 a, Vector2 b)
    {
        float len = (b - a).Magnitude;
        // Cuts the segment into whole steps: 0.55 units gives 5, sampled at 1/5 to 4/5. Under
        // about 0.2 units there is one step, the loop makes no pass and the points count as seeing
        // each other.
        int steps = Math.Max(1, (int)(len / 0.1f));
        for (int i = 1; i < steps; i++)
            if (!_area.PointIsValid(a + (b - a) * (i / (float)steps))) return false;
        return true;
    }

    /// <summary>
    /// Dijkstra over the two end points and the map corners, with sight tested on demand in place
    /// of a stored graph. Index 0 is the start and 1 the goal; the result is infinity when no chain
    /// of visible corners joins them.
    /// </summary>
    private float Oracle(Vector2 from, Vector2 to)
    {
        var nodes = new List<Vector2>(_nodes.Length + 2) { from, to };
        nodes.AddRange(_nodes);
        var dist = Enumerable.Repeat(float.PositiveInfinity, nodes.Count).ToArray();
        var done = new bool[nodes.Count];
        dist[0] = 0f;
        for (int round = 0; round < nodes.Count; round++)
        {
            int u = -1;
            for (int i = 0; i < nodes.Count; i++)
                if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
            if (u < 0 || float.IsInfinity(dist[u])) break;
            if (u == 1) return dist[1];
            done[u] = true;
            for (int v = 0; v < nodes.Count; v++)
            {
                if (done[v]) continue;
                float d = dist[u] + (nodes[v] - nodes[u]).Magnitude;
                // The cheap length test comes first, so Sees samples the segment only when it
                // could shorten the way to v.
                if (d < dist[v] && Sees(nodes[u], nodes[v])) dist[v] = d;
            }
        }
        return dist[1];
    }
}
