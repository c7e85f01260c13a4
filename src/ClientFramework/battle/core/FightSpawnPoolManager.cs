using Engine;

namespace ClientFramework;

/// <summary>
/// What the effect and skill-camera spawners share: free records by name, new holders over an asset's copy named
/// name + "_" + n, placeholders for names the battle cache lacks, records under fresh ids, and the release that
/// hides a holder where it is.
/// </summary>
public abstract class FightSpawnPoolManager : FightPoolManager
{
    public const string MissingAutoDestroy = "特效对象缺少AutoDestroy对象,特效名称:{0}";

    protected FightSpawnPoolManager(Func<Transform?> root) : base(root)
    {
    }

    protected FightGameObjectManager? Facade => mFGOMgr ? mFGOMgr : FightGameObjectManager.mInstance;

    public FightSpawnObj? GetRecord(int id) => mPool.Get(id) as FightSpawnObj;

    public SceneObject? GetHolder(int id) => GetRecord(id)?.HolderObject;

    /// <summary>The first free record of that name in id-table order.</summary>
    public FightSpawnObj? FindFree(string name)
    {
        FightSpawnObj? found = null;
        mPool.Range(r =>
        {
            if (r is not FightSpawnObj s || !s.IsFree(name)) return false;
            found = s;
            return true;
        });
        return found;
    }

    /// <summary>A name the cache does not hold: an empty holder that destroys itself when released.</summary>
    protected static SceneObject Placeholder(string name)
    {
        Log.Info($"battle spawn: no asset {name}, a placeholder stands in");
        var holder = new SceneObject(name);
        holder.AddComponent<AutoDestroy>().SetName(name);
        return holder;
    }

    /// <summary>A hidden holder under the root over an active copy of the template, both named name + "_" + n.</summary>
    protected SceneObject NewHolder(SceneObject template, string name, AutoDestroyType type, Action<SceneObject>? prepare)
    {
        var instance = EngineObject.Instantiate(template);
        instance.Name = name;
        prepare?.Invoke(instance);
        var holder = new SceneObject(name);
        instance.Transform.SetParent(holder.Transform, true);
        SceneManager.KeepAcrossLoads(holder);
        instance.SetActive(true);
        holder.SetActive(false);
        holder.Transform.SetParent(Root, true);
        string numbered = name + "_" + mPool.GetCount();
        instance.Name = numbered;
        holder.Name = numbered;
        holder.AddComponent<AutoDestroy>().SetType(type);
        return holder;
    }

    /// <summary>Shows the holder and stores it under the next id, which its lifetime learns.</summary>
    protected int Register(SceneObject holder, string name, int masterID, int releaseID)
    {
        holder.SetActive(true);
        int id = mPool.GetCouning();
        var life = holder.GetComponent<AutoDestroy>();
        if (life) life!.SetFightObjId(id);
        mPool.Set(id, new FightSpawnObj(holder, Root, id, name, masterID, releaseID), false);
        return id;
    }

    /// <summary>Not in use, hidden where it is.</summary>
    public void ReleaseSpawn(int id) => GetRecord(id)?.ReleaseInPlace();

    /// <summary>Arms the holder's lifetime; a holder without one spawns on without it.</summary>
    protected static void Arm(SceneObject holder, string name, float duration)
    {
        var life = holder.GetComponent<AutoDestroy>();
        if (life) life!.SetDelayTime(name, duration);
        else Log.Error(string.Format(MissingAutoDestroy, name));
    }

    /// <summary>
    /// Places a spawn without a root at a world position; a holder released while attached under another object (a
    /// role's part) goes back under the pool's root first, so it no longer moves or dies with that role.
    /// </summary>
    protected void PlaceInWorld(SceneObject holder, Vector3 pos)
    {
        var t = holder.Transform;
        var parent = t.Parent;
        if (parent && Root && parent != Root) t.SetParent(Root, true);
        t.Position = pos;
    }

    /// <summary>The part a placement of that type uses on the role, with its world position for the world types.</summary>
    public bool Resolve(int roleId, int type, out FightRolePathType part, out bool attached, out Vector3 worldPos)
    {
        worldPos = default;
        if (!EffectPlacement.TryGet(type, out part, out attached)) return false;
        if (attached) return true;
        var obj = Facade?.GetFightRoleObj(roleId, part);
        if (!obj) return false;
        worldPos = obj!.Transform.Position;
        if (EffectPlacement.AtGroundLevel(type)) worldPos.Y = 0f;
        return true;
    }
}
