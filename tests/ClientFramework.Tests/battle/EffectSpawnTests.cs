/*
 * Tests how fight effects are spawned, placed, reused and released. The constructor registers
 * three effect templates and makes two debug roles; the tests then ask Fight for effects and look
 * at the holder object behind the returned id. A released effect goes back to a pool and keeps its
 * id and name, so many checks compare ids across spawns. Effects can hang under a part of a role
 * or stand in the world under effectRoot, and lifetimes and delays are checked by advancing
 * frames. Two static settings are changed on the way and put back in Dispose.
 */
using ClientFramework;
using Engine;
using Engine.Particles;
using Xunit;

namespace ClientFramework.Tests;

public class EffectSpawnTests : BattleFixture
{
    private readonly FightCacheManager Cache;
    /// <summary>
    /// Role ids, from camp 1 and camp 2. They are numbered apart from effect ids, so a role and an
    /// effect can both have id 1.
    /// </summary>
    private readonly int _a;
    private readonly int _b;

    public EffectSpawnTests()
    {
        Cache = new SceneObject("Cache").AddComponent<FightCacheManager>();
        var fx = SceneObject.CreateTemplate("fx");
        SceneObject.CreateTemplate("spark", fx.Transform).AddComponent<ParticleSystem>();
        Cache.AddEffectRes("fx", fx);
        // beam brings its own LineEffect, while bareline has just a LineRenderer on a child, for
        // the call that adds the component itself.
        var beam = SceneObject.CreateTemplate("beam");
        beam.AddComponent<LineRenderer>();
        beam.AddComponent<LineEffect>();
        Cache.AddEffectRes("beam", beam);
        var bare = SceneObject.CreateTemplate("bareline");
        SceneObject.CreateTemplate("strip", bare.Transform).AddComponent<LineRenderer>();
        Cache.AddEffectRes("bareline", bare);

        // Must be set before the roles are made, since Role relies on the debug model's ready-made
        // root and root/Bip01/qua objects.
        FightGameObjectManager.DebugModel = true;
        _a = Role(new Vector3(0, 0, -3), 1);
        _b = Role(new Vector3(4, 0, 3), 2);
    }

    public override void Dispose()
    {
        // Both settings are static and would otherwise carry over into tests that run later.
        FightGameObjectManager.DebugModel = false;
        FightGameObjectManager.mEffectPreloadCount = 1;
        base.Dispose();
    }

    /// <summary>A debug role whose anchors all exist: head, hit, root, second hit point, with a raised holder.</summary>
    private int Role(Vector3 at, int camp)
    {
        // Head and Hit are created here, while root and qua come with the debug model and are just
        // moved. They have to exist before AddFightRoleObj, which is given their paths relative to
        // the holder.
        int id = Fight.SpawnModel("m", "r", "Role");
        var holder = Fight.GetModel(id)!.Transform;
        holder.Position = at;
        var model = holder.Find("r")!;
        var head = new SceneObject("Head", model);
        head.Transform.LocalPosition = new Vector3(0, 2, 0);
        var hit = new SceneObject("Hit", model);
        hit.Transform.LocalPosition = new Vector3(0, 1, 0);
        var root = model.Find("root")!;
        root.LocalPosition = new Vector3(0, 0.5f, 0);
        model.Find("root/Bip01/qua")!.LocalPosition = new Vector3(0, 1.5f, 0);
        Fight.AddFightRoleObj(id, camp, "r", "r/Hit", "r/Head", "", "", "", "", null, "r/root", "r/root/Bip01/qua");
        return id;
    }

    private SceneObject Part(int id, FightRolePathType t) => Fight.GetFightRoleObj(id, t)!;

    /// <summary>
    /// Rounds to whole 0.05 s frames, so a float error cannot drop one: 0.25 s gives 5 frames and
    /// 0.6 s gives 12.
    /// </summary>
    private void Advance(float seconds)
    {
        int n = (int)MathF.Round(seconds / 0.05f);
        for (int i = 0; i < n; i++) Frame(0.05f);
    }

    private static bool Near(Vector3 a, Vector3 b) => (a - b).Magnitude < 1e-3f;

