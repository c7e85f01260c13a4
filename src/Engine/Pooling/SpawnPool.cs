namespace Engine.Pooling;

/// <summary>
/// A named pool of template copies: one <see cref="PrefabPool"/> per template. Despawned copies wait inactive
/// under this object; culling runs on real time. Main thread only.
/// </summary>
public sealed class SpawnPool : Component
{
    private readonly List<PrefabPool> _pools = new();
    private string? _poolName;

    /// <summary>The registry name; a new pool takes its object's name.</summary>
    public string PoolName
    {
        get => _poolName ??= SceneObject ? SceneObject.Name : "";
        set
        {
            var old = _poolName;
            _poolName = value ?? "";
            if (_registered) PoolManager.Rename(this, old);
        }
    }

    private bool _registered;

    public IReadOnlyList<PrefabPool> PrefabPools => _pools;

    protected override void OnCreate()
    {
        _ = PoolName;
        PoolManager.Register(this);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        if (_registered) PoolManager.Unregister(this);
        _registered = false;
    }

    protected override void OnUpdate()
    {
        var now = Time.RealTimeAsDouble;
        // By index: a copy of the list each frame would be the pool's only allocation while nothing happens.
        for (int i = 0; i < _pools.Count; i++) _pools[i].Tick(now);
    }

    /// <summary>Adds the template's pool and makes its preloaded copies; a template already pooled keeps its first pool.</summary>
    public PrefabPool CreatePrefabPool(PrefabPool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        var known = GetPrefabPool(pool.Template);
        if (known != null)
        {
            Log.Warning($"Spawn pool \"{PoolName}\": template \"{pool.Template.Name}\" already has a pool");
            return known;
        }
        pool.Owner = this;
        _pools.Add(pool);
        pool.Preload();
        return pool;
    }

    public PrefabPool? GetPrefabPool(Transform template)
    {
        foreach (var p in _pools)
            if (p.Template == template) return p;
        return null;
    }

    /// <summary>A copy of the template at that world position and rotation, under parent (or this pool); none when the template has no pool or its cap forbids one.</summary>
    public Transform? Spawn(Transform template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!template)
        {
            Log.Warning($"Spawn pool \"{PoolName}\": no template to spawn");
            return null;
        }
        var pool = GetPrefabPool(template);
        if (pool == null)
        {
            Log.Warning($"Spawn pool \"{PoolName}\": template \"{template.Name}\" has no pool");
            return null;
        }
        return pool.Spawn(position, rotation, parent);
    }

    public Transform? Spawn(Transform template, Transform? parent = null) => Spawn(template, Vector3.Zero, Quaternion.Identity, parent);

    public bool IsSpawned(Transform instance)
    {
        foreach (var p in _pools)
            if (p.IsSpawned(instance)) return true;
        return false;
    }

    /// <summary>Puts a spawned copy back, inactive under this pool; a copy of another pool is left alone.</summary>
    public void Despawn(Transform instance)
    {
        if (!instance) return;
        var now = Time.RealTimeAsDouble;
        foreach (var p in _pools)
            if (p.Despawn(instance, now)) return;
        Log.Warning($"Spawn pool \"{PoolName}\": \"{instance.Name}\" was not spawned here");
    }

    public void DespawnAll()
    {
        var now = Time.RealTimeAsDouble;
        foreach (var p in _pools) p.DespawnAll(now);
    }
}
