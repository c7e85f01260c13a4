/*
 * Drives NavMeshAgent through a headless host, frame by frame, on one generated mesh. The
 * constructor installs the mesh in the active scene before any test creates an agent, and each
 * test then places a walker, gives it orders and runs frames to see where it ends up. Expected
 * heights follow from the slope, y = z * 0.1, so a wrong height shows as clearly as a wrong
 * position. Warnings are collected from the log for the test that expects one.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Navigation;

public class NavMeshAgentTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    private readonly List<string> _warnings = new();
    /// <summary>
    /// A 12 by 12 slope with a wall one cell thick, from x = 6 to 7, that stops at z = 10. Getting
    /// from one side to the other means going round its top end.
    /// </summary>
    private readonly (Vector3[] Vertices, int[][] Polygons) _mesh = MeshFixtures.Grid(12, 12, (x, z) => x == 6 && z < 10, (x, z) => z * 0.1f);

    /// <summary>
    /// The host field is initialised before this body runs, which matters because setting the mesh
    /// needs an active scene.
    /// </summary>
    public NavMeshAgentTests()
    {
        Log.AnyThreadMessage += OnLog;
        NavMesh.SetData(SceneManager.ActiveScene, MeshFixtures.Build(_mesh));
    }

    private void OnLog(LogEntry e)
    {
        if (e.Type == LogType.Warning) _warnings.Add(e.Text);
    }

    /// <summary>
    /// The log event is reached through the type and would otherwise keep calling into this
    /// finished test, so the handler is removed as well as the host.
    /// </summary>
    public void Dispose()
    {
        Log.AnyThreadMessage -= OnLog;
        _host.Dispose();
    }

    /// <summary>
    /// The position is written before the component is added, so the agent starts its life at the
    /// place where it should bind to the mesh.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at)
    {
        var so = new SceneObject("Walker");
        so.Transform.Position = at;
        return so.AddComponent<NavMeshAgent>();
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected.ToString("F4")}, got {actual.ToString("F4")}");

    /// <summary>
    /// Both parts are needed: inside some polygon seen from above, and within 0.001 of the slope's
    /// height there.
    /// </summary>
    private bool OnSurface(Vector3 p) =>
        MeshFixtures.OnMesh(_mesh.Vertices, _mesh.Polygons, p.X, p.Z) && MathF.Abs(p.Y - p.Z * 0.1f) < 1e-3f;

    [Fact]
    public void Reaches_a_goal_behind_a_wall_on_the_surface_every_frame()
    {
        var agent = Agent(new Vector3(2.5f, 0.25f, 2.5f));
        Assert.True(agent.IsOnNavMesh);
        var goal = new Vector3(9.5f, 0.25f, 2.5f);
        Assert.True(agent.SetDestination(goal));
        Near(goal, agent.Destination);
        float planned = agent.RemainingDistance;
        float shortest = MeshFixtures.ShortestWalk(_mesh.Vertices, _mesh.Polygons, new Vector3(2.5f, 0.25f, 2.5f), goal);
        // The planned length is held against a brute-force search over the same mesh: at most 1%
        // longer, with a little room below for rounding.
        Assert.InRange(planned / shortest, 0.999f, 1.01f);

        // Bounded: the walk at full speed, plus speeding up and braking, plus a margin.
        int budget = (int)((planned / agent.Speed + 2f * agent.Speed / agent.Acceleration) * 60f * 1.2f);
        int frames = 0;
        float maxSpeed = 0f;
        // The frame budget keeps a stuck agent from looping forever; it then fails on HasPath
        // below.
        while (agent.HasPath && frames < budget)
        {
            _host.RunFrame();
            frames++;
            var p = agent.Transform.Position;
            Assert.True(OnSurface(p), $"frame {frames}: {p} is off the surface");
            maxSpeed = MathF.Max(maxSpeed, agent.Velocity.Magnitude);
        }
        Assert.False(agent.HasPath);
        Assert.True((agent.Transform.Position - goal).Magnitude < 1e-3f);
        // The agent must get close to full speed on the way, and may exceed it by no more than 6%.
        Assert.InRange(maxSpeed, agent.Speed * 0.9f, agent.Speed * 1.06f);
        Assert.Equal(0f, agent.RemainingDistance);
        Near(Vector3.Zero, agent.Velocity);
        // It faced where it went: the last leg runs towards -z.
        Assert.True(agent.Transform.Forward.Z < -0.5f);
    }

    [Fact]
    public void Warp_move_and_destinations_off_the_mesh()
    {
        var agent = Agent(new Vector3(1.5f, 0.05f, 0.5f));
        // The y of 2 is not kept: the agent lands on the surface, at 4.5 * 0.1 = 0.45.
        Assert.True(agent.Warp(new Vector3(3.5f, 2f, 4.5f)));
        Near(new Vector3(3.5f, 0.45f, 4.5f), agent.Transform.Position);
        // Outside the mesh: the nearest point within the search radius.
        Assert.True(agent.Warp(new Vector3(-2f, 0f, 3.5f)));
        Near(new Vector3(0f, 0.35f, 3.5f), agent.Transform.Position);
        // A refused warp leaves the agent where it was.
        Assert.False(agent.Warp(new Vector3(-20f, 0f, 3.5f)));
        Near(new Vector3(0f, 0.35f, 3.5f), agent.Transform.Position);

        // Move along the border: pushed out, it slides along the edge x = 0.
        agent.Move(new Vector3(-1f, 0f, 1f));
        Near(new Vector3(0f, 0.45f, 4.5f), agent.Transform.Position);
        // Into the wall: it stops at the wall's face, never crossing to the other side.
        agent.Warp(new Vector3(5.5f, 0f, 4.5f));
        // The full step would end at x = 8.5, which is walkable ground again, so checking only the
        // end point would let the agent through the wall.
        agent.Move(new Vector3(3f, 0f, 0f));
        Near(new Vector3(6f, 0.45f, 4.5f), agent.Transform.Position);
        // A step that is not a number is ignored; otherwise the position would become NaN and stay
        // so.
        agent.Move(new Vector3(float.NaN, 0f, 0f));
        Near(new Vector3(6f, 0.45f, 4.5f), agent.Transform.Position);

        // A destination off the mesh goes to its nearest point; too far, and the agent stays.
        Assert.True(agent.SetDestination(new Vector3(14f, 0f, 11f)));
        Near(new Vector3(12f, 1.1f, 11f), agent.Destination);
        Assert.False(agent.SetDestination(new Vector3(40f, 0f, 11f)));
        // The failed request also drops the path to (12, 1.1, 11) that the previous call had set,
        // and Destination falls back to the agent's own position.
        Assert.False(agent.HasPath);
        var before = agent.Transform.Position;
        Near(before, agent.Destination);
        _host.RunFrames(10);
        Near(before, agent.Transform.Position);
    }

    [Fact]
    public void Off_the_mesh_moves_do_nothing_and_placing_re_binds()
    {
        var agent = Agent(new Vector3(50f, 0f, 50f));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(1f, 0f, 1f)));
        // Without a mesh under it the agent cannot slide along anything, so Move leaves it in
        // place.
        agent.Move(Vector3.One);
        Near(new Vector3(50f, 0f, 50f), agent.Transform.Position);

        // A position write re-binds: the object as placed is tested.
        agent.Transform.Position = new Vector3(1.5f, 0.15f, 1.5f);
        Assert.True(agent.IsOnNavMesh);
        // Disable, place, enable relocates.
        agent.Enabled = false;
        // A disabled agent does not count as being on the mesh, even while it stands over it.
        Assert.False(agent.IsOnNavMesh);
        agent.Transform.Position = new Vector3(8.5f, 0.85f, 8.5f);
        agent.Enabled = true;
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(8.5f, 0.85f, 11f)));
        _host.RunFrames(5);
        Assert.True(agent.Transform.Position.Z > 8.5f);
        // Start and goal share x = 8.5 on open ground, so the walk must not drift sideways.
        Assert.Equal(8.5f, agent.Transform.Position.X, 4);
    }

    public static TheoryData<string, bool, bool> StoppedTable => new()
    {
        // what happens after IsStopped = true; the flag afterwards; does it walk
        { "nothing", true, false },
        { "new destination", false, true },
        { "position write", false, false },
        { "disable and enable", false, false },
        { "warp", false, false },
        { "move", true, false },
    };

    /// <summary>
    /// The flag and the path are separate: a position write, a re-enable or a warp clears the flag,
    /// yet the agent stays put because its old path is gone. Move keeps the flag and only shifts
    /// the agent, and a new destination clears it and sets off.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoppedTable))]
    public void The_stopped_flag_is_cleared_by_a_new_destination_or_a_re_bind(string action, bool stoppedAfter, bool walks)
    {
        var agent = Agent(new Vector3(1.5f, 0.15f, 1.5f));
        Assert.True(agent.SetDestination(new Vector3(4.5f, 0.15f, 1.5f)));
        agent.IsStopped = true;
        _host.RunFrames(3);
        // Three frames with the flag set must not move the agent, although it has a destination.
        Near(new Vector3(1.5f, 0.15f, 1.5f), agent.Transform.Position);
        switch (action)
        {
            case "new destination": agent.SetDestination(new Vector3(4.5f, 0.15f, 1.5f)); break;
            case "position write": agent.Transform.Position = new Vector3(2.5f, 0.15f, 1.5f); break;
            case "disable and enable": agent.Enabled = false; agent.Enabled = true; break;
            case "warp": agent.Warp(new Vector3(2.5f, 0.15f, 1.5f)); break;
            case "move": agent.Move(new Vector3(0.5f, 0f, 0f)); break;
        }
        Assert.Equal(stoppedAfter, agent.IsStopped);
        // Read after the action, so that the jump made by a warp, move or position write is not
        // mistaken for walking.
        var before = agent.Transform.Position;
        _host.RunFrames(10);
        Assert.Equal(walks, agent.Transform.Position.X > before.X + 0.1f);
    }

    [Fact]
    public void A_scene_without_a_walkable_mesh_says_so_once()
    {
        // Removes the mesh that the constructor installed; the agents must be created after this
        // to find the scene empty.
        NavMesh.SetData(SceneManager.ActiveScene, null);
        var a = Agent(new Vector3(1f, 0f, 1f));
        var b = Agent(new Vector3(2f, 0f, 1f));
        Assert.False(a.IsOnNavMesh);
        Assert.False(b.SetDestination(Vector3.Zero));
        b.Move(Vector3.One);
        _host.RunFrames(3);
        Near(new Vector3(2f, 0f, 1f), b.Transform.Position);
        // Two agents, a refused destination, a move and three frames must together leave one such
        // warning, not one for each attempt.
        Assert.Single(_warnings, w => w.Contains("no walkable mesh"));
    }

    [Fact]
    public void Stopping_distance_and_no_braking()
    {
        var agent = Agent(new Vector3(0.5f, 0.05f, 0.5f));
        agent.StoppingDistance = 1f;
        agent.AutoBraking = false;
        // Zero acceleration means full speed at once, which is why a single frame is enough for
        // the speed check below.
        agent.Acceleration = 0f;
        Assert.True(agent.SetDestination(new Vector3(5.5f, 0.05f, 0.5f)));
        _host.RunFrame();
        Assert.Equal(agent.Speed, agent.Velocity.Magnitude, 3);
        Assert.True(_host.RunUntil(() => !agent.HasPath, 200));
        // The goal is at 5.5 and the stopping distance is 1, so the agent has to halt at 4.5, even
        // without braking.
        Assert.InRange(agent.Transform.Position.X, 4.49f, 4.51f);
    }
}
