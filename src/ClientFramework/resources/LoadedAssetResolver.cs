using Engine;
using Engine.Assets;
using Engine.Templates;

namespace ClientFramework;

/// <summary>
/// Resolves templates' asset references by the bundle loader's name rules (short names, extension, language
/// variant) against the bundles it has loaded, such as a template's dependencies.
/// </summary>
public sealed class LoadedAssetResolver : IAssetResolver
{
    private readonly ResourceManager _loader;

    public LoadedAssetResolver(ResourceManager loader) => _loader = loader;

    public EngineObject? Resolve(string bundle, string name, Type type, string from)
    {
        var real = _loader.GetRealABName(bundle);
        var info = real == null ? null : _loader.GetLoadedAssetBundle(real);
        if (info == null || info.m_AssetBundle == null)
        {
            Log.Warning($"{from}: missing reference to \"{name}\" in bundle \"{bundle}\" (bundle not loaded)");
            return null;
        }
        return AssetServices.Resolve(info.m_AssetBundle.Name, name, type, from);
    }
}
