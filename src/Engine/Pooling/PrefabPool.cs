namespace Engine.Pooling;

/// <summary>
/// The copies of one template inside a <see cref="SpawnPool"/>, with its settings: how many to make up front,
/// whether and when despawned copies are destroyed, and a cap on copies with optional reuse of the oldest.
/// </summary>
public sealed class PrefabPool
{
    private readonly List<Transform> _spawned = new();
    private readonly List<Transform> _despawned = new();
    private double _cullDue = -1;

    public PrefabPool(Transform template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Template = template;
    }

    public Transform Template { get; }

    /// <summary>Copies made when the pool is added, all despawned.</summary>
    public int PreloadAmount { get; set; }

    /// <summary>Destroy despawned copies beyond <see cref="CullAbove"/>, <see cref="CullDelay"/> real seconds after a despawn starts the cull.</summary>
    public bool CullDespawned { get; set; }
    public int CullAbove { get; set; } = 50;
    public float CullDelay { get; set; } = 60f;

    /// <summary>At most <see cref="LimitAmount"/> copies; at the cap, <see cref="LimitFifo"/> reuses the oldest spawned copy, else nothing is spawned.</summary>
    public bool LimitInstances { get; set; }
    public int LimitAmount { get; set; } = 100;
    public bool LimitFifo { get; set; }

    public SpawnPool? Owner { get; internal set; }

    public int SpawnedCount { get { Prune(); return _spawned.Count; } }
    public int DespawnedCount { get { Prune(); return _despawned.Count; } }
    public int TotalCount => SpawnedCount + DespawnedCount;

    /// <summary>Spawned copies, oldest first.</summary>
    public IReadOnlyList<Transform> Spawned { get { Prune(); return _spawned.ToArray(); } }

    internal bool Holds(Transform t) => _spawned.Contains(t) || _despawned.Contains(t);

    internal bool IsSpawned(Transform t) => t && _spawned.Contains(t);

    internal void Preload()
    {
        var owner = Owner!;
        for (int i = TotalCount; i < PreloadAmount; i++)
        {
            if (LimitInstances && TotalCount >= LimitAmount) break;
            var copy = Make(owner);
            Park(copy, owner);
            _despawned.Add(copy);
        }
    }

    internal Transform? Spawn(Vector3 position, Quaternion rotation, Transform? parent)
    {
        var owner = Owner!;
        Prune();
        Transform copy;
        if (_despawned.Count > 0)
        {
            copy = _despawned[0];
            _despawned.RemoveAt(0);
        }
        else if (LimitInstances && _spawned.Count >= LimitAmount)
        {
            if (!LimitFifo || _spawned.Count == 0) return null;
            copy = _spawned[0];
            _spawned.RemoveAt(0);
            copy.SceneObject.SetActive(false);
        }
        else
        {
            copy = Make(owner);
        }
        copy.SetParent(parent ? parent : owner.Transform, false);
        copy.Position = position;
        copy.Rotation = rotation;
        _spawned.Add(copy);
        copy.SceneObject.SetActive(true);
        return copy;
    }

    internal bool Despawn(Transform copy, double now)
    {
        if (!_spawned.Remove(copy)) return false;
        _despawned.Add(copy);
        Park(copy, Owner!);
        if (CullDespawned && _cullDue < 0 && _despawned.Count > CullAbove) _cullDue = now + CullDelay;
        return true;
    }

    internal void DespawnAll(double now)
    {
        foreach (var t in _spawned.ToArray())
            if (t) Despawn(t, now);
        Prune();
    }

    /// <summary>Destroys the oldest despawned copies beyond the kept amount once the cull is due.</summary>
    internal void Tick(double now)
    {
        if (_cullDue < 0 || now < _cullDue) return;
        _cullDue = -1;
        Prune();
        while (_despawned.Count > Math.Max(CullAbove, 0))
        {
            var t = _despawned[0];
            _despawned.RemoveAt(0);
            EngineObject.Destroy(t.SceneObject);
        }
    }

    private Transform Make(SpawnPool owner)
    {
        var copy = EngineObject.Instantiate(Template.SceneObject, owner.Transform, false);
        return copy.Transform;
    }

    private static void Park(Transform copy, SpawnPool owner)
    {
        copy.SceneObject.SetActive(false);
        if (owner && copy.Parent != owner.Transform) copy.SetParent(owner.Transform, false);
    }

    // Copies destroyed by their users leave the lists.
    private void Prune()
    {
        _spawned.RemoveAll(t => !t);
        _despawned.RemoveAll(t => !t);
    }
}
