namespace Engine.UI;

/// <summary>A glyph of a font at a pixel size and style; code point -1 is the placeholder for missing characters.</summary>
public readonly record struct GlyphKey(int Codepoint, int PixelSize, FontStyle Style)
{
    public const int Placeholder = -1;
}
