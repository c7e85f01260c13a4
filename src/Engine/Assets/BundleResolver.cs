using Engine.Templates;

namespace Engine.Assets;

/// <summary>
/// Resolves templates' asset references against the bundles loaded now, by exact bundle name (a name without an
/// extension takes ".assetpk"). The client's bundle loader installs one that applies its own name rules.
/// </summary>
public sealed class BundleResolver : IAssetResolver
{
    public static readonly BundleResolver Instance = new();

    public EngineObject? Resolve(string bundle, string name, Type type, string from)
    {
        var full = bundle.Contains('.') ? bundle : bundle + BundleFormat.Extension;
        return AssetServices.Resolve(full, name, type, from);
    }
}
