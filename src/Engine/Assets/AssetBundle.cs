namespace Engine.Assets;

/// <summary>
/// A loaded bundle: its table is read at open, its entries are read and decoded when asked for, in any order,
/// for as long as it stays loaded. At most one copy of a bundle (by its own name) is open at a time.
/// Every failure is logged with the file's name and answered with null; nothing is thrown.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly Dictionary<string, AssetBundle> Open = new(StringComparer.Ordinal);
    private static readonly List<EngineObject> Orphans = new();

    private readonly BundleFile _file;
    private readonly EngineObject?[] _loaded;
    private readonly string _source;
    private bool _unloaded;
    // The engine run the bundle was opened in; a bundle left open by a run that has ended no longer counts.
    private readonly Runtime? _runtime = Runtime.CurrentOrNull;

    private AssetBundle(BundleFile file, string source) : base(file.Name)
    {
        _file = file;
        _source = source;
        _loaded = new EngineObject?[file.Entries.Count];
    }

    /// <summary>The file (or stream description) the bundle was opened from.</summary>
    public string Source => _source;
    public bool IsLoaded => !_unloaded;

    /// <summary>Names of the bundles open now.</summary>
    public static string[] GetAllLoadedAssetBundleNames()
    {
        lock (Open) return Open.Keys.ToArray();
    }

    /// <summary>The open copy of a bundle, or null.</summary>
    public static AssetBundle? GetLoaded(string bundleName)
    {
        lock (Open) return Open.TryGetValue(bundleName, out var b) ? b : null;
    }

    public static AssetBundle? LoadFromFile(string path, long offset = 0)
    {
        var file = BundleFile.Open(path, offset, out var error);
        return Register(file, error, path);
    }

    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long offset = 0)
    {
        var op = new AssetBundleCreateRequest();
        op.Finish(LoadFromFile(path, offset));
        return op;
    }

    /// <summary>
    /// Opens a bundle read from a stream (a decoding stream, or a file behind a prefix at <paramref name="offset"/>).
    /// The stream must stay open while the bundle is loaded; closing it afterwards is the caller's.
    /// </summary>
    public static AssetBundle? LoadFromStream(Stream stream, long offset = 0, string? source = null)
    {
        source ??= (stream as FileStream)?.Name ?? "stream";
        var file = BundleFile.Open(stream, offset, ownsStream: false, source, out var error);
        return Register(file, error, source);
    }

    public static AssetBundleCreateRequest LoadFromStreamAsync(Stream stream, long offset = 0, string? source = null)
    {
        var op = new AssetBundleCreateRequest();
        op.Finish(LoadFromStream(stream, offset, source));
        return op;
    }

    private static AssetBundle? Register(BundleFile? file, string? error, string source)
    {
        if (file == null)
        {
            Log.Error("AssetBundle: failed to open " + error);
            return null;
        }
        lock (Open)
        {
            if (Open.TryGetValue(file.Name, out var stale) && stale._runtime is { IsDisposed: true })
            {
                stale._unloaded = true;
                stale._file.Dispose();
                Open.Remove(file.Name);
            }
            if (Open.ContainsKey(file.Name))
            {
                file.Dispose();
                Log.Error($"AssetBundle: cannot open {source}: another copy of bundle \"{file.Name}\" is already loaded");
                return null;
            }
            var bundle = new AssetBundle(file, source);
            Open[file.Name] = bundle;
            return bundle;
        }
    }

    public bool Contains(string name) => !_unloaded && name != null && _file.IndexOf(name) >= 0;

    /// <summary>Entry names in table order.</summary>
    public string[] GetAllAssetNames() => _file.Entries.Select(e => e.Name).ToArray();

    /// <summary>The table row of an entry (its type and size), for tools.</summary>
    public bool TryGetEntry(string name, out BundleTocEntry entry) => _file.TryGetEntry(name, out entry);

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>The entry as an object of the given type; null when missing or of another type.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (_unloaded || name == null) return null;
        int i = _file.IndexOf(name);
        if (i < 0) return null;
        if (!type.IsAssignableFrom(AssetDecoders.ObjectTypeOf(_file.Entries[i].Type))) return null;
        var obj = Load(i);
        return obj != null && type.IsInstanceOfType(obj) ? obj : null;
    }

    /// <summary>Started now, done in the next pump phase; null when the bundle was unloaded before.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var op = new AssetBundleRequest();
        if (Runtime.CurrentOrNull == null)
        {
            op.Finish(LoadAsset(name, type));
            return op;
        }
        MainThread.Post(() => op.Finish(LoadAsset(name, type)));
        return op;
    }

    /// <summary>Every entry, in table order (entries that fail to decode are left out).</summary>
    public EngineObject[] LoadAllAssets()
    {
        if (_unloaded) return Array.Empty<EngineObject>();
        var all = new List<EngineObject>(_loaded.Length);
        for (int i = 0; i < _loaded.Length; i++)
            {
                var o = Load(i);
                if (o != null) all.Add(o!);
            }
        return all.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject
    {
        if (_unloaded) return Array.Empty<T>();
        var all = new List<T>();
        for (int i = 0; i < _loaded.Length; i++)
            if (typeof(T).IsAssignableFrom(AssetDecoders.ObjectTypeOf(_file.Entries[i].Type)) && Load(i) is T t) all.Add(t);
        return all.ToArray();
    }

    private EngineObject? Load(int i)
    {
        var cached = _loaded[i];
        if (cached != null) return cached!;
        var entry = _file.Entries[i];
        var data = _file.ReadEntry(i, out var error);
        if (data == null)
        {
            Log.Error($"AssetBundle {Name} ({_source}): {error}");
            return null;
        }
        var obj = AssetDecoders.Decode(new AssetDecodeContext(this, entry, data, _source));
        if (obj == null) return null;
        obj!.Name = entry.Name;
        _loaded[i] = obj;
        return obj;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="destroyAssets"/> every object loaded from it is destroyed;
    /// otherwise they stay alive as orphans until the sweep finds them unused.
    /// </summary>
    public void Unload(bool destroyAssets)
    {
        if (_unloaded) return;
        _unloaded = true;
        lock (Open)
        {
            if (Open.TryGetValue(Name, out var b) && ReferenceEquals(b, this)) Open.Remove(Name);
        }
        _file.Dispose();
        for (int i = 0; i < _loaded.Length; i++)
        {
            var o = _loaded[i];
            _loaded[i] = null;
            if (o == null) continue;
            if (destroyAssets) AssetLifetime.Destroy(o!);
            else lock (Orphans) Orphans.Add(o!);
        }
        AssetLifetime.Destroy(this);
    }

    /// <summary>Unloads every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool destroyAssets)
    {
        AssetBundle[] all;
        lock (Open) all = Open.Values.ToArray();
        foreach (var b in all) b.Unload(destroyAssets);
    }

    protected override void OnAssetDestroyed()
    {
        // Destroying the bundle object itself closes it and keeps what it loaded.
        if (!_unloaded) Unload(false);
    }

    internal static List<EngineObject> TakeOrphans()
    {
        lock (Orphans)
        {
            var list = Orphans.ToList();
            Orphans.Clear();
            return list;
        }
    }

    internal static void KeepOrphans(IEnumerable<EngineObject> objects)
    {
        lock (Orphans) Orphans.AddRange(objects);
    }

    internal static int OrphanCount
    {
        get { lock (Orphans) return Orphans.Count; }
    }
}
