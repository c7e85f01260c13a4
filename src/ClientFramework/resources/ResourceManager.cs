/*
 * Turns requests for assets into loaded bundles and answers. Initialize comes first: it loads the
 * platform bundle, whose manifest fills the short-name table and supplies the dependency lists.
 * LoadAsset resolves a name, queues the request under it and starts an OnLoadAsset task if none is
 * pending; that task opens the dependencies and the bundle through OnLoadAssetBundle, then Answer
 * hands the assets back. The tasks share the tables of requests, loaded bundles and dependencies
 * and interleave at their yields, so they look a bundle up again after a wait.
 */
using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// The asset-bundle loader: resolves callers' names to the manifest's bundle names (with the language variants),
/// loads each bundle after its dependencies from the data folder or the package, answers typed requests with one
/// slot per asked name, counts references per bundle and unloads in an explicit pass. Main thread only.
/// </summary>
[LuaExposed]
public partial class ResourceManager : Manager
{
    /// <summary>
    /// When false, the unload pass still settles the reference counts but drops no bundle and does
    /// not call its start function.
    /// </summary>
    [LuaMember]
    public bool mIsRealRelease = true;
    [LuaMember]
    public bool mUnloadTrue = true;
    [LuaMember]
    public bool mIsUnloadUnusedAssets = true;
    /// <summary>
    /// Resolved names the unload pass passes over at count zero. A forced unload or a language
    /// switch drops such a bundle all the same.
    /// </summary>
    public HashSet<string> mNoUnloadAssetBundle = new(StringComparer.Ordinal);
    public UnloadCallcack? mUnloadCallback;

    private string m_BaseDownloadingURL = "";
    private string[]? m_AllManifest;
    private string m_ManifestName = "";
    private AssetBundleManifest? m_AssetBundleManifest;
    private readonly Type manifestType = typeof(AssetBundleManifest);
    /// <summary>
    /// Maps the part after the last slash to the full manifest name, so callers may leave the
    /// folder out.
    /// </summary>
    private readonly Dictionary<string, string> m_Manifests = new(StringComparer.Ordinal);
    private readonly string m_langKey = "mult_lang_sel";
    private readonly string m_langDef = "zh-hans";
    private string? m_langCur;
    /// <summary>
    /// Loaded "lang/" bundles together with the bundles that depend on one; SetLang drops all of
    /// them, since a dependent is tied to the variant it was loaded with.
    /// </summary>
    private readonly List<string> m_langLoadedList = new();
    /// <summary>
    /// Requests waiting per resolved name. A key here means that a task is still loading the
    /// bundle; it goes away before the answers are given, whether the load worked or not.
    /// </summary>
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    /// <summary>
    /// The dependency names are stored as the manifest has them, so each reader must apply LangRule
    /// before looking one up. A bundle opened only as a dependency has no entry.
    /// </summary>
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    /// <summary>
    /// Bundles LoadDependencies is opening at this moment. Other tasks wait until the name
    /// disappears, then check whether the load worked.
    /// </summary>
    private readonly HashSet<string> m_LoadingDependList = new(StringComparer.Ordinal);

    /// <summary>Whether the bundle is being loaded as another bundle's dependency (tests).</summary>
    internal bool IsLoadingAsDependency(string abName) => m_LoadingDependList.Contains(abName);
    /// <summary>
    /// Caches the name before the language rule, so a language switch does not make the entries
    /// stale.
    /// </summary>
    private readonly Dictionary<string, string> realAssetPathDic = new(StringComparer.Ordinal);
    // Bundles whose request task is still answering: the unload pass leaves them alone until it ends.
    private readonly Dictionary<string, int> m_Answering = new(StringComparer.Ordinal);

    /// <summary>Where a bundle's file lies: true for the writable data folder. The hot-update driver sets it from its file list.</summary>
    public static Func<string, bool>? OutsideTest;

    private LoadedAssetResolver? _resolver;

