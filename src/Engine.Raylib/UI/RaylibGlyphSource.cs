/*
 * Turns font bytes into per-glyph metrics and coverage bitmaps. The factories unwrap the data,
 * read its vertical metrics and probe for a glyph before handing out an instance, so a caller gets
 * either a working source or null. Metric and bitmap requests both go through one locked, cached
 * lookup that rasterises on the first miss, so asking for metrics also prepares the bitmap. Line
 * metrics come from arithmetic on the stored font units alone and need neither cache nor lock.
 */
using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Glyphs of a TrueType font rasterised on the CPU by raylib's font loader (no window needed). Results are
/// kept per (pixel size, style, code point). Bold is made by widening the coverage; italic is slanted by
/// the text layout. A character the font lacks reports missing, so the layout draws its placeholder.
/// </summary>
public sealed unsafe class RaylibGlyphSource : IGlyphSource
{
    private readonly byte[] _font;
    private readonly int _ascender;
    private readonly int _descender;
    private readonly int _lineGap;
    /// <summary>
    /// A null value records a glyph known to be missing, so the loader is not run for it again.
    /// Entries are not evicted.
    /// </summary>
    private readonly Dictionary<(int Size, FontStyle Style, int Cp), Entry?> _cache = new();
    private readonly object _lock = new();

    private RaylibGlyphSource(byte[] font, int ascender, int descender, int lineGap)
    {
        _font = font;
        _ascender = ascender;
        _descender = descender;
        _lineGap = lineGap;
    }

    /// <summary>Reads a .ttf, .otf or .ttc file (first font of a collection); null with a log line when unusable.</summary>
    public static RaylibGlyphSource? FromFile(string path)
    {
        try
        {
            return FromBytes(File.ReadAllBytes(path), path);
        }
        catch (IOException e)
        {
            Log.Error($"Font \"{path}\" could not be read: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"Font \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    public static RaylibGlyphSource? FromBytes(byte[] data, string name)
    {
        var font = FontFile.FirstFont(data);
        // Success also means ascender - descender is above zero, which GetLineMetrics relies on as
        // its divisor.
        if (!FontFile.TryVerticalMetrics(font, out int asc, out int desc, out int gap))
        {
            Log.Error($"Font \"{name}\" is no TrueType or OpenType font.");
            return null;
        }
        var source = new RaylibGlyphSource(font, asc, desc, gap);
        // One probe glyph proves the rasteriser reads the file.
        if (!source.TryGetGlyph('A', 16, FontStyle.Normal, out _) && !source.TryGetGlyph(0x4E2D, 16, FontStyle.Normal, out _))
        {
            Log.Error($"Font \"{name}\" gave no glyphs.");
            return null;
        }
        return source;
    }

    /// <summary>
    /// With ascender 1600, descender -400, gap 200 and pixel size 20, the scale is 0.01, giving
    /// ascent 16, descent 4 (sign flipped to positive) and line height 22.
    /// </summary>
    public FontLineMetrics GetLineMetrics(int pixelSize)
    {
        // The rasteriser scales so that ascender - descender spans the pixel size.
        float scale = pixelSize / (float)(_ascender - _descender);
        return new FontLineMetrics(_ascender * scale, -_descender * scale, (_ascender - _descender + _lineGap) * scale);
    }

    public bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out GlyphMetrics metrics)
    {
        var e = Get(codepoint, pixelSize, style);
        metrics = e?.Metrics ?? default;
        return e is not null;
    }

    public bool TryRenderGlyph(int codepoint, int pixelSize, FontStyle style, out GlyphBitmap bitmap)
    {
        var e = Get(codepoint, pixelSize, style);
        bitmap = e?.Bitmap ?? default;
        return e is not null;
    }

    private Entry? Get(int cp, int size, FontStyle style)
    {
        lock (_lock)
        {
            // Only the bold bit enters the key, so italic shares the upright glyph's entry.
            var key = (size, style & FontStyle.Bold, cp);
            if (!_cache.TryGetValue(key, out var entry))
            {
                entry = Rasterise(cp, size, (style & FontStyle.Bold) != 0);
                _cache[key] = entry;
            }
            return entry;
        }
    }

    private Entry? Rasterise(int cp, int size, bool bold)
    {
        GlyphInfo* glyphs;
        int codepoint = cp;
        // The array is pinned because the native loader reads it through a raw pointer; it must
        // not move during the call.
        fixed (byte* data = _font)
        {
            glyphs = Raylib.LoadFontData(data, _font.Length, size, &codepoint, 1, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        try
        {
            var g = glyphs[0];
            var img = g.Image;
            bool hasBitmap = img.Data != null && img.Width > 0 && img.Height > 0;
            // Both conditions are needed: a glyph with zero advance but a bitmap is still real, as
            // is one with an advance and no pixels.
            if (g.AdvanceX == 0 && !hasBitmap)
            {
                // No glyph: spaces without outlines still take room, everything else is missing.
                if (cp == 0x3000) return Blank(size);
                // U+3000 is also white space, so its full-width case has to come first. Other
                // blanks get 0.3 of the size rounded up: 5 pixels at size 16. Clamping stops the
                // char cast from wrapping larger code points.
                if (cp == '\t' || char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)) && cp < 0x10000) return Blank(MathF.Ceiling(size * 0.3f));
                return null;
            }
            float ascent = GetLineMetrics(size).Ascent;
            int w = hasBitmap ? img.Width : 0, h = hasBitmap ? img.Height : 0;
            byte[] alpha = new byte[w * h];
            if (hasBitmap && cp != ' ')
            {
                var src = (byte*)img.Data;
                // Copied to managed memory because the native image is freed on leaving the try.
                for (int i = 0; i < alpha.Length; i++) alpha[i] = src[i];
            }
            else
            {
                w = h = 0;
                alpha = Array.Empty<byte>();
            }
            float advance = g.AdvanceX;
            if (bold && w > 0)
            {
                // Integer division with a floor of one: size 16 widens by 1 pixel, size 48 by 2.
                int grow = Math.Max(1, size / 24);
                alpha = Embolden(alpha, w, h, grow);
                w += grow;
                advance += grow;
            }
            // OffsetY counts down from the line's top, so subtracting it from the ascent gives the
            // bitmap top's height above the baseline: ascent 16 and offset 4 give 12.
            var metrics = new GlyphMetrics(advance, w, h, g.OffsetX, ascent - g.OffsetY);
            return new Entry(metrics, new GlyphBitmap(w, h, alpha));
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }

    private static Entry Blank(float advance) => new(new GlyphMetrics(advance, 0, 0, 0f, 0f), new GlyphBitmap(0, 0, Array.Empty<byte>()));

    /// <summary>
    /// Each output pixel takes the maximum of itself and the grow pixels to its left, smearing
    /// coverage rightwards without exceeding a byte. With grow 1, the row 0, 200, 0 becomes 0, 200,
    /// 200, 0.
    /// </summary>
    private static byte[] Embolden(byte[] alpha, int w, int h, int grow)
    {
        int nw = w + grow;
        var o = new byte[nw * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < nw; x++)
            {
                int m = 0;
                for (int k = 0; k <= grow; k++)
                {
                    int sx = x - k;
                    if (sx >= 0 && sx < w) m = Math.Max(m, alpha[y * w + sx]);
                }
                o[y * nw + x] = (byte)m;
            }
        }
        return o;
    }

    private sealed record Entry(GlyphMetrics Metrics, GlyphBitmap Bitmap);
}
