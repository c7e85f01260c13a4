namespace Engine.UI;

/// <summary>
/// The font of the distance-field text stand-in: a font of the bundles behind the engine's glyph atlas.
/// Glyphs are drawn from the coverage atlas; no distance field is built.
/// </summary>
public sealed class SdfFontAsset : EngineObject
{
    public SdfFontAsset(string name, Font font) : base(name) => Font = font;

    public Font Font { get; }
}
