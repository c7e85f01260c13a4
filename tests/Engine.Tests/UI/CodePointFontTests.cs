/*
 * Tests a font whose glyphs are looked up by code point, from the JSON table through text layout
 * to the packed byte form. The constructor parses one table and wraps a fixed-advance source with
 * it, and Layout turns a text into vertices that the layout tests count. The remaining tests cover
 * packing, falling back from a damaged table and refusing malformed JSON.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>A number font indexed by code point over the fixed-advance font: digits, and control codes mapped to marks.</summary>
public class CodePointFontTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    private readonly List<LogEntry> _logs = new();
    private readonly Font _font;

    public CodePointFontTests()
    {
        // The event is static, so Dispose must remove the handler or it would outlive the test and
        // keep collecting.
        Log.MainThreadMessage += _logs.Add;
        // Line feed, carriage return and space get marks of their own, so a text such as "1\n2\r3"
        // has five glyphs and no line break.
        var table = CodePointGlyphSource.ParseTable("""{"glyphs": [[49, "1"], [50, "2"], [51, "3"], [10, "+"], [13, "-"], [32, "x"]]}"""u8);
        _font = new Font("Numbers", new CodePointGlyphSource(new FixedAdvanceGlyphSource(), table));
    }

    public void Dispose()
    {
        Log.MainThreadMessage -= _logs.Add;
        _host.Dispose();
    }

    private TextGenerator Layout(string text, float width = 1000)
    {
        var g = new TextGenerator();
        g.Populate(text, new TextGenerationSettings { Font = _font, FontSize = 20, GenerationExtents = new Vector2(width, 100), Pivot = new Vector2(0, 1) });
        return g;
    }

    public static TheoryData<string, int> Glyphs => new()
    {
        { "123", 3 },
        { "1\n2\r3", 5 },
        { "1 2", 3 },
        { "\n\n", 2 },
        // 9 is not in the table: its placeholder box is drawn.
        { "19", 2 },
    };

    [Theory]
    [MemberData(nameof(Glyphs))]
    public void EveryCodePointIsAGlyphOnOneLine(string text, int glyphs)
    {
        var g = Layout(text);
        Assert.Single(g.Lines);
        // Each glyph is a quad of four vertices, which is why the checks below step through them
        // by four.
        Assert.Equal(glyphs * 4, g.Vertices.Count);
        // Left to right at one height: no break, no space rule.
        var lefts = Enumerable.Range(0, glyphs).Select(i => g.Vertices[i * 4].Position.X).ToArray();
        Assert.Equal(lefts.OrderBy(x => x), lefts);
        Assert.Single(Enumerable.Range(0, glyphs).Select(i => g.Vertices[i * 4].Position.Y).Distinct());
    }

    [Fact]
    public void ANarrowRectDoesNotWrapIt()
    {
        var g = Layout("1231231", width: 15);
        // Seven glyphs in a rect 15 wide stay on one line, and all 28 vertices are kept.
        Assert.Single(g.Lines);
        Assert.Equal(7 * 4, g.Vertices.Count);
    }

    [Fact]
    public void PackedTablesRoundTripAndBadOnesFallBackWithOneLog()
    {
        var packed = CodePointGlyphSource.Pack(new[] { (10, "+"), (48, "0") }, new byte[] { 1, 2, 3 });
        var (map, file) = CodePointGlyphSource.Unpack(packed);
        Assert.Equal('+', map[10]);
        Assert.Equal(new byte[] { 1, 2, 3 }, file);
        Assert.True(Font.FromBytes(packed, "n").IsCodePointFont);

        // A table packed inside a table is not unwrapped again.
        var nested = CodePointGlyphSource.Pack(new[] { (48, "0") }, packed);
        Assert.True(Font.FromBytes(nested, "nested").IsCodePointFont);

        // Damaged only now, because the checks above need the same array intact. FromBytes still
        // returns a font, only without code-point lookup, and logs the refusal once.
        packed[4] = 0xFF;
        var broken = Font.FromBytes(packed, "broken");
        Assert.False(broken.IsCodePointFont);
        Assert.Single(_logs, l => l.Text.Contains("code-point table is refused"));
    }

    /// <summary>
    /// In order: a pair without its mark, a mark of two characters, a negative code, no glyphs key,
    /// and text that is not JSON.
    /// </summary>
    public static TheoryData<string> BadTables => new()
    {
        """{"glyphs": [[48]]}""",
        """{"glyphs": [[48, "01"]]}""",
        """{"glyphs": [[-1, "0"]]}""",
        """{"nothing": 1}""",
        "not json",
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void MalformedTablesAreRefused(string json)
    {
        Assert.Throws<FormatException>(() => CodePointGlyphSource.ParseTable(System.Text.Encoding.UTF8.GetBytes(json)));
    }
}
