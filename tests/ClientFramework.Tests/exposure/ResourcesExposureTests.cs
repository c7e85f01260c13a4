/*
 * Checks what Lua scripts can reach of bundle loading, asset reference counting and object pools.
 * A theory compares the name table through CheckTable. The second test registers the resource,
 * asset and atlas managers, then runs three scripts in turn on the same Lua state: the first
 * creates records and adds an unload callback, the second removes it, and the third reads what the
 * callback collected. Between them C# invokes the callback directly, so the order of these steps
 * is what the test is about.
 */
using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the bundle loader, asset cache, references and pools.</summary>
public class ResourcesExposureTests : ExposureFixture
{
    /// <summary>
    /// UnloadCallcack lists only "new": a script wraps a Lua function in it and hands the result to
    /// AddUnloadCallback. BundleRefData has no "new", and the script gets one from
    /// BundleData.GetRefData instead.
    /// </summary>
    public static TheoryData<string, string> Classes => new()
    {
        { "UnloadCallcack", "new" },
        { "AssetBundleInfo", """
            new AddAsset AddRef BindStream ExistAsset GetAsset GetLog Print RemoveRef Unload assets! m_AssetBundle!
            m_AssetBundleName! m_ReferencedCount! m_stream!
            """ },
        { "AssetData", """
            new AddRef GetRefCount IsReleased RemoveRef SetRelease assetName! instanceID! obj! refCount! refList!
            releaseFlag!
            """ },
        { "AssetInfo", "new abName! assetName!" },
        { "AssetManager", """
            AddAssetRef AddSpecialAssetRef AddSpecialAssetsRef GetAssetBundleReleaseCount GetAssetData GetBundleData
            GetDebugFolder GetEffectAssetBundleName Instantiate LoadAllTextAsset LoadAssetBundle LoadAudioClip LoadEffect
            LoadFont LoadGameObject LoadMaterial LoadOssaAnim LoadScene LoadScriptableObject LoadSdfFontAsset
            LoadSdfSpriteAsset LoadShader LoadSpineAnim LoadSprite LoadSpriteAtlas LoadTextAsset OnAssetBundleUnload
            RemoveAssetRef RemoveSpecialAssetRef RemoveSpecialAssetsRef SetAssetBundleRelease UnloadAsset
            UnloadAssetBundle UnloadScene
            """ },
        { "AssetRefInfo", "AddObjRef RemoveObjRef SetObj obj!" },
        { "AtlasManager", "CanRelease GetReference" },
        { "BundleData", """
            new AddAsset AddAssetRef AddLoadingAsset ExistAsset GetAsset GetAssetData GetRefData IsLoadingAsset
            RemoveAssetRef RemoveLoadingAsset SetReleaseFlag abName! datas! isLoading! loadingAssetList!
            """ },
        { "BundleRefData", "refCount! releaseCount!" },
        { "GameObjectPool", "NextAvailableObject ReturnObjectToPool" },
        { "GameObjectRefInfo", "AddRef SetAssetInfo mABName! mAssetName!" },
        { "ObjectPoolManager", "Close CreatePool Get GetPool Release" },
        { "QXSpawnPool", "Destroy DestroyAll Init Instantiate Spawn mPrefabs!" },
        { "ResourceManager", """
            AddUnloadCallback Close DecodeVideo ForceUnloadAssetBundle GetAllLuaBundleNames GetAssetBundleRef GetFilePath
            GetFilePrefix GetFilePrefixOffset GetLoadedAssetBundle GetLoadedAssetBundleNames GetRealABName
            GetRealAssetPath GetZeroLoadedAssetBundleNames Initialize IsNeedXor IsNoUnloadAssetBundle LoadFileBuffer
            OnDestroy RemoveUnloadCallback SetAssetBundleRef SetLang SetNoUnloadAssetBundle SetRealRelease SetUnloadTrue
            SetUnloadUnusedAssets UnloadAssetBundle UnloadResource mIsRealRelease! mIsUnloadUnusedAssets! mUnloadCallback!
            mUnloadTrue!
            """ },
    };

    /// <summary>
    /// One case per class, so a mismatch in one long row, such as AssetManager, does not hide the
    /// results of the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);

    /// <summary>
    /// Goes beyond the names by creating records from Lua, attaching components by class name and
    /// passing a Lua function to C# as a delegate.
    /// </summary>
    [Fact]
    public void OneRealCallPerClass()
    {
        // Registered before the script runs, because it reaches all three through LuaHelper
        // getters, and kept under the same key that GetManager uses further down.
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<AssetManager>(ManagerName.Asset);
        AppFacade.Instance.AddManager<AtlasManager>(ManagerName.Atlas);
        // unloaded and onUnload are deliberately left global: the later scripts refer to them by
        // name, and a local would be gone once this script ended.
        var r = Run("""
            local res = LuaHelper.GetResManager()
            local assets = LuaHelper.GetAssetManager()
            local bundle = BundleData("ui/a.assetpk")
            local data = AssetData("icon", nil)
            bundle:AddAsset("icon", nil)
            local refs = bundle:GetRefData()
            local info = AssetInfo("ui/a.assetpk", "icon")
            local holder = SceneObject("Holder")
            local goRef = holder:AddComponent("GameObjectRefInfo")
            goRef:SetAssetInfo("ui/a.assetpk", "icon")
            local assetRef = holder:AddComponent("AssetRefInfo")
            assetRef:SetObj(holder)
            local pool = holder:AddComponent("QXSpawnPool")
            unloaded = {}
            onUnload = function(name) unloaded[#unloaded + 1] = name end
            res:AddUnloadCallback(UnloadCallcack(onUnload))
            return res:GetAssetBundleRef("ui/none.assetpk"), assets:GetAssetBundleReleaseCount("ui/none.assetpk"), bundle:ExistAsset("icon"),
                data.assetName, refs ~= nil, info.assetName, goRef.mAssetName, assetRef.obj == holder,
                LuaHelper.GetAtlasManager():CanRelease("none"), pool.mPrefabs, res.mUnloadCallback ~= nil
            """);
        // The two zeros show that asking for the counts of a bundle that was never loaded gives 0
        // rather than an error. ExistAsset is true even though "icon" was added with a nil asset,
        // so the name alone decides. The null is the unset pool.mPrefabs; it keeps its place
        // because it stands inside the return list.
        Assert.Equal(new object?[] { 0L, 0L, true, "icon", true, "icon", "icon", true, false, null, true }, r);
        var manager = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
        // Calls the Lua function from C# through the delegate. This first call should add one name
        // to unloaded, and it would throw if the callback had not been stored.
        manager.mUnloadCallback!("ui/b.assetpk");
        // Each call makes a new delegate, so removal finds the script's callback by its function.
        Run("LuaHelper.GetResManager():RemoveUnloadCallback(onUnload)");
        // Removing the only callback can leave the delegate null, hence the conditional call. If
        // the script's function were still attached, "ui/c.assetpk" would become a second entry.
        manager.mUnloadCallback?.Invoke("ui/c.assetpk");
        // One entry, the name sent before the removal: the callback ran exactly once.
        Assert.Equal(new object?[] { 1L, "ui/b.assetpk" }, Run("return #unloaded, unloaded[1]"));
    }
}
