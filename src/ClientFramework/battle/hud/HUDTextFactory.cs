using Engine;
using Engine.Animation;
using Engine.Lua;
using Engine.Pooling;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Floating text numbers of one display point: copies of one text template from the factory's own spawn pool,
/// each playing a chain of scale, move and fade tweens chosen by its type and going back to the pool when the
/// chain's end tween completes. Chains run on scaled time, or unscaled in stop-time.
/// </summary>
[LuaExposed]
public partial class HUDTextFactory : Component
{
    private const float CullDelay = 60f;

    [LuaMember] public SceneObject? mPrefab;
    public SpawnPool? mSpawnPool;
    [LuaMember] public static int TOTAL_COUNT;
    [LuaMember] public static bool DEBUG;
    public int mLstType = int.MinValue;
    public int mSameCount;

    /// <summary>Creates the pool on this object (a distinct name per factory) and the pool of the template.</summary>
    [LuaMember]
    public void InitFactory()
    {
        TOTAL_COUNT++;
        if (!mPrefab)
        {
            Log.Error($"HUDTextFactory \"{SceneObject.Name}\": no number template (mPrefab) to pool");
            return;
        }
        // A new spawn pool takes its object's name: the object carries a numbered name while the pool is added.
        var obj = SceneObject;
        var former = obj.Name;
        obj.Name = former + TOTAL_COUNT;
        var pool = obj.GetComponent<SpawnPool>();
        if (!pool)
        {
            pool = obj.AddComponent<SpawnPool>();
            pool.PoolName = obj.Name;
        }
        obj.Name = former;
        mSpawnPool = pool;
        if (pool!.GetPrefabPool(mPrefab!.Transform) != null) return;
        pool.CreatePrefabPool(FightSpawnPool.CappedPool(mPrefab.Transform, CullDelay));
    }

    /// <summary>A number from a string: digits and marks mapped to the type's font codes; the plain chain.</summary>
    [LuaMember]
    public SceneObject? Create(string content, int type, bool autoPlay, int fontSize = 0, bool isStopTime = false)
    {
        var t = Spawn(type, alternate: false);
        if (!t) return null;
        _ = new HUDNewText(t!.SceneObject, content, type, fontSize);
        if (autoPlay) PlayPlain(t, isStopTime);
        return t.SceneObject;
    }

    /// <summary>A number from the font's code points as they are; the chain is chosen by type.</summary>
    [LuaMember]
    public SceneObject? Create(int[] unicodes, int type, bool autoPlay, int fontSize = 0, bool isStopTime = false)
    {
        var t = Spawn(type, alternate: true);
        if (!t) return null;
        _ = new HUDNewText(t!.SceneObject, unicodes, type, fontSize);
        if (autoPlay) PlayByType(t, type, isStopTime);
        return t.SceneObject;
    }

    /// <summary>Back to the pool; a return to a missing or inactive pool is dropped.</summary>
    [LuaMember]
    public void Despawn(SceneObject? t)
    {
        if (!t || !PoolLive) return;
        KillChain(t!.Transform);
        if (mSpawnPool!.IsSpawned(t.Transform)) mSpawnPool.Despawn(t.Transform);
    }

    /// <summary>Every spawned number back to the pool.</summary>
    [LuaMember]
    public void Release()
    {
        if (!PoolLive) return;
        foreach (var p in mSpawnPool!.PrefabPools)
            foreach (var t in p.Spawned)
                KillChain(t);
        mSpawnPool.DespawnAll();
    }

    /// <summary>Numbers now out of the pool.</summary>
    public int SpawnedCount
    {
        get
        {
            if (!mSpawnPool) return 0;
            int n = 0;
            foreach (var p in mSpawnPool!.PrefabPools) n += p.SpawnedCount;
            return n;
        }
    }

    private bool PoolLive => mSpawnPool && mSpawnPool!.SceneObject.ActiveInHierarchy;

    private Transform? Spawn(int type, bool alternate)
    {
        if (DEBUG) return null;
        if (!mSpawnPool || !mPrefab)
        {
            Log.Error($"HUDTextFactory \"{SceneObject.Name}\": Create before InitFactory");
            return null;
        }
        bool same = type == mLstType;
        mSameCount = same ? mSameCount + 1 : 0;
        mLstType = type;
        var t = mSpawnPool!.Spawn(mPrefab!.Transform, Transform);
        if (!t) return null;
        // At the cap the pool hands out its oldest live number: whatever it was playing stops here.
        KillChain(t!);
        t!.MoveToLastSibling();
        t.SceneObject.SetActive(true);
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        t.LocalPosition = alternate && same && (mSameCount & 1) == 1 ? new Vector3(30f, 30f, 0f) : Vector3.Zero;
        return t;
    }

    private void PlayPlain(Transform t, bool unscaled)
    {
        var c = new Chain(t, unscaled);
        c.End(c.MoveY(50f, 0.3f, 0.15f), () => Despawn(t.SceneObject));
    }
}
