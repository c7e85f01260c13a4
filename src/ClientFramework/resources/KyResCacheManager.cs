using Engine;

namespace ClientFramework;

/// <summary>
/// Loaded engine objects by name, each remembering when it was last used; <see cref="Check"/> trims the cache
/// to its count limit by dropping the least recently used. Entries whose object is gone are forgotten on sight.
/// </summary>
public class KyResCacheManager : Component
{
    private readonly Dictionary<string, KyResCache> mAllRes = new(StringComparer.Ordinal);
    private int mMaxCacheCount = 100;
    private static KyResCacheManager? mInstance;

    public static KyResCacheManager? GetInstance() => mInstance;

    public int Count => mAllRes.Count;

    protected override void OnCreate() => mInstance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    public void SetCacheCount(int count) => mMaxCacheCount = count;

    public bool Exist(string name)
    {
        if (name == null || !mAllRes.TryGetValue(name, out var entry)) return false;
        if (entry.obj) return true;
        mAllRes.Remove(name);
        return false;
    }

    public void Add(string name, EngineObject obj)
    {
        if (name == null) return;
        if (Exist(name))
        {
            var entry = mAllRes[name];
            entry.obj = obj;
            entry.useTime = Time.GameTime;
            return;
        }
        mAllRes[name] = new KyResCache { name = name, obj = obj, useTime = Time.GameTime };
    }

    public void Remove(string name)
    {
        if (Exist(name)) mAllRes.Remove(name);
    }

    public EngineObject? Get(string name)
    {
        if (!Exist(name)) return null;
        var entry = mAllRes[name];
        entry.useTime = Time.GameTime;
        return entry.obj;
    }

    public Dictionary<string, EngineObject> GetArray(string[] names) => GetArray((IEnumerable<string>)names);

    public Dictionary<string, EngineObject> GetArray(List<string> names) => GetArray((IEnumerable<string>)names);

    private Dictionary<string, EngineObject> GetArray(IEnumerable<string>? names)
    {
        var found = new Dictionary<string, EngineObject>(StringComparer.Ordinal);
        if (names == null) return found;
        foreach (var name in names)
        {
            if (name == null || found.ContainsKey(name)) continue;
            var obj = Get(name);
            if (obj) found[name] = obj!;
        }
        return found;
    }

    /// <summary>Hands the named scene-object templates to the battle's model cache, under the dp names when isDP is set.</summary>
    public void SetFightModelRes(string[] names, bool isDP, string[]? dpNames) => SetFightRes(names, isDP, dpNames, (c, n, o) => c.AddModelRes(n, o));

    public void SetFightEffectRes(string[] names, bool isDP, string[]? dpNames) => SetFightRes(names, isDP, dpNames, (c, n, o) => c.AddEffectRes(n, o));

    public void SetFightCameraRes(string[] names, bool isDP, string[]? dpNames) => SetFightRes(names, isDP, dpNames, (c, n, o) => c.AddCameraRes(n, o));

    private void SetFightRes(string[]? names, bool isDP, string[]? dpNames, Action<FightCacheManager, string, SceneObject?> add)
    {
        var cache = FightCacheManager.GetInstance();
        if (cache == null || names == null) return;
        for (int i = 0; i < names.Length; i++)
        {
            string? key = names[i];
            if (isDP)
            {
                // A dp list shorter than the names leaves the rest out rather than filing them under a wrong name.
                if (dpNames == null || i >= dpNames.Length)
                {
                    Log.Warning("KyResCacheManager: no dp name for '" + names[i] + "'; not handed to the battle cache");
                    continue;
                }
                key = dpNames[i];
            }
            if (key == null) continue;
            add(cache, key, FightCacheManager.AsSceneTemplate(Get(names[i])));
        }
    }

    /// <summary>Keeps the most recently used entries up to the limit; equal times keep their table order.</summary>
    public void Check()
    {
        if (mAllRes.Count < mMaxCacheCount) return;
        var byUse = mAllRes.Values.OrderByDescending(e => e.useTime).ToList();
        for (int i = Math.Max(mMaxCacheCount, 0); i < byUse.Count; i++)
            mAllRes.Remove(byUse[i].name);
    }
}