    /// <summary>Told when the platform bundle can't be loaded, so the start-up can show its fatal popup.</summary>
    public event Action<string>? InitFailed;

    public AssetBundleManifest? Manifest => m_AssetBundleManifest;
    public string? CurrentLanguage => m_langCur;

    // ---- initialisation ----

    /// <summary>Loads the platform bundle and its manifest, then calls <paramref name="initOK"/>. The name argument is not used.</summary>
    [LuaMember]
    public void Initialize(string manifestName, Action? initOK)
    {
        m_BaseDownloadingURL = Util.GetRelativePath(false);
        m_ManifestName = Util.GetPlatform();
        _resolver ??= new LoadedAssetResolver(this);
        Engine.Templates.TemplateLoader.DefaultResolver = _resolver;
        // The saved language is read before the first load, so that LangRule already has it when
        // names are resolved.
        if (Prefs.HasKey(m_langKey)) m_langCur = SafeLanguage(Prefs.GetString(m_langKey));
        // The manifest goes through the ordinary request path. That needs m_ManifestName set
        // beforehand, because GetRealAssetPath lets exactly that name through without extension or
        // table lookup.
        LoadAsset(manifestType, m_ManifestName, new[] { ManifestData.EntryName }, objs =>
        {
            if (objs.Length > 0 && objs[0] is AssetBundleManifest manifest && manifest)
            {
                m_AssetBundleManifest = manifest;
                m_AllManifest = manifest.GetAllAssetBundles();
                foreach (var n in m_AllManifest)
                {
                    // "ui/main.assetpk" gives "main.assetpk". Without a slash LastIndexOf returns
                    // -1, so the slice starts at 0 and keeps the whole name.
                    var shortName = n[(n.LastIndexOf('/') + 1)..];
                    if (m_Manifests.TryGetValue(shortName, out var earlier) && earlier != n)
                        Log.Warning($"ResourceManager: short name \"{shortName}\" of {n} replaces {earlier}");
                    m_Manifests[shortName] = n;
                }
            }
            // A failed load also runs this callback, with empty slots, so the table of loaded
            // bundles decides between failure and success.
            if (GetLoadedAssetBundle(m_ManifestName) == null)
            {
                Log.Error($"ResourceManager.Initialize: the platform bundle \"{m_ManifestName}\" could not be loaded from {GetFilePath(m_ManifestName)}");
                InitFailed?.Invoke(m_ManifestName);
                return;
            }
            initOK?.Invoke();
        }, null, true);
    }

    // ---- names ----

    /// <summary>Name resolution without the language rule; none for an unknown short name or a name that would leave the content folder.</summary>
    [LuaMember]
    public string? GetRealAssetPath(string abName)
    {
        if (abName == null) return null;
        if (realAssetPathDic.TryGetValue(abName, out var cached)) return cached;
        string result;
        if (abName == m_ManifestName) result = abName;
        else
        {
            // With the extension ".assetpk", "UI_Main" becomes "ui_main.assetpk" and is then
            // looked up as a short name. A name with a dot keeps its own ending, and one with a
            // slash is taken as a full name without asking the manifest.
            result = abName.ToLowerInvariant();
            if (!result.Contains('.')) result += AppConst.ExtName;
            if (!result.Contains('/'))
            {
                if (!m_Manifests.TryGetValue(result, out var full)) return null;
                result = full;
            }
        }
        var why = ContentNames.Why(result);
        if (why != null)
        {
            Log.Error($"ResourceManager: bundle name \"{abName}\" refused ({why})");
            return null;
        }
        // Only successes are cached, so a short name asked for before the manifest arrived can
        // still be resolved later.
        realAssetPathDic[abName] = result;
        return result;
    }

