using ClientFramework;
using Engine;
using Engine.Animation;

namespace ClientFramework.Tests;

/// <summary>
/// The battle fixture with a role model in the cache ("hero": clips at the model, head, hit and root anchors) and
/// helpers that spawn it with its part table. Frames of 0.02 s run one fixed step each.
/// </summary>
public class RoleFixture : BattleFixture
{
    protected const float Step = 0.02f;
    protected static readonly Vector3 Far = new(-2000f, -2000f, -2000f);
    protected readonly FightCacheManager Cache;

    public RoleFixture()
    {
        Cache = new SceneObject("Cache").AddComponent<FightCacheManager>();
        Cache.AddModelRes("hero", HeroTemplate());
        foreach (var fx in new[] { "fx", "born", "hit", "die", "tp", "reward" })
        {
            var t = SceneObject.CreateTemplate(fx);
            SceneObject.CreateTemplate("core", t.Transform);
            Cache.AddEffectRes(fx, t);
        }
        var cam = SceneObject.CreateTemplate("skillcam");
        cam.AddComponent<Camera>();
        Cache.AddCameraRes("skillcam", cam);
    }

    /// <summary>Effects of that asset name the pool has in use.</summary>
    protected List<SceneObject> Live(string name)
    {
        var found = new List<(int Id, SceneObject Obj)>();
        Fight.mEffectMgr!.mPool.Range(r =>
        {
            if (r is FightSpawnObj { mIsUse: true } s && s.mName == name && s.mObj) found.Add((s.mId, s.mObj!));
            return false;
        });
        return found.OrderBy(f => f.Id).Select(f => f.Obj).ToList();
    }

    private static SceneObject HeroTemplate()
    {
        var t = SceneObject.CreateTemplate("hero");
        var clips = t.AddComponent<ClipPlayer>();
        clips.AddClip(new Clip("idle", 1f, WrapMode.Loop), "idle");
        clips.AddClip(new Clip("attack", 2f), "attack");
        var root = SceneObject.CreateTemplate("root", t.Transform);
        var bip = SceneObject.CreateTemplate("Bip01", root.Transform);
        var head = SceneObject.CreateTemplate("Head", bip.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var hit = SceneObject.CreateTemplate("Hit", bip.Transform);
        hit.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        SceneObject.CreateTemplate("qua", bip.Transform);
        return t;
    }

    /// <summary>A hero of camp 1 (or the given camp) whose holder stands at pos, parts built.</summary>
    protected int Role(Vector3 pos, int camp = 1)
    {
        int id = Fight.SpawnModel("m/hero", "hero", "Role");
        Fight.AddFightRoleObj(id, camp, "hero", "hero/root/Bip01/Hit", "hero/root/Bip01/Head", "", "", "", "", null, "hero/root", "hero/root/Bip01/qua");
        var holder = Holder(id);
        holder.SceneObject.SetActive(true);
        holder.Position = pos;
        return id;
    }

    protected Transform Holder(int id) => Fight.GetFightRoleObj(id, FightRolePathType.Parent)!.Transform;

    protected Transform Model(int id) => Fight.GetFightRoleObj(id, FightRolePathType.Role)!.Transform;

    protected RoleBehaviour Behaviour(int id) => Fight.GetFightRoleBehaviour(id)!;

    protected void Steps(int n)
    {
        for (int i = 0; i < n; i++) Frame(Step);
    }
}
