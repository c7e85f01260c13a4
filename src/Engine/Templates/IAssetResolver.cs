namespace Engine.Templates;

/// <summary>Finds the asset an {"$asset": {bundle, name}} reference names; the bundle loader plugs its own in.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when it is missing (the template then keeps a missing reference).</summary>
    EngineObject? Resolve(string bundle, string name, Type type, string from);
}
