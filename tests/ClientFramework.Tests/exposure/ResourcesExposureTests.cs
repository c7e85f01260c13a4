using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the bundle loader, asset cache, references and pools.</summary>
public class ResourcesExposureTests : ExposureFixture
{
    public static TheoryData<string, string> Classes => new()
    {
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

    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);
}
