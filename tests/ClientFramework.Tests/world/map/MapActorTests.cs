/*
 * Runs map actors and monsters through simulated 1/60 s frames and checks their facing, path
 * callbacks, state changes, wandering and spawning. Actor builds the actor and runs one frame, the
 * test gives an order, and Host.RunFrames or RunUntil moves time on. Script callbacks write to the
 * Lua list that Calls reads back. The wander and spawn tests seed MapBehavior.Random and a second
 * generator alike, so the expected points hold only while both draw the same numbers in the same
 * order.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.World;

public class MapActorTests : MapScene
{
    /// <summary>
    /// Reads the state id straight from the machine, so the actor must still have its agent and
    /// machine when this is called.
    /// </summary>
    static FSMStat State(MapBehavior b) => b.navAgent!.fsmAgent!.fsm!.m_currentState.ID;

    /// <summary>
    /// The last rows pin the edges. Sectors are 45° wide, so North ends 22.5° off the axis, where
    /// dx/dy is about 0.414: 0.42 is already NorthEast and 0.41 still North. A zero direction gives
    /// North, a NaN one East.
    /// </summary>
    public static TheoryData<float, float, RoleOrientation> Facings => new()
    {
        { 1f, 0f, RoleOrientation.East },
        { 0f, -1f, RoleOrientation.South },
        { -1f, 0f, RoleOrientation.West },
        { 0f, 1f, RoleOrientation.North },
        { 1f, 1f, RoleOrientation.NorthEast },
        { 1f, -1f, RoleOrientation.SouthEast },
        { -1f, -1f, RoleOrientation.SouthWest },
        { -1f, 1f, RoleOrientation.NorthWest },
        { 0f, 0f, RoleOrientation.North },
        { 0.42f, 1f, RoleOrientation.NorthEast },
        { 0.41f, 1f, RoleOrientation.North },
        { -0.41f, 1f, RoleOrientation.North },
        { -0.42f, 1f, RoleOrientation.NorthWest },
        { float.NaN, 1f, RoleOrientation.East },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void EightWayFacingFromTheDirection(float dx, float dy, RoleOrientation expected)
    {
        var so = new SceneObject("A");
        var bridge = so.AddComponent<KyNavAgent>();
        // Starting at (2, 3) shows that the difference of the points counts, not the target alone;
        // the z gap of 5 must not matter.
        Assert.Equal(expected, bridge.GetRotateOrien(new Vector3(2f, 3f, 0f), new Vector3(2f + dx, 3f + dy, 5f)));
    }

    [Fact]
    public void ANewActorFacesEastAndIgnoresFacingsOutOfRange()
    {
        var b = Actor<MapBehavior>("A", 0f, 0f);
        Assert.Equal(RoleOrientation.East, b.orien);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 90f, -35f), b.Transform.Rotation) < 0.01f);
        var before = b.Transform.Rotation;
        // One step below and one above the eight directions; both calls must leave orien and the
        // rotation as they were.
        b.RotateRole((RoleOrientation)(-1));
        b.RotateRole((RoleOrientation)8);
        Assert.Equal(RoleOrientation.East, b.orien);
        Assert.Equal(before, b.Transform.Rotation);
        Assert.Same(b.navAgent!.agent, b.GetComponent<PathAgent2D>());
        Assert.Same(b.navAgent.fsmAgent, b.GetComponent<FSMAgent>());
    }

    [Fact]
    public void PathEventsMoveTheMachineThenCallTheScript()
    {
        // The straight line from (8, 8) to (16, 12) would enter the lake at (12, 10), so the path
        // has to bend at the corner (14, 10).
        var b = Actor<MapBehavior>("A", 8f, 8f);
        b.SetRoleType((int)RoleType.NPC);
        b.navAgent!.agent!.MaxSpeed = 6f;
        Lua.SetGlobal("b", b);
        Run("""
            b.navAgent:SetCallBack(true,
              function(path) note("started", path) end,
              function() note("reached") end,
              function() note("invalid") end,
              function(corner) note("corner", corner) end)
            """);
        // Puts the machine in a known state, so the Move seen below can only come from
        // SetDestination.
        b.navAgent.fsmAgent!.fsm!.TranslateState(FSMStat.Stand, FSMStateMachine.NoArgs);
        b.SetDestination(new Vector2(16f, 12f));
        Assert.Equal(FSMStat.Move, State(b));
        // The first leg is (6, 2), about 18° above east, which is still East. The last leg (2, 2)
        // is at 45° and leaves the actor facing NorthEast.
        Assert.Equal(RoleOrientation.East, b.orien);
        Assert.True(Host.RunUntil(() => State(b) != FSMStat.Move, 600, Dt));
        Assert.Equal(FSMStat.Idle, State(b));
        var calls = Calls();
        Assert.Equal(new[] { "started [(8.0,8.0),(14.0,10.0),(16.0,12.0)]", "corner (14.0,10.0)", "reached" }, calls);
        Assert.Equal(RoleOrientation.NorthEast, b.orien);
        Assert.Equal(3, b.navAgent.navPath!.Length);

        ClearCalls();
        // In Lua 0/0 is NaN, and (12, 12) lies in the middle of the lake. Each must call the
        // invalid callback and leave the machine in Idle.
        Run("b:SetDestination(Vector2(0/0, 1)); b:SetDestination(Vector2(12, 12))");
        Assert.Equal(new[] { "invalid", "invalid" }, Calls());
        Assert.Equal(FSMStat.Idle, State(b));
        // The last path is kept for a corner report that comes late.
        Assert.Equal(3, b.navAgent.navPath!.Length);
    }

    [Fact]
    public void WithoutCallbacksTheMachineStillMovesAndAMonsterKeepsOnlyItsArrival()
    {
        var m = Actor<MapMonster>("M", 0f, 0f);
        Lua.SetGlobal("m", m);
        Run("""
            m:SetCallBack(true, function() note("reached") end, function() note("end") end)
            """);
        // The monster's SetCallBack takes fewer functions than the one on navAgent; the other
        // three hooks have to stay null.
        Assert.Null(m.navAgent!.onLuaNavigationStarted);
        Assert.Null(m.navAgent.onLuaDestinationInvalid);
        Assert.Null(m.navAgent.onLuaNavigationPointReached);
        m.SetDestination(new Vector2(2f, 0f));
        Assert.True(Host.RunUntil(() => Calls().Length > 0, 600, Dt));
        Assert.Equal(new[] { "reached" }, Calls());

        var b = Actor<MapBehavior>("B", -5f, -5f);
        b.SetDestination(new Vector2(-5f, 0f));
        Assert.Equal(FSMStat.Move, State(b));
        Assert.True(Host.RunUntil(() => State(b) == FSMStat.Idle, 600, Dt));
    }

    [Fact]
    public void AttackWithoutATargetOrMachineDoesNothing()
    {
        var b = Actor<MapBehavior>("A", 0f, 0f);
        b.SetRoleType((int)RoleType.NPC);
        // 90 frames are 1.5 s, after which the actor is expected in Stand; both attacks below must
        // leave it there.
        Host.RunFrames(90, Dt);
        b.PlayAttack(null);
        Assert.Equal(FSMStat.Stand, State(b));
        var fsm = b.navAgent!.fsmAgent;
        // The machine is taken away for one call only and put back, because State reads through
        // it.
        b.navAgent.fsmAgent = null;
        b.PlayAttack(b.Transform);
        b.navAgent.fsmAgent = fsm;
        Assert.Equal(FSMStat.Stand, State(b));
    }

    [Fact]
    public void WanderDrawsAroundTheStartPointAndOneWanderRunsAtATime()
    {
        MapBehavior.Random = new EngineRandom(5);
        var mirror = new EngineRandom(5);
        var b = Actor<MapBehavior>("Npc", -10f, -10f);
        b.navAgent!.agent!.MaxSpeed = 20f;
        var goals = new List<Vector2>();
        // Valid and refused goals go into one list, a refused one as NaN, so the order of the
        // draws stays visible.
        b.navAgent.agent.NavigationStarted += path => goals.Add(path[^1]);
        b.navAgent.agent.DestinationInvalid += () => goals.Add(new Vector2(float.NaN, float.NaN));
        b.SetRandomMove();
        // A second wander would draw from the same generator and add goals of its own, which would
        // break the sequence compared below.
        b.SetRandomMove();
        Assert.Equal(RoleType.NPC, b.roleType);
        var expected = new List<Vector2>();
        float waited = 0f;
        for (int k = 0; k < 3; k++)
        {
            // Draws in the order x offset, y offset, then the wait in seconds. Offsets count from
            // the start point (-10, -10), not from where the actor has got to.
            int i = mirror.Range(-20, 20), j = mirror.Range(-20, 20);
            var goal = new Vector2(-10f + i, -10f + j);
            expected.Add(Area.PointIsValid(goal) ? goal : new Vector2(float.NaN, float.NaN));
            waited += mirror.Range(5, 10);
        }
        // Stops half a second before the third wait ends, so no fourth goal is drawn. Waits of 5,
        // 7 and 9 s would give 20.5 × 60 = 1230 frames.
        Host.RunFrames((int)((waited - 0.5f) * 60f), Dt);
        // Compared as text, so that two NaN points count as equal.
        Assert.Equal(expected.Select(v => v.ToString()), goals.Select(v => v.ToString()));

        // Switching the object off ends the wander for good.
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        int count = goals.Count;
        // 12 s is longer than the longest wait of 10 s, so a wander that lived on would have added
        // a goal by now.
        Host.RunFrames(12 * 60, Dt);
        Assert.Equal(count, goals.Count);
    }

    [Fact]
    public void MonsterSpawnsAtTheFirstValidDrawAndRunsAtTheTarget()
    {
        MapBehavior.Random = new EngineRandom(9);
        var mirror = new EngineRandom(9);
        var target = new SceneObject("Hero");
        target.Transform.Position = new Vector3(20f, 20f, 0f);
        var m = Actor<MapMonster>("M", -25f, -25f);
        m.SetRandomBorn(target.Transform);
        Vector2 spot;
        int tries = 0;
        do
        {
            float Draw()
            {
                // Size first, then sign, and x before y: the mirror must keep this order. A size
                // of 12.5 with a minus gives 20 - 12.5 = 7.5.
                float mag = mirror.Range(10f, 20f);
                return mirror.Range(-1, 1) == -1 ? -mag : mag;
            }
            float dx = Draw(), dy = Draw();
            spot = new Vector2(20f + dx, 20f + dy);
            tries++;
        } while (!Area.PointIsValid(spot));
        // A plus on either axis lands at 30 or beyond, on or past the map's edge. This check makes
        // sure the seed really leads through a refused draw.
        Assert.True(tries > 1, "the fixture should need a retry");
        Host.RunFrames(tries + 1, Dt);
        Assert.Equal(RoleType.Monster, m.roleType);
        var p = m.Transform.Position;
        // The monster is already running at its target by now, hence the half unit of tolerance.
        Assert.True((new Vector2(p.X, p.Y) - spot).Magnitude < 0.5f, $"{p} vs {spot}");
        Assert.Equal(FSMStat.Move, State(m));
        Assert.Equal(new Vector3(20f, 20f, 0f), m.navAgent!.navPath![^1]);
    }

    [Fact]
    public void SpawnEndsWithoutAMapAndSaysOnceWhenNoDrawFits()
    {
        var target = new SceneObject("Hero");
        // Draws reach at most 20 units from the target on each axis, so none gets near a map that
        // ends at 30.
        target.Transform.Position = new Vector3(500f, 500f, 0f);
        var far = Actor<MapMonster>("Far", 0f, 0f);
        far.SetRandomBorn(target.Transform);
        Host.RunFrames(300, Dt);
        Assert.Single(Logs.Entries, e => e.Text.Contains("no walkable point"));
        Assert.Equal(new Vector3(0f, 0f, 0f), far.Transform.Position);
        far.StopAutoMove();

        Area.Enabled = false;
        var lost = Actor<MapMonster>("Lost", 1f, 1f);
        lost.SetRandomBorn(target.Transform);
        Host.RunFrames(5, Dt);
        Assert.Single(Logs.Entries, e => e.Text.Contains("no walkable map"));
        // The point (1, 1) is walkable while the area is enabled; without a map it must be
        // refused.
        Assert.False(lost.PointIsValid(new Vector2(1f, 1f)));
    }
}
