/*
 * Tests the state machine that drives an actor's clips: idle, stand, move and attack, with the
 * facing that goes with them. Tests reach it through the actor's navAgent and fsmAgent, change
 * state by MapBehavior calls, by FSMAgent calls or from Lua, and run frames until clips end or
 * waits expire. An attack falls back to idle and idle to stand, and a Master also leaves stand for
 * idle after a random wait. In script mode the same transitions go to Lua functions instead.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.World;

public class FSMAgentTests : MapScene
{
    static FSMStat State(MapBehavior b) => b.navAgent!.fsmAgent!.fsm!.m_currentState.ID;

    MapBehavior Npc(string name = "Npc", float x = 0f, float y = 0f)
    {
        var b = Actor<MapBehavior>(name, x, y);
        b.SetRoleType((int)RoleType.NPC);
        // The first frame ran as a Master: let that fidget end.
        Host.RunFrames(70, Dt);
        return b;
    }

    [Fact]
    public void MasterFidgetsFromItsFirstFrameThenEveryFiveToFourteenSeconds()
    {
        var b = Actor<MapBehavior>("Hero", 0f, 0f);
        var fsm = b.navAgent!.fsmAgent!;
        Assert.Equal(FSMStat.Idle, State(b));
        Assert.True(fsm.IsPlaying("idle"));

        Assert.True(Host.RunUntil(() => State(b) == FSMStat.Stand, 120, Dt));
        Assert.True(fsm.IsPlaying("stand"));
        float wait = fsm.mRandTime;
        Assert.InRange(wait, 5f, 14f);
        // The wait is drawn in whole seconds, so rounding it down must change nothing.
        Assert.Equal(MathF.Floor(wait), wait);

        int frames = 0;
        // The cap of 2000 frames is about 33 s, well over the longest wait of 14 s, so a missing
        // fidget fails the test and does not hang it.
        while (State(b) == FSMStat.Stand && frames < 2000)
        {
            Host.RunFrame(Dt);
            frames++;
        }
        Assert.Equal(FSMStat.Idle, State(b));
        Assert.InRange(frames * Dt, wait - 0.05f, wait + 0.05f);
    }

    [Fact]
    public void AnNpcStandsWithoutFidgetsAndReachesIdleOnlyByStop()
    {
        var b = Npc();
        Assert.Equal(FSMStat.Stand, State(b));
        // 20 s is longer than the longest Master wait, so a fidget would have had to show up by
        // now.
        Host.RunFrames(20 * 60, Dt);
        Assert.Equal(FSMStat.Stand, State(b));

        // A stop of an actor already standing plays idle once and stands again.
        b.navAgent!.Stop();
        // Checked without running a frame: Stop changes the state during the call itself.
        Assert.Equal(FSMStat.Idle, State(b));
        Assert.True(Host.RunUntil(() => State(b) == FSMStat.Stand, 120, Dt));
        Host.RunFrames(600, Dt);
        Assert.Equal(FSMStat.Stand, State(b));
    }

    [Fact]
    public void AttackPlaysToItsEndThenIdlesAndCallsTheEndOnce()
    {
        var b = Npc();
        var target = new SceneObject("Target");
        // Facing comes from the direction to the target: (0, -5) seen from the origin is South,
        // and (-5, 0) later on is West.
        target.Transform.Position = new Vector3(0f, -5f, 0f);
        b.onAttackEnd = Fn("function() note('attack end') end");
        b.PlayAttack(target.Transform);
        Assert.Equal(FSMStat.Attack, State(b));
        Assert.Equal(RoleOrientation.South, b.orien);
        Assert.True(b.navAgent!.fsmAgent!.IsPlaying("attack"));

        // A second attack while the clip plays turns toward the new target without rewinding.
        Host.RunFrames(10, Dt);
        target.Transform.Position = new Vector3(-5f, 0f, 0f);
        b.PlayAttack(target.Transform);
        Assert.Equal(RoleOrientation.West, b.orien);
        // Two PlayAttack calls share one run of the clip, so the end function is expected once,
        // not twice.
        Assert.True(Host.RunUntil(() => State(b) == FSMStat.Idle, 60, Dt));
        Assert.Equal(new[] { "attack end" }, Calls());
        Host.RunFrames(120, Dt);
        Assert.Equal(FSMStat.Stand, State(b));
        Assert.Single(Calls());
    }

    [Fact]
    public void ScriptModeHandsEachRuleToTheScriptOnce()
    {
        var b = Npc();
        var fsm = b.navAgent!.fsmAgent!;
        Lua.SetGlobal("fsm", fsm);
        Run("""
            fsm:SetLuaMode(function(id, args) note("tr", id, args) end, function(args) note("up", args) end)
            """);
        b.onAttackEnd = Fn("function() note('attack end') end");
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(5f, 0f, 0f);
        b.PlayAttack(target.Transform);
        Host.RunFrames(60, Dt);
        // The script gets the state id and its arguments: 3 is attack with facing 2, East, towards
        // the target at x = 5. Then come 0 for idle and 1 for stand, and the end function runs
        // between those two.
        Assert.Equal(new[] { "tr 3.00 [2]", "tr 0.00 []", "attack end", "tr 1.00 []" }, Calls());
        // The native side played nothing: the clip of the stand state it had entered before goes on.
        Assert.False(fsm.IsPlaying("attack"));
        Assert.True(fsm.IsPlaying("stand"));

        ClearCalls();
        // The state id is not passed apart here; it arrives as the first item of the argument
        // list.
        Run("fsm:UpdateState(4, 'x')");
        Assert.Equal(new[] { "up [4,x]" }, Calls());
    }

    /// <summary>
    /// The Npc starts out facing East. 6 turns it North and 4 South, while a string, 2.5 and 9 are
    /// no usable facing and leave East. The unknown state 42 leaves it standing, and UpdateState(0)
    /// keeps the current state and facing.
    /// </summary>
    public static TheoryData<string, string> ScriptCalls => new()
    {
        // script call → state, facing, playing clip afterwards
        { "fsm:TranslateState(FSMStat.Move, RoleOrientation.South)", "Move South run" },
        { "fsm:TranslateState(2)", "Move East run" },
        { "fsm:TranslateState(2, 'north')", "Move East run" },
        { "fsm:TranslateState(2, 2.5)", "Move East run" },
        { "fsm:TranslateState(2, 9)", "Move East run" },
        { "fsm:TranslateState(2, 6); fsm:UpdateState(0)", "Move North run" },
        { "fsm:TranslateState(1); fsm:UpdateState(0)", "Stand East stand" },
        { "fsm:TranslateState(42)", "Stand East stand" },
        { "fsm:TranslateState(3, 4)", "Attack South attack" },
    };

    /// <summary>Move and Attack face by their first argument; no facing or a bad one keeps the facing.</summary>
    [Theory]
    [MemberData(nameof(ScriptCalls))]
    public void ScriptTranslationsFaceByTheirFirstArgument(string code, string expected)
    {
        var b = Npc();
        var fsm = b.navAgent!.fsmAgent!;
        Lua.SetGlobal("fsm", fsm);
        Run(code);
        Assert.Equal(expected, $"{State(b)} {b.orien} {b.GetComponent<Engine.Animation.ClipPlayer>()!.States.First(s => s.Enabled).Name}");
    }

    [Fact]
    public void WithoutAMapBehaviourOrBeforeTheFirstRunNothingBreaks()
    {
        var so = new SceneObject("Bare");
        Clips(so);
        var fsm = so.AddComponent<FSMAgent>();
        // The machine does not exist before the first frame, so this call is dropped and not
        // remembered for later.
        fsm.TranslateState(FSMStat.Move, RoleOrientation.West);
        Assert.Null(fsm.fsm);
        Host.RunFrame(Dt);
        fsm.TranslateState(FSMStat.Attack, RoleOrientation.West);
        Assert.Equal(FSMStat.Attack, fsm.fsm!.m_currentState.ID);
        Assert.Null(fsm.GetBehavior());
        // Without a MapBehavior the attack still runs its course through idle to stand.
        Assert.True(Host.RunUntil(() => fsm.fsm.CheckCurrentState(FSMStat.Stand), 120, Dt));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void ReenteringTheCurrentStateRunsExitAndEnterAgain()
    {
        var b = Npc();
        var fsm = b.navAgent!.fsmAgent!;
        fsm.TranslateState(FSMStat.Move, RoleOrientation.South);
        fsm.TranslateState(FSMStat.Move, RoleOrientation.North);
        Assert.Equal(RoleOrientation.North, b.orien);
        // The previous state is the same cached Move object, so the second call went through a
        // full change of state and was not skipped as a repeat.
        Assert.Same(fsm.fsm!.m_StateCache[FSMStat.Move], fsm.fsm.m_prviousState);
        // The first state registered for an id stays.
        fsm.fsm.AddState(new FSMStandState(FSMStat.Move, fsm));
        Assert.IsType<FSMRunState>(fsm.fsm.m_StateCache[FSMStat.Move]);
    }
}