    /// <summary>The language rule: "lang/x.assetpk" takes the default code, and a default-code name the chosen one.</summary>
    private string LangRule(string name)
    {
        // With "en" chosen, "lang/ui.assetpk" first becomes "lang/ui.zh-hans" and the second step
        // turns that into "lang/ui.en". The second step also applies outside "lang/", to any name
        // with the default suffix. With no language chosen the default code stays.
        if (name.StartsWith("lang/", StringComparison.Ordinal) && name.EndsWith(AppConst.ExtName, StringComparison.Ordinal))
            name = (name[..^AppConst.ExtName.Length] + "." + m_langDef).ToLowerInvariant();
        var defSuffix = "." + m_langDef;
        if (!string.IsNullOrEmpty(m_langCur) && name.EndsWith(defSuffix, StringComparison.Ordinal))
            name = (name[..^defSuffix.Length] + "." + m_langCur).ToLowerInvariant();
        return name;
    }

    /// <summary>
    /// The language rule runs on each call, after the cached part, so the same argument can give
    /// another name once SetLang has run.
    /// </summary>
    [LuaMember]
    public string? GetRealABName(string abName)
    {
        var path = GetRealAssetPath(abName);
        return path == null ? null : LangRule(path);
    }

    private string? Resolve(string abName)
    {
        var n = GetRealABName(abName);
        if (n == null) Log.Error($"ResourceManager: no bundle \"{abName}\" in the manifest");
        return n;
    }

    // ---- lookups ----

