/*
 * Checks SkiaGlyphSource against an installed CJK font: glyph metrics and bitmaps, missing
 * characters, line wrapping and the route through Font.FromBytes. Source loads the font for the
 * first three tests, which query it directly or wrap it in a Font for a TextGenerator. Ranges are
 * used instead of exact numbers, as the font found can differ between machines.
 */
using Engine;
using Engine.RaylibHost;
using Engine.UI;
using Xunit;

namespace Engine.Raylib.Tests.UI;

/// <summary>The CJK font rasterised on the CPU, without a window.</summary>
public class GlyphSourceTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();

    public void Dispose()
    {
        Font.Default = null!;
        _host.Dispose();
    }

    private static SkiaGlyphSource Source()
    {
        var path = UiFonts.FindDefaultFontPath();
        Assert.True(path != null, "a CJK font must be installed (fonts-wqy-microhei)");
        return SkiaGlyphSource.FromFile(path!)!;
    }

    [Fact]
    public void Chinese_and_latin_glyphs_have_real_metrics_and_bitmaps()
    {
        var source = Source();
        Assert.True(source.TryGetGlyph('中', 32, FontStyle.Normal, out var zh));
        Assert.True(source.TryGetGlyph('i', 32, FontStyle.Normal, out var i));
        Assert.True(source.TryGetGlyph(' ', 32, FontStyle.Normal, out var space));
        // A Chinese glyph fills roughly a square of the font size, so at 32 its advance should lie
        // near 32.
        Assert.InRange(zh.Advance, 24, 36);
        Assert.True(i.Advance < zh.Advance / 2, $"'i' {i.Advance} vs '中' {zh.Advance}");
        Assert.True(space.Advance > 0 && space.Width == 0);
        Assert.True(source.TryRenderGlyph('中', 32, FontStyle.Normal, out var bmp));
        // Alpha holds one entry per pixel, so the bitmap must have the same size that TryGetGlyph
        // reported.
        Assert.Equal(zh.Width * zh.Height, bmp.Alpha.Length);
        Assert.Contains(bmp.Alpha, a => a > 200);
        Assert.True(source.TryGetGlyph('中', 32, FontStyle.Bold, out var bold));
        Assert.True(bold.Width > zh.Width);
        var line = source.GetLineMetrics(32);
        // Ascent and descent together make up the font size, 32 here, give or take half a pixel.
        Assert.InRange(line.Ascent + line.Descent, 31.5f, 32.5f);
        Assert.InRange(zh.BearingY, 20, line.Ascent + 1);
    }

    [Fact]
    public void Missing_characters_report_missing_and_lay_out_as_placeholders()
    {
        var source = Source();
        // A code point from a private-use plane no font here covers.
        Assert.False(source.TryGetGlyph(0xF0001, 24, FontStyle.Normal, out _));
        var font = new Font("wqy", source);
        var g = new TextGenerator();
        var settings = new TextGenerationSettings { Font = font, FontSize = 24, GenerationExtents = new Vector2(400, 100) };
        g.Populate("中" + char.ConvertFromUtf32(0xF0001) + "文", settings);
        // Three characters at four vertices each make 12. The middle one is a surrogate pair in
        // the string, yet it must give one placeholder quad, not two or none.
        Assert.Equal(12, g.Vertices.Count);
    }

    [Fact]
    public void Mixed_text_wraps_by_real_widths()
    {
        var font = new Font("wqy", Source());
        var settings = new TextGenerationSettings { Font = font, FontSize = 20, GenerationExtents = new Vector2(120, 400) };
        var g = new TextGenerator();
        float w = g.GetPreferredWidth("中文字符", settings);
        // Four characters at size 20 come to about 80. The eight in the next text need about 160,
        // more than the 120 available, so that text has to wrap.
        Assert.InRange(w, 60, 84);
        g.Populate("中文字符中文字符 and English", settings);
        Assert.True(g.Lines.Count >= 2, $"{g.Lines.Count} lines");
        Assert.All(g.Lines, l => Assert.True(l.Width <= 120.5f, $"line width {l.Width}"));
    }

    [Fact]
    public void Font_bytes_from_bundles_go_through_the_installed_rasteriser()
    {
        var old = Font.GlyphSourceFactory;
        // The factory is static and this class's Dispose does not reset it, so the finally block
        // has to.
        Font.GlyphSourceFactory = (data, name) => SkiaGlyphSource.FromBytes(data, name);
        try
        {
            var font = Font.FromBytes(File.ReadAllBytes(UiFonts.FindDefaultFontPath()!), "cjk");
            Assert.IsType<SkiaGlyphSource>(font.Source);
            // Five bytes cannot hold even a font header, so the factory gives no usable source and
            // the built-in one takes over.
            var junk = Font.FromBytes(new byte[] { 1, 2, 3, 4, 5 }, "junk");
            Assert.IsType<BuiltInFontGlyphSource>(junk.Source);
        }
        finally
        {
            Font.GlyphSourceFactory = old;
        }
    }
}
