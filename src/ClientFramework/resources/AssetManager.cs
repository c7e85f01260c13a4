/*
 * Turns load requests from C# and Lua into cached assets delivered through callbacks. The typed
 * entry points pick an asset type and meet in LoadAsset, which resolves the bundle name and starts
 * LoadInCache as a task; that coroutine answers from the bundle's record, waits for a load under
 * way, or asks the bundle loader for what is missing. Record files the results in three shared
 * dictionaries, and Deliver hands over the answer and releases the Lua function. Scenes and
 * LoadAssetBundle go straight to the loader and leave no record.
 */
using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Lua;
using Engine.Templates;

namespace ClientFramework;

/// <summary>
/// The asset cache: every request for the same bundle and asset name gets the same object; only what the cache
/// lacks is loaded, each name once at a time, through the bundle loader. Keeps the per-asset counts from which the
/// unload pass decides what to release. Main thread only.
/// </summary>
[LuaExposed]
public partial class AssetManager : Manager
{
    /// <summary>
    /// Keyed by the name GetRealABName returns. A record goes in before its bundle starts loading,
    /// so that a second request finds it and waits; a failed load or the unload hook takes it out.
    /// </summary>
    public Dictionary<string, BundleData> mBundleAssets = new(StringComparer.Ordinal);
    /// <summary>
    /// Asset name to bundle name, across bundles: when two bundles hold the same asset name, the
    /// one recorded first keeps the entry until it is unloaded.
    /// </summary>
    public Dictionary<string, string> mAssetBundleName = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled for assets other than templates, which carry their names in a GameObjectRefInfo
    /// instead. It lets a reference be counted when just the object is at hand.
    /// </summary>
    public Dictionary<int, AssetInfo> mInstanceIDBundleName = new();
    public List<string> newFolders = new();

    /// <summary>
    /// Doubles as the sign that the hook is registered, and keeps the delegate that OnDestroy hands
    /// to RemoveUnloadCallback.
    /// </summary>
    private UnloadCallcack? _unloadHook;

    protected override void OnStart()
    {
        base.OnStart();
        HookLoader();
    }

    /// <summary>Registers the cache's unload hook with the bundle loader (once).</summary>
    internal void HookLoader()
    {
        if (_unloadHook != null) return;
        var res = ResManager;
        if (res == null) return;
        _unloadHook = OnAssetBundleUnload;
        res.AddUnloadCallback(_unloadHook);
    }

    private ResourceManager? Loader
    {
        get
        {
            // OnStart may run before there is a resource manager, so the hook is tried again here;
            // otherwise the cache would miss the unloading of bundles it loads.
            HookLoader();
            return ResManager;
        }
    }

    // ---- entry types of the families ----

    private static Type TemplateType => AssetDecoders.ObjectTypeOf(BundleEntryType.Template);
    private static Type TypeOf(BundleEntryType t) => AssetDecoders.ObjectTypeOf(t);

    // ---- typed families: (ab, name), (ab, names), (abs, names) ----

    [LuaMember]
    public void LoadGameObject(string abName, string assetName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) =>
        LoadAsset(TemplateType, abName, new[] { assetName }, func, luaFunc, true);
    [LuaMember]
    public void LoadGameObject(string abName, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) =>
        LoadAsset(TemplateType, abName, assetNames, func, luaFunc, true);
    [LuaMember]
    public void LoadGameObject(string[] abNames, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) =>
        LoadAsset(TemplateType, abNames, assetNames, func, luaFunc, true);

    /// <summary>
    /// Text, material and shader loads go through LoadSelfReferenced: a delivered asset is charged
    /// one reference with itself as owner, which RemoveSpecialAssetRef gives back.
    /// </summary>
    [LuaMember]
    public void LoadTextAsset(string abName, string assetName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) =>
        LoadSelfReferenced(TypeOf(BundleEntryType.Text), abName, new[] { assetName }, func, luaFunc);
    [LuaMember]
    public void LoadTextAsset(string abName, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) =>
        LoadSelfReferenced(TypeOf(BundleEntryType.Text), abName, assetNames, func, luaFunc);
    [LuaMember]
    public void LoadTextAsset(string[] abNames, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) =>
        LoadSelfReferenced(TypeOf(BundleEntryType.Text), abNames, assetNames, func, luaFunc);

