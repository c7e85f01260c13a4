/*
 * Checks how QXTranslator parses translation tables, looks texts up and reads the list of
 * languages. Tables are loaded per language from lines of id|text|size, then read with
 * GetTranslateContent or GetLanguageContent, which fill in arguments and can fall back to language
 * 1. The language list is one string of number|code|name| fields. Tables and AppConst.Language are
 * static, so the constructor and Dispose both reset them.
 */
using ClientFramework;
using Xunit;

namespace ClientFramework.Tests.Framework;

public sealed class QXTranslatorTests : IDisposable
{
    public QXTranslatorTests()
    {
        QXTranslator.Clear();
        // GetTranslateContent takes no language argument, so most tests load their table as
        // language 1 to match this.
        AppConst.Language = 1;
    }

    public void Dispose()
    {
        QXTranslator.Clear();
        AppConst.Language = 1;
    }

    /// <summary>
    /// The first separator ends the id and the last one starts the size, so further ones belong to
    /// the text. Size 0 gives the bare text; another size wraps it in a size tag.
    /// </summary>
    [Theory]
    [InlineData("7|Hello|0", "Hello")]
    [InlineData("7|Hello|24", "<size=24>Hello</size>")]
    [InlineData(" 7 |a|b| 0 \r", "a|b")] // inner separators kept, id and size trimmed
    [InlineData("7|two\\nlines|0", "two\nlines")] // escapes as stored in the file
    [InlineData("7|tab\\tand \\u4e2d\\\\|0", "tab\tand 中\\")]
    [InlineData("7||0", "")]
    public void Line_forms(string line, string shown)
    {
        QXTranslator.LoadTranslates(1, line);
        Assert.Equal(shown, QXTranslator.GetTranslateContent(7));
    }

    [Fact]
    public void Malformed_lines_are_logged_and_skipped()
    {
        using var log = new LogCapture();
        // Lines are split at the line feed, so a blank CR LF line still holds a CR and is
        // reported, while the truly empty line at the end is passed over silently.
        QXTranslator.LoadTranslates(1, "1|one|0\r\n\r\nonly|one\r\nx|bad id|0\r\n2|bad size|big\r\n3|three|0\r\n\n");
        Assert.Equal(new[]
        {
            "翻译文本格式错误:\r", // the lone CR of the blank CR LF line
            "翻译文本格式错误:only|one\r",
            "翻译文本ID错误:x|bad id|0\r",
            "翻译文本FontSize错误:2|bad size|big\r",
        }, log.Errors);
        Assert.Equal("one", QXTranslator.GetTranslateContent(1));
        Assert.Equal("three", QXTranslator.GetTranslateContent(3));
        // A line with a bad size is dropped whole, so its id counts as missing.
        Assert.Equal("无此ID:2", QXTranslator.GetTranslateContent(2));
    }

