/*
 * Tests text measuring and mesh generation: preferred size, wrapping, truncation, alignment, rich
 * text tags, missing glyphs and atlas paging. Because the fake font has fixed advances, expected
 * widths can be added up by hand: at size 20 a Latin letter takes 10 and an ideograph 20. Most
 * tests fill a TextGenerator through Populate and then read its lines, characters and vertices,
 * where each drawn glyph owns four consecutive vertices.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Layout with the fixed-advance font: narrow characters are half the size wide, CJK ones the full size.</summary>
public class TextLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    /// <summary>
    /// The snowman is declared missing, so that a test can see what is drawn in its place.
    /// </summary>
    private readonly Font _font = new("Fake", new FixedAdvanceGlyphSource(missing: new[] { (int)'☃' }));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default extents are far larger than the sample texts, so wrapping and truncation only
    /// start when a test passes smaller ones. Pivot (0, 1) puts the origin at the rect's top-left
    /// corner.
    /// </summary>
    private TextGenerationSettings Settings(float width = 1000, float height = 1000, int size = 20) => new()
    {
        Font = _font,
        FontSize = size,
        GenerationExtents = new Vector2(width, height),
        Pivot = new Vector2(0, 1),
    };

    /// <summary>
    /// Rebuilds the text of each line. Tags produce no characters, so a generated index differs
    /// from the source index and has to go through SourceIndex. Trailing spaces at a wrap are
    /// trimmed for easy comparison.
    /// </summary>
    private static string[] Lines(TextGenerator g, string source)
        => g.Lines.Select(l => string.Concat(Enumerable.Range(l.StartCharIndex, l.CharCount)
            .Select(i => source[g.Characters[i].SourceIndex]))).Select(s => s.TrimEnd()).ToArray();

    /// <summary>
    /// With a line break the widest line counts: "ab" is 20 and the four ideographs 80. Unknown
    /// tags and a closing tag without an opening one stay as visible text, so "a&lt;unknown&gt;b"
    /// measures 11 characters, or 110. The letter at size 40 is 20 wide, which makes 20 + 20 = 40.
    /// </summary>
    [Theory]
    [InlineData("abc", 30)]
    [InlineData("中文", 40)]
    [InlineData("ab中文cd", 80)]
    [InlineData("ab\n中文中文", 80)]
    [InlineData("<b>ab</b><size=40>c</size>", 40)]
    [InlineData("<color=#ff0000>红</color>x", 30)]
    [InlineData("a<unknown>b", 110)]
    [InlineData("a</b>b", 60)]
    [InlineData("", 0)]
    public void Preferred_width_comes_from_glyph_advances(string text, float width)
    {
        Assert.Equal(width, new TextGenerator().GetPreferredWidth(text, Settings()), 3);
    }

    [Fact]
    public void Rich_text_off_measures_and_draws_the_tags()
    {
        var s = Settings() with { RichText = false };
        Assert.Equal(80, new TextGenerator().GetPreferredWidth("<b>x</b>", s), 3);
        var g = new TextGenerator();
        g.Populate("<b>x</b>", s);
        // All eight characters of "<b>x</b>" become quads, the tag characters included.
        Assert.Equal(8 * 4, g.Vertices.Count);
    }

    public static TheoryData<string, float, string[]> Wraps => new()
    {
        { "hello world", 60, new[] { "hello", "world" } },
        { "中文中文中文", 50, new[] { "中文", "中文", "中文" } },
        // Latin words stay whole, CJK breaks anywhere, and a break may fall between them.
        { "abc中文def", 45, new[] { "abc", "中文", "def" } },
        { "看play看", 50, new[] { "看", "play", "看" } },
        // Closing punctuation never starts a line: the ideograph before it moves down with it.
        { "中文中，好", 60, new[] { "中文", "中，好" } },
        // A word wider than the line breaks by character.
        { "abcdefgh", 35, new[] { "abc", "def", "gh" } },
        { "a\n\nb", 100, new[] { "a", "", "b" } },
    };

    /// <summary>
    /// For "abc中文def" at 45: "abc" is 30 and the next ideograph would make 50, so the line breaks
    /// there. The two ideographs take 40 and "def" cannot join them, which gives three lines. The
    /// height is 20 per line, and the empty line in "a\n\nb" counts too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wraps))]
    public void Wrapping_breaks_at_spaces_and_between_ideographs(string text, float width, string[] lines)
    {
        var g = new TextGenerator();
        g.Populate(text, Settings(width));
        Assert.Equal(lines, Lines(g, text));
        Assert.Equal(lines.Length * 20f, new TextGenerator().GetPreferredHeight(text, Settings(width)), 3);
    }

    [Fact]
    public void Overflow_mode_keeps_one_line_and_truncation_drops_lines_that_do_not_fit()
    {
        var g = new TextGenerator();
        g.Populate("中文中文中文", Settings(50) with { HorizontalOverflow = HorizontalWrapMode.Overflow });
        Assert.Single(g.Lines);

        // Three lines need 60 but only 45 is available, so two are kept and one is counted as
        // truncated. Four ideographs remain, hence 4 * 4 vertices. Populate replaces the earlier
        // result, so the generator can be reused.
        g.Populate("中文中文中文", Settings(50, 45));
        Assert.Equal(2, g.Lines.Count);
        Assert.Equal(1, g.TruncatedLineCount);
        Assert.Equal(4 * 4, g.Vertices.Count);

        g.Populate("中文中文中文", Settings(50, 45) with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(3, g.Lines.Count);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 100)]
    [InlineData(TextAnchor.MiddleCenter, 30, 60)]
    [InlineData(TextAnchor.LowerRight, 60, 20)]
    public void Alignment_places_lines_in_the_rect(TextAnchor anchor, float x, float top)
    {
        var g = new TextGenerator();
        // With pivot zero, y runs from 0 at the bottom to 100 at the top. The text is 40 by 20, so
        // centring gives x = (100 - 40) / 2 = 30 and top = 50 + 10 = 60.
        g.Populate("中文", Settings(100, 100) with { Alignment = anchor, Pivot = Vector2.Zero });
        Assert.Equal(x, g.Characters[0].Cursor.X, 3);
        Assert.Equal(top, g.Lines[0].Top, 3);
        // Baseline sits the ascent (0.8 of the size) below the line's top.
        Assert.Equal(top - 16, g.Characters[0].Cursor.Y, 3);
    }

    [Fact]
    public void Rich_tags_set_colour_size_and_slant_per_glyph()
    {
        var g = new TextGenerator();
        g.Populate("a<color=#00ff0080>b</color><size=40>c</size><i>d</i>", Settings());
        Assert.Equal(16, g.Vertices.Count);
        Assert.Equal(new Color32(255, 255, 255, 255), g.Vertices[0].Color);
        // Vertex 4 is the first one of "b", the second glyph; alpha 80 in hex is 128.
        Assert.Equal(new Color32(0, 255, 0, 128), g.Vertices[4].Color);
        // Within a quad, vertex 0 is bottom-left and vertex 1 top-left, so their difference in y
        // is the glyph's height. Vertices 8 and 9 belong to the large "c", 12 and 13 to the italic
        // "d".
        float hSmall = g.Vertices[1].Position.Y - g.Vertices[0].Position.Y;
        float hBig = g.Vertices[9].Position.Y - g.Vertices[8].Position.Y;
        Assert.Equal(2f * hSmall, hBig, 0);
        // The line grows to the largest size: one 40 px line.
        Assert.Equal(40f, g.Lines[0].Height, 3);
        // Italic: the top edge leans right of the bottom edge.
        Assert.True(g.Vertices[13].Position.X > g.Vertices[12].Position.X + 1f);
        Assert.Equal(g.Vertices[0].Position.X, g.Vertices[1].Position.X, 3);
    }

    [Fact]
    public void Missing_characters_draw_the_placeholder_box()
    {
        var g = new TextGenerator();
        g.Populate("a☃b", Settings());
        // The box counts as a normal glyph: three quads, and an advance of 10 like a narrow
        // letter.
        Assert.Equal(12, g.Vertices.Count);
        Assert.Equal(30f, new TextGenerator().GetPreferredWidth("a☃b", Settings()), 3);
    }

    [Fact]
    public void Scale_factor_rasterises_larger_but_measures_in_rect_units()
    {
        var s = Settings() with { ScaleFactor = 2f };
        Assert.Equal(30f, new TextGenerator().GetPreferredWidth("abc", s), 3);
        var g = new TextGenerator();
        g.Populate("a", s);
        var page = g.Texture!;
        // Converts the glyph's texture span to texels. At scale 2 it covers twice as many texels
        // as its quad has rect units, while the width above stays 30.
        float uvHeight = (g.Vertices[1].Uv0.Y - g.Vertices[0].Uv0.Y) * page.Height;
        float quadHeight = g.Vertices[1].Position.Y - g.Vertices[0].Position.Y;
        Assert.Equal(2f * quadHeight, uvHeight, 0);
    }

    [Fact]
    public void Atlas_opens_pages_on_demand_and_tells_the_font()
    {
        // Must be set before the font is created, so that its atlas starts with small pages that a
        // short text can fill.
        GlyphAtlas.DefaultPageSize = 64;
        try
        {
            var font = new Font("Small", new FixedAdvanceGlyphSource());
            int changes = 0;
            font.AtlasChanged += _ => changes++;
            var g = new TextGenerator();
            var s = Settings() with { Font = font };
            g.Populate("中文", s);
            var first = g.Texture;
            Assert.Equal(1, font.Atlas.PageCount);
            // Twelve new ideographs do not fit beside the first two, so a second page opens and
            // the font reports it once. The generator then draws with that page's texture.
            g.Populate("一二三四五六七八九十百千", s);
            Assert.Equal(2, font.Atlas.PageCount);
            Assert.Equal(1, changes);
            Assert.NotSame(first, g.Texture);
            // Every glyph of one text sits on the one page it draws with.
            Assert.Equal(48, g.Vertices.Count);
            Assert.All(g.Vertices, v => Assert.InRange(v.Uv0.X, 0f, 1f));
        }
        finally
        {
            // Runs even after a failed assertion, so later tests do not inherit the tiny pages.
            GlyphAtlas.DefaultPageSize = 1024;
        }
    }
}
