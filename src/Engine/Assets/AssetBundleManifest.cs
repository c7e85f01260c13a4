using System.Text;

namespace Engine.Assets;

/// <summary>
/// The content manifest: every bundle name in a stable order and each bundle's complete dependencies in load order.
/// Dependencies on bundles it does not list are dropped, and bundles caught in a dependency loop are marked broken,
/// each with an error line naming the manifest's bundle.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    private readonly string[] _names;
    private readonly Dictionary<string, ManifestBundle> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);

    public AssetBundleManifest(string name, ManifestData data, string source) : base(name)
    {
        var names = new List<string>();
        foreach (var b in data.Bundles)
        {
            var why = ContentNames.Why(b.Name);
            if (why != null) { Log.Error($"manifest of {source}: bundle \"{b.Name}\" refused ({why})"); continue; }
            if (!_byName.TryAdd(b.Name, b)) { Log.Error($"manifest of {source}: bundle \"{b.Name}\" listed twice; the first is kept"); continue; }
            names.Add(b.Name);
        }
        _names = names.ToArray();
        foreach (var b in _byName.Values)
        {
            var missing = b.Dependencies.Where(d => !_byName.ContainsKey(d)).ToList();
            foreach (var d in missing) Log.Error($"manifest of {source}: \"{b.Name}\" depends on \"{d}\", which the manifest does not list; dropped");
            if (missing.Count > 0) b.Dependencies = b.Dependencies.Where(_byName.ContainsKey).ToList();
        }
        foreach (var b in _byName.Values)
        {
            if (b.Dependencies.Contains(b.Name) || b.Dependencies.Any(d => _byName[d].Dependencies.Contains(b.Name)))
            {
                _broken.Add(b.Name);
                Log.Error($"manifest of {source}: \"{b.Name}\" is in a dependency loop; it will not be loaded");
            }
        }
    }

    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>Every dependency, direct and indirect, in load order; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundleName) =>
        _byName.TryGetValue(bundleName, out var b) ? b.Dependencies.ToArray() : Array.Empty<string>();

    public string[] GetDirectDependencies(string bundleName) =>
        _byName.TryGetValue(bundleName, out var b) ? b.Direct.Where(_byName.ContainsKey).ToArray() : Array.Empty<string>();

    /// <summary>The digest of the bundle's file, "" for an unknown name.</summary>
    public string GetAssetBundleHash(string bundleName) => _byName.TryGetValue(bundleName, out var b) ? b.Digest : "";

    public bool Contains(string bundleName) => _byName.ContainsKey(bundleName);

    /// <summary>True for a bundle caught in a dependency loop: loading it is refused.</summary>
    public bool IsBroken(string bundleName) => _broken.Contains(bundleName);

    internal static AssetBundleManifest? Decode(AssetDecodeContext ctx)
    {
        var data = ManifestData.FromJson(Encoding.UTF8.GetString(ctx.Data), out var error);
        if (data == null)
        {
            Log.Error($"{ctx.Source}: manifest entry \"{ctx.Entry.Name}\" unreadable: {error}");
            return null;
        }
        return new AssetBundleManifest(ctx.Entry.Name, data, ctx.Source);
    }
}
