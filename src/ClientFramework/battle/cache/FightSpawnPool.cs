using Engine;
using Engine.Lua;
using Engine.Pooling;

namespace ClientFramework;

/// <summary>
/// The scripts' second way to pool battle objects: one spawn pool per template name, made on demand and kept
/// across scene loads; at most 50 copies each (the oldest reused), despawned copies culled 300 s after a despawn.
/// </summary>
[LuaExposed]
public class FightSpawnPool : Component
{
    private const int LimitAmount = 50;
    private const float CullDelay = 300f;

    public static FightSpawnPool? mInstance;
    [LuaMember] public Dictionary<string, SpawnPool> mSpawnPool = new(StringComparer.Ordinal);

    [LuaMember]
    public static FightSpawnPool? GetInstance() => mInstance ? mInstance : null;

    protected override void OnCreate()
    {
        SceneManager.KeepAcrossLoads(SceneObject);
        mInstance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    /// <summary>A pool for the template under its name; nothing when a live one is there already.</summary>
    [LuaMember]
    public void Add(SceneObject? obj)
    {
        if (!obj) return;
        var name = obj!.Name;
        if (Live(name) != null) return;
        var pool = PoolManager.Create(name);
        mSpawnPool[name] = pool;
        SceneManager.KeepAcrossLoads(pool.SceneObject);
        pool.CreatePrefabPool(CappedPool(obj.Transform, CullDelay));
    }

    /// <summary>The battle's pool settings: none made ahead, every despawned copy culled after the delay, 50 at most with the oldest reused.</summary>
    internal static PrefabPool CappedPool(Transform template, float cullDelay) => new(template)
    {
        PreloadAmount = 0,
        CullDespawned = true,
        CullAbove = 0,
        CullDelay = cullDelay,
        LimitInstances = true,
        LimitAmount = LimitAmount,
        LimitFifo = true,
    };

    [LuaMember]
    public void Remove(string? objName)
    {
        var pool = Live(objName);
        if (pool == null) return;
        var name = pool.PoolName;
        PoolManager.Destroy(name);
        mSpawnPool.Remove(name);
        mSpawnPool.Remove(objName!);
    }

    /// <summary>A copy at local zero with the template's local rotation and scale; none for a template never added.</summary>
    [LuaMember]
    public SceneObject? Spawn(SceneObject? obj)
    {
        if (!obj) return null;
        var pool = Live(obj!.Name);
        if (pool == null)
        {
            Log.Warning($"FightSpawnPool.Spawn: \"{obj.Name}\" was never added; nothing is spawned");
            return null;
        }
        var copy = pool.Spawn(obj.Transform, Vector3.Zero, Quaternion.Identity);
        if (!copy) return null;
        copy!.LocalPosition = Vector3.Zero;
        copy.LocalRotation = obj.Transform.LocalRotation;
        copy.LocalScale = obj.Transform.LocalScale;
        return copy.SceneObject;
    }

    [LuaMember]
    public void Despawn(string? objName, SceneObject? instance)
    {
        if (!instance) return;
        var pool = Live(objName);
        if (pool == null) return;
        instance!.Transform.SetParent(pool.Transform, false);
        pool.Despawn(instance.Transform);
    }

    [LuaMember]
    public void DespawnAll()
    {
        foreach (var pool in mSpawnPool.Values)
            if (pool) pool.DespawnAll();
    }

    private SpawnPool? Live(string? name) => name != null && mSpawnPool.TryGetValue(name, out var pool) && pool ? pool : null;
}
