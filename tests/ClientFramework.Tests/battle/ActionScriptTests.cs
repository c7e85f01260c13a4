/*
 * Calls the fight facade from Lua and checks the outcome from both sides: the values the script
 * returns, and the C# state of roles, effects and queues. Roles are made in C# first and reach the
 * script as the ids a and b. Values returned by a script are read before any frame runs; delayed
 * work is checked after stepping frames. Lua integers come back as long, hence expectations such
 * as 225L.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests;

/// <summary>The role, skill, delay and projectile operations as scripts call them.</summary>
public class ActionScriptTests : RoleFixture
{
    /// <summary>
    /// The prefix gives the snippet its local fight, so snippets that come through here don't fetch
    /// the facade themselves.
    /// </summary>
    private object?[] RunFight(string code, int a, int b) =>
        Run("local fight = FightGameObjectManager.GetInstance() " + code, ("a", a), ("b", b));

    [Fact]
    public void TheAttackIsChosenByArgumentCount()
    {
        int a = Role(Vector3.Zero);
        int b = Role(new Vector3(3f, 0f, 3f));
        // The three calls pass 12, 14 and 18 arguments, and each must reach a different overload.
        // From the origin, b at (3, 0, 3) lies at a yaw of 45 degrees; the first form leaves the
        // role at 225, turned 180 degrees from that, and the second at 45. Adding 0.5 before
        // math.floor rounds the angle to a whole number.
        var r = RunFight("""
            fight:SetFightRoleAttackBehavior(a, a, true, b, 1, 'fx', 1, 6, '', false, -1, 'Effect')
            local y1 = fight:GetFightRoleObj(a, 1).transform.localEulerAngles.y
            fight:SetFightRoleAttackBehavior(a, a, true, b, 1, 'fx', 1, 6, 0.1, '', 0, false, 1, 'Effect')
            local y2 = fight:GetFightRoleObj(a, 1).transform.localEulerAngles.y
            fight:SetFightRoleAttackBehavior(a, a, true, b, 1, 'fx', 1, 6, 0.1, true, 0, 10, 0, '', 0, false, 1, 'Effect')
            return math.floor(y1 + 0.5), math.floor(y2 + 0.5)
            """, a, b);
        Assert.Equal(new object?[] { 225L, 45L }, r);
        // Index 2 is the effect of the third call, whose arguments 0, 10, 0 carry its rotation.
        Assert.Equal(10f, Live("fx")[2].Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void AShakeScheduleSoundAndActivationAreQueuedFromScripts()
    {
        int a = Role(Vector3.Zero);
        var cam = new SceneObject("Cam");
        cam.AddComponent<Camera>();
        var r = Run("""
            local fight = FightGameObjectManager.GetInstance()
            local shake = cam:AddComponent('ShakeCamera')
            shake:SetCamera(cam)
            fight:SetCameraShake(shake, { 0, 0.5 }, { 2, 2 }, { 1, 0.5 })
            fight:SetDelaySound('eff1', 0.5, 1)
            fight:SetFightRoleDelayActive(a, 0, false, true)
            fight:SetFightRoleType(a, 2)
            return fight:GetFightRoleBehaviour(a).FightRoleType
            """, ("cam", cam), ("a", a));
        Assert.Equal(2L, r[0]);
        // Counted before a frame is run, while both entries are still waiting.
        Assert.Equal((1, 1), (Fight.mTotalDelayShakeCamera!.Count, Fight.mTotalDelaySound!.Count));
        Frame(Step);
        Assert.False(Fight.GetFightRole(a)!.m_IsUse);
    }

    [Fact]
    public void ProjectilesAndTheirEnumFromScripts()
    {
        // The script fetches this manager through GetInstance, so the component is put in the
        // scene first.
        new SceneObject("FlyItems").AddComponent<BehaviorFlyItemManager>();
        int a = Role(Vector3.Zero);
        int b = Role(new Vector3(0f, 0f, 6f));
        // The four create calls leave three entries in m_TotalFlyItem. The first has id 5 and
        // starts at (0, 1, 0), the role's origin plus the offset '0|1|0'; Near accepts a plain Lua
        // table as the point.
        var r = RunFight("""
            local mgr = BehaviorFlyItemManager.GetInstance()
            fight:CreateFlyItem(a, b, '0|1|0', 5, 'fx', FlyItemType.Chain, 500, 0, 0, 1, 1, 'Effect')
            fight:CreateCrossFlyItem(a, 6, '0|0|0', 2, 'hit', FlyItemType.Cross, 4, 1, 0, 'Effect')
            fight:CreateTrailFlyItem(a, b, a, '0|0|0', 'die', 500, 0.2, 0.1, 0, 3, 1, 1, 'Effect')
            fight:CreateSpeedFlyItem(a, '0|0|0', 9, 'tp', 0, 0, 0, 0, 0, 2, 1, 0, 'Effect')
            fight:FlySpeedFlyItem(9, 0, 0, 2, 0.1, true)
            local items = mgr.m_TotalFlyItem
            local first = items[1]
            return #items, first.mID, first:Near({ x = 0, y = 1, z = 0 }), FlyItemType.Line, FlyItemType.Parabola
            """, a, b);
        Assert.Equal(new object?[] { 3L, 5L, true, 1L, 2L }, r);
        Assert.Single(Live("tp"));
        // The effect of item 9 is live until frames run, and gone within ten steps.
        Steps(10);
        Assert.Empty(Live("tp"));
    }

    [Fact]
    public void ScriptsStageAnEntranceAHurtAndADeath()
    {
        // Only a gets a role here; 99 is passed as the boss's id without one being made first.
        int a = Role(Vector3.Zero, 2);
        var r = RunFight("""
            fight:SetFightRoleBorn(a, a, 2, 1, 0, 2, nil, 'born', 3, 1, 0, -1, 0, false, 'idle', 1, 2, 'Effect', 0, 1)
            fight:SetFightBossBorn(b, b, 1, 0, 0, 0, nil, 'born', 0, 1, 1, 'Effect', 1)
            fight:SetFightRolePlayHurt(a, a, 'hit', 2, 1, '', 0, 0, '', 1, 0.5, -1, 'Effect')
            fight:SetFightRoleMoveBehaviorRun(a, 1, 1, 3, 0, 0, -2, true, false)
            local id = fight:SetFightRoleDieBehavior(a, '', 1, 'die', 0.1, false, 3, 1, 0.5, 'reward', -1, 'Effect')
            return fight:GetModelScaleZ(a) < 0, fight:IsFightRolePlaying(a, 'idle'), id > 0
            """, a, 99);
        Assert.Equal(new object?[] { true, true, true }, r);
        // Gives the delayed death time to finish, after which the role's holder stands at Far
        // while one effect of each name is still live.
        for (int i = 0; i < 30; i++) Frame(Step);
        Assert.Equal(Far, Holder(a).Position);
        Assert.Equal((1, 1, 1), (Live("born").Count, Live("hit").Count, Live("die").Count));
    }
}
