/*
 * Maps names to the spawn pools of the current runtime. Pools enter and leave by themselves:
 * SpawnPool registers in OnCreate, renames when PoolName changes and unregisters in OnDestroy.
 * Lookups go through s_pools, which empties the table once the runtime has changed, and TryGet,
 * which drops an entry whose pool has been destroyed.
 */
namespace Engine.Pooling;

/// <summary>The registry of live spawn pools by name.</summary>
public static class PoolManager
{
    private static readonly Dictionary<string, SpawnPool> s_poolsOfRuntime = new(StringComparer.Ordinal);
    private static Runtime? s_runtime;

    // Pools belong to one runtime; a new runtime starts with none.
    private static Dictionary<string, SpawnPool> s_pools
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            if (!ReferenceEquals(rt, s_runtime))
            {
                s_poolsOfRuntime.Clear();
                s_runtime = rt;
            }
            return s_poolsOfRuntime;
        }
    }

    /// <summary>A new pool on a new object of that name.</summary>
    public static SpawnPool Create(string name)
    {
        var obj = new SceneObject(name);
        var pool = obj.AddComponent<SpawnPool>();
        pool.PoolName = name;
        return pool;
    }

    /// <summary>Destroys the pool's object, copies waiting in it included.</summary>
    public static bool Destroy(string name)
    {
        if (!TryGet(name, out var pool)) return false;
        // Frees the name before the object goes, so it is vacant on return; the pool's own
        // Unregister in OnDestroy then finds no entry of its own and does nothing.
        Unregister(pool!);
        EngineObject.Destroy(pool!.SceneObject);
        return true;
    }

    public static bool TryGet(string name, out SpawnPool? pool)
    {
        pool = null;
        if (name == null || !s_pools.TryGetValue(name, out var p)) return false;
        if (!p)
        {
            s_pools.Remove(name);
            return false;
        }
        pool = p;
        return true;
    }

    public static bool ContainsKey(string name) => TryGet(name, out _);

    internal static void Register(SpawnPool pool)
    {
        var name = pool.PoolName;
        if (s_pools.TryGetValue(name, out var other) && other && !ReferenceEquals(other, pool))
            Log.Warning($"Spawn pool name \"{name}\" is taken; the newer pool answers to it");
        s_pools[name] = pool;
    }

    internal static void Rename(SpawnPool pool, string? oldName)
    {
        if (oldName != null && s_pools.TryGetValue(oldName, out var p) && ReferenceEquals(p, pool)) s_pools.Remove(oldName);
        Register(pool);
    }

    internal static void Unregister(SpawnPool pool)
    {
        // A pool may have lost its name to a newer one. The reference check keeps the older pool's
        // end from removing the newer pool's entry.
        if (s_pools.TryGetValue(pool.PoolName, out var p) && ReferenceEquals(p, pool)) s_pools.Remove(pool.PoolName);
    }
}
