using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Keeps numbers, percentages and bracketed numbers of a wrapped text on one line: where the text's
/// own wrap would cut such a token, a line feed goes in before the whole token. Simple rich-text
/// tags are taken out for measuring and put back afterwards. Scripts call <see cref="Format"/>
/// after setting a text.
/// </summary>
[LuaExposed]
public class TextBreaking : Component
{
    // Script-set patterns could backtrack without end; a match that takes longer leaves the text as it is.
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    public static string RICH_TEXT_PATTERN = "<b>|</b>|<i>|</i>|<size=\\d*>|</size>|<color=#\\w*>|</color>";
    public static string LINE_BREAK = "\n";
    public static string CANT_BREAK_LINE_PATTERN = "[【]?[（]?[\\(]?[\\[]?[0-9]+[.]?[0-9]?%?[】]?[）]?[\\)]?[\\]]?";

    private static Regex? s_rich;
    private static Regex? s_token;

    [LuaMember] public float mTextWidthOffset;
    [LuaMember] [NonCloned] public Text? textToReformat;

    [NonCloned] private readonly TextGenerator _generator = new();

    protected override void OnCreate() => textToReformat = GetComponent<Text>();

    /// <summary>Replaces the tag pattern of every text breaker; an invalid pattern is refused.</summary>
    [LuaMember]
    public static void SetRichTextPattern(string str)
    {
        if (Compile(str, nameof(SetRichTextPattern)) is { } r)
        {
            RICH_TEXT_PATTERN = str;
            s_rich = r;
        }
    }

    /// <summary>Replaces the pattern of the tokens that must not be split; an invalid pattern is refused.</summary>
    [LuaMember]
    public static void SetCantBreakLinePattern(string str)
    {
        if (Compile(str, nameof(SetCantBreakLinePattern)) is { } r)
        {
            CANT_BREAK_LINE_PATTERN = str;
            s_token = r;
        }
    }

    [LuaMember]
    public void SetTextWidthOffset(float f) => mTextWidthOffset = f;

    private static Regex? Compile(string? pattern, string op)
    {
        if (pattern == null)
        {
            Log.Error($"TextBreaking.{op}: no pattern given; the old one stays");
            return null;
        }
        try
        {
            return new Regex(pattern, RegexOptions.CultureInvariant, MatchTimeout);
        }
        catch (ArgumentException e)
        {
            Log.Error($"TextBreaking.{op}: \"{pattern}\" is no valid pattern ({e.Message}); the old one stays");
            return null;
        }
    }

    private static Regex Rich => s_rich ??= Compile(RICH_TEXT_PATTERN, nameof(RICH_TEXT_PATTERN)) ?? new Regex("(?!)");

    private static Regex Token => s_token ??= Compile(CANT_BREAK_LINE_PATTERN, nameof(CANT_BREAK_LINE_PATTERN)) ?? new Regex("(?!)");

    /// <summary>Every match of the pattern in the string, by position.</summary>
    internal static List<Match> GetMatchList(string str, Regex pattern)
    {
        var list = new List<Match>();
        foreach (Match m in pattern.Matches(str))
        {
            if (m.Length > 0)
            {
                list.Add(m);
            }
        }
        list.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        return list;
    }

    /// <summary>The string without its rich-text tags.</summary>
    internal static string GetMatchFormatString(string str) => Rich.Replace(str, "");

    internal static TextGenerationSettings CopyFrom(TextGenerationSettings o) => o with { };

    /// <summary>Reformats the held text.</summary>
    [LuaMember]
    public void Format()
    {
        if (textToReformat == null)
        {
            textToReformat = GetComponent<Text>();
        }
        var text = textToReformat;
        if (text == null)
        {
            Log.Error($"TextBreaking on '{Name}': there is no text to format");
            return;
        }
        try
        {
            var result = Reformat(text!);
            if (result != null)
            {
                text!.Value = result;
            }
        }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning($"TextBreaking on '{Name}': a pattern took too long; the text is left unbroken");
        }
    }

    // The broken text, or null when no line feed went in.
    private string? Reformat(Text text)
    {
        var rt = text.RectTransform;
        var size = rt == null ? Vector2.Zero : rt.Rect.Size;
        var settings = text.GetGenerationSettings(size);
        float limit = (rt == null ? 0f : rt.SizeDelta.X) - mTextWidthOffset;
        if (!(limit > 0f))
        {
            // No room to lay out in (a rect not sized yet): breaks found now would stay in the text for good.
            return null;
        }
        string original = text.Value;
        string a = original.Replace("\r\n", LINE_BREAK, StringComparison.Ordinal);

        var tags = GetMatchList(a, Rich);
        var plain = new StringBuilder(Rich.Replace(a, ""));
        var breaks = new List<int>();
        // Token spans in the plain text, kept current as line feeds go in.
        var tokens = GetMatchList(plain.ToString(), Token).Select(m => (Start: m.Index, End: m.Index + m.Length)).ToList();

        int s = 0, e = 0;
        while (e < plain.Length)
        {
            if (plain[e] == '\n')
            {
                // The next line starts right after the line feed.
                s = e + 1;
                e = s;
                continue;
            }
            // Measured widths are in rect units already (the generator divides by the scale factor).
            float w = _generator.GetPreferredWidth(plain.ToString(s, e - s + 1), settings);
            if (w < limit)
            {
                e++;
                continue;
            }
            int ti = tokens.FindIndex(t => t.Start <= e && e < t.End);
            if (ti >= 0 && tokens[ti].Start > s)
            {
                // Move the whole token to the next line and go on from its first character.
                int p = tokens[ti].Start;
                Insert(plain, tokens, breaks, p);
                s = e = p + 1;
            }
            else if (ti >= 0 && e > s)
            {
                // The token starts the line and still does not fit: break inside it.
                Insert(plain, tokens, breaks, e);
                s = e = e + 1;
            }
            else
            {
                // The text's own wrap breaks here.
                s = e;
                e++;
            }
        }
        if (breaks.Count == 0)
        {
            return null;
        }

        int total = 0;
        foreach (var tag in tags)
        {
            int q = tag.Index;
            foreach (var b in breaks)
            {
                if (q > b + total)
                {
                    q++;
                }
            }
            plain.Insert(q, tag.Value);
            total += tag.Length;
        }
        return plain.ToString();
    }

    private static void Insert(StringBuilder plain, List<(int Start, int End)> tokens, List<int> breaks, int at)
    {
        plain.Insert(at, LINE_BREAK);
        breaks.Add(at);
        for (int i = 0; i < tokens.Count; i++)
        {
            var (start, end) = tokens[i];
            tokens[i] = (start >= at ? start + 1 : start, end > at ? end + 1 : end);
        }
    }
}
