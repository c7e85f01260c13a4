/*
 * Checks the pool of role models: spawning, looking up parts, releasing and reusing. Each role is
 * a holder object with the model as its child, and a pool record ties the holder to an id and an
 * asset path. SpawnModel takes a free record with the same path or makes one with the next id,
 * AddFightRoleObj then finds the parts by path, and ReleaseModel restores the pose and parks the
 * holder far away. Records are kept after release, so state left on a role would reach its next
 * user.
 */
using ClientFramework;
using Engine;
using Engine.Animation;
using Xunit;

namespace ClientFramework.Tests;

public class RolePoolTests : BattleFixture
{
    private readonly FightCacheManager Cache;
    private static readonly Vector3 Far = new(-2000f, -2000f, -2000f);

    public RolePoolTests()
    {
        // SpawnModel and CreateModel take their assets from this cache, so it has to be filled
        // before a test spawns anything.
        Cache = new SceneObject("Cache").AddComponent<FightCacheManager>();
        Cache.AddModelRes("hero", HeroTemplate("hero"));
    }

    public override void Dispose()
    {
        // One test switches on this static flag, and leaving it set would change how later tests
        // build models.
        FightGameObjectManager.DebugModel = false;
        base.Dispose();
    }

    /// <summary>A model as the content builder makes them: clips at the root, a shadow, bones with anchors.</summary>
    private static SceneObject HeroTemplate(string name)
    {
        var t = SceneObject.CreateTemplate(name);
        // Set on purpose, so a test can see that building a model turns it off.
        t.AddComponent<ClipPlayer>().PlayOnStart = true;
        var root = SceneObject.CreateTemplate("root", t.Transform);
        SceneObject.CreateTemplate("shadow", root.Transform);
        var bip = SceneObject.CreateTemplate("Bip01", root.Transform);
        SceneObject.CreateTemplate("Head", bip.Transform);
        SceneObject.CreateTemplate("Hit", bip.Transform);
        SceneObject.CreateTemplate("Hit2", bip.Transform);
        SceneObject.CreateTemplate("Hit3", bip.Transform);
        SceneObject.CreateTemplate("Hit4", bip.Transform);
        SceneObject.CreateTemplate("qua", bip.Transform);
        SceneObject.CreateTemplate("Blood", root.Transform);
        SceneObject.CreateTemplate("EnemyBlood", root.Transform);
        var ui = SceneObject.CreateTemplate("UI", root.Transform);
        // Starts hidden, so the parts test can show that adding parts switches it on.
        ui.SetActive(false);
        // A scale other than 1 lets the release test tell the model's own scale from a plain reset
        // to one.
        t.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        return t;
    }

    /// <summary>
    /// The list of extra hit points holds one path that does not exist; it has to be skipped
    /// without leaving an empty entry.
    /// </summary>
    private void AddParts(int id, int camp) => Fight.AddFightRoleObj(id, camp, "hero", "hero/root/Bip01/Hit", "hero/root/Bip01/Head", "hero/root/UI",
        "hero/root/Blood", "hero/root/EnemyBlood", "hero/root/Bip01/Head", new[] { "hero/root/Bip01/Hit2", "nope", "hero/root/Bip01/Hit3", "hero/root/Bip01/Hit4" },
        "hero/root", "hero/root/Bip01/qua");

    [Fact]
    public void IdsComeInOrderAndAReleasedRecordComesBackWithItsIdAndName()
    {
        Assert.Equal(1, Fight.SpawnModel("m/hero", "hero", "Role"));
        Assert.Equal(2, Fight.SpawnModel("m/hero", "hero", "Role"));
        var first = Fight.GetModel(1)!;
        // A new role starts at the parking position although it is active; the caller has to place
        // it.
        Assert.Equal(Far, first.Transform.Position);
        Assert.True(first.ActiveSelf);
        // Layer 8 comes from the name "Role". The reuse further down passes "Default" and gets
        // layer 0, so the layer is set on each spawn.
        Assert.Equal(8, first.Layer);
        Assert.Same(Fight.modelRoot, first.Transform.Parent);

        first.Transform.Position = new Vector3(3, 0, 4);
        Fight.ReleaseModel(1);
        Assert.Equal(Far, first.Transform.Position);
        // A free record is matched by its asset path. The name "other" is ignored, and both record
        // and object stay "hero".
        Assert.Equal(1, Fight.SpawnModel("m/hero", "other", "Default"));
        Assert.Equal("hero", Fight.GetFightRole(1)!.m_Name);
        Assert.Equal("hero", first.Name);
        Assert.Equal(0, first.Layer);
        // The pool's own lookup took the free record: a new one follows.
        Assert.Equal(3, Fight.SpawnModel("m/hero", "hero", "Role"));
    }

