/*
 * Gives scripts access to pooled roles by id or model path. The methods are thin: they forward to
 * mModelMgr, which OnCreate builds, so none of them work before that. Ids resolve either to a pool
 * record through GetFightRole or to a set of named path objects through GetPathObj, and a role can
 * be looked up in both.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

public partial class FightGameObjectManager
{
    /// <summary>A role of that model path: a free record of the path with its old id and name, else a new one.</summary>
    [LuaMember] public int SpawnModel(string path, string name, string layer) => mModelMgr!.SpawnModel(path, name, layer);

    [LuaMember] public SceneObject CreateModel(string path, string name) => mModelMgr!.CreateModel(path, name);

    [LuaMember] public FightRoleCacheObj? GetFightRoleCache(string path) => mModelMgr!.GetFightRoleCache(path);

    [LuaMember] public FightRoleCacheObj? GetFightRole(int id) => mModelMgr!.GetFightRole(id);

    [LuaMember] public SceneObject? GetModel(int id) => mModelMgr!.GetFightRole(id)?.HolderObject;

    [LuaMember] public void ReleaseModel(int id) => mModelMgr!.ReleaseModel(id);

    [LuaMember]
    public void SetFightRoleUsed(int roleId, bool used)
    {
        var record = mModelMgr!.GetFightRole(roleId);
        if (record == null) return;
        // The hook runs before SetUse, so it still sees the record with its previous use state; an
        // unknown id has already returned and triggers neither.
        OnRoleUse(roleId);
        record.SetUse(used);
    }

    // Later parts restore what a role's look borrowed before it changes hands.
    partial void OnRoleUse(int roleId);

    [LuaMember] public void SetSpeed(float speed) => mModelMgr!.SetSpeed(speed);

    [LuaMember]
    public void AddFightRoleObj(int id, int campType, string rolePath, string hitPath, string headPath, string uiPath, string bloodPath,
        string enemyBloodPath, string hudPath, string[]? hitRanList, string rootPath, string qua01Path) =>
        mModelMgr!.AddFightRoleObj(id, campType, rolePath, hitPath, headPath, uiPath, bloodPath, enemyBloodPath, hudPath, hitRanList, rootPath, qua01Path);

    [LuaMember] public SceneObject? GetFightRoleObj(int id, FightRolePathType type) => mModelMgr!.GetFightRoleObj(id, type);

    [LuaMember]
    public RoleBehaviour? GetFightRoleBehaviour(int id)
    {
        var b = mModelMgr!.GetPathObj(id)?.mBehaviour;
        // Tests the engine object's own truth value rather than the reference, so a behaviour that
        // fails it reaches the caller as a plain null.
        return b ? b : null;
    }

    [LuaMember]
    public HUDTextFactory? GetFightRoleHUDTextFactory(int id)
    {
        var h = mModelMgr!.GetPathObj(id)?.mHUDTextFactory;
        // Same conversion to a plain null as in GetFightRoleBehaviour.
        return h ? h : null;
    }
}
