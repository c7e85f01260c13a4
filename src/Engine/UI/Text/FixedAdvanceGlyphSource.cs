namespace Engine.UI;

/// <summary>
/// A font without a file: every narrow character is half the pixel size wide, every wide (CJK) character
/// the full size, glyphs are solid boxes. Measurements are exact numbers, which tests pin.
/// </summary>
public sealed class FixedAdvanceGlyphSource : IGlyphSource
{
    private readonly HashSet<int> _missing;

    /// <param name="missing">Code points this font pretends not to have.</param>
    public FixedAdvanceGlyphSource(IEnumerable<int>? missing = null)
    {
        _missing = missing is null ? new HashSet<int>() : new HashSet<int>(missing);
    }

    public FontLineMetrics GetLineMetrics(int pixelSize)
        => new(pixelSize * 0.8f, pixelSize * 0.2f, pixelSize);

    public bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out GlyphMetrics metrics)
    {
        if (_missing.Contains(codepoint) || codepoint < 32 && codepoint != 9)
        {
            metrics = default;
            return false;
        }
        bool wide = TextBreaking.IsWide(codepoint);
        float advance = wide ? pixelSize : pixelSize * 0.5f;
        if (codepoint == ' ' || codepoint == 9)
        {
            metrics = new GlyphMetrics(advance, 0, 0, 0f, 0f);
            return true;
        }
        int w = Math.Max(1, (int)advance - 2);
        int h = Math.Max(1, (int)(pixelSize * 0.7f));
        metrics = new GlyphMetrics(advance, w, h, 1f, h);
        return true;
    }

    public bool TryRenderGlyph(int codepoint, int pixelSize, FontStyle style, out GlyphBitmap bitmap)
    {
        if (!TryGetGlyph(codepoint, pixelSize, style, out var m))
        {
            bitmap = default;
            return false;
        }
        var alpha = new byte[m.Width * m.Height];
        Array.Fill(alpha, (byte)255);
        bitmap = new GlyphBitmap(m.Width, m.Height, alpha);
        return true;
    }
}