    [Fact]
    public void EffectsAreNamedByPoolCountAndAReleasedOneComesBackWithItsIdAndName()
    {
        int first = Fight.SpawnEffect("fx", "FightEffect", _a, 0);
        int second = Fight.SpawnEffect("fx", "FightEffect", _a, 0);
        var h1 = Fight.GetEffect(first)!;
        Assert.Equal("fx_0", h1.Name);
        Assert.Equal("fx_0", h1.Transform.GetChild(0).SceneObject.Name);
        Assert.Equal("fx_1", Fight.GetEffect(second)!.Name);
        // Layer 22 belongs to "FightEffect". The respawn with "Default" below must bring the
        // holder to layer 0.
        Assert.Equal(22, h1.Transform.GetChild(0).SceneObject.Layer);
        Assert.NotNull(h1.Transform.GetChild(0).SceneObject.GetComponent<ParticleSystemHelper>());

        Fight.ReleaseEffect(first);
        Assert.False(h1.ActiveSelf);
        // Reuse keeps the id and name but takes the master and layer from the new request. Master
        // 7 is no existing role, and the spawn works all the same.
        Assert.Equal(first, Fight.SpawnEffect("fx", "Default", 7, 8));
        Assert.Equal("fx_0", h1.Name);
        Assert.True(h1.ActiveSelf);
        Assert.Equal(7, ((FightSpawnObj)Fight.mEffectMgr!.Get(first)!).mMasterID);
        Assert.Equal(0, h1.Layer);
    }

