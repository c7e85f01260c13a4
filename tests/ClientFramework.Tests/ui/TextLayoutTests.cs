/*
 * Covers three text helpers: TextBreaking, which inserts line feeds so that number tokens are not
 * split; TextAlign, which places texts in a row by preferred width; and QXStringLimit, which cuts
 * input that is too long. The expected values rest on the built-in font at size 20, where a narrow
 * character is 10 units wide and a wide one 20. TextBreaking and TextAlign are mostly called
 * directly, while QXStringLimit acts on an input field during a frame. TextBreaking's patterns are
 * static, so its tests save and restore them.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class TextBreakingTests : UiFixture
{
    /// <summary>
    /// Read when the test object is created, before a test can replace the shared patterns, and put
    /// back in Dispose even when an assertion fails.
    /// </summary>
    private readonly string _tags = TextBreaking.RICH_TEXT_PATTERN;
    private readonly string _tokens = TextBreaking.CANT_BREAK_LINE_PATTERN;

    public override void Dispose()
    {
        TextBreaking.SetRichTextPattern(_tags);
        TextBreaking.SetCantBreakLinePattern(_tokens);
        base.Dispose();
    }

    /// <summary>A text 100 units wide in the built-in font at size 20: ten narrow or five wide characters a line.</summary>
    private (Text Text, TextBreaking Breaking) Label(string value, float width = 100f)
    {
        var so = new SceneObject("Label", CanvasObject.Transform);
        var rt = so.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(width, 300);
        var text = so.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = value;
        return (text, so.AddComponent<TextBreaking>());
    }

    /// <summary>
    /// A break is added only where the text's own wrap would cut a token. In the second row ten
    /// characters end after "12" of "12.5%", so the line feed goes in front of the token at index
    /// 8. Tags take no width: the color row measures as "abcdefg 12.5%x", and its tags return to
    /// their places afterwards. Tokens too long for a line are cut into pieces of nine characters
    /// here.
    /// </summary>
    [Theory]
    [InlineData("<b>ab</b>\r\ncd 12.5%", "<b>ab</b>\r\ncd 12.5%")]                     // fits: untouched, tags and CR included
    [InlineData("abcdefg 12.5%", "abcdefg \n12.5%")]                                   // the wrap falls inside 12.5%
    [InlineData("abcdefg【100】", "abcdefg\n【100】")]                                  // before the opening bracket
    [InlineData("abcdefghij(5)k", "abcdefghij(5)k")]                                   // the wrap falls before the token: the text's own wrap
    [InlineData("ab 1234567890123", "ab \n123456789\n0123")]                           // wider than a line: moved once, then broken inside
    [InlineData("ab\nabcdefghi5xyz", "ab\nabcdefghi\n5xyz")]                           // the first character after a line feed counts
    [InlineData("<color=#ff0000>abc</color>defg 12.5%<b>x</b>", "<color=#ff0000>abc</color>defg \n12.5%<b>x</b>")]
    [InlineData("abc<b>defg 12</b>.5%", "abc<b>defg \n12</b>.5%")]                      // a tag after the break moves one right
    [InlineData("1234567890123456789012345", "123456789\n012345678\n9012345")]          // a token from the very start: no empty first line
    public void Format_moves_number_tokens_whole_to_the_next_line_and_puts_the_tags_back(string value, string expected)
    {
        var (text, breaking) = Label(value);
        breaking.Format();
        Assert.Equal(expected, text.Value);
    }

    [Fact]
    public void The_width_offset_narrows_the_line_and_a_text_without_room_is_left_alone()
    {
        var (text, breaking) = Label("abcde 12%");
        breaking.Format();
        Assert.Equal("abcde 12%", text.Value);
        // Nine characters take 90 of the 100 units and fit. An offset of 30 leaves 70, so the wrap
        // falls after "1" and the whole token moves down.
        breaking.SetTextWidthOffset(30);
        breaking.Format();
        Assert.Equal("abcde \n12%", text.Value);

        // A label of zero width has no room for even one character, so Format leaves its text as
        // it is.
        var (narrow, nb) = Label("12 34 56", 0f);
        nb.Format();
        Assert.Equal("12 34 56", narrow.Value);
    }

    [Fact]
    public void Patterns_are_shared_and_a_bad_or_slow_one_leaves_texts_unbroken()
    {
        using var log = new LogCapture();
        var (text, breaking) = Label("abcdefgh XYZW");
        breaking.Format();
        // Capitals are no token under the default pattern, so the label is left to wrap by itself.
        // Once they are, the line would end after "X" and the break goes before it.
        Assert.Equal("abcdefgh XYZW", text.Value);
        TextBreaking.SetCantBreakLinePattern("[A-Z]+");
        breaking.Format();
        Assert.Equal("abcdefgh \nXYZW", text.Value);

        // A pattern that does not compile is reported and the previous one stays in force.
        TextBreaking.SetCantBreakLinePattern("[");
        Assert.Equal("[A-Z]+", TextBreaking.CANT_BREAK_LINE_PATTERN);
        Assert.Contains(log.Errors, e => e.Contains("\"[\" is no valid pattern", StringComparison.Ordinal));

        // This pattern can split a run of letters in exponentially many ways, and the final "!"
        // makes them all fail, so matching runs into its time limit. The text is then left
        // unchanged and the log says so.
        TextBreaking.SetCantBreakLinePattern("(a|aa)+$");
        var (slow, sb) = Label(new string('a', 60) + "!");
        sb.Format();
        Assert.Equal(new string('a', 60) + "!", slow.Value);
        Assert.Contains(log.Entries, e => e.Text.Contains("took too long", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_text_it_logs_and_scripts_format_through_the_binding()
    {
        using var log = new LogCapture();
        var bare = new SceneObject("Bare").AddComponent<TextBreaking>();
        bare.Format();
        Assert.Contains("TextBreaking on 'Bare': there is no text to format", log.Errors);

        var (text, breaking) = Label("abcdefg 12.5%");
        Lua.SetGlobal("tb", breaking);
        // Instance methods are called with a colon, but the patterns are static and set with a
        // dot.
        Lua.DoString("tb:SetTextWidthOffset(0) tb:Format() TextBreaking.SetRichTextPattern('<b>|</b>')");
        Assert.Equal("abcdefg \n12.5%", text.Value);
        Assert.Equal("<b>|</b>", TextBreaking.RICH_TEXT_PATTERN);
    }
}

public class TextAlignTests : UiFixture
{
    private SceneObject Label(string name, string value, float x = 0f, float y = 0f)
    {
        var so = new SceneObject(name, CanvasObject.Transform);
        so.AddComponent<RectTransform>();
        var text = so.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = value;
        // Depth 3 and the varying y let the tests see which coordinates the layout takes from the
        // first text.
        so.Transform.LocalPosition = new Vector3(x, y, 3f);
        return so;
    }

    /// <summary>
    /// Each offset uses the width of the text before: 40 + 10 = 50, then 50 + 60 + 10 = 120.
    /// Backwards the same steps are subtracted.
    /// </summary>
    [Theory]
    [InlineData(false, 50f, 120f)]
    [InlineData(true, -50f, -120f)]
    public void Each_text_follows_the_one_before_by_its_preferred_width_and_the_spacing(bool isBack, float second, float third)
    {
        var a = Label("A", "abcd", 0f, 7f);   // 40 wide
        var b = Label("B", "abcdef", 99f);    // 60
        var c = Label("C", "abc", 99f);       // 30
        // B already carries a layout of its own, which must be removed so that two components do
        // not place the same row.
        b.AddComponent<TextAlign>();
        // The null entry and the object without a Text are skipped, leaving three texts. The row
        // also takes y = 7 from the first, and the old x of 99 is overwritten.
        TextAlign.AddTexts(new[] { a, null!, new SceneObject("NoText"), b, c }, 10f, isBack);
        Assert.Equal(new Vector3(second, 7f, 3f), b.Transform.LocalPosition);
        Assert.Equal(new Vector3(third, 7f, 3f), c.Transform.LocalPosition);
        var align = a.GetComponent<TextAlign>()!;
        Assert.Equal(3, align.mTexts!.Length);
        // The component on B is gone only after a frame has run.
        Host.RunFrame();
        Assert.Null(b.GetComponent<TextAlign>()); // only the first lays the row out

        // Enabling again lays the row out anew.
        a.GetComponent<Text>()!.Value = "ab";
        align.Enabled = false;
        align.Enabled = true;
        // "ab" is 20 wide, and 20 + 10 spacing gives 30.
        Assert.Equal(isBack ? -30f : 30f, b.Transform.LocalPosition.X);
    }

    [Fact]
    public void An_empty_row_does_nothing_and_a_missing_first_object_is_logged()
    {
        using var log = new LogCapture();
        var b = Label("B", "abc", 5f);
        TextAlign.AddTexts(System.Array.Empty<SceneObject>(), 10f, false);
        // The first object anchors the row, so without it nothing is laid out: B stays at 5 and
        // gets no component.
        TextAlign.AddTexts(new[] { null!, b }, 10f, false);
        Assert.Contains("TextAlign.AddTexts: the first object is missing", log.Errors);
        Assert.Equal(5f, b.Transform.LocalPosition.X);
        Assert.Null(b.GetComponent<TextAlign>());
    }

    [Fact]
    public void Scripts_lay_a_row_out_and_a_template_row_is_laid_out_before_the_first_frame()
    {
        var a = Label("A", "abcd");
        var b = Label("B", "ab");
        Lua.SetGlobal("a", a);
        Lua.SetGlobal("b", b);
        Lua.DoString("TextAlign.AddTexts({ a, b }, 5, false)");
        Assert.Equal(45f, b.Transform.LocalPosition.X);

        var c = Label("C", "abcdef");
        var d = Label("D", "x", 500f);
        // The fields are filled in after the component is added, as for a row set up in a
        // template. The first frame then lays it out: 60 + 1 = 61.
        var row = c.AddComponent<TextAlign>();
        row.mTexts = new[] { c.GetComponent<Text>()!, d.GetComponent<Text>()! };
        row.mSpacing = 1f;
        Host.RunFrame();
        Assert.Equal(61f, d.Transform.LocalPosition.X);
    }
}

public class QXStringLimitTests : UiFixture
{
    /// <summary>
    /// ASCII characters count one and others two: "ab中c" is 1 + 1 + 2 + 1 = 5 and keeps all 4
    /// characters. For "中文字" the third would raise the count from 4 to 6, over the limit of 5, so 2
    /// are kept. Null counts as empty.
    /// </summary>
    [Theory]
    [InlineData("ab中c", 5, 5, 4)]
    [InlineData("中文字", 5, 6, 2)]
    [InlineData("", 5, 0, 0)]
    [InlineData(null, 5, 0, 0)]
    [InlineData("abcdef", 0, 6, 0)]
    public void The_default_length_counts_characters_outside_ascii_double(string? text, int limit, int length, int keep)
    {
        QXStringLimit.DefaultLimit(text, limit, out int n, out int c);
        Assert.Equal((length, keep), (n, c));
    }

    private (InputField Field, QXStringLimit Limit) Field(int limit)
    {
        var so = new SceneObject("Input", CanvasObject.Transform);
        so.AddComponent<RectTransform>();
        var field = so.AddComponent<InputField>();
        var l = so.AddComponent<QXStringLimit>();
        l.characterLimit = limit;
        // The frame lets the component start before a test types into the field.
        Host.RunFrame();
        return (field, l);
    }

    /// <summary>
    /// The emoji is two UTF-16 units counted double, so 4 in all. With limit 3 the count alone
    /// would allow "a" and half the pair, 1 + 2 = 3, so the cut steps back to "a". With limit 5 the
    /// whole pair fits.
    /// </summary>
    [Theory]
    [InlineData("ab中c", 5, "ab中c")]
    [InlineData("中文字", 5, "中文")]
    [InlineData("a😀b", 3, "a")]       // never half of a surrogate pair
    [InlineData("a😀b", 5, "a😀")]
    public void Late_in_the_frame_a_text_over_the_limit_is_cut(string typed, int limit, string kept)
    {
        var (field, _) = Field(limit);
        field.Text = typed;
        Host.RunFrame();
        Assert.Equal(kept, field.Text);
    }

    /// <summary>
    /// The function answers the text's length and the number of characters to keep. A length of 10
    /// exceeds the limit of 6, so 1 keeps "a". Any other kind of answer, or an error, falls back to
    /// the default count, which is 6 here and cuts nothing.
    /// </summary>
    [Theory]
    [InlineData("return 10, 1", "a")]
    [InlineData("return '10', '2'", "ab")]
    [InlineData("return 10, 'x'", "abcdef")]  // not integer-like: the default length, within the limit
    [InlineData("return 10, 1, 2", "abcdef")]
    [InlineData("return 10", "abcdef")]
    [InlineData("return 1.5, 1", "abcdef")]
    [InlineData("error('bad')", "abcdef")]
    public void A_script_length_function_is_used_only_when_it_answers_two_integers(string body, string kept)
    {
        var (field, limit) = Field(6);
        limit.AddLimitFunc((Engine.Lua.LuaFunction)Lua.DoString($"return function(text, limit) {body} end")![0]!);
        field.Text = "abcdef";
        Host.RunFrame();
        Assert.Equal(kept, field.Text);
    }
}
