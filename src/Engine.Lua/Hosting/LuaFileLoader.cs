using Engine.Assets;

namespace Engine.Lua;

/// <summary>
/// Reads script files for the host: from registered Lua bundles ("Logic/Game.lua" is asset
/// "Game.lua" of bundle "lua_logic"; a name without folder lives in bundle "lua"), or along the
/// search paths. Names from scripts stay inside the search roots.
/// </summary>
public class LuaFileLoader : IDisposable
{
    private readonly List<string> _searchPaths = new();
    private readonly Dictionary<string, AssetBundle> _bundles = new(StringComparer.Ordinal);

    /// <summary>Read from registered bundles instead of the search paths.</summary>
    public bool BeZip { get; set; }

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    public IReadOnlyCollection<string> BundleNames => _bundles.Keys;

    public void AddSearchPath(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        string full = Path.GetFullPath(path);
        if (!_searchPaths.Contains(full))
        {
            _searchPaths.Add(full);
        }
    }

    /// <summary>Registers a loaded Lua bundle under its script bundle name ("lua", "lua_logic").</summary>
    public void AddBundle(string name, AssetBundle bundle)
    {
        if (_bundles.TryGetValue(name, out var old) && old != bundle && old.IsLoaded)
        {
            old.Unload(true);
        }
        _bundles[name] = bundle;
    }

    public bool HasBundle(string name) => _bundles.ContainsKey(name);

    /// <summary>The file's bytes, or null when there is none.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        if (!IsSafeName(fileName))
        {
            Log.Warning("Lua file name refused: " + fileName);
            return null;
        }
        return BeZip ? ReadFromBundle(fileName) : ReadFromSearchPaths(fileName);
    }

    private byte[]? ReadFromBundle(string fileName)
    {
        string name = fileName.Replace('\\', '/');
        int slash = name.LastIndexOf('/');
        string bundleName = slash < 0 ? "lua" : "lua_" + name[..slash].ToLowerInvariant().Replace('/', '_');
        string asset = slash < 0 ? name : name[(slash + 1)..];
        if (!asset.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
        {
            asset += ".lua";
        }
        if (!_bundles.TryGetValue(bundleName, out var bundle) || !bundle.IsLoaded)
        {
            return null;
        }
        var text = bundle.LoadAsset<TextAsset>(asset);
        return text == null ? null : text.Bytes;
    }

    private byte[]? ReadFromSearchPaths(string fileName)
    {
        foreach (var root in _searchPaths)
        {
            string full = Path.GetFullPath(Path.Combine(root, fileName));
            if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }
            if (File.Exists(full))
            {
                return File.ReadAllBytes(full);
            }
        }
        return null;
    }

    /// <summary>Relative names only, without parent steps, so a script name cannot leave the roots.</summary>
    internal static bool IsSafeName(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.IndexOf('\0') >= 0 || Path.IsPathRooted(fileName) || fileName.Contains(':'))
        {
            return false;
        }
        foreach (var part in fileName.Replace('\\', '/').Split('/'))
        {
            if (part.Length == 0 || part == "..")
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Releases the registered bundles.</summary>
    public virtual void Dispose()
    {
        foreach (var bundle in _bundles.Values)
        {
            if (bundle.IsLoaded)
            {
                bundle.Unload(true);
            }
        }
        _bundles.Clear();
        GC.SuppressFinalize(this);
    }
}
