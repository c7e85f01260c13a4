using Engine;
using Engine.Lua;
using Engine.Pooling;

namespace ClientFramework;

/// <summary>
/// One spawn pool around a single template for scripts (list cells, repeated widgets): copies are reused, at
/// most 10000 live (the oldest reused first), and despawned copies beyond 10 culled 60 s after a despawn.
/// </summary>
[LuaExposed]
public class QXSpawnPool : Component
{
    private const int CullAbove = 10;
    private const float CullDelay = 60f;
    private const int LimitAmount = 10000;

    [LuaMember]
    public Transform? mPrefabs;
    private SpawnPool? pool;
    private string mSpawnPoolName = "";
    private Transform? mRoot;

    public SpawnPool? Pool => pool;
    public string SpawnPoolName => mSpawnPoolName;

    [LuaMember]
    public void Init(Transform template, Transform root)
    {
        if (!template || !root)
        {
            Log.Error("QXSpawnPool.Init: a template and a root are needed");
            return;
        }
        mPrefabs = template;
        mRoot = root;
        mSpawnPoolName = (root.Name + template.Name + Guid.NewGuid().ToString("D"))
            .Replace("Pool", "", StringComparison.Ordinal)
            .Replace("(Clone)", "", StringComparison.Ordinal);

        // A new spawn pool takes its object's name, so the root carries the pool name while the pool is added.
        var rootObject = root.SceneObject;
        var former = rootObject.Name;
        rootObject.Name = mSpawnPoolName;
        pool = rootObject.AddComponent<SpawnPool>();
        pool.PoolName = mSpawnPoolName;
        rootObject.Name = former;

        pool.CreatePrefabPool(new PrefabPool(template)
        {
            PreloadAmount = 0,
            CullDespawned = true,
            CullAbove = CullAbove,
            CullDelay = CullDelay,
            LimitInstances = true,
            LimitAmount = LimitAmount,
            LimitFifo = true,
        });
    }

    /// <summary>A copy under the pool's root.</summary>
    [LuaMember]
    public Transform? Instantiate() => SpawnUnder(null);

    /// <summary>A copy under parent, at local position zero with the template's local rotation and scale.</summary>
    [LuaMember]
    public Transform? Spawn(Transform parent) => SpawnUnder(parent);

    [LuaMember]
    public void Destroy(Transform instance)
    {
        if (!instance || !pool || !mRoot) return;
        instance.SetParent(mRoot, false);
        pool!.Despawn(instance);
    }

    [LuaMember]
    public void DestroyAll()
    {
        if (pool) pool!.DespawnAll();
    }

    private Transform? SpawnUnder(Transform? parent)
    {
        if (!pool || !mPrefabs)
        {
            Log.Error("QXSpawnPool: spawn before Init");
            return null;
        }
        var copy = pool!.Spawn(mPrefabs!, Vector3.Zero, Quaternion.Identity, parent);
        if (!copy) return null;
        copy!.LocalPosition = Vector3.Zero;
        copy.LocalRotation = mPrefabs!.LocalRotation;
        copy.LocalScale = mPrefabs.LocalScale;
        return copy;
    }
}
