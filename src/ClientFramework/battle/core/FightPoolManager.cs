using Engine;

namespace ClientFramework;

/// <summary>
/// A battle pool of records under one root with its own queue of delayed spawns. The model, effect and camera
/// pools share this: capacity, release and destroy are driven by the facade.
/// </summary>
public abstract class FightPoolManager
{
    protected readonly FightGameObjectManager? mFGOMgr;
    private readonly Func<Transform?> mRoot;
    public readonly ResPool<FightBaseObj> mPool;
    public readonly DelayManager<IDelayBase> mDelay = new();

    protected FightPoolManager(Func<Transform?> root)
    {
        mFGOMgr = FightGameObjectManager.mInstance;
        mRoot = root;
        mPool = new ResPool<FightBaseObj>(root(), 0);
    }

    public Transform? Root => mRoot();

    public int Count => mPool.GetCount();

    public int CountInUse()
    {
        int n = 0;
        mPool.Range(r =>
        {
            if (r is FightRoleCacheObj { m_IsUse: true } or FightSpawnObj { mIsUse: true }) n++;
            return false;
        });
        return n;
    }

    public void SetCacheCount(int value) => mPool.SetCacheCount(value);

    /// <summary>Destroys what lies beyond the capacity (least recently used first), releases the rest.</summary>
    public void Release() => mPool.Release();

    /// <summary>Releases every record and keeps them all.</summary>
    public void Destroy() => mPool.Destroy();

    public void UpdateDelay() => mDelay.Update();

    /// <summary>Stores a record under the pool's next id, without eviction; the id is returned.</summary>
    public int Add(FightBaseObj record)
    {
        int id = mPool.GetCouning();
        mPool.Set(id, record, false);
        return id;
    }

    public FightBaseObj? Get(int id) => mPool.Get(id);
}
