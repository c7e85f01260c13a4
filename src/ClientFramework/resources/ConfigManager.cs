/*
 * Collects configuration names, loads a data asset for each through the asset manager and serves
 * them by name. AddConfigName has to come before Init, which requests only the names listed by
 * then. Results arrive through a callback, so GetConfig finds a name only once its asset has been
 * delivered.
 */
using Engine;
using Engine.Assets;

namespace ClientFramework;

/// <summary>Named data assets from the "config/" bundles, loaded on request and handed out by name.</summary>
public class ConfigManager : Manager
{
    private const string AssetFolder = "Assets/ClientFramework/Config/";

    private readonly List<string> _configNames = new();
    private readonly Dictionary<string, DataAsset> _configs = new(StringComparer.Ordinal);

    public void AddConfigName(string name) => _configNames.Add(name);

    /// <summary>Loads every listed configuration; a name listed twice keeps the first asset delivered.</summary>
    public void Init()
    {
        // Walks a copy, so a name added while the loop runs cannot break the enumeration.
        foreach (var name in _configNames.ToArray())
        {
            var key = name;
            // For "skill" this asks bundle "config/skill" for
            // "Assets/ClientFramework/Config/skill.asset".
            LoadConfig("config/" + key, key, objs =>
            {
                if (_configs.ContainsKey(key)) return;
                // An empty result or an asset of another type becomes null and is not stored.
                var first = objs.Length > 0 ? objs[0] as DataAsset : null;
                if (first != null && first) _configs[key] = first;
            });
        }
    }

    public void LoadConfig(string assetBundleName, string assetName, Action<EngineObject?[]> func)
    {
        var assets = AssetManager;
        if (assets == null)
        {
            Log.Error("ConfigManager: no asset manager is registered");
            // func is not called on this path.
            return;
        }
        assets.LoadScriptableObject(assetBundleName, AssetFolder + assetName + ".asset", func, null);
    }

    public DataAsset? GetConfig(string name)
    {
        // The last test turns away a stored asset whose engine object is gone.
        if (name != null && _configs.TryGetValue(name, out var asset) && asset) return asset;
        Log.Error("ConfigManager 找不到配置,name:" + name);
        return null;
    }
}
