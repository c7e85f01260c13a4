namespace Engine.Templates;

/// <summary>
/// A loaded object template: a tree of template objects outside every scene (no hooks, not found, not drawn)
/// that <see cref="Instantiate"/> copies into the scene, the root copy named with "(Clone)".
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    internal ObjectTemplate(string name, SceneObject root)
        : base(name)
    {
        Root = root;
    }

    /// <summary>The template tree itself; copy it, never activate it.</summary>
    public SceneObject Root { get; }

    /// <summary>Parses "cf-template/1" JSON; null (with a log line naming the template and the place) when it is bad.</summary>
    public static ObjectTemplate? Parse(string json, string name, IAssetResolver? resolver = null)
        => TemplateLoader.Load(json, name, resolver);

    public static ObjectTemplate? Parse(byte[] utf8, string name, IAssetResolver? resolver = null)
        => TemplateLoader.Load(utf8, name, resolver);

    /// <summary>A live copy of the tree under <paramref name="parent"/> (or at the scene root); in-tree references point into the copy.</summary>
    public SceneObject? Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        if (!this || !Root)
        {
            Log.Error($"Template \"{Name}\" was destroyed and cannot be copied.");
            return null;
        }
        return EngineObject.Instantiate(Root, parent, worldPositionStays);
    }

    protected override void OnAssetDestroyed()
    {
        if (Root)
        {
            DestroyImmediate(Root);
        }
    }
}
