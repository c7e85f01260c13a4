/*
 * Walks agents over a small fixed map in a headless host and compares the events they raise with
 * an exact expected sequence. Helpers build the map and an agent whose four events append text to
 * one trace list; a test then sets a goal, runs frames and reads the list. Each entry carries the
 * current phase, which tells events raised inside the SetDestination call (idle) from those raised
 * while a frame runs (agents). Two tests query the area directly instead, and one of them checks
 * path lengths against a slow, independent search at the end.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Navigation;

public class PathAgent2DTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so the trace starts empty
    /// without a reset.
    /// </summary>
    private readonly List<string> _trace = new();

    // A 20 x 12 field with a block in the middle, an L-shaped hole at the right and a separate island.
    private static readonly Vector2[] Field = { new(0, 0), new(20, 0), new(20, 12), new(0, 12) };
    private static readonly Vector2[] Island = { new(30, 0), new(34, 0), new(34, 4), new(30, 4) };
    private static readonly Vector2[] Block = { new(8, 2), new(12, 2), new(12, 10), new(8, 10) };
    private static readonly Vector2[] Ell = { new(15, 1), new(18, 1), new(18, 2), new(16, 2), new(16, 5), new(15, 5) };

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Field and Island are both walkable but share no border, so a point on the island is valid
    /// and still unreachable from the field.
    /// </summary>
    private NavArea2D Area(params Vector2[][] holes)
    {
        var area = new SceneObject("Map").AddComponent<NavArea2D>();
        area.SetPolygons(new[] { Field, Island }, holes);
        return area;
    }

    /// <summary>
    /// The area is added to the scene before the walker in these tests. The z argument only gives
    /// the role a depth that walking must leave alone.
    /// </summary>
    private PathAgent2D Walker(Vector2 at, float z = 5f)
    {
        var so = new SceneObject("Role");
        so.Transform.Position = new Vector3(at.X, at.Y, z);
        var agent = so.AddComponent<PathAgent2D>();
        agent.MaxSpeed = 4f;
        agent.Acceleration = 0f;
        agent.StoppingDistance = 0.05f;
        // These handlers are attached before any a test adds, so the trace shows an event ahead of
        // whatever a test's own listener does in response to it.
        agent.NavigationStarted += path => _trace.Add($"started[{Runtime.Current.CurrentPhase}] {string.Join(" ", path.Select(P))}");
        agent.NavigationPointReached += c => _trace.Add($"corner[{Runtime.Current.CurrentPhase}] {P(c)}");
        agent.DestinationReached += () => _trace.Add($"reached[{Runtime.Current.CurrentPhase}]");
        agent.DestinationInvalid += () => _trace.Add($"invalid[{Runtime.Current.CurrentPhase}]");
        return agent;
    }

    /// <summary>
    /// The invariant culture keeps 1.5 from printing as "1,5", which would blur with the comma
    /// between x and y. At most two decimals are shown, hiding small float noise.
    /// </summary>
    private static string P(Vector2 v) => FormattableString.Invariant($"{v.X:0.##},{v.Y:0.##}");

    [Fact]
    public void Started_inside_the_call_then_one_corner_per_bend_then_reached_in_the_agents_phase()
    {
        Area(Block);
        var agent = Walker(new Vector2(4, 7));
        agent.SetDestination(new Vector2(16, 7));
        // No frame has run yet, so only the start event is present. Going over the block costs 5 +
        // 4 + 5 = 14 units, while going under it costs about 6.4 + 4 + 6.4 = 16.8, hence the bends
        // at y = 10.
        Assert.Equal(new[] { "started[idle] 4,7 8,10 12,10 16,7" }, _trace);
        Assert.True(_host.RunUntil(() => !agent.IsMoving, 600));
        Assert.Equal(new[] { "started[idle] 4,7 8,10 12,10 16,7", "corner[agents] 8,10", "corner[agents] 12,10", "reached[agents]" }, _trace);
        var p = agent.Transform.Position;
        // Three decimals are stricter than the stopping distance of 0.05, so the agent has to end
        // on the goal itself and not merely near it.
        Assert.Equal(16f, p.X, 3);
        Assert.Equal(7f, p.Y, 3);
        Assert.Equal(5f, p.Z);
    }

    [Fact]
    public void A_visible_goal_is_a_straight_segment_without_corners()
    {
        Area(Block);
        var agent = Walker(new Vector2(1, 1));
        // At x = 12 this line is at y = 1.31, still below the block's lower edge at y = 2, so no
        // bend is needed.
        agent.SetDestination(new Vector2(19, 1.5f));
        _host.RunUntil(() => !agent.IsMoving, 600);
        Assert.Equal(new[] { "started[idle] 1,1 19,1.5", "reached[agents]" }, _trace);
    }

    /// <summary>
    /// The first value only labels the case in the test output; the test discards it.
    /// </summary>
    public static TheoryData<string, float, float> InvalidGoals => new()
    {
        { "not a number", float.NaN, 3f },
        { "infinite", float.PositiveInfinity, 3f },
        { "in a hole", 10f, 6f },
        { "outside the map", -3f, 6f },
        { "on the unconnected island", 32f, 2f },
    };

    [Theory]
    [MemberData(nameof(InvalidGoals))]
    public void Bad_goals_raise_invalid_inside_the_call(string _, float x, float y)
    {
        Area(Block);
        var agent = Walker(new Vector2(4, 7));
        agent.SetDestination(new Vector2(x, y));
        Assert.Equal(new[] { "invalid[idle]" }, _trace);
        // The extra frames would expose a late or repeated event, or an agent that walks off in
        // spite of the bad goal.
        _host.RunFrames(5);
        Assert.Equal(new[] { "invalid[idle]" }, _trace);
        Assert.Equal(new Vector3(4, 7, 5), agent.Transform.Position);
    }

    [Fact]
    public void Stop_raises_nothing_and_a_new_goal_re_plans_from_where_the_role_stands()
    {
        Area(Block);
        var agent = Walker(new Vector2(4, 7));
        agent.SetDestination(new Vector2(16, 7));
        _host.RunFrames(30);
        agent.Stop();
        var at = agent.Transform.Position;
        _host.RunFrames(30);
        Assert.Equal(at, agent.Transform.Position);
        // The single entry is the start event. It also shows that 30 frames did not reach the
        // first bend 5 units away, so the agent was halted in mid-segment.
        Assert.Single(_trace);

        _trace.Clear();
        agent.SetDestination(new Vector2(4, 1));
        Assert.Single(_trace);
        // The new path has to begin at the halted position, not at the first start point or at a
        // bend of the dropped path.
        Assert.StartsWith($"started[idle] {P(new Vector2(at.X, at.Y))} 4,1", _trace[0]);
        // Re-planned mid-walk: the old bends are not reported.
        _host.RunFrames(10);
        agent.SetDestination(new Vector2(16, 3));
        _host.RunUntil(() => !agent.IsMoving, 600);
        // The two skipped entries are the start events of the last two goals. The corners are now
        // the block's lower ones because the goal lies at y = 3.
        Assert.Equal(new[] { "corner[agents] 8,2", "corner[agents] 12,2", "reached[agents]" }, _trace.Skip(2).ToArray());
    }

    [Fact]
    public void A_listener_that_re_plans_on_a_corner_ends_the_old_walks_events()
    {
        Area(Block);
        var agent = Walker(new Vector2(4, 7));
        agent.MaxSpeed = 1000f; // one frame passes every bend
        // Comparing floats exactly works here because the reported bend is the polygon corner
        // itself. The replacement path has no bends, so the listener does not re-plan again.
        agent.NavigationPointReached += c => { if (c.X == 8f) agent.SetDestination(new Vector2(1, 1)); };
        agent.SetDestination(new Vector2(16, 7));
        _host.RunFrame();
        // The old walk would have gone on to 12,10 and the goal in this same frame. Neither may
        // appear, and the new path starts at the bend, not where the old walk would have ended.
        Assert.Equal(new[] { "started[idle] 4,7 8,10 12,10 16,7", "corner[agents] 8,10", "started[agents] 8,10 1,1" }, _trace);
        _host.RunFrame();
        Assert.Equal("reached[agents]", _trace[^1]);
    }

    /// <summary>
    /// Borders count as walkable, on the field as well as on holes. The 20.01 case limits the
    /// tolerance: a point 0.01 outside is already invalid.
    /// </summary>
    public static TheoryData<float, float, bool> Validity => new()
    {
        { 4, 7, true },
        { 10, 6, false },   // in the block
        { 8, 6, true },     // on the block's border
        { 12, 10, true },   // a block corner
        { 0, 6, true },     // on the field's border
        { 20.01f, 6, false },
        { 15.5f, 3, false },// in the L
        { 17, 3, true },    // in the L's notch
        { 16, 3.5f, true }, // on the L's inner border
        { 32, 2, true },    // the island
        { 25, 2, false },
        { float.NaN, 2, false },
    };

    [Theory]
    [MemberData(nameof(Validity))]
    public void Point_validity(float x, float y, bool valid)
    {
        Area(Block, Ell);
        var agent = Walker(new Vector2(1, 1));
        Assert.Equal(valid, agent.PointIsValid(new Vector2(x, y)));
    }

    [Fact]
    public void A_map_with_too_many_corners_walks_straight_lines_only()
    {
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Type == LogType.Error) errors.Add(e.Text); }
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion throws.
        Log.AnyThreadMessage += OnLog;
        try
        {
            var holes = new List<Vector2[]>();
            // 700 triangles give 2100 corners, past the limit of 2000 named in the error. They
            // stand in 35 columns and 20 rows, half a unit apart, from 1,1 to 18,10.5.
            for (int i = 0; i < 700; i++)
            {
                float x = 1 + (i % 35) * 0.5f, y = 1 + (i / 35) * 0.5f;
                holes.Add(new[] { new Vector2(x, y), new Vector2(x + 0.1f, y), new Vector2(x, y + 0.1f) });
            }
            var area = Area(holes.ToArray());
            var path = new List<Vector2>();
            // This line runs at x = 0.5, left of the first column, so it needs no bend. The next
            // query crosses the grid and fails, although a way round along the margin exists.
            Assert.True(area.FindPath(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 11.5f), path));
            Assert.False(area.FindPath(new Vector2(0.5f, 0.5f), new Vector2(19.5f, 11.5f), path));
            // Two queries ran, yet the error may be logged just once.
            Assert.Single(errors, e => e.Contains("more than 2000"));
        }
        finally
        {
            Log.AnyThreadMessage -= OnLog;
        }
    }

    [Fact]
    public void Paths_match_dijkstra_over_the_full_visibility_graph()
    {
        var holes = new List<Vector2[]> { Block, Ell };
        var rng = new EngineRandom(3);
        for (int i = 0; i < 5; i++)
        {
            float cx = rng.Range(2f, 6f), cy = rng.Range(2f, 10f);
            // The diamonds may overlap one another but end at x = 6.5 at most, so they stay clear
            // of the block, which starts at 8.
            holes.Add(new[] { new Vector2(cx - 0.6f, cy), new Vector2(cx, cy - 0.7f), new Vector2(cx + 0.5f, cy), new Vector2(cx, cy + 0.8f) });
        }
        var area = Area(holes.ToArray());
        var path = new List<Vector2>();
        int compared = 0;
        for (int i = 0; i < 40; i++)
        {
            var s = new Vector2(rng.Range(0f, 20f), rng.Range(0f, 12f));
            var g = new Vector2(rng.Range(0f, 20f), rng.Range(0f, 12f));
            if (!area.PointIsValid(s) || !area.PointIsValid(g)) continue;
            Assert.True(area.FindPath(s, g, path));
            Assert.Equal(s, path[0]);
            Assert.Equal(g, path[^1]);
            float ours = 0f;
            for (int k = 1; k < path.Count; k++) ours += (path[k] - path[k - 1]).Magnitude;
            float best = VisibilityOracle.Shortest(new[] { Field }, holes, s, g);
            // A shorter length would mean the path cuts through a hole, a longer one that it
            // missed a better bend. The slack covers float error and the oracle's own border
            // tolerance.
            Assert.InRange(ours, best - 1e-3f, best * 1.0001f + 1e-3f);
            compared++;
        }
        // Skipped pairs must not let the test pass without comparing anything, so more than half
        // of the 40 have to count.
        Assert.True(compared > 20);
    }
}

/// <summary>Dijkstra over start, goal and every polygon corner, joined where dense samples stay walkable.</summary>
internal static class VisibilityOracle
{
    public static float Shortest(IReadOnlyList<Vector2[]> walkable, IReadOnlyList<Vector2[]> holes, Vector2 s, Vector2 g)
    {
        // Index 0 is the start and index 1 the goal; the search below relies on that order.
        var nodes = new List<Vector2> { s, g };
        nodes.AddRange(walkable.SelectMany(p => p));
        nodes.AddRange(holes.SelectMany(p => p));
        int n = nodes.Count;
        var dist = Enumerable.Repeat(float.PositiveInfinity, n).ToArray();
        var done = new bool[n];
        dist[0] = 0f;
        while (true)
        {
            int u = -1;
            for (int i = 0; i < n; i++)
                if (!done[i] && !float.IsPositiveInfinity(dist[i]) && (u < 0 || dist[i] < dist[u])) u = i;
            if (u < 0) return float.PositiveInfinity;
            // Edge lengths are not negative, so once the goal is the nearest open node its
            // distance can't improve. If no reachable node is left before that, the result is
            // infinity.
            if (u == 1) return dist[1];
            done[u] = true;
            for (int v = 0; v < n; v++)
            {
                if (done[v]) continue;
                float d = dist[u] + (nodes[v] - nodes[u]).Magnitude;
                // The length test comes first because Clear is costly; it runs only for edges that
                // would shorten a route.
                if (d < dist[v] && Clear(walkable, holes, nodes[u], nodes[v])) dist[v] = d;
            }
        }
    }

    private static bool Clear(IReadOnlyList<Vector2[]> walkable, IReadOnlyList<Vector2[]> holes, Vector2 a, Vector2 b)
    {
        // Samples lie about 0.01 apart, so a segment of length 1 gets about 100 steps. The minimum
        // of 2 still tests the middle of a very short one.
        int steps = System.Math.Max(2, (int)((b - a).Magnitude / 0.01f));
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector2.LerpUnclamped(a, b, (float)i / steps);
            if (!walkable.Any(w => Inside(w, p) || Near(w, p))) return false;
            // Points on a hole's border are let through, as a shortest path bends at hole corners
            // and may run along hole edges.
            if (holes.Any(h => Inside(h, p) && !Near(h, p))) return false;
        }
        return true;
    }

    /// <summary>
    /// Winding number test, which works for corners listed in either direction. For the block and
    /// point 10,6 the right edge rises with cross = 16 and adds 1, the left edge falls with cross =
    /// 16 and adds nothing, so the result is 1: inside.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        int winding = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);
            if (a.Y <= p.Y && b.Y > p.Y && cross > 0) winding++;
            else if (a.Y > p.Y && b.Y <= p.Y && cross < 0) winding--;
        }
        return winding != 0;
    }

    private static bool Near(Vector2[] poly, Vector2 p)
    {
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var ab = b - a;
            // Clamping t keeps the closest point on the edge and off its extension. Neighbouring
            // corners must differ, or the division is by zero.
            float t = System.Math.Clamp(Vector2.Dot(p - a, ab) / ab.SqrMagnitude, 0f, 1f);
            if ((a + ab * t - p).Magnitude < 1e-3f) return true;
        }
        return false;
    }
}
