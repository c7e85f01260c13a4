using Engine;
using Engine.Lua;
using Engine.Assets;

namespace ClientFramework;

/// <summary>One loaded bundle: its engine handle, its reference count and the stream it is read from.</summary>
[LuaExposed(AllPublic = true)]
public class AssetBundleInfo
{
    public AssetBundle? m_AssetBundle;
    /// <summary>Nothing clamps the count: it may go below 0.</summary>
    public int m_ReferencedCount;
    public string m_AssetBundleName = "";
    public Dictionary<string, EngineObject> assets = new(StringComparer.Ordinal);
    public Stream? m_stream;

    public AssetBundleInfo(AssetBundle assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_AssetBundleName = assetBundle.Name;
        m_ReferencedCount = 0;
    }

    public void BindStream(Stream? stream) => m_stream = stream;

    /// <summary>Unloads the bundle (with its loaded assets when <paramref name="isRealUnload"/>), then closes its stream.</summary>
    public void Unload(bool isRealUnload)
    {
        var bundle = m_AssetBundle;
        m_AssetBundle = null;
        if (bundle != null) bundle.Unload(isRealUnload);
        try { m_stream?.Dispose(); }
        catch (IOException e) { Log.Error("AssetBundleInfo.Unload: closing the stream of " + m_AssetBundleName + " failed: " + e.Message); }
        m_stream = null;
    }

    public void AddRef(int n) => m_ReferencedCount += n;
    public void RemoveRef(int n) => m_ReferencedCount -= n;

    public string GetLog() => "Bundle:" + m_AssetBundleName + ",引用次数:" + m_ReferencedCount;
    public void Print() => Log.Warning(GetLog());

    public bool ExistAsset(string name) => name != null && assets.ContainsKey(name);
    public EngineObject? GetAsset(string name) => name != null && assets.TryGetValue(name, out var a) ? a : null;
    public void AddAsset(string name, EngineObject asset) => assets[name] = asset;
}
