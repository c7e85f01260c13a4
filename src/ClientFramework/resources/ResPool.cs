using Engine;

namespace ClientFramework;

/// <summary>
/// Pooled battle records under ids the pool hands out (1, 2, 3 …, never twice), kept in a least-recently-used
/// cache. Storing never evicts; <see cref="Release"/> destroys what lies beyond the capacity.
/// </summary>
public class ResPool<T> where T : class, IPoolRecord
{
    public Transform? mRoot;
    private int mCounting;
    private readonly LRUCache<int, T?> mCache;

    public ResPool(Transform? root, int cacheCount)
    {
        mRoot = root;
        mCache = new LRUCache<int, T?>(cacheCount);
    }

    /// <summary>The next id.</summary>
    public int GetCouning() => ++mCounting;

    public int GetCount() => mCache.Count;

    public void SetCacheCount(int cacheCount) => mCache.Capacity = cacheCount;

    public void Set(int id, T? value, bool deleteRedundant) => mCache.Set(id, value, deleteRedundant);

    public T? Get(int id) => mCache.Get(id);

    /// <summary>The first record, in id-table order, answering the condition; the order of use is left alone.</summary>
    public T? Find(string condition)
    {
        foreach (var pair in mCache)
            if (pair.Value.Value is { } record && record.Find(condition)) return record;
        return null;
    }

    /// <summary>
    /// The first record, in id-table order, that the test accepts. The test only reads, so the walk takes no
    /// snapshot: a spawn in a large pool then costs no copy of it.
    /// </summary>
    public T? First(Func<T, bool> test)
    {
        foreach (var pair in mCache)
            if (pair.Value.Value is { } record && test(record)) return record;
        return null;
    }

    public int Count(Func<T, bool> test)
    {
        int n = 0;
        foreach (var pair in mCache)
            if (pair.Value.Value is { } record && test(record)) n++;
        return n;
    }

    public void Range(RangeFunc<T> func)
    {
        foreach (var record in Records())
            if (func(record)) return;
    }

    /// <summary>Destroys the least recently used records beyond the capacity, then releases every one left.</summary>
    public void Release()
    {
        foreach (var evicted in mCache.Check())
            if (evicted != null) Contain(evicted.Destroy);
        ReleaseAll();
    }

    /// <summary>Releases every record; all stay in the pool and no scene object is destroyed.</summary>
    public void Destroy() => ReleaseAll();

    private void ReleaseAll()
    {
        foreach (var record in Records())
            Contain(record.Release);
    }

    // A snapshot, so a record's own calls back into the pool don't break the walk.
    private List<T> Records()
    {
        var list = new List<T>(mCache.Count);
        foreach (var pair in mCache)
            if (pair.Value.Value != null) list.Add(pair.Value.Value);
        return list;
    }

    private static void Contain(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