    /// <summary>
    /// The loads that go through Family deliver the asset without charging a reference to it; such
    /// a count comes from a separate AddAssetRef call.
    /// </summary>
    [LuaMember]
    public void LoadAudioClip(string abName, string assetName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.AudioClip, abName, new[] { assetName }, func, luaFunc);
    [LuaMember]
    public void LoadAudioClip(string abName, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.AudioClip, abName, assetNames, func, luaFunc);
    [LuaMember]
    public void LoadAudioClip(string[] abNames, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.AudioClip, abNames, assetNames, func, luaFunc);

    [LuaMember]
    public void LoadFont(string abName, string assetName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.Font, abName, new[] { assetName }, func, luaFunc);
    [LuaMember]
    public void LoadFont(string abName, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.Font, abName, assetNames, func, luaFunc);
    [LuaMember]
    public void LoadFont(string[] abNames, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.Font, abNames, assetNames, func, luaFunc);

    [LuaMember]
    public void LoadSpriteAtlas(string abName, string assetName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.SpriteAtlas, abName, new[] { assetName }, func, luaFunc);
    [LuaMember]
    public void LoadSpriteAtlas(string abName, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.SpriteAtlas, abName, assetNames, func, luaFunc);
    [LuaMember]
    public void LoadSpriteAtlas(string[] abNames, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.SpriteAtlas, abNames, assetNames, func, luaFunc);

    [LuaMember]
    public void LoadSprite(string abName, string assetName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.Sprite, abName, new[] { assetName }, func, luaFunc);
    [LuaMember]
    public void LoadSprite(string abName, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.Sprite, abName, assetNames, func, luaFunc);
    [LuaMember]
    public void LoadSprite(string[] abNames, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.Sprite, abNames, assetNames, func, luaFunc);

    /// <summary>
    /// Asking twice for one material charges it twice, even when the second answer comes straight
    /// from the cache, so it takes two give-backs to balance.
    /// </summary>
    [LuaMember]
    public void LoadMaterial(string abName, string assetName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) =>
        LoadSelfReferenced(TypeOf(BundleEntryType.Material), abName, new[] { assetName }, func, luaFunc);
    [LuaMember]
    public void LoadMaterial(string abName, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) =>
        LoadSelfReferenced(TypeOf(BundleEntryType.Material), abName, assetNames, func, luaFunc);
    [LuaMember]
    public void LoadMaterial(string[] abNames, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) =>
        LoadSelfReferenced(TypeOf(BundleEntryType.Material), abNames, assetNames, func, luaFunc);

    [LuaMember]
    public void LoadScriptableObject(string abName, string assetName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.DataAsset, abName, new[] { assetName }, func, luaFunc);
    [LuaMember]
    public void LoadScriptableObject(string abName, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.DataAsset, abName, assetNames, func, luaFunc);
    [LuaMember]
    public void LoadScriptableObject(string[] abNames, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.DataAsset, abNames, assetNames, func, luaFunc);

    [LuaMember]
    public void LoadSdfSpriteAsset(string abName, string assetName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.SdfSprite, abName, new[] { assetName }, func, luaFunc);
    [LuaMember]
    public void LoadSdfSpriteAsset(string abName, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.SdfSprite, abName, assetNames, func, luaFunc);
    [LuaMember]
    public void LoadSdfSpriteAsset(string[] abNames, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.SdfSprite, abNames, assetNames, func, luaFunc);

    [LuaMember]
    public void LoadSdfFontAsset(string abName, string assetName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.SdfFont, abName, new[] { assetName }, func, luaFunc);
    [LuaMember]
    public void LoadSdfFontAsset(string abName, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.SdfFont, abName, assetNames, func, luaFunc);
    [LuaMember]
    public void LoadSdfFontAsset(string[] abNames, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.SdfFont, abNames, assetNames, func, luaFunc);

