using System.Globalization;
using ClientFramework;
using Engine.Lua.Hosting;
using Xunit;

namespace ClientFramework.Tests;

public class SRTParserTests : FrameworkFixture
{
    private const string Two = "1\n00:00:01,000 --> 00:00:02,500\nHello\nWorld\n\n2\n00:00:03.000 --> 00:00:04.000\nBye\n";

    private static string Dump(SRTParser p) =>
        string.Join(" | ", p.Remaining.Select(b =>
            string.Create(CultureInfo.InvariantCulture, $"{b.Index} {b.From}-{b.To} {b.Text.Replace("\n", "\\n")}")));

    public static TheoryData<string, string> Tables => new()
    {
        { "", "" },
        { "\n\n\r\n", "" },
        { "garbage\nmore garbage", "" },
        // Comma and dot before the milliseconds, blanks around the times.
        { "1\n00:00:01,000 --> 00:00:02,500\nHello\n", "1 1-2.5 Hello" },
        { "1\n 00:00:01.000-->00:00:02.500 \nHello\n", "1 1-2.5 Hello" },
        { "7\n01:02:03,004 --> 01:02:04,000\nx", "7 3723.004-3724 x" },
        // Lines of one block joined by a line break; no closing blank line still closes it.
        { "1\n00:00:01,000 --> 00:00:02,500\nHello\nWorld\n\n", "1 1-2.5 Hello\\nWorld" },
        { "1\n00:00:01,000 --> 00:00:02,500\nHello\nWorld", "1 1-2.5 Hello\\nWorld" },
        // CR LF, lone CR and a byte-order mark.
        { "\uFEFF1\r\n00:00:01,000 --> 00:00:02,000\r\nA\r\nB\r\n\r\n2\r00:00:03,000 --> 00:00:04,000\rC\r", "1 1-2 A\\nB | 2 3-4 C" },
        // A bad time line drops its own block only; the next block keeps its number.
        { "1\nnot a time\nlost\n\n2\n00:00:03,000 --> 00:00:04,000\nKept\n", "2 3-4 Kept" },
        { "1\n00:00:01 --> 00:00:02\nlost\n\n2\n00:00:03,000 --> 00:00:04,000\nKept\n", "2 3-4 Kept" },
        { "1\n00:00:01,000 --> 00:00:02,000 --> 00:00:03,000\n2\n\n3\n00:00:03,000 --> 00:00:04,000\nKept\n", "3 3-4 Kept" },
        { "1\n00:61:01,000 --> 00:00:02,000\nx\n\n2\n00:00:03,000 --> 00:00:04,000\nKept\n", "2 3-4 Kept" },
        { "1\n1.00:00:01,000 --> 00:00:02,000\nx\n\n2\n00:00:03,000 --> 00:00:04,000\nKept\n", "2 3-4 Kept" },
        // A number with no time line before a blank starts over.
        { "1\n\n2\n00:00:03,000 --> 00:00:04,000\nKept\n", "2 3-4 Kept" },
        // Several blank lines between blocks and a block with no text.
        { "1\n00:00:01,000 --> 00:00:02,000\n\n\n\n2\n00:00:03,000 --> 00:00:04,000\nB\n", "1 1-2  | 2 3-4 B" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Parses_subrip_text(string text, string expected) => Assert.Equal(expected, Dump(new SRTParser(text)));

    [Fact]
    public void Walks_in_order_and_jump_restores_consumed_blocks()
    {
        var p = new SRTParser(Two);
        Assert.Equal(1f, p.GetStartTime());
        var first = p.GetNext()!;
        Assert.Equal(1.5, first.Length);
        Assert.Equal(2, p.GetNext()!.Index);
        Assert.Null(p.GetNext());
        Assert.Equal(0f, p.GetStartTime());

        Assert.Equal(1, p.JumpTo(0f)!.Index);
        Assert.Equal(2, p.Remaining.Count);
        Assert.Equal(2, p.JumpTo(2.6f)!.Index);
        Assert.Equal(1, p.JumpTo(2.5f)!.Index);
        Assert.Null(p.JumpTo(10f));
        Assert.Null(new SRTParser("").JumpTo(0f));
    }

    [Fact]
    public void Lookup_by_time_steps_one_block_per_call()
    {
        var p = new SRTParser(Two);
        Assert.Same(SubtitleBlock.Blank, p.GetForTime(0.5f));
        Assert.Equal(1, p.GetForTime(1f)!.Index);
        Assert.Equal(1, p.GetForTime(2.4f)!.Index);
        // The end time is exclusive: at 2.5 the first block goes and the gap before the next is blank.
        Assert.Same(SubtitleBlock.Blank, p.GetForTime(2.5f));
        // Far past everything still removes one block per call.
        var p2 = new SRTParser(Two);
        Assert.Equal(2, p2.GetForTime(100f)!.Index);
        Assert.Null(p2.GetForTime(100f));
        Assert.Null(p2.GetForTime(0f));
        Assert.Null(new SRTParser("").GetForTime(0f));

        var blank = SubtitleBlock.Blank;
        Assert.Equal((0, 0.0, 0.0, 0.0, ""), (blank.Index, blank.From, blank.To, blank.Length, blank.Text));
    }

    [Fact]
    public void Scripts_create_and_walk_a_parser()
    {
        using var lua = new LuaHost();
        lua.Open();
        var r = lua.DoString("""
            local p = SRTParser("1\r\n00:00:01,000 --> 00:00:02,500\r\nHello\r\nWorld\r\n")
            local s = p:GetStartTime()
            local b = p:GetForTime(1.5)
            local blank = p:JumpTo(0) and SubtitleBlock.Blank
            local made = SubtitleBlock(3, 1, 2, "x")
            return s, b.Index, b.Text, b.Length, blank.Text, made.Length, p:GetNext().From, p:GetNext()
            """, "srt")!;
        Assert.Equal(1.0, Convert.ToDouble(r[0], CultureInfo.InvariantCulture));
        Assert.Equal(1L, Convert.ToInt64(r[1], CultureInfo.InvariantCulture));
        Assert.Equal("Hello\nWorld", r[2]);
        Assert.Equal(1.5, Convert.ToDouble(r[3], CultureInfo.InvariantCulture));
        Assert.Equal("", r[4]);
        Assert.Equal(1.0, Convert.ToDouble(r[5], CultureInfo.InvariantCulture));
        Assert.Equal(1.0, Convert.ToDouble(r[6], CultureInfo.InvariantCulture));
        Assert.Null(r[7]);
    }
}
