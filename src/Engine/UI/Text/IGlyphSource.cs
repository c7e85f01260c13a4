namespace Engine.UI;

/// <summary>
/// Glyph metrics and coverage bitmaps of one font per (pixel size, style). The window backend rasterises a
/// TrueType font; tests use <see cref="FixedAdvanceGlyphSource"/>.
/// </summary>
public interface IGlyphSource
{
    FontLineMetrics GetLineMetrics(int pixelSize);

    /// <summary>False when the font has no glyph for the code point.</summary>
    bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out GlyphMetrics metrics);

    bool TryRenderGlyph(int codepoint, int pixelSize, FontStyle style, out GlyphBitmap bitmap);
}