    [LuaMember]
    public void LoadOssaAnim(string abName, string assetName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.SkeletonData, abName, new[] { assetName }, func, luaFunc);
    [LuaMember]
    public void LoadOssaAnim(string abName, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.SkeletonData, abName, assetNames, func, luaFunc);
    [LuaMember]
    public void LoadOssaAnim(string[] abNames, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => Family(BundleEntryType.SkeletonData, abNames, assetNames, func, luaFunc);

    // The script UI layer knows the skeletal-data load by this name; both are one operation.
    [LuaMember]
    public void LoadSpineAnim(string abName, string assetName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => LoadOssaAnim(abName, assetName, func, luaFunc);
    [LuaMember]
    public void LoadSpineAnim(string abName, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => LoadOssaAnim(abName, assetNames, func, luaFunc);
    [LuaMember]
    public void LoadSpineAnim(string[] abNames, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) => LoadOssaAnim(abNames, assetNames, func, luaFunc);

    [LuaMember]
    public void LoadShader(string abName, string assetName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) =>
        LoadSelfReferenced(TypeOf(BundleEntryType.Shader), abName, new[] { assetName }, func, luaFunc);
    [LuaMember]
    public void LoadShader(string abName, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) =>
        LoadSelfReferenced(TypeOf(BundleEntryType.Shader), abName, assetNames, func, luaFunc);
    [LuaMember]
    public void LoadShader(string[] abNames, string[] assetNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) =>
        LoadSelfReferenced(TypeOf(BundleEntryType.Shader), abNames, assetNames, func, luaFunc);

    /// <summary>Every asset of the bundle as text assets, each taking one self reference.</summary>
    [LuaMember]
    public void LoadAllTextAsset(string abName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null) =>
        LoadSelfReferenced(TypeOf(BundleEntryType.Text), abName, Array.Empty<string>(), func, luaFunc);

    /// <summary>
    /// With needRef true, newly cached assets add to the loader's reference count for the bundle;
    /// cache hits do not.
    /// </summary>
    private void Family(BundleEntryType t, string abName, string[] names, Action<EngineObject?[]>? func, LuaFunction? luaFunc) =>
        LoadAsset(TypeOf(t), abName, names, func, luaFunc, true);

    private void Family(BundleEntryType t, string[] abNames, string[] names, Action<EngineObject?[]>? func, LuaFunction? luaFunc) =>
        LoadAsset(TypeOf(t), abNames, names, func, luaFunc, true);

    /// <summary>
    /// The inner request gets null for the Lua function, because the references must be counted
    /// before it runs and Deliver releases it after one call.
    /// </summary>
    private void LoadSelfReferenced(Type type, string abName, string[] names, Action<EngineObject?[]>? func, LuaFunction? luaFunc) =>
        LoadAsset(type, abName, names, objs => DeliverSelfReferenced(objs, func, luaFunc), null, true);

    private void LoadSelfReferenced(Type type, string[] abNames, string[] names, Action<EngineObject?[]>? func, LuaFunction? luaFunc) =>
        LoadAsset(type, abNames, names, objs => DeliverSelfReferenced(objs, func, luaFunc), null, true);

    private void DeliverSelfReferenced(EngineObject?[] objs, Action<EngineObject?[]>? func, LuaFunction? luaFunc)
    {
        // Counting comes before delivery, so a callback that gives its reference back at once
        // finds the entry. Missing assets are null and skipped; a name requested twice appears
        // twice in the array and is charged 2.
        foreach (var o in objs)
            if (o != null) AddSpecialAssetRef(o, 1);
        Deliver(objs, func, luaFunc);
    }

    // ---- the generic core ----

    public void LoadAsset<T>(string abName, string[] assetNames, Action<EngineObject?[]>? func, LuaFunction? luaFunc, bool needRef) where T : EngineObject =>
        LoadAsset(typeof(T), abName, assetNames, func, luaFunc, needRef);

    public void LoadAsset<T>(string[] abNames, string[] assetNames, Action<EngineObject?[]>? func, LuaFunction? luaFunc, bool needRef) where T : EngineObject =>
        LoadAsset(typeof(T), abNames, assetNames, func, luaFunc, needRef);

    /// <summary>
    /// Entry for one bundle. A null names array counts as empty, and an empty one asks for the
    /// whole bundle. When the loader or the bundle is missing, the callbacks run before this method
    /// returns.
    /// </summary>
    public void LoadAsset(Type type, string abName, string[] assetNames, Action<EngineObject?[]>? func, LuaFunction? luaFunc, bool needRef)
    {
        var res = Loader;
        assetNames ??= Array.Empty<string>();
        var resolved = res != null ? res.GetRealABName(abName) : null;
        if (res == null || resolved == null)
        {
            Log.Error(res == null ? "AssetManager: no bundle loader is registered" : $"AssetManager: no bundle \"{abName}\" in the manifest");
            // The failure answer keeps one null slot per requested name, so a callback can index
            // it like a successful one.
            Deliver(new EngineObject?[assetNames.Length], func, luaFunc);
            return;
        }
        StartTask(LoadInCache(type, resolved, assetNames, func, luaFunc, needRef));
    }

    /// <summary>
    /// Answers one request for one bundle and delivers once, on failure too. requested keeps the
    /// caller's order and duplicates for the answer, while names, without duplicates, drives the
    /// loading.
    /// </summary>
    private IEnumerator LoadInCache(Type type, string abName, string[] requested, Action<EngineObject?[]>? func, LuaFunction? luaFunc, bool needRef)
    {
        var names = requested.Distinct(StringComparer.Ordinal).ToArray();
        bool wholeBundle = false;
        if (!mBundleAssets.TryGetValue(abName, out var data))
        {
            yield return LoadBundleAndAsset(type, abName, names, requested, func, luaFunc, needRef);
            yield break;
        }
        while (data.isLoading) yield return null;
        // After the wait the record must still be the one waited on; the identity test also
        // catches a record that was removed and then replaced by another request's.
        if (!mBundleAssets.TryGetValue(abName, out var current) || !ReferenceEquals(current, data))
        {
            // The first load failed and its record went: this request starts again.
            yield return LoadInCache(type, abName, requested, func, luaFunc, needRef);
            yield break;
        }

        if (requested.Length == 0)
        {
            // A whole-bundle request on a cached bundle gets every asset of the bundle, not an empty answer.
            var bundle = Loader!.GetLoadedAssetBundle(abName)?.m_AssetBundle;
            // The names come from the loaded bundle and not from the record, which may hold just
            // the assets asked for so far. Without a loaded bundle the list, and so the answer, is
            // empty.
            requested = bundle != null ? bundle.GetAllAssetNames() : Array.Empty<string>();
            names = requested;
            // The caller named no assets and so expects no positions; this makes Result drop the
            // null entries.
            wholeBundle = true;
        }

        // The loop waits first and tests afterwards, so a name that another request is loading is
        // not loaded twice. A missing name is marked at once, which makes later requests wait for
        // this one. With a cached, b arriving from another request and c unknown, toLoad ends up
        // holding just c.
        var toLoad = new List<string>();
        foreach (var n in names)
        {
            while (data.IsLoadingAsset(n)) yield return null;
            if (!data.ExistAsset(n))
            {
                toLoad.Add(n);
                data.AddLoadingAsset(n);
            }
        }
        if (toLoad.Count == 0)
        {
            Deliver(Result(data, requested, wholeBundle), func, luaFunc);
            yield break;
        }

        bool answered = false;
        EngineObject?[] answer = Array.Empty<EngineObject?>();
        // The callback stores the answer and the loop below polls the flag, which works whether
        // the loader answers at once or later.
        Loader!.LoadAsset(type, abName, toLoad.ToArray(), objs => { answer = objs; answered = true; }, null, needRef);
        while (!answered) yield return null;
        // Without a loaded bundle the load failed as a whole. The marks must go, or requests
        // waiting on these names would not get past their loop; nothing is recorded, so a later
        // request tries again.
        if (Loader!.GetLoadedAssetBundle(abName) == null)
        {
            foreach (var n in toLoad) data.RemoveLoadingAsset(n);
            Deliver(new EngineObject?[requested.Length], func, luaFunc);
            yield break;
        }
        for (int i = 0; i < toLoad.Count; i++) Record(type, data, toLoad[i], i < answer.Length ? answer[i] : null);
        // The load call stands for one bundle reference and the rest are added here: 3 new names
        // give 1 + 2 = 3, the figure the release rule compares with its release count. Names
        // served from the cache add none.
        if (needRef && toLoad.Count > 1) Loader!.AddBundleRefs(abName, toLoad.Count - 1);
        Deliver(Result(data, requested, wholeBundle), func, luaFunc);
    }

    /// <summary>
    /// First load of a bundle, together with the requested assets. With an empty names array the
    /// loader's answer is cached under the objects' own names and delivered as it came.
    /// </summary>
    private IEnumerator LoadBundleAndAsset(Type type, string abName, string[] names, string[] requested, Action<EngineObject?[]>? func, LuaFunction? luaFunc, bool needRef)
    {
        // The record is stored, flagged as loading, before the loader is called: this is what
        // makes a second request wait instead of loading the bundle again.
        var data = new BundleData(abName) { isLoading = true };
        mBundleAssets[abName] = data;
        foreach (var n in names) data.AddLoadingAsset(n);

        bool answered = false;
        EngineObject?[] answer = Array.Empty<EngineObject?>();
        Loader!.LoadAsset(type, abName, names, objs => { answer = objs; answered = true; }, null, needRef);
        while (!answered) yield return null;

        // No yield follows in this coroutine, so waiting requests, which run on the same thread,
        // see either the finished record or none, not a half-filled one.
        data.isLoading = false;
        if (Loader!.GetLoadedAssetBundle(abName) == null)
        {
            // The bundle could not be loaded: the record goes so that a later request tries again.
            if (mBundleAssets.TryGetValue(abName, out var r) && ReferenceEquals(r, data)) mBundleAssets.Remove(abName);
            data.loadingAssetList.Clear();
            Deliver(new EngineObject?[requested.Length], func, luaFunc);
            yield break;
        }

        EngineObject?[] result;
        int recorded;
        if (names.Length > 0)
        {
            for (int i = 0; i < names.Length; i++) Record(type, data, names[i], i < answer.Length ? answer[i] : null);
            recorded = names.Length;
            result = Build(data, requested);
        }
        else
        {
            foreach (var o in answer)
                if (o != null) Record(type, data, o.Name, o);
            recorded = answer.Length;
            result = answer;
        }
        // One bundle reference per newly cached asset, so the release rule can balance them.
        if (needRef && recorded > 1) Loader!.AddBundleRefs(abName, recorded - 1);
        Deliver(result, func, luaFunc);
    }

    /// <summary>
    /// Files one asset in the dictionaries. A failed asset gets an AssetData too, with a null
    /// object and instance id 0, which OnAssetBundleUnload passes over when it clears the ids.
    /// </summary>
    private void Record(Type type, BundleData data, string name, EngineObject? obj)
    {
        if (mAssetBundleName.TryGetValue(name, out var mapped))
            Log.Error("assetName:" + name + ", BundleName:" + mapped);
        else
            mAssetBundleName[name] = data.abName;
        data.datas[name] = new AssetData(name, obj);
        // Ends the wait of requests in LoadInCache that want the same name. It stands before the
        // null test so that a failed asset frees them too.
        data.RemoveLoadingAsset(name);
        if (obj == null)
        {
            Log.Error("加载资源失败 abName:" + data.abName + ", assetName:" + name);
            return;
        }
        var template = TemplateRoot(obj);
        if (template != null)
        {
            // The names are written on the template's own root, and a component already there is
            // reused, so recording does not add a second one.
            var info = template.GetComponent<GameObjectRefInfo>() ?? template.AddComponent<GameObjectRefInfo>();
            info.SetAssetInfo(data.abName, name);
            return;
        }
        // The first entry for an object stays, so references counted by instance id go to the
        // bundle and name it was first recorded under.
        if (mInstanceIDBundleName.ContainsKey(obj.InstanceId))
            Log.Error("重复加载 obj:" + obj.Name + ",abName:" + data.abName + ",assetName:" + name);
        else
            mInstanceIDBundleName[obj.InstanceId] = new AssetInfo(data.abName, name);
    }

    /// <summary>The object tree of a template asset (a loaded object template, or a template scene object).</summary>
    private static SceneObject? TemplateRoot(EngineObject? obj) => obj switch
    {
        ObjectTemplate t when t => t.Root,
        SceneObject so when so => so,
        _ => null,
    };

    private static EngineObject?[] Result(BundleData data, string[] requested, bool wholeBundle)
    {
        var result = Build(data, requested);
        return wholeBundle ? result.Where(o => o != null).ToArray() : result;
    }

    /// <summary>
    /// Position i answers requested[i], with null for what is missing: for a, b, a the object of a
    /// stands at 0 and 2. Reading from the record lets cached and newly loaded assets mix.
    /// </summary>
    private static EngineObject?[] Build(BundleData data, string[] requested)
    {
        var result = new EngineObject?[requested.Length];
        for (int i = 0; i < requested.Length; i++) result[i] = data.GetAsset(requested[i]);
        return result;
    }

    private static void Deliver(EngineObject?[] result, Action<EngineObject?[]>? func, LuaFunction? luaFunc)
    {
        // An exception in the C# callback is logged and goes no further, so the Lua callback still
        // runs and the calling coroutine carries on.
        try { func?.Invoke(result); }
        catch (Exception e) { Log.Exception(e, "asset callback"); }
        if (luaFunc != null)
        {
            // The result is wrapped so that Lua receives the array as one argument. Release
            // follows the call, so a Lua function must be given to a single delivery.
            luaFunc.Call(new object?[] { result });
            luaFunc.Release();
        }
    }

    /// <summary>Several bundles: asset i comes from bundle i; the resolved names are written back into the caller's array.</summary>
    public void LoadAsset(Type type, string[] abNames, string[] assetNames, Action<EngineObject?[]>? func, LuaFunction? luaFunc, bool needRef)
    {
        var res = Loader;
        abNames ??= Array.Empty<string>();
        assetNames ??= Array.Empty<string>();
        // Pairs go by index up to the shorter length: 3 bundles with 2 names give an answer of 2,
        // and surplus asset names are ignored.
        int count = abNames.Length;
        if (assetNames.Length < count)
        {
            Log.Error($"AssetManager.LoadAsset: {abNames.Length} bundles but only {assetNames.Length} asset names; the rest are left out");
            count = assetNames.Length;
        }
        if (res == null)
        {
            Log.Error("AssetManager: no bundle loader is registered");
            Deliver(new EngineObject?[count], func, luaFunc);
            return;
        }
        // Names of one bundle are gathered so that one task loads them: bundles a, b, a with names
        // x, y, z become a with x and z, and b with y.
        var groups = new List<(string Bundle, List<string> Names)>();
        for (int i = 0; i < count; i++)
        {
            var resolved = res.GetRealABName(abNames[i]);
            if (resolved == null)
            {
                Log.Error($"AssetManager: no bundle \"{abNames[i]}\" in the manifest");
                // An unknown bundle joins no group but keeps its slot in the answer, so the
                // positions after it do not shift.
                continue;
            }
            // Finish looks the bundle up under this name later, so the caller must leave both
            // arrays unchanged until the callback has run.
            abNames[i] = resolved;
            var g = groups.FindIndex(x => x.Bundle == resolved);
            if (g < 0) groups.Add((resolved, new List<string> { assetNames[i] }));
            else if (!groups[g].Names.Contains(assetNames[i])) groups[g].Names.Add(assetNames[i]);
        }
        // Counted before the first task starts, so a group that answers at once cannot bring it to
        // 0 while others have yet to begin.
        int pending = groups.Count;
        void Finish()
        {
            // Reading from the cache instead of joining the group answers puts the assets back in
            // the caller's order.
            var result = new EngineObject?[count];
            for (int i = 0; i < count; i++)
                result[i] = mBundleAssets.TryGetValue(abNames[i], out var d) ? d.GetAsset(assetNames[i]) : null;
            Deliver(result, func, luaFunc);
        }
        // Without a group there is no task to count down, and the callbacks would not be called if
        // the answer were not given here.
        if (pending == 0)
        {
            Finish();
            return;
        }
        // A group counts down once, on failure too, since LoadInCache delivers in that case as
        // well. The Lua function is left to Finish, because a group's delivery would release it
        // early.
        foreach (var (bundle, names) in groups)
            StartTask(LoadInCache(type, bundle, names.ToArray(), _ => { if (--pending == 0) Finish(); }, null, needRef));
    }

    // ---- effects, whole bundles, scenes ----

    [LuaMember]
    public string GetEffectAssetBundleName(string effectName) => "effect/" + effectName;

    /// <summary>Effect templates, one bundle per effect, delivered once after every distinct effect has answered.</summary>
    [LuaMember]
    public void LoadEffect(string[] effectNames, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null)
    {
        effectNames ??= Array.Empty<string>();
        // Loads run per distinct name, the answer is per requested one: hit, hit, fire means 2
        // loads and an array of 3 whose first two slots share one object.
        var distinct = effectNames.Distinct(StringComparer.Ordinal).ToArray();
        var got = new Dictionary<string, EngineObject?>(StringComparer.Ordinal);
        bool delivered = false;
        void Check()
        {
            // The entries of got count the answers, failed ones included, as those are stored as
            // null; delivered holds the callback to a single run.
            if (delivered || got.Count < distinct.Length) return;
            delivered = true;
            Deliver(effectNames.Select(n => got[n]).ToArray(), func, luaFunc);
        }
        if (distinct.Length == 0) { Check(); return; }
        foreach (var name in distinct)
        {
            var n = name;
            LoadGameObject(GetEffectAssetBundleName(n), n, objs =>
            {
                // Anything that is not a live template is stored as null, yet still counts as an
                // answer.
                got[n] = objs.Length > 0 && TemplateRoot(objs[0]) != null ? objs[0] : null;
                Check();
            });
        }
    }

    /// <summary>Loads a whole bundle without caching; the bundle's reference is taken as the loader counts it.</summary>
    [LuaMember]
    public void LoadAssetBundle(string abName, Action<EngineObject?[]>? func = null, LuaFunction? luaFunc = null)
    {
        var res = Loader;
        if (res == null)
        {
            Deliver(Array.Empty<EngineObject?>(), func, luaFunc);
            return;
        }
        // Going to the loader directly creates no BundleData, so GetAssetBundleReleaseCount gives
        // 0 for a bundle loaded in this way alone; UnloadScene, for one, asks for the unload
        // itself.
        res.LoadAsset(TemplateType, abName, Array.Empty<string>(), func, luaFunc, true);
    }

    /// <summary>
    /// The scene load starts in the bundle's callback, so the bundle has answered before the scene
    /// is asked for. An unregistered scene is logged and its load still started. The C# callback
    /// gets null, as there is no asset array to hand over.
    /// </summary>
    [LuaMember]
    public void LoadScene(string abName, string sceneName, LoadSceneMode mode, Action<EngineObject?[]?>? func = null, LuaFunction? luaFunc = null)
    {
        LoadAssetBundle(abName, _ =>
        {
            if (!SceneManager.IsRegistered(sceneName))
                Log.Error($"AssetManager.LoadScene: no scene \"{sceneName}\" in {abName}");
            StartTask(WaitThen(SceneManager.LoadAsync(sceneName, mode), func, luaFunc, null));
        });
    }

    /// <summary>
    /// The bundle's unload is passed as the step before the callbacks: it runs once the scene has
    /// finished unloading, so the scene does not lose its assets while it is still up.
    /// </summary>
    [LuaMember]
    public void UnloadScene(string abName, string sceneName, Action<EngineObject?[]?>? func = null, LuaFunction? luaFunc = null) =>
        StartTask(WaitThen(SceneManager.UnloadAsync(sceneName), func, luaFunc, () => UnloadAssetBundle(abName)));

    private static IEnumerator WaitThen(AsyncOp op, Action<EngineObject?[]?>? func, LuaFunction? luaFunc, Action? before)
    {
        // An operation that is already done skips the wait. The before step then runs ahead of
        // both callbacks, and a failing C# callback is logged without holding back the Lua one.
        if (!op.IsDone) yield return op;
        before?.Invoke();
        try { func?.Invoke(null); }
        catch (Exception e) { Log.Exception(e, "scene callback"); }
        if (luaFunc != null)
        {
            luaFunc.Call();
            luaFunc.Release();
        }
    }
}
