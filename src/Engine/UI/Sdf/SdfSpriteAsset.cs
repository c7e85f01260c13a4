namespace Engine.UI;

/// <summary>The inline-sprite sheet of the distance-field text stand-in: one texture from a bundle's image bytes.</summary>
public sealed class SdfSpriteAsset : EngineObject
{
    public SdfSpriteAsset(string name, Texture2D? texture) : base(name) => Texture = texture;

    public Texture2D? Texture { get; }
}