    /// <summary>
    /// Heights include the 0.25 by which the test raises the role. Head is 0.25 + 2 = 2.25, hit
    /// 0.25 + 1 = 1.25 and root 0.25 + 0.5 = 0.75. The second hit point sits below root, so type 12
    /// gives 0.25 + 0.5 + 1.5 = 2.25. Type 7 drops to ground level, 0.
    /// </summary>
    public static TheoryData<int, FightRolePathType?, Vector3?> Placements => new()
    {
        // type, the part it hangs under (attached types) or none, and the world position (world types)
        { 1, FightRolePathType.Head, null },
        { 2, FightRolePathType.Hit, null },
        { 3, FightRolePathType.Parent, null },
        { 4, null, new Vector3(0, 2.25f, -3) },
        { 5, null, new Vector3(0, 1.25f, -3) },
        { 6, null, new Vector3(0, 0.25f, -3) },
        { 7, null, new Vector3(0, 0, -3) },
        { 8, FightRolePathType.Root, null },
        { 9, null, new Vector3(0, 0.75f, -3) },
        { 10, FightRolePathType.HeadFollow, null },
        { 11, FightRolePathType.HitQua01, null },
        { 12, null, new Vector3(0, 2.25f, -3) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void EachRootTypePlacesByTheTable(int type, FightRolePathType? part, Vector3? world)
    {
        // Raised, so the ground-level type differs from the plain root.
        Fight.GetModel(_a)!.Transform.Position = new Vector3(0, 0.25f, -3);
        int id = Fight.SpwanEffectInFightRoleByLua(_a, 0, "fx", type, 0f, true, 0, 30, 0, -1, "FightEffect");
        Assert.True(id > 0);
        var holder = Fight.GetEffect(id)!.Transform;
        // A row fills either the part or the world position, so the else branch can rely on world
        // having a value.
        if (part is { } p)
        {
            Assert.Same(Part(_a, p).Transform, holder.Parent);
            Assert.True(Near(Vector3.Zero, holder.LocalPosition));
        }
        else
        {
            Assert.Same(Fight.effectRoot, holder.Parent);
            Assert.True(Near(world!.Value, holder.Position), $"{holder.Position}");
        }
        // The direction of -1 mirrors the holder along Z, and the angle of 30 turns it about Y,
        // for attached and world types alike.
        Assert.Equal(-1f, holder.LocalScale.Z);
        Assert.Equal(30f, holder.LocalEulerAngles.Y, 3);
    }

    /// <summary>
    /// The accepted types run from 1 to 12; these values lie outside that range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    [InlineData(-1)]
    public void OtherTypesEmptyNamesAndMissingRolesGiveMinusOne(int type)
    {
        Assert.Equal(-1, Fight.SpwanEffectInFightRoleByLua(_a, 0, "fx", type, 0f, false, 0, 0, 0, 1, "FightEffect"));
        Assert.Equal(-1, Fight.SpwanEffectInFightRoleByLua(_a, 0, "", 1, 0f, false, 0, 0, 0, 1, "FightEffect"));
        Assert.Equal(-1, Fight.SpwanEffectInFightRoleByLua(99, 0, "fx", 4, 0f, false, 0, 0, 0, 1, "FightEffect"));
        Assert.Equal(-1, Fight.SpawnEffectInParent("fx", 99, 0, FightRolePathType.Head, false, 0, 0, 0, 1, "FightEffect", 0));
        Assert.Equal(-1, Fight.SpawnEffect("", "FightEffect", 0, 0));
        // The refused calls must not leave a record behind in the pool either.
        Assert.Equal(0, Fight.mEffectMgr!.Count);
    }

    [Fact]
    public void ALifetimeHidesTheEffectWhereItIsAndNoDurationKeepsItRunning()
    {
        int timed = Fight.SpwanEffectInFightRoleByLua(_a, 0, "fx", 1, 0.5f, false, 0, 0, 0, 1, "FightEffect");
        int open = Fight.SpwanEffectInFightRoleByLua(_a, 0, "fx", 1, 0f, false, 0, 0, 0, 1, "FightEffect");
        // 0.6 s is past the first effect's 0.5 s lifetime. The second was given 0, which means no
        // end.
        Advance(0.6f);
        var t = Fight.GetEffect(timed)!;
        Assert.False(t.ActiveSelf);
        Assert.Same(Part(_a, FightRolePathType.Head).Transform, t.Transform.Parent);
        Assert.False(((FightSpawnObj)Fight.mEffectMgr!.Get(timed)!).mIsUse);
        Assert.True(Fight.GetEffect(open)!.ActiveSelf);

        // Reused in the world, it leaves the role's part and stays where it is put as the role moves.
        int again = Fight.SpawnEffectInWorldPlace("fx", _b, 0, 9, 0, 9, false, 0, 0, 0, 1, "FightEffect", 0);
        Assert.Equal(timed, again);
        Assert.Same(Fight.effectRoot, t.Transform.Parent);
        Fight.GetModel(_a)!.Transform.Position = new Vector3(50, 0, 0);
        Assert.True(Near(new Vector3(9, 0, 9), t.Transform.Position));
    }

    [Fact]
    public void TheReleasingRolesScaleCarriesOverWhenAsked()
    {
        Fight.GetModel(_b)!.Transform.LocalScale = new Vector3(2, 2, 2);
        int world = Fight.SpawnEffectInWorldPlace("fx", _a, _b, 0, 0, 0, false, 0, 0, 0, -1, "FightEffect", 0);
        // The releasing role's scale of 2 is multiplied by the direction of -1 on Z, giving -2.
        // The attached effect below keeps a local scale of one.
        Assert.True(Near(new Vector3(2, 2, -2), Fight.GetEffect(world)!.Transform.LocalScale));
        int attached = Fight.SpawnEffectInParent("fx", _a, _b, FightRolePathType.Head, false, 0, 0, 0, 1, "FightEffect", 0);
        Assert.True(Near(Vector3.One, Fight.GetEffect(attached)!.Transform.LocalScale));
    }

    [Fact]
    public void AMissingAssetGivesAPlaceholderThatGoesAwayWhenItEnds()
    {
        // No template is registered under this name. The placeholder still gets an id, but its
        // name has no pool number, and when its 0.2 s are over it is destroyed instead of being
        // kept for reuse.
        int id = Fight.SpawnEffectAutoDestroyInWorldPlace("nothing", _a, 0, 1, 2, 3, 0.2f, false, 0, 0, 0, 1, "FightEffect", 0);
        Assert.Equal(1, id);
        var holder = Fight.GetEffect(id)!;
        Assert.Equal("nothing", holder.Name);
        Advance(0.3f);
        // A destroyed engine object converts to false, although the C# reference is not null.
        Assert.False(holder);
        Assert.Null(Fight.GetEffect(id));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AnAutoDestroySpawnOnAHolderWithoutALifetimeLogsAndLivesOn()
    {
        int id = Fight.SpawnEffect("fx", "FightEffect", 0, 0);
        var holder = Fight.GetEffect(id)!;
        // Removes the component before the holder goes back to the pool, so the next spawn reuses
        // a holder that lacks it. The spawn then logs the miss and sets no end time, and the
        // effect is still active after 0.3 s.
        EngineObject.DestroyImmediate(holder.GetComponent<AutoDestroy>()!);
        Fight.ReleaseEffect(id);
        Fight.SpawnEffectAutoDestroyInWorldPlace("fx", 0, 0, 0, 0, 0, 0.1f, false, 0, 0, 0, 1, "FightEffect", 0);
        Assert.Contains("特效对象缺少AutoDestroy对象,特效名称:fx", Errors);
        Advance(0.3f);
        Assert.True(holder.ActiveSelf);
    }

    [Fact]
    public void DelaysWaitInEngineTimeOrInFightTimeInStopTime()
    {
        // Outside stop-time a delay waits in engine time, through a pause too; none spawns at once.
        Fight.SpwanEffectInFightRoleByDelay(_a, 0, "fx", 1, 0f, false, 0, 0, 0, 0f, 1, "FightEffect");
        Assert.Equal(1, Fight.mEffectMgr!.Count);
        Fight.Pause();
        Fight.SpwanEffectInFightRoleByDelay(_a, 0, "fx", 1, 0f, false, 0, 0, 0, 0.2f, 1, "FightEffect");
        // The delayed request sits in the queue and has made no effect yet, so the pool still
        // holds just the one from above.
        Assert.Equal(1, Fight.mEffectMgr.mTotalDelayEffect.Count);
        Advance(0.25f);
        Assert.Equal(2, Fight.mEffectMgr.Count);
        Assert.Equal(0, Fight.mEffectMgr.mTotalDelayEffect.Count);
        Fight.Continue();

        // In stop-time a fight-time timer holds it (made when missing), which a pause stops.
        PauseTimerManager.instance = null;
        Fight.StopTime();
        Fight.SpwanEffectInFightRoleByDelay(_a, 0, "fx", 4, 0f, false, 0, 0, 0, 0.2f, 1, "FightEffect");
        Assert.NotNull(PauseTimerManager.GetInstance());
        Fight.Pause();
        // Half a second is well over the 0.2 s delay, so an unchanged count shows that the pause
        // holds the timer. After Continue, 0.25 s is enough.
        Advance(0.5f);
        Assert.Equal(2, Fight.mEffectMgr.Count);
        Fight.Continue();
        Advance(0.25f);
        Assert.Equal(3, Fight.mEffectMgr.Count);
        Fight.ContinueTime();
    }

    [Fact]
    public void AnEffectSpawnedInStopTimePlaysOnTheFightClock()
    {
        Fight.StopTime();
        int id = Fight.SpawnEffectInWorldPlace("fx", 0, 0, 0, 0, 0, false, 0, 0, 0, 1, "FightEffect", 0);
        Assert.NotNull(Fight.GetEffect(id)!.GetComponent<PauseParticleSystem>());
        Fight.ContinueTime();
        // Time runs again here, so it is the last argument, 0.3, that brings in the pausable
        // playback. The first effect was not released, so this is a new holder and cannot have
        // inherited the component.
        int later = Fight.SpawnEffectInWorldPlace("fx", 0, 0, 0, 0, 0, false, 0, 0, 0, 1, "FightEffect", 0.3f);
        Assert.NotNull(Fight.GetEffect(later)!.GetComponent<PauseParticleSystem>());
    }

    [Fact]
    public void PreloadMakesFreeEffectsOnlyForNamesWithoutOne()
    {
        Fight.PreCreateEffect("fx", "FightEffect");
        Assert.Equal(1, Fight.mEffectMgr!.Count);
        FightGameObjectManager.mEffectPreloadCount = 2;
        // fx already has a free effect and gets no more. The first beam makes two, the second
        // finds them free, and the unknown name makes none: 1 + 2 = 3.
        Fight.PreloadEffect(new[] { "fx", "beam", "beam", "unknown" });
        Assert.Equal(3, Fight.mEffectMgr.Count);
        var names = new List<string>();
        // Returning false lets Range go on to the next record. The number in a name counts the
        // whole pool, so the first beam is beam_1.
        Fight.mEffectMgr.mPool.Range(r =>
        {
            var s = (FightSpawnObj)r;
            Assert.False(s.mIsUse);
            Assert.False(s.mObj!.ActiveSelf);
            names.Add(s.mObj.Name);
            return false;
        });
        Assert.Equal(new[] { "fx_0", "beam_1", "beam_2" }, names);
        Fight.PreloadEffect(null);
    }

    [Fact]
    public void ALineJoinsTwoRolesAndAMissingEndReleasesIt()
    {
        // The two type numbers use the same table as the placements: 1 puts the start at the Head
        // of _a, and 2 puts the end at the Hit of _b.
        int id = Fight.AddLineEffect(_a, 0, "beam", 1, 0f, 1, "FightEffect", _b, 2);
        var line = Fight.GetEffect(id)!.GetComponentInChildren<LineEffect>()!;
        Assert.Same(Part(_a, FightRolePathType.Head).Transform, line.start);
        Assert.Same(Part(_b, FightRolePathType.Hit).Transform, line.end);
        Assert.True(Near(Vector3.Zero, Fight.GetEffect(id)!.Transform.Position));

        // The effect is spawned before the missing role 99 is noticed. It takes id 2 and is
        // released again, so its hidden holder can still be looked up although the call returns
        // -1.
        int broken = Fight.AddLineEffect(_a, 0, "beam", 1, 0f, 1, "FightEffect", 99, 2);
        Assert.Equal(-1, broken);
        Assert.False(Fight.GetEffect(2)!.ActiveSelf);

        // The free beam has another name, so bareline gets a new id, 3. End type 99 is not in the
        // table and falls back to the role's Root. The LineEffect is added to the child that has
        // the LineRenderer.
        Fight.AddLineEffectWithNewComponent(_a, 0, "bareline", 3, 0f, 1, "FightEffect", _b, 99, 1, 1, 0.2f, 2, 2, 0, 0);
        var added = Fight.GetEffect(3)!.GetComponentInChildren<LineEffect>()!;
        Assert.Equal("strip", added.SceneObject.Name);
        Assert.Same(Part(_b, FightRolePathType.Root).Transform, added.end);
        Assert.Equal(0.2f, added.interval);

        Fight.RemoveLineEffect(id);
        Assert.False(Fight.GetEffect(id)!.ActiveSelf);
    }

    [Fact]
    public void BuffsScaleAndLayersFollowTheirRole()
    {
        int buff = Fight.AddFightRoleBuffEffect(_a, 0, "fx", 3, 0f, 1, "FightEffect");
        int other = Fight.AddFightRoleBuffEffect(_b, 0, "fx", 3, 0f, 1, "FightEffect");
        // Effects are matched by their master role, so the buff on _b keeps layer 22 while the one
        // on _a moves to 21.
        Fight.SetRoleMasterEffectLayer(_a, "HighLight");
        Assert.Equal(21, Fight.GetEffect(buff)!.Layer);
        Assert.Equal(22, Fight.GetEffect(other)!.Layer);
        Fight.SetEffectScale(buff, 0f, 3, 2, 1);
        Assert.True(Near(new Vector3(3, 2, 1), Fight.GetEffect(buff)!.Transform.LocalScale));
        Fight.RemoveFightRoleBuffEffect(buff);
        Assert.False(Fight.GetEffect(buff)!.ActiveSelf);
        // An id without an effect is ignored here and in the next call, without an exception.
        Fight.RemoveFightRoleBuffEffect(99);
        Fight.SetEffectScale(99, 0f, 1, 1, 1);
    }

    [Fact]
    public void ReleaseAllKeepsTwoAndDestroysTheRest()
    {
        Fight.SetCacheEffectCount(2);
        var ids = Enumerable.Range(0, 3).Select(_ => Fight.SpawnEffect("fx", "FightEffect", 0, 0)).ToList();
        var oldest = Fight.GetEffect(ids[0])!;
        // The lookups run in spawn order, so ids[0] stays the oldest by spawn and by last lookup.
        // With a limit of two, it is the one destroyed.
        Fight.GetEffect(ids[1]);
        Fight.GetEffect(ids[2]);
        Fight.ReleaseAll();
        Frame();
        Assert.False(oldest);
        Assert.Equal(2, Fight.mEffectMgr!.Count);
        Assert.All(ids.Skip(1), id => Assert.False(Fight.GetEffect(id)!.ActiveSelf));
        // The effects that were kept are free again, and the next spawn takes the older of the
        // two.
        Assert.Equal(ids[1], Fight.SpawnEffect("fx", "FightEffect", 0, 0));
    }

    [Fact]
    public void ScriptsReachBothSpawnFormsAndTheTwoResultsOfCreateEffect()
    {
        // The second SpawnEffect call begins with numbers and vectors after the name, which
        // selects the form that takes a position. CreateEffect hands back the holder and its id
        // together. The delayed call uses no id, because no frame runs before the script returns.
        var r = Run("""
            local fight = FightGameObjectManager.GetInstance()
            local a = fight:SpawnEffect('fx', 'FightEffect', 1, 0)
            local b = fight:SpawnEffect('fx', 1, 0, Vector3(1, 2, 3), Vector3(0, 90, 0), -1, 'FightEffect', nil, true, 1.5, false, 0)
            local holder, id = fight:CreateEffect('fx', 'FightEffect', 1, 0)
            local c = fight:SpwanEffectInFightRole(1, 0, 'fx', EffectRootType.HeadWorld, 0, false, 0, 0, 0, 1, 'FightEffect', 0)
            fight:SpwanEffectInFightRoleByDelay(1, 0, 'fx', 2, 0, false, 0, 0, 0, 0.5, 1, 'FightEffect')
            local p = fight:GetEffect(b).transform.position
            return a, b, holder.name, id, c, p.z, EffectRootType.HitQua01World
            """);
        // Lua integers arrive as long and the coordinate as double, so the literals must have
        // exactly these types to compare equal.
        Assert.Equal(new object?[] { 1L, 2L, "fx_2", 3L, 4L, 3.0, 12L }, r);
        Assert.Empty(Errors);
    }
}
