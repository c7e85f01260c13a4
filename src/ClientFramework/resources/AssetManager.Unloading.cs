/*
 * Takes cached assets out of use: it forwards unload requests to the bundle loader, keeps
 * reference counts on cached assets and works out what the unload pass may release. UnloadAsset
 * and UnloadAssetBundle leave the cache alone; its entries go when the loader calls back into
 * OnAssetBundleUnload. The counts live in the bundle records, reached by bundle and asset name or
 * by instance id through FindByInstance, and GetAssetBundleReleaseCount weighs them against the
 * loader's own count.
 */
using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Lua;
using Engine.Templates;

namespace ClientFramework;

public partial class AssetManager
{
    // ---- unloading ----

    [LuaMember]
    public void UnloadAsset(string assetName)
    {
        var res = Loader;
        // The request is for the whole bundle the name is mapped to, not for the one asset. A name
        // that is not cached is ignored.
        if (res != null && assetName != null && mAssetBundleName.TryGetValue(assetName, out var ab)) res.UnloadAssetBundle(ab);
    }

    [LuaMember]
    public void UnloadAsset(string[] assetNames)
    {
        foreach (var n in assetNames ?? Array.Empty<string>()) UnloadAsset(n);
    }

    [LuaMember]
    public void UnloadAssetBundle(string abName)
    {
        var res = Loader;
        if (res != null) res.UnloadAssetBundle(abName);
    }

    /// <summary>The bundle loader unloaded a bundle: its cache record and name mappings go.</summary>
    [LuaMember]
    public void OnAssetBundleUnload(string abName)
    {
        // A bundle that was loaded past the cache has no record, so its callback ends here.
        if (!mBundleAssets.Remove(abName, out var data)) return;
        foreach (var d in data.datas.Values)
        {
            // Record keeps the first bundle for a name that two bundles share, so the mapping goes
            // just when it points here: if "icon" was recorded from bundle a, unloading b leaves
            // it on a.
            if (mAssetBundleName.TryGetValue(d.assetName, out var b) && b == abName) mAssetBundleName.Remove(d.assetName);
            if (d.instanceID != 0 && mInstanceIDBundleName.TryGetValue(d.instanceID, out var info) && info.abName == abName)
                mInstanceIDBundleName.Remove(d.instanceID);
        }
    }

    public bool ExistAssetBundle(string abName) => abName != null && mBundleAssets.ContainsKey(abName);
    [LuaMember]
    public BundleData? GetBundleData(string abName) => abName != null && mBundleAssets.TryGetValue(abName, out var d) ? d : null;
    [LuaMember]
    public AssetData? GetAssetData(string abName, string assetName) => GetBundleData(abName)?.GetAssetData(assetName);

    /// <summary>A copy of a cached template whose <see cref="GameObjectRefInfo"/> carries its bundle and asset names.</summary>
    [LuaMember]
    public SceneObject? Instantiate(EngineObject obj, string bundleName, string assetName)
    {
        // For an object that is neither a live template nor a live scene object no copy is made
        // and the answer is null.
        var root = TemplateRoot(obj);
        if (root == null) return null;
        var copy = EngineObject.Instantiate(root!);
        var info = copy.GetComponent<GameObjectRefInfo>();
        if (info == null)
        {
            info = copy.AddComponent<GameObjectRefInfo>();
            info.SetAssetInfo(bundleName, assetName);
            info.AddRef();
        }
        else info.SetAssetInfo(bundleName, assetName);
        return copy;
    }

    // ---- references and the release rule ----

    [LuaMember]
    public void AddAssetRef(string abName, string assetName, int n) => GetBundleData(abName)?.AddAssetRef(assetName, n);
    [LuaMember]
    public void RemoveAssetRef(string abName, string assetName, int n) => GetBundleData(abName)?.RemoveAssetRef(assetName, n);

    [LuaMember]
    public void AddAssetRef(int instanceID, EngineObject dependObj, int n)
    {
        if (dependObj == null) return;
        if (FindByInstance(instanceID) is { } d) d.AddRef(dependObj, n);
    }

    [LuaMember]
    public void RemoveAssetRef(int instanceID, EngineObject dependObj, int n)
    {
        if (dependObj == null) return;
        if (FindByInstance(instanceID) is { } d) d.RemoveRef(dependObj, n);
    }

    private AssetData? FindByInstance(int instanceID)
    {
        // Templates are not found here, as Record returns before it maps their instance id. An
        // unknown id gives null, and the callers then change no count.
        if (!mInstanceIDBundleName.TryGetValue(instanceID, out var info)) return null;
        return GetAssetData(info.abName, info.assetName);
    }

    [LuaMember]
    public void AddSpecialAssetRef(EngineObject obj, int n)
    {
        // The asset acts as its own owner, so GetRefCount includes this count for as long as the
        // object itself exists.
        if (obj != null) AddAssetRef(obj.InstanceId, obj, n);
    }

    [LuaMember]
    public void RemoveSpecialAssetRef(EngineObject obj, int n)
    {
        if (obj != null) RemoveAssetRef(obj.InstanceId, obj, n);
    }

    [LuaMember]
    public void AddSpecialAssetsRef(EngineObject[] objs, int n)
    {
        foreach (var o in objs ?? Array.Empty<EngineObject>()) AddSpecialAssetRef(o, n);
    }

    [LuaMember]
    public void RemoveSpecialAssetsRef(EngineObject[] objs, int n)
    {
        foreach (var o in objs ?? Array.Empty<EngineObject>()) RemoveSpecialAssetRef(o, n);
    }

    /// <summary>How many of the bundle's references the unload pass may take back: all of them when every cached asset stands unreferenced.</summary>
    [LuaMember]
    public int GetAssetBundleReleaseCount(string abName)
    {
        var res = Loader;
        if (res == null || res.IsNoUnloadAssetBundle(abName)) return 0;
        var data = GetBundleData(abName);
        if (data == null) return 0;
        var summary = data.GetRefData();
        if (summary.refCount != 0) return 0;
        int c = res.GetAssetBundleRef(abName);
        // Both counts must agree before anything is given back: a release count of 3 against 3
        // loader references gives 3, against 4 it gives 0, because one reference is not accounted
        // for by the cache.
        return c == summary.releaseCount ? c : 0;
    }

    [LuaMember]
    public void SetAssetBundleRelease(string abName)
    {
        var res = Loader;
        if (res != null && res.IsNoUnloadAssetBundle(abName)) return;
        GetBundleData(abName)?.SetReleaseFlag();
    }

    /// <summary>Editor tool: every folder below root, depth first, as an "Assets" path.</summary>
    [LuaMember]
    public void GetDebugFolder(string root)
    {
        if (!Directory.Exists(root)) return;
        var data = Application.DataFolder.Replace('\\', '/');
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            var full = Path.GetFullPath(dir).Replace('\\', '/');
            // With the data folder /p/Assets, the folder /p/Assets/Art/UI becomes Assets/Art/UI/.
            // It is added before the recursion, so a parent precedes its children.
            newFolders.Add("Assets" + full.Replace(data, "") + "/");
            GetDebugFolder(dir);
        }
    }

    protected override void OnDestroy()
    {
        // ResManager is read directly: going through Loader would register the hook during
        // teardown if that had not happened yet.
        var res = ResManager;
        if (_unloadHook != null && res != null) res.RemoveUnloadCallback(_unloadHook);
        base.OnDestroy();
    }
}
