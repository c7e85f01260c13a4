using Engine.UI;
using SkiaSharp;

namespace Engine.RaylibHost;

/// <summary>
/// Glyphs of a TrueType or OpenType font (the first of a collection) rasterised on the CPU through
/// Skia's FreeType, a parser hardened against hostile files: fonts arrive in downloaded bundles, and
/// any byte sequence must give a load failure, never a crash. Results are kept per (pixel size,
/// style, code point). The pixel size spans ascender to descender. Bold widens the coverage; italic
/// is slanted by the text layout. A character the font lacks reports missing, so the layout draws
/// its placeholder.
/// </summary>
public sealed class SkiaGlyphSource : IGlyphSource
{
    private const float ProbeSize = 100f;

    private readonly SKTypeface _typeface;
    // Ascent, descent and leading for a pixel size of 1.
    private readonly float _ascent, _descent, _leading, _sizePerPixel;
    private readonly Dictionary<(int Size, FontStyle Style, int Cp), Entry?> _cache = new();
    private readonly object _lock = new();

    private SkiaGlyphSource(SKTypeface typeface, float ascent, float descent, float leading, float sizePerPixel)
    {
        _typeface = typeface;
        _ascent = ascent;
        _descent = descent;
        _leading = leading;
        _sizePerPixel = sizePerPixel;
    }

    /// <summary>Reads a .ttf, .otf or .ttc file; null with a log line when unusable.</summary>
    public static SkiaGlyphSource? FromFile(string path)
    {
        try
        {
            return FromBytes(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Font \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A glyph source over font file bytes; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static SkiaGlyphSource FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var typeface = SKTypeface.FromData(SKData.CreateCopy(data), 0)
            ?? throw new InvalidDataException("no TrueType or OpenType font");
        using var probe = new SKFont(typeface, ProbeSize);
        var m = probe.Metrics;
        float height = m.Descent - m.Ascent;
        if (!float.IsFinite(height) || height <= 0 || !float.IsFinite(m.Leading))
        {
            typeface.Dispose();
            throw new InvalidDataException("no usable line metrics");
        }
        var source = new SkiaGlyphSource(typeface, -m.Ascent / height, m.Descent / height, Math.Max(0, m.Leading) / height, ProbeSize / height);
        // One probe glyph proves the outlines can be read.
        if (!source.TryGetGlyph('A', 16, FontStyle.Normal, out _) && !source.TryGetGlyph(0x4E2D, 16, FontStyle.Normal, out _))
        {
            typeface.Dispose();
            throw new InvalidDataException("no glyphs");
        }
        return source;
    }

    public FontLineMetrics GetLineMetrics(int pixelSize) =>
        new(_ascent * pixelSize, _descent * pixelSize, (_ascent + _descent + _leading) * pixelSize);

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
            var key = (size, style & FontStyle.Bold, cp);
            if (!_cache.TryGetValue(key, out var entry))
            {
                try
                {
                    entry = size > 0 && cp >= 0 ? Rasterise(cp, size, (style & FontStyle.Bold) != 0) : null;
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or OverflowException or OutOfMemoryException)
                {
                    // A damaged glyph of an otherwise readable font draws as missing.
                    entry = null;
                }
                _cache[key] = entry;
            }
            return entry;
        }
    }

    private Entry? Rasterise(int cp, int size, bool bold)
    {
        using var font = new SKFont(_typeface, size * _sizePerPixel) { Edging = SKFontEdging.Antialias, Subpixel = false };
        ushort glyph = font.GetGlyph(cp);
        if (glyph == 0)
        {
            // No glyph: spaces without outlines still take room, everything else is missing.
            if (cp == 0x3000) return Blank(size);
            if (cp == '\t' || cp < 0x10000 && char.IsWhiteSpace((char)cp)) return Blank(MathF.Ceiling(size * 0.3f));
            return null;
        }
        float advance = font.GetGlyphWidths([glyph])[0];
        using var path = font.GetGlyphPath(glyph);
        if (!float.IsFinite(advance) || advance < 0)
        {
            return null;
        }
        var bounds = path?.Bounds ?? SKRect.Empty;
        if (path == null || path.IsEmpty || bounds.IsEmpty || cp == ' ')
        {
            return Blank(advance);
        }
        int left = (int)MathF.Floor(bounds.Left), top = (int)MathF.Floor(bounds.Top);
        int w = (int)MathF.Ceiling(bounds.Right) - left, h = (int)MathF.Ceiling(bounds.Bottom) - top;
        // A damaged outline can claim any extent; a glyph far larger than its size is not drawn.
        int limit = 8 * size + 16;
        if (!float.IsFinite(bounds.Width) || !float.IsFinite(bounds.Height) || w <= 0 || h <= 0 || w > limit || h > limit)
        {
            return null;
        }
        var alpha = Draw(path, left, top, w, h);
        if (bold)
        {
            int grow = Math.Max(1, size / 24);
            alpha = Embolden(alpha, w, h, grow);
            w += grow;
            advance += grow;
        }
        return new Entry(new GlyphMetrics(advance, w, h, left, -top), new GlyphBitmap(w, h, alpha));
    }

    private static byte[] Draw(SKPath path, int left, int top, int w, int h)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(-left, -top);
            canvas.DrawPath(path, paint);
        }
        var pixels = bitmap.GetPixelSpan();
        int stride = bitmap.RowBytes;
        var alpha = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            pixels.Slice(y * stride, w).CopyTo(alpha.AsSpan(y * w, w));
        }
        return alpha;
    }

    private static Entry Blank(float advance) => new(new GlyphMetrics(advance, 0, 0, 0f, 0f), new GlyphBitmap(0, 0, Array.Empty<byte>()));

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
