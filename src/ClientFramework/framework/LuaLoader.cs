/*
 * Opens Lua bundles for the script state and owns the streams that some of them read from.
 * LuaManager creates a loader with each new state, calls AddBundle for each bundle name when BeZip
 * is set, and disposes the loader after closing the state. AddBundle picks one of three ways to
 * open the file, and the two that decode hand their stream to Keep, which holds it until Dispose.
 */
using Engine;
using Engine.Assets;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// The script loader: registers the Lua bundles (downloaded or in the package, XOR-decoded where
/// the package form needs it) and reads script files from them or from the search path.
/// </summary>
public class LuaLoader : LuaFileLoader
{
    private ResourceManager? m_resMgr;
    private readonly Dictionary<string, Stream> m_arrStream = new(StringComparer.Ordinal);

    public LuaLoader()
    {
        // Read once here, so a later change of the mode reaches only a loader built afterwards.
        BeZip = AppConst.LuaBundleMode;
    }

    private ResourceManager? resMgr
    {
        get
        {
            if (m_resMgr == null)
            {
                m_resMgr = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
            }
            return m_resMgr;
        }
    }

    /// <summary>Opens a Lua bundle and registers it as "lua/lua_logic.assetpk" -> "lua_logic".</summary>
    public void AddBundle(string bundleName)
    {
        // With no test installed the comparison gives false, and the bundle is taken from the
        // package.
        bool outside = ResourceManager.OutsideTest?.Invoke(bundleName) == true;
        bool xor = AppConst.IsNeedXor();
        string root = Util.GetRelativePath(outside);
        string path;
        AssetBundle? bundle = null;
        if (outside)
        {
            // A downloaded bundle is opened directly at its own prefix offset; the XOR setting
            // matters only for the package form.
            path = root + bundleName.ToLowerInvariant();
            bundle = AssetBundle.LoadFromFile(path, (long)ResourceManager.GetFilePrefixOffset(true));
        }
        else
        {
            path = root + ResourceManager.GetFilePrefix(bundleName);
            if (!xor)
            {
                bundle = AssetBundle.LoadFromFile(path, (long)ResourceManager.GetFilePrefixOffset(false));
            }
            else if (Application.Platform == RuntimePlatform.Android)
            {
                bundle = OpenDecodedCopy(path);
            }
            else
            {
                bundle = OpenXorStream(path);
            }
        }
        if (bundle == null)
        {
            Log.Error("Lua AddBundle Error : " + path);
            return;
        }
        // Replace is case-sensitive, so the name is lowered first: "Lua/Lua_Logic.assetpk" becomes
        // "lua/lua_logic.assetpk", then "lua_logic.assetpk", then "lua_logic".
        string name = bundleName.ToLowerInvariant().Replace("lua/", "").Replace(AppConst.ExtName, "");
        AddBundle(name, bundle);
    }

    private AssetBundle? OpenXorStream(string path)
    {
        if (!File.Exists(path))
        {
            // A missing file gives null without a log line of its own; AddBundle then logs the
            // path.
            return null;
        }
        XorStream? stream = null;
        try
        {
            stream = new XorStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 4096, false);
            var bundle = AssetBundle.LoadFromStream(stream, 0, path);
            if (bundle == null)
            {
                // No bundle took the stream and Keep has not stored it, so it must be closed here.
                stream.Dispose();
                return null;
            }
            // The stream stays open after this method because the bundle was loaded over it.
            Keep(path, stream);
            return bundle;
        }
        catch (IOException e)
        {
            stream?.Dispose();
            Log.Warning("Lua bundle " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The whole file read, decoded and held in memory (how the package is read where files are not plain paths).</summary>
    private AssetBundle? OpenDecodedCopy(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        // The key is passed as the UTF-8 bytes of its text, and the decoded copy is then loaded
        // from offset 0.
        var decoded = XorStream.DecodeCopy(bytes, System.Text.Encoding.UTF8.GetBytes(AppConst.GetXorKey()));
        var stream = new MemoryStream(decoded, writable: false);
        var bundle = AssetBundle.LoadFromStream(stream, 0, path);
        if (bundle == null)
        {
            stream.Dispose();
            return null;
        }
        Keep(path, stream);
        return bundle;
    }

    private void Keep(string path, Stream stream)
    {
        // One stream is held per path. Opening the same path again closes the earlier stream,
        // unless it is the same object, which must stay usable.
        if (m_arrStream.TryGetValue(path, out var old) && old != stream)
        {
            old.Dispose();
        }
        m_arrStream[path] = stream;
    }

    public override void Dispose()
    {
        // The base is disposed while the streams are still open, so whatever it releases does not
        // meet a closed stream.
        base.Dispose();
        foreach (var stream in m_arrStream.Values)
        {
            stream.Dispose();
        }
        // Emptying the map leaves a second call no streams to close.
        m_arrStream.Clear();
    }
}
