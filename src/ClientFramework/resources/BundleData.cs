/*
 * Caches the assets of one bundle by case-sensitive name and passes each reference change on to
 * the AssetData entry that keeps the count; a name with no entry is ignored. Names being loaded
 * stand in their own set, so one can be loading without being cached. GetRefData sums the counts,
 * and SetReleaseFlag marks what stands at 0, so that a later summary no longer reports it as
 * unmarked.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>The cache of one bundle: its assets by name and the names whose load is running.</summary>
[LuaExposed(AllPublic = true)]
public class BundleData
{
    public string abName;
    public Dictionary<string, AssetData> datas = new(StringComparer.Ordinal);
    public bool isLoading;
    public HashSet<string> loadingAssetList = new(StringComparer.Ordinal);

    public BundleData(string abName)
    {
        this.abName = abName;
    }

    public bool ExistAsset(string name) => name != null && datas.ContainsKey(name);
    public AssetData? GetAssetData(string name) => name != null && datas.TryGetValue(name, out var d) ? d : null;
    public EngineObject? GetAsset(string name) => GetAssetData(name)?.obj;
    /// <summary>
    /// Replaces an entry already under this name with a new AssetData, carrying nothing over from
    /// the old one. A null name throws here, while the lookups answer it with false or null.
    /// </summary>
    public void AddAsset(string name, EngineObject? obj) => datas[name] = new AssetData(name, obj);

    public void AddLoadingAsset(string name) => loadingAssetList.Add(name);
    public void RemoveLoadingAsset(string name) => loadingAssetList.Remove(name);
    public bool IsLoadingAsset(string name) => name != null && loadingAssetList.Contains(name);

    public void AddAssetRef(string name, int n) => GetAssetData(name)?.AddRef(n);
    public void RemoveAssetRef(string name, int n) => GetAssetData(name)?.RemoveRef(n);
    public void AddAssetRef(string name, EngineObject owner, int n) => GetAssetData(name)?.AddRef(owner, n);
    public void RemoveAssetRef(string name, EngineObject owner, int n) => GetAssetData(name)?.RemoveRef(owner, n);

    public BundleRefData GetRefData()
    {
        int total = 0, unmarked = 0;
        foreach (var d in datas.Values)
        {
            // Has to run before the count is read, so that the sum reflects the pruning.
            d.PruneGoneOwners();
            int c = d.GetRefCount();
            total += c;
            if (c == 0 && !d.releaseFlag) unmarked++;
        }
        // One referenced asset hides the unmarked ones: counts 2 and 0 give refCount 2,
        // releaseCount 0; counts 0 and 0 with one marked give 0 and 1.
        return new BundleRefData { refCount = total, releaseCount = total == 0 ? unmarked : 0 };
    }

    /// <summary>Marks every asset whose count is 0.</summary>
    public void SetReleaseFlag()
    {
        foreach (var d in datas.Values)
            if (d.GetRefCount() == 0) d.releaseFlag = true;
    }
}
