namespace ClientFramework;

/// <summary>
/// Name-keyed templates in a least-recently-used cache, plus residents that every lookup finds first and no
/// trim removes. Adding never evicts; <see cref="Check"/> does.
/// </summary>
public class ResBuff<T> where T : Engine.EngineObject
{
    private readonly LRUCache<string, T?> mResList;
    private readonly Dictionary<string, T?> mResidentList = new(StringComparer.Ordinal);

    public ResBuff(int maxSize)
    {
        mResList = new LRUCache<string, T?>(maxSize);
    }

    public int Capacity
    {
        get => mResList.Capacity;
        set => mResList.Capacity = value;
    }

    /// <summary>Entries of the cache (residents not counted unless also cached).</summary>
    public int Count => mResList.Count;

    public void AddRes(string key, T? res)
    {
        if (key == null) return;
        if (mResidentList.ContainsKey(key)) mResidentList[key] = res;
        else mResList.Set(key, res, false);
    }

    /// <summary>Whether a live object is held under the key; a cached lookup counts as a use.</summary>
    public bool HaveRes(string key)
    {
        if (key == null) return false;
        if (mResidentList.TryGetValue(key, out var resident)) return Exists(resident);
        if (mResList.ContainsKey(key)) return Exists(mResList.Get(key));
        return false;
    }

    public T? GetRes(string key)
    {
        if (key == null) return null;
        if (mResidentList.TryGetValue(key, out var resident)) return resident;
        return mResList.Get(key);
    }

    public List<T?> Check() => mResList.Check();

    /// <summary>Keeps the name's object available whatever the capacity; the cache entry stays as it is.</summary>
    public void AddResident(string name)
    {
        if (name == null || mResidentList.ContainsKey(name)) return;
        mResidentList[name] = mResList.Get(name);
    }

    public void RemoveResident(string name)
    {
        if (name != null) mResidentList.Remove(name);
    }

    private static bool Exists(T? obj) => obj is Engine.EngineObject o && o.IsAlive;
}