    [Fact]
    public void GetFightRoleCacheTakesTheRecordIntoUse()
    {
        Fight.SpawnModel("m/hero", "hero", "Role");
        Fight.ReleaseModel(1);
        Assert.Null(Fight.GetFightRoleCache("m/other"));
        // The lookup also marks the record as used. If it did not, the next spawn would give id 1
        // again instead of 2.
        Assert.Equal(1, Fight.GetFightRoleCache("m/hero")!.m_ID);
        Assert.Equal(2, Fight.SpawnModel("m/hero", "hero", "Role"));
    }

    [Fact]
    public void ANameWithNoAssetGivesAnEmptyHolderWithAValidId()
    {
        // A missing asset is no error: the holder is made and pooled with no child under it, and
        // part lookups then answer null.
        int id = Fight.SpawnModel("m/ghost", "ghost", "Role");
        Assert.Equal(1, id);
        var holder = Fight.GetModel(id)!;
        Assert.Equal(0, holder.Transform.ChildCount);
        AddParts(id, 1);
        Assert.Null(Fight.GetFightRoleObj(id, FightRolePathType.Role));
        Assert.Null(Fight.GetFightRoleBehaviour(id));
        Fight.ReleaseModel(id);
        Assert.Equal(Far, holder.Transform.Position);
        Assert.Empty(Errors);
    }

    [Fact]
    public void CreateModelFromAnAssetIsAnInactiveHolderOverAStillModel()
    {
        var holder = Fight.CreateModel("ignored", "hero");
        Assert.False(holder.ActiveSelf);
        Assert.Same(Fight.modelRoot, holder.Transform.Parent);
        var model = holder.Transform.Find("hero")!.SceneObject;
        Assert.True(model.ActiveSelf);
        Assert.NotNull(model.GetComponent<ScaleTool>());
        Assert.NotNull(model.GetComponent<RoleBehaviour>());
        Assert.NotNull(model.GetComponent<PauseAnimation>());
        // Playback at start is off and the shadow is gone, though the template has both.
        Assert.False(model.GetComponent<ClipPlayer>()!.PlayOnStart);
        Assert.Null(model.Transform.Find("root/shadow"));
        Assert.NotNull(model.Transform.Find("root/Bip01/qua"));
        // Not a pool record.
        Assert.Equal(0, Fight.mModelMgr!.Count);
    }

    [Fact]
    public void CreateModelInDebugModeBuildsTheBareTree()
    {
        // No asset named "dbg" exists, so the tree below is built in code.
        FightGameObjectManager.DebugModel = true;
        var outer = Fight.CreateModel("", "dbg");
        // In debug mode ScaleTool sits on the outer object; on a model made from an asset it sits
        // on the model. RoleBehaviour is on the inner model both ways.
        Assert.NotNull(outer.GetComponent<ScaleTool>());
        var model = outer.Transform.Find("dbg")!;
        Assert.NotNull(model.SceneObject.GetComponent<RoleBehaviour>());
        Assert.NotNull(model.Find("root/Bip01/qua"));
        Assert.NotNull(model.Find("root/Blood"));
    }

