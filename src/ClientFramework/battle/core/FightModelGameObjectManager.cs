using Engine;

namespace ClientFramework;

/// <summary>The role-model pool on the facade's model root, with its delayed role activations.</summary>
public sealed class FightModelGameObjectManager : FightPoolManager
{
    public FightModelGameObjectManager(FightGameObjectManager owner) : base(() => owner.modelRoot)
    {
    }

    public DelayManager<IDelayBase> mTotalDelayRoleActive => mDelay;

    public ResPool<FightBaseObj> mTotalModelCache => mPool;

    public Transform? modelRoot => Root;

    /// <summary>A free record of that path, taken into use; none when every one is busy.</summary>
    public FightRoleCacheObj? GetFightRoleCache(string path)
    {
        if (mPool.Find(path) is not FightRoleCacheObj record) return null;
        record.SetUse(true);
        return record;
    }

    public FightRoleCacheObj? GetFightRole(int id) => mPool.Get(id) as FightRoleCacheObj;

    public int SpawnModel(string path, string name, string layer)
    {
        var facade = mFGOMgr ?? FightGameObjectManager.mInstance;
        var found = GetFightRoleCache(path);
        if (found != null)
        {
            if (found.m_Model) facade?.ChangeLayer(found.m_Model!.Transform, layer, (HashSet<int>?)null);
            return found.m_ID;
        }
        var holder = CreateModel(path, name);
        holder.SetActive(true);
        holder.Transform.SetParent(Root, true);
        holder.Transform.Position = FightRoleCacheObj.farawayPos;
        holder.Name = name ?? "";
        int id = mPool.GetCouning();
        facade?.ChangeLayer(holder.Transform, layer, (HashSet<int>?)null);
        mPool.Set(id, new FightRoleCacheObj(id, path ?? "", name ?? "", holder), false);
        return id;
    }

    /// <summary>
    /// A new holder for the model of that name, not entered in the pool: a bare tree in debug mode, an empty object
    /// when the battle cache has no such model, else a copy of the model under a holder of its own.
    /// </summary>
    public SceneObject CreateModel(string path, string name)
    {
        name ??= "";
        if (FightGameObjectManager.DebugModel)
        {
            var outer = new SceneObject(name);
            outer.AddComponent<ScaleTool>();
            var model = new SceneObject(name, outer.Transform);
            model.AddComponent<RoleBehaviour>();
            var root = new SceneObject("root", model.Transform);
            var bip = new SceneObject("Bip01", root.Transform);
            new SceneObject("Blood", root.Transform);
            new SceneObject("qua", bip.Transform);
            return outer;
        }
        var cache = FightCacheManager.GetInstance();
        if (cache == null || !cache.HasModelAsset(name))
        {
            // The role keeps a valid id; its part lookups give none.
            Log.Info($"FightModelGameObjectManager.CreateModel: no model asset {name}");
            return new SceneObject(name);
        }
        var asset = cache.GetModelAsset(name)!;
        var instance = EngineObject.Instantiate(asset);
        instance.Name = name;
        foreach (var clips in instance.GetComponents<Engine.Animation.ClipPlayer>()) clips.PlayOnStart = false;
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.AddComponent<ScaleTool>();
        instance.AddComponent<RoleBehaviour>();
        instance.AddComponent<PauseAnimation>();
        var shadow = instance.Transform.Find("root/shadow");
        if (shadow) EngineObject.DestroyImmediate(shadow!.SceneObject);
        SceneManager.KeepAcrossLoads(instance);
        instance.SetActive(true);
        var holderObj = new SceneObject(name);
        instance.Transform.SetParent(holderObj.Transform, true);
        SceneManager.KeepAcrossLoads(holderObj);
        holderObj.Transform.SetParent(Root, true);
        holderObj.SetActive(false);
        return holderObj;
    }

    public void ReleaseModel(int id) => GetFightRole(id)?.SetUse(false);

    public void SetSpeed(float speed)
    {
        mPool.Range(record =>
        {
            if (record is FightRoleCacheObj { m_IsUse: true, m_FightRole.mBehaviour: { } b } && b) b.SetSpeed(speed);
            return false;
        });
    }

    public void AddFightRoleObj(int id, int campType, string rolePath, string hitPath, string headPath, string uiPath, string bloodPath,
        string enemyBloodPath, string hudPath, string[]? hitRanList, string rootPath, string qua01Path)
    {
        var record = GetFightRole(id);
        if (record == null || !record.m_Model) return;
        record.AddFightRolePathObj(id, record.m_Model, campType, rolePath, hitPath, headPath, uiPath, bloodPath, enemyBloodPath, hudPath,
            hitRanList ?? Array.Empty<string>(), rootPath, qua01Path);
    }

    /// <summary>The part table of a role whose holder still exists; none otherwise.</summary>
    public FightRolePathObj? GetPathObj(int id)
    {
        var record = GetFightRole(id);
        return record != null && record.m_Model ? record.m_FightRole : null;
    }

    public SceneObject? GetFightRoleObj(int id, FightRolePathType type) => GetPathObj(id)?.Get(type);
}