    [LuaMember]
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        // Expects a resolved name. An entry whose bundle object is gone counts as not loaded,
        // which is why other methods ask here instead of reading the table.
        if (abName == null || !m_LoadedAssetBundles.TryGetValue(abName, out var info)) return null;
        return info.m_AssetBundle != null ? info : null;
    }

    [LuaMember]
    public string[] GetLoadedAssetBundleNames() => m_LoadedAssetBundles.Keys.ToArray();

    [LuaMember]
    public string[] GetZeroLoadedAssetBundleNames() =>
        m_LoadedAssetBundles.Where(kv => kv.Value == null || kv.Value.m_ReferencedCount <= 0).Select(kv => kv.Key).ToArray();

    /// <summary>
    /// Zero means either a bundle that is not loaded or one without references.
    /// </summary>
    [LuaMember]
    public int GetAssetBundleRef(string abName) => GetLoadedAssetBundle(abName)?.m_ReferencedCount ?? 0;

    /// <summary>
    /// Overwrites the count of this one bundle; its dependencies keep theirs, and a bundle that is
    /// not loaded is ignored.
    /// </summary>
    [LuaMember]
    public void SetAssetBundleRef(string abName, int refCount)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info != null) info.m_ReferencedCount = refCount;
    }

    [LuaMember]
    public string[] GetAllLuaBundleNames() =>
        (m_AllManifest ?? Array.Empty<string>()).Where(n => n.Contains("lua/", StringComparison.Ordinal)).ToArray();

    /// <summary>Dependencies recorded for a loaded bundle (before the language rule), for tools and tests.</summary>
    public string[] GetRecordedDependencies(string abName) => m_Dependencies.TryGetValue(abName, out var d) ? d.ToArray() : Array.Empty<string>();

    // ---- file naming ----

    /// <summary>The package file name of a bundle.</summary>
    [LuaMember]
    public static string GetFilePrefix(string abName)
    {
        if (!AppConst.IsNeedEncode() && !AppConst.IsNeedXor()) return abName;
        if (abName.ToLowerInvariant().EndsWith(".mp3", StringComparison.Ordinal)) return abName;
        // The prefix goes on the file part, so "ui/a" becomes "ui/", prefix, "a". The file prefix
        // wins over the XOR prefix when both are on, but with XOR the whole path, folder included,
        // is then hashed into the name.
        int slash = abName.LastIndexOf('/');
        string folder = slash < 0 ? "" : abName[..(slash + 1)];
        string file = slash < 0 ? abName : abName[(slash + 1)..];
        if (AppConst.NeedFilePrefix) file = AppConst.FilePrefix + file;
        else if (AppConst.NeedXor) file = AppConst.XorPrefix + file;
        return AppConst.NeedXor ? Util.GetBundleNameMD5(folder + file, AppConst.CurrentBundleId(), false) : folder + file;
    }

    [LuaMember]
    public static ulong GetFilePrefixOffset(bool isOutside)
    {
        // Only package files carry the byte prefix, and only when the current bundle id matches; a
        // negative setting is raised to 0 so that the cast to ulong cannot wrap.
        if (isOutside || !AppConst.NeedFilePrefix) return 0;
        return AppConst.CurrentBundleId() == AppConst.FilePrefixBundleID ? (ulong)Math.Max(AppConst.EncodeAssetBundleOff, 0) : 0;
    }

    [LuaMember]
    public static bool IsNeedXor(bool isOutside) => !isOutside && AppConst.IsNeedXor();

    /// <summary>
    /// Until a test is set, every file is looked for in the package.
    /// </summary>
    private static bool IsOutside(string abName) => OutsideTest != null && OutsideTest(abName);

    /// <summary>
    /// A file in the data folder keeps its plain name, while a package file goes by the name
    /// GetFilePrefix builds; the two must not be mixed.
    /// </summary>
    [LuaMember]
    public string GetFilePath(string abName) =>
        IsOutside(abName) ? Util.GetRelativePath(true) + abName : m_BaseDownloadingURL + GetFilePrefix(abName);

    // ---- requests ----

    /// <summary>Queues a request for assets of type T; the callback gets one slot per name (or every asset without names).</summary>
    public void LoadAsset<T>(string abName, string[]? assetNames, Action<EngineObject?[]>? action, LuaFunction? func, bool needRef) where T : EngineObject =>
        LoadAsset(typeof(T), abName, assetNames, action, func, needRef);

    public void LoadAsset(Type type, string abName, string[]? assetNames, Action<EngineObject?[]>? action, LuaFunction? func, bool needRef)
    {
        // An empty name array is stored as null, so that both forms ask for all assets of the
        // bundle.
        var request = new LoadAssetRequest
        {
            assetType = type,
            assetNames = assetNames is { Length: > 0 } ? assetNames : null,
            luaFunc = func,
            sharpFunc = action,
        };
        var name = Resolve(abName);
        if (name == null)
        {
            // Unknown or refused name: answered with none rather than left waiting.
            Answer(request, Empty(request));
            return;
        }
        // One task serves the whole list. A request that joins keeps its own asset type and names,
        // while the task runs with the needRef of the request that opened the list.
        if (m_LoadRequests.TryGetValue(name, out var list))
        {
            list.Add(request);
            return;
        }
        // The list has to be in place before the task starts: the task takes its requests from it,
        // and LoadDependencies reads the key as a sign that a load is under way.
        m_LoadRequests[name] = new List<LoadAssetRequest> { request };
        StartTask(OnLoadAsset(name, type, needRef));
    }

    /// <summary>
    /// One null slot per asked name, so a callback can index the result by its names even after a
    /// failure.
    /// </summary>
    private static EngineObject?[] Empty(LoadAssetRequest r) => new EngineObject?[r.assetNames?.Length ?? 0];

    private IEnumerator OnLoadAsset(string abName, Type type, bool needRef)
    {
        // A bundle being loaded as another bundle's dependency is waited for, not opened a second time.
        while (m_LoadingDependList.Contains(abName)) yield return null;

        var info = GetLoadedAssetBundle(abName);
        if (info != null)
        {
            if (needRef) AddRefWithDependencies(abName, info);
        }
        else
        {
            // A fresh load records the bundle with count 1, which is why needRef matters only in
            // the branch above.
            yield return OnLoadAssetBundle(abName, type, false);
            info = GetLoadedAssetBundle(abName);
            if (info == null)
            {
                // Taken out before the answers, so a callback that asks for the bundle again
                // starts a new attempt.
                var failed = m_LoadRequests.GetValueOrDefault(abName) ?? new List<LoadAssetRequest>();
                m_LoadRequests.Remove(abName);
                Log.Error("OnLoadAsset can't load resource Type " + type.Name + " in --->>>" + abName);
                // The dependencies' references taken for this bundle go back with it.
                LowerDependencies(abName);
                m_Dependencies.Remove(abName);
                // Every waiting request is answered with none, so no caller waits forever.
                foreach (var r in failed) Answer(r, Empty(r));
                yield break;
            }
        }

        // The list leaves the table before any answer. A request made from a callback or during
        // the waits below then opens its own list and task, and the list walked here does not
        // change.
        var requests = m_LoadRequests.GetValueOrDefault(abName) ?? new List<LoadAssetRequest>();
        m_LoadRequests.Remove(abName);
        // A count and not a flag, since several tasks can be answering from one bundle: two raise
        // it to 2, and the key goes only when the second ends.
        m_Answering[abName] = m_Answering.GetValueOrDefault(abName) + 1;
        try
        {
            foreach (var r in requests)
            {
                EngineObject?[] result;
                // Read again for each request, as other code can run during the waits. Without a
                // bundle the named slots stay null and a request for all assets gets an empty
                // array.
                var bundle = info.m_AssetBundle;
                if (r.assetNames != null)
                {
                    result = new EngineObject?[r.assetNames.Length];
                    // All loads are started first and collected in a second loop, so they can run
                    // side by side. Slot i belongs to name i throughout, and a missing asset
                    // leaves its slot null.
                    var ops = new AssetBundleRequest?[r.assetNames.Length];
                    for (int i = 0; i < r.assetNames.Length; i++)
                    {
                        var assetName = r.assetNames[i];
                        if (bundle != null && bundle.Contains(assetName)) ops[i] = bundle.LoadAssetAsync(assetName, r.assetType);
                        else LogMissing(abName, assetName, bundle);
                    }
                    for (int i = 0; i < ops.Length; i++)
                    {
                        var op = ops[i];
                        if (op == null) continue;
                        if (!op.IsDone) yield return op;
                        result[i] = op.asset;
                    }
                }
                else
                {
                    result = bundle != null ? bundle.LoadAllAssets() : Array.Empty<EngineObject?>();
                }
                Answer(r, result);
            }
        }
        finally
        {
            // In a finally block, because a count left behind would keep the unload pass from ever
            // dropping this bundle.
            if (--m_Answering[abName] <= 0) m_Answering.Remove(abName);
        }
    }

    private static void LogMissing(string abName, string assetName, AssetBundle? bundle)
    {
        Log.Error("!ab.Contains(assetPath)资源加载错误 ab：" + abName + "，不存在资源：" + assetName + "，时间：" +
                  Time.GameTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var sb = new System.Text.StringBuilder("AssetBundle的全部资源:\n");
        if (bundle != null)
            foreach (var n in bundle.GetAllAssetNames()) sb.Append(n).Append('\n');
        Log.Error(sb.ToString());
    }

    private static void Answer(LoadAssetRequest r, EngineObject?[] result)
    {
        // Each callback is cleared before it is called, so it can run only once for its request.
        // An exception is logged here and does not keep the other waiting requests from their
        // answers.
        var sharp = r.sharpFunc;
        r.sharpFunc = null;
        try { sharp?.Invoke(result); }
        catch (Exception e) { Log.Exception(e, "asset request callback"); }
        var lua = r.luaFunc;
        r.luaFunc = null;
        if (lua != null)
        {
            // The result is wrapped so that the script gets the array as one argument; array
            // covariance would otherwise let it pass as the argument list. The function is
            // released afterwards, so a request uses it up.
            lua.Call(new object?[] { result });
            lua.Release();
        }
    }

    /// <summary>Adds n references to a loaded bundle and to each of its recorded dependencies.</summary>
    internal void AddBundleRefs(string abName, int n)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info == null || n == 0) return;
        // With n = 3 the bundle and each loaded dependency gain 3, the same shape in which the
        // unload pass takes references back.
        info.m_ReferencedCount += n;
        if (!m_Dependencies.TryGetValue(abName, out var deps)) return;
        foreach (var d in deps)
        {
            var dep = GetLoadedAssetBundle(LangRule(d));
            if (dep != null) dep.m_ReferencedCount += n;
        }
    }

    private void AddRefWithDependencies(string abName, AssetBundleInfo info)
    {
        // The dependencies must rise with the bundle, because UnloadAssetBundle lowers each of
        // them by one as well.
        info.m_ReferencedCount++;
        if (!m_Dependencies.TryGetValue(abName, out var deps)) return;
        foreach (var d in deps)
        {
            var n = LangRule(d);
            var dep = GetLoadedAssetBundle(n);
            if (dep != null) dep.m_ReferencedCount++;
            else Log.Error("abName:" + abName + "的依赖AssetBundle不存在:" + n);
        }
    }

    /// <summary>Loads a bundle after its dependencies and records it with count 1; nothing is recorded when it can't be opened.</summary>
    private IEnumerator OnLoadAssetBundle(string abName, Type type, bool noDependence)
    {
        // Noted before the load has succeeded; SetLang skips listed names that are not loaded.
        if (abName.StartsWith("lang/", StringComparison.Ordinal) && !m_langLoadedList.Contains(abName)) m_langLoadedList.Add(abName);
        if (m_AssetBundleManifest != null && m_AssetBundleManifest.IsBroken(abName))
        {
            Log.Error($"ResourceManager: {abName} is in a dependency loop of the manifest; not loaded");
            yield break;
        }
        // Skipped for a bundle opened by LoadDependencies, which walks the whole list itself; its
        // dependencies are therefore neither recorded nor counted a second time.
        if (!noDependence) yield return LoadDependencies(abName, type);

        bool isOutside = IsOutside(abName);
        string path = GetFilePath(abName);
        Stream? stream = null;
        AssetBundleCreateRequest? op = null;
        if (IsNeedXor(isOutside))
        {
            try
            {
                // FileShare.None asks for the file exclusively, so opening the same bundle twice
                // can fail; this is one reason why tasks wait for each other. A file error is
                // logged and leaves op null, which ends the load.
                stream = new XorStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 4096, false);
                op = AssetBundle.LoadFromStreamAsync(stream, 0, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"ResourceManager: cannot open {path}: {e.Message}");
                stream?.Dispose();
                stream = null;
                op = null;
            }
        }
        else
        {
            op = AssetBundle.LoadFromFileAsync(path, (long)GetFilePrefixOffset(isOutside));
        }
        if (op == null) yield break;
        if (!op.IsDone) yield return op;

        var bundle = op.assetBundle;
        // No info object will take the stream over in this case, so it is closed here.
        if (bundle == null)
        {
            stream?.Dispose();
            yield break;
        }
        var info = new AssetBundleInfo(bundle);
        // From here on the info holds the stream, which is null for a bundle read directly from
        // its file.
        info.BindStream(stream);
        // The 1 belongs to whoever caused the load, a request or a dependent bundle, so neither
        // adds another.
        info.m_ReferencedCount = 1;
        m_LoadedAssetBundles[abName] = info;
    }

    private IEnumerator LoadDependencies(string abName, Type type)
    {
        // The platform bundle is loaded before there is a manifest to ask, so it has no
        // dependencies here.
        if (type == manifestType || m_AssetBundleManifest == null) yield break;
        var deps = m_AssetBundleManifest.GetAllDependencies(abName);
        if (deps.Length == 0) yield break;
        // Recorded before the waits, so that OnLoadAsset can give the references back if the
        // bundle itself then fails to open.
        m_Dependencies[abName] = deps;
        foreach (var d in deps)
        {
            var n = LangRule(d);
            // If A needs B, loaded with count 2, and C, not loaded, B goes to 3 and C is opened
            // with count 1. Either way A holds one reference on each.
            if (GetLoadedAssetBundle(n) is { } loaded) loaded.m_ReferencedCount++;
            else if (m_LoadingDependList.Contains(n))
            {
                while (m_LoadingDependList.Contains(n)) yield return null;
                // The load's own count of 1 belongs to the task that opened the bundle, so this
                // dependent adds its own, provided the load worked.
                if (GetLoadedAssetBundle(n) is { } now) now.m_ReferencedCount++;
            }
            else if (m_LoadRequests.ContainsKey(n))
            {
                while (GetLoadedAssetBundle(n) == null && m_LoadRequests.ContainsKey(n)) yield return null;
                // The wait ends when the bundle is loaded or when its request list is gone, which
                // can mean a failed load; hence the new lookup before counting.
                if (GetLoadedAssetBundle(n) is { } now) now.m_ReferencedCount++;
            }
            else
            {
                // The name must be listed for exactly as long as the load runs: missing, another
                // task could open the file too; left behind, OnLoadAsset would wait for it without
                // end.
                m_LoadingDependList.Add(n);
                yield return OnLoadAssetBundle(n, type, true);
                m_LoadingDependList.Remove(n);
                if (GetLoadedAssetBundle(n) == null) Log.Error($"ResourceManager: dependency {n} of {abName} could not be loaded; {abName} loads without it");
            }
            // It is the dependent that is listed here, so that a language switch drops it too and
            // its next load picks up the new variant.
            if (n.StartsWith("lang/", StringComparison.Ordinal) && !m_langLoadedList.Contains(abName)) m_langLoadedList.Add(abName);
        }
    }

    // ---- language ----

    /// <summary>Switches the language: drops the loaded language bundles and their dependents, stores the choice.</summary>
    [LuaMember]
    public void SetLang(string lang, bool force = false)
    {
        var code = SafeLanguage(lang);
        if (code == null) return;
        // A dependent is normally listed after the language bundles it uses, so walking backwards
        // drops it before them.
        for (int i = m_langLoadedList.Count - 1; i >= 0; i--)
        {
            var n = m_langLoadedList[i];
            if (GetLoadedAssetBundle(n) == null) continue;
            // The dropped bundle gives back what it held on its dependencies.
            LowerDependencies(n);
            // Must follow the lowering above, because UnloadNow deletes the dependency record it
            // reads. The bundle goes whatever its count.
            UnloadNow(n, true);
        }
        m_langLoadedList.Clear();
        // Changed only after the loop: LowerDependencies applies LangRule, and the references to
        // give back are on the variants of the old language.
        m_langCur = code;
        Prefs.SetString(m_langKey, code);
    }

    /// <summary>A language code is a plain name part: lower case, no folders.</summary>
    private static string? SafeLanguage(string? lang)
    {
        if (string.IsNullOrEmpty(lang)) return null;
        // "ZH-Hans" becomes "zh-hans", while "en/us" is refused because the code ends up inside a
        // bundle's file name.
        var code = lang.ToLowerInvariant();
        if (!ContentNames.IsConfined(code) || code.Contains('/'))
        {
            Log.Error($"ResourceManager: language code \"{lang}\" refused");
            return null;
        }
        return code;
    }

    // ---- switches ----

    [LuaMember]
    public void SetRealRelease(bool b) => mIsRealRelease = b;
    [LuaMember]
    public void SetUnloadTrue(bool b) => mUnloadTrue = b;
    [LuaMember]
    public void SetUnloadUnusedAssets(bool b) => mIsUnloadUnusedAssets = b;

    [LuaMember]
    public void SetNoUnloadAssetBundle(string abName)
    {
        // The name is stored as it resolves now; after a language switch the entry still means the
        // earlier variant.
        var n = Resolve(abName);
        if (n != null) mNoUnloadAssetBundle.Add(n);
    }

    /// <summary>
    /// Compares exactly, so it needs the resolved name as GetRealABName returns it.
    /// </summary>
    [LuaMember]
    public bool IsNoUnloadAssetBundle(string abName) => abName != null && mNoUnloadAssetBundle.Contains(abName);
}
