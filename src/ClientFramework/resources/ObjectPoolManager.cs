/*
 * Keeps two separate registries of pools for reuse: scene-object pools found by a caller's name,
 * and typed pools found by the type's simple name. A pool has to be created before Get or Release
 * can reach it; those calls look it up and hand the work on to it. An unknown pool gives null or
 * does nothing, and only the scene-object calls log it.
 */
using Engine;

namespace ClientFramework;

/// <summary>Named pools of inactive scene objects and typed pools of plain objects.</summary>
public class ObjectPoolManager : Manager
{
    private Transform? m_PoolRootObject;
    private Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);
    private Dictionary<string, GameObjectPool> m_GameObjectPools = new(StringComparer.Ordinal);

    private Transform PoolRootObject
    {
        get
        {
            // Made on first use, so a manager without scene-object pools adds nothing to the
            // scene; later pools share the same root.
            if (m_PoolRootObject == null)
            {
                var go = new SceneObject("ObjectPool", Transform);
                go.Transform.LocalScale = Vector3.One;
                go.Transform.LocalPosition = Vector3.Zero;
                m_PoolRootObject = go.Transform;
            }
            return m_PoolRootObject;
        }
    }

    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject prefab)
    {
        var pool = new GameObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        // A pool created again under the same name takes the place of the earlier one, which this
        // manager then no longer finds.
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) => m_GameObjectPools.TryGetValue(poolName, out var p) ? p : null;

    public SceneObject? Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            Log.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        var result = pool.NextAvailableObject();
        if (result == null)
        {
            Log.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        }
        return result;
    }

    public void Release(string poolName, SceneObject go)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            pool.ReturnObjectToPool(poolName, go);
        }
        else
        {
            Log.Warning("No pool available with name: " + poolName);
        }
    }

    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease, bool autoCreate = false) where T : class
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease, autoCreate);
        // The key is the type's name without its namespace, and GetPool must build it the same
        // way; creating a pool for the type again replaces the entry.
        m_ObjectPools[typeof(T).Name] = pool;
        return pool;
    }

    public ObjectPool<T>? GetPool<T>() where T : class
        => m_ObjectPools.TryGetValue(typeof(T).Name, out var p) ? p as ObjectPool<T> : null;

    public T? Get<T>() where T : class => GetPool<T>()?.Get();

    public void Release<T>(T obj) where T : class => GetPool<T>()?.Release(obj);

    /// <summary>Empties both registries; pooled scene objects stay where they are.</summary>
    public void Close()
    {
        m_ObjectPools.Clear();
        m_GameObjectPools.Clear();
    }
}