    [Fact]
    public void PartsAreFoundByPathAndTheOtherCampsBarIsHidden()
    {
        int id = Fight.SpawnModel("m/hero", "hero", "Role");
        AddParts(id, (int)CampType.My);
        var holder = Fight.GetModel(id)!;
        var model = holder.Transform.Find("hero")!;
        Assert.Same(holder, Fight.GetFightRoleObj(id, FightRolePathType.Parent));
        Assert.Same(model.SceneObject, Fight.GetFightRoleObj(id, FightRolePathType.Role));
        Assert.Equal(id, Fight.GetFightRoleBehaviour(id)!.mObjID);
        // The blood bar is not available as a part, even though it exists under the model and is
        // visible for this camp.
        Assert.Null(Fight.GetFightRoleObj(id, FightRolePathType.Blood));
        // A value outside the enum must give null rather than run past the end of the table.
        Assert.Null(Fight.GetFightRoleObj(id, (FightRolePathType)42));
        Assert.Null(Fight.GetFightRoleHUDTextFactory(id));
        Assert.True(model.Find("root/UI")!.SceneObject.ActiveSelf);
        Assert.False(model.Find("root/EnemyBlood")!.SceneObject.ActiveSelf);
        Assert.True(model.Find("root/Blood")!.SceneObject.ActiveSelf);
        var head = model.Find("root/Bip01/Head")!.SceneObject;
        Assert.NotNull(head.GetComponent<AutoSortEffect>());
        Assert.Equal("root", Fight.GetFightRoleObj(id, FightRolePathType.Root)!.Name);
        Assert.Equal("qua", Fight.GetFightRoleObj(id, FightRolePathType.HitQua01)!.Name);

        var hits = new HashSet<string>();
        // A Hit lookup picks among the four points by chance. If the picks are even, the odds that
        // 400 of them miss a point are below one in 10^49. An empty entry from the bad path would
        // throw here.
        for (int i = 0; i < 400; i++) hits.Add(Fight.GetFightRoleObj(id, FightRolePathType.Hit)!.Name);
        Assert.Equal(new[] { "Hit", "Hit2", "Hit3", "Hit4" }, hits.OrderBy(n => n));

        // The follower takes the head's pose each frame.
        head.Transform.Position = new Vector3(1, 2, 3);
        // The follower copies the head during the frame, so its position is out of date until one
        // has run.
        Frame();
        Assert.True((new Vector3(1, 2, 3) - Fight.GetFightRoleObj(id, FightRolePathType.HeadFollow)!.Transform.Position).Magnitude < 1e-3f);

        // Reused for the other camp: that camp's bar goes, the table keeps its first camp.
        Fight.ReleaseModel(id);
        // Gets the same record back, so the model found earlier is still the one being checked.
        Fight.SpawnModel("m/hero", "hero", "Role");
        AddParts(id, (int)CampType.Enemy);
        Assert.False(model.Find("root/Blood")!.SceneObject.ActiveSelf);
        Assert.Equal(1, Fight.GetFightRole(id)!.m_FightRole!.mCampType);
    }

    [Fact]
    public void AHitLookupWithNoHitPointsGivesNone()
    {
        int id = Fight.SpawnModel("m/hero", "hero", "Role");
        // No hit path matches, which leaves nothing to pick from; the lookup must give null
        // instead of indexing an empty list.
        Fight.AddFightRoleObj(id, 1, "hero", "nope", "", "", "", "", "", null, "", "");
        Assert.Null(Fight.GetFightRoleObj(id, FightRolePathType.Hit));
        Assert.Null(Fight.GetFightRoleObj(id, FightRolePathType.Head));
    }

    [Fact]
    public void ReleaseRestoresScaleAndTurnAndStopsEasingOnce()
    {
        int id = Fight.SpawnModel("m/hero", "hero", "Role");
        AddParts(id, 1);
        var holder = Fight.GetModel(id)!.Transform;
        var model = holder.Find("hero")!;
        holder.LocalRotation = Quaternion.Euler(0, 180, 0);
        holder.LocalScale = new Vector3(3, 3, 3);
        // The negative Z is how a role is turned round; release has to clear it, or the next user
        // would start out facing backwards.
        model.LocalScale = new Vector3(2, 2, -2);
        model.LocalRotation = Quaternion.Euler(0, 90, 0);
        // Starts an easing that is still under way at release. Left running, it would overwrite
        // the restored holder scale in the frame run below.
        Fight.SetMoScale(id, 5f, 4f);
        var ease = holder.SceneObject.GetComponent<ScaleChange>()!;
        Assert.True(ease.isStart);

        Fight.ReleaseModel(id);
        Assert.False(ease.isStart);
        Assert.Equal(Vector3.One, holder.LocalScale);
        // The model goes back to the template's 1.5, while the holder goes back to 1.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), model.LocalScale);
        Assert.True(Quaternion.Angle(Quaternion.Identity, holder.LocalRotation) < 0.01f);
        Assert.True(Quaternion.Angle(Quaternion.Identity, model.LocalRotation) < 0.01f);
        Frame(0.5f);
        Assert.Equal(Vector3.One, holder.LocalScale);

        // Given back again: nothing more happens.
        holder.LocalScale = new Vector3(7, 7, 7);
        // Resetting happens on the change from used to free. The role is free already, so the
        // scale set by hand stays.
        Fight.SetFightRoleUsed(id, false);
        Assert.Equal(new Vector3(7, 7, 7), holder.LocalScale);
    }

