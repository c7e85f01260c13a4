namespace Engine.UI;

/// <summary>
/// Stands in for a font whose file could not be read: the glyphs of the built-in font
/// (<see cref="Font.Default"/>, looked up at each call so a later install is used).
/// </summary>
public sealed class BuiltInFontGlyphSource : IGlyphSource
{
    private static readonly FixedAdvanceGlyphSource Boxes = new();

    private static IGlyphSource Target => Font.Default.Source is BuiltInFontGlyphSource or null ? Boxes : Font.Default.Source;

    public FontLineMetrics GetLineMetrics(int pixelSize) => Target.GetLineMetrics(pixelSize);

    public bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out GlyphMetrics metrics) =>
        Target.TryGetGlyph(codepoint, pixelSize, style, out metrics);

    public bool TryRenderGlyph(int codepoint, int pixelSize, FontStyle style, out GlyphBitmap bitmap) =>
        Target.TryRenderGlyph(codepoint, pixelSize, style, out bitmap);
}