    [Fact]
    public void Texts_that_do_not_format_are_shown_raw_and_logged_once()
    {
        // Text 1 has an unclosed brace, 2 needs two arguments but is given one, 3 has an unknown
        // escape and 5 a stray closing brace. Text 4 is valid.
        QXTranslator.LoadTranslates(1, "1|a { brace|0\n2|needs {0} and {1}|0\n3|bad \\q escape \\|0\n4|got {0}|0\n5|}|0");
        using var log = new LogCapture();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("a { brace", QXTranslator.GetTranslateContent(1));
            Assert.Equal("needs {0} and {1}", QXTranslator.GetTranslateContent(2, "x"));
            Assert.Equal("bad \\q escape \\", QXTranslator.GetTranslateContent(3));
            Assert.Equal("}", QXTranslator.GetTranslateContent(5));
        }
        // Four bad texts over three rounds make twelve lookups but four errors, one per text.
        Assert.Equal(4, log.Errors.Count());
        Assert.Equal("got 12.5", QXTranslator.GetTranslateContent(4, 12.5));
        Assert.Equal("a { brace", QXTranslator.GetLanguageContent(1, 1, null)); // no arguments, no formatting: still unescaped
    }

    [Fact]
    public void Missing_languages_fall_back_to_language_1_and_missing_ids_show_their_number()
    {
        // Neither language 3 nor language 1 has a table yet, so the answer is the placeholder with
        // the id.
        Assert.Equal("无此ID:5", QXTranslator.GetLanguageContent(3, 5));
        QXTranslator.LoadTranslates(1, "5|fallback|0");
        Assert.Equal("fallback", QXTranslator.GetLanguageContent(3, 5));
        QXTranslator.LoadTranslates(0, "5|中文|0");
        // Once language 0 has a table of its own, that text wins over the one in language 1.
        Assert.Equal("中文", QXTranslator.GetLanguageContent(0, 5));

        using var log = new LogCapture();
        Assert.Equal("无此ID:6", QXTranslator.GetLanguageContent(0, 6));
        Assert.Equal("无此ID:6", QXTranslator.GetLanguageContent(0, 6));
        // Two failed lookups of the same id log one error, which carries the loaded table's raw
        // text.
        Assert.Equal(new[] { "获取翻译失败，id:6,AllContent:5|中文|0" }, log.Errors);
    }

    [Fact]
    public void A_later_load_replaces_the_language_and_duplicate_ids_keep_the_last()
    {
        QXTranslator.LoadTranslates(1, "1|first|0\n1|second|0\n2|two|0");
        Assert.Equal("second", QXTranslator.GetTranslateContent(1));
        QXTranslator.LoadTranslates(1, "1|new|0");
        Assert.Equal("new", QXTranslator.GetTranslateContent(1));
        // Loading replaces the table and does not merge into it, so id 2 from the first load is
        // gone.
        Assert.Equal("无此ID:2", QXTranslator.GetTranslateContent(2));
    }

    [Theory]
    [InlineData("")]
    [InlineData("<!DOCTYPE html>\n<html><body>404</body></html>\n")]
    [InlineData("x|bad id|0\n2|bad size|big\n")]
    public void A_text_with_no_valid_line_keeps_the_loaded_table(string content)
    {
        Assert.True(QXTranslator.LoadTranslates(1, "1|kept|0"));
        // False tells the caller that no line was valid, and the earlier table stays in use.
        Assert.False(QXTranslator.LoadTranslates(1, content));
        Assert.Equal("kept", QXTranslator.GetTranslateContent(1));
        // Nothing loaded before: no empty table is installed, so lookups still fall back.
        QXTranslator.LoadTranslates(0, content);
        Assert.False(QXTranslator.HasLanguage(0));
    }

    [Fact]
    public void Language_address_table()
    {
        // Each entry takes three fields. The line break before the 1 and the spaces around the
        // list are trimmed, and the blank rest at the end adds no entry.
        var table = QXTranslator.LoadLanguageAddre("  0|zh-Hans|简体中文|\r\n1|en|English|\r\n  ");
        Assert.Equal(2, table.Count);
        Assert.Equal(0, QXTranslator.GetLanguageByAddre(" zh-Hans "));
        Assert.Equal(1, QXTranslator.GetLanguageByAddre("en"));
        // An unknown code answers language 1, while an unknown number below gives an empty code.
        Assert.Equal(1, QXTranslator.GetLanguageByAddre("fr"));
        Assert.Equal("English", table["en"].Name);
        Assert.Equal("zh-Hans", QXTranslator.GetLanguageAbbr(0));
        Assert.Equal("", QXTranslator.GetLanguageAbbr(9));
        Assert.Equal(new[] { "zh-Hans", "en" }, QXTranslator.GetAllLanguageAbbr());
    }

    [Theory]
    [InlineData("1||English|2|fr|Français", 0)] // an empty field throws the walk out of step
    [InlineData("", 0)]
    [InlineData("1|en", 0)]
    [InlineData("x|en|English|2|fr|Français|", 1)]
    [InlineData("1|en|English|1|en|Again|", 1)]
    public void Language_address_walk(string content, int entries)
    {
        // A group with a bad number is passed over and the next one still counts, an incomplete
        // group adds nothing, and a repeated code leaves one entry.
        Assert.Equal(entries, QXTranslator.LoadLanguageAddre(content).Count);
    }
}