    [Fact]
    public void WithoutAModelChildTheRecordRestoresScaleOne()
    {
        var holder = new SceneObject("h");
        // The holder has no child named "missing" to read a scale and rotation from, so the record
        // falls back to 1 and no turn.
        var record = new FightRoleCacheObj(9, "p", "missing", holder);
        Assert.Equal(1f, record.m_RoleScale);
        Assert.Equal(Quaternion.Identity, record.m_RoleRotation);
    }

    [Fact]
    public void SetSpeedSkipsReleasedRoles()
    {
        int a = Fight.SpawnModel("m/hero", "hero", "Role");
        int b = Fight.SpawnModel("m/hero", "hero", "Role");
        AddParts(a, 1);
        AddParts(b, 2);
        // Role b keeps its behaviour after release, so its speed of 1 shows that it was passed
        // over, not that it was gone.
        Fight.ReleaseModel(b);
        Fight.SetSpeed(2f);
        Assert.Equal(2f, Fight.GetFightRoleBehaviour(a)!.mSpeed);
        Assert.Equal(1f, Fight.GetFightRoleBehaviour(b)!.mSpeed);
    }

    [Fact]
    public void IdsNotInThePoolDoNothingAndGiveNone()
    {
        Fight.ReleaseModel(5);
        Fight.SetFightRoleUsed(5, true);
        Fight.AddFightRoleObj(5, 1, "", "", "", "", "", "", "", null, "", "");
        Assert.Null(Fight.GetModel(5));
        Assert.Null(Fight.GetFightRole(5));
        Assert.Null(Fight.GetFightRoleObj(5, FightRolePathType.Parent));
        Assert.Null(Fight.GetFightRoleBehaviour(5));
        Assert.Null(Fight.GetFightRoleHUDTextFactory(5));
        // None of the calls above may create a record for the unknown id.
        Assert.Equal(0, Fight.mModelMgr!.Count);
    }

    [Fact]
    public void ScriptsSpawnReleaseAndReuseRoles()
    {
        // The script passes nil for the extra hit points and a plain 1 in place of the enum value
        // for the model. It reads the parked height after the release and before the reuse.
        var r = Run("""
            local fight = FightGameObjectManager.GetInstance()
            local a = fight:SpawnModel('m/hero', 'hero', 'Role')
            fight:AddFightRoleObj(a, CampType.Enemy, 'hero', 'hero/root/Bip01/Hit', '', '', 'hero/root/Blood', 'hero/root/EnemyBlood', '', nil, '', '')
            local rec = fight:GetFightRole(a)
            local hit = fight:GetFightRoleObj(a, FightRolePathType.Hit).name
            local roleByInt = fight:GetFightRoleObj(a, 1).name
            fight:ReleaseModel(a)
            local parked = fight:GetModel(a).transform.position.y
            local again = fight:SpawnModel('m/hero', 'x', 'Role')
            return a, again, rec.m_Name, rec.m_FightRole.mCampType, hit, roleByInt, parked, FightRoleCacheObj.farawayPos.x, FightRolePathType.Max
            """);
        // The second 1 is the released record handed out again, despite the different name 'x'.
        // Lua integers arrive as long and coordinates as double, so the expected values are typed
        // to match.
        Assert.Equal(new object?[] { 1L, 1L, "hero", 2L, "Hit", "hero", -2000.0, -2000.0, 10L }, r);
    }
}
