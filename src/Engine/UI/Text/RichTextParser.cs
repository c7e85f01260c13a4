/*
 * Walks a string once and emits a StyledChar per code point, consuming the tags it recognises.
 * Parse holds the open tags as two counters and two small stacks on the call stack; TryApply
 * changes them and answers whether the tag was accepted, which decides between skipping it and
 * emitting it as text. Strip runs the same parser and keeps only the characters, so both agree on
 * what counts as a tag.
 */
namespace Engine.UI;

/// <summary>
/// Splits text into styled characters. Known tags are &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=#RRGGBB[AA]|name&gt;
/// with their closing forms; anything else, and a closing tag with nothing open, stays literal text.
/// With rich text off every character is literal.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Clears and refills the caller's list. SourceIndex counts UTF-16 units in the text with its
    /// tags, so indices jump over tags and by two after a surrogate pair.
    /// </summary>
    public static void Parse(string text, bool richText, FontStyle style, int size, Color32 color, List<StyledChar> into)
    {
        into.Clear();
        // Each kind of tag is tracked on its own, so tags may overlap without proper nesting.
        // Counters make "<b><b>x</b>y</b>" keep y bold.
        int bold = 0, italic = 0;
        Span<int> sizes = stackalloc int[16];
        Span<Color32> colors = stackalloc Color32[16];
        int sizeDepth = 0, colorDepth = 0;

        for (int i = 0; i < text.Length;)
        {
            if (richText && text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // Requires at least one character between the brackets, so "<>" stays text. A
                // refused tag emits just its '<' and scanning resumes at the next character: in "a
                // < b <b>c" the first '<' is literal and the later <b> still works.
                if (close > i + 1)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, ref bold, ref italic, sizes, ref sizeDepth, colors, ref colorDepth))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }

            int cp;
            int len = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                len = 2;
            }
            else
            {
                cp = text[i];
            }
            var s = style;
            if (bold > 0) s |= FontStyle.Bold;
            if (italic > 0) s |= FontStyle.Italic;
            // The innermost open size or colour wins; with none open, the caller's value applies.
            into.Add(new StyledChar(cp, i, s, sizeDepth > 0 ? sizes[sizeDepth - 1] : size, colorDepth > 0 ? colors[colorDepth - 1] : color));
            i += len;
        }
    }

    /// <summary>Removes the tags a rich text would hide, for measuring or plain display.</summary>
    public static string Strip(string text)
    {
        var chars = new List<StyledChar>();
        // Size and colour are dummies here, as only the code points are read.
        Parse(text, true, FontStyle.Normal, 1, default, chars);
        var sb = new System.Text.StringBuilder(chars.Count);
        foreach (var c in chars)
        {
            sb.Append(char.ConvertFromUtf32(c.Codepoint));
        }
        return sb.ToString();
    }

    /// <summary>
    /// False must leave the state untouched, because the caller then shows the tag as text. Each
    /// depth is the index of the next free slot, so closing a tag only lowers it and uncovers the
    /// outer value.
    /// </summary>
    private static bool TryApply(ReadOnlySpan<char> tag, ref int bold, ref int italic, Span<int> sizes, ref int sizeDepth, Span<Color32> colors, ref int colorDepth)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { italic++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold == 0) return false; bold--; return true; }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { if (italic == 0) return false; italic--; return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (sizeDepth == 0) return false; sizeDepth--; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colorDepth == 0) return false; colorDepth--; return true; }

        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[5..]);
            // Sizes are absolute, from 1 to 1000. A tag that would be the seventeenth open at once
            // is refused, as the stack holds 16.
            if (sizeDepth < sizes.Length
                && int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
                && n > 0 && n <= 1000)
            {
                sizes[sizeDepth++] = n;
                return true;
            }
            return false;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[6..]);
            if (colorDepth < colors.Length && TryParseColor(value, out var c))
            {
                colors[colorDepth++] = c;
                return true;
            }
            return false;
        }
        return false;
    }

    // "#RRGGBB" and "#RRGGBBAA" without allocating (texts rebuild often); other forms go through the colour names.
    private static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length is 7 or 9 && value[0] == '#')
        {
            Span<byte> b = stackalloc byte[4];
            b[3] = 255;
            // "#FF8000" runs three rounds and keeps alpha at 255; "#FF800080" runs a fourth that
            // sets it to 128 (8 * 16 + 0).
            for (int i = 0; i < (value.Length - 1) / 2; i++)
            {
                int hi = Hex(value[1 + 2 * i]), lo = Hex(value[2 + 2 * i]);
                if (hi < 0 || lo < 0) return false;
                b[i] = (byte)(hi * 16 + lo);
            }
            color = new Color32(b[0], b[1], b[2], b[3]);
            return true;
        }
        if (ColorUtility.TryParseHtmlString(value.ToString(), out var c))
        {
            color = c;
            return true;
        }
        return false;
    }

    private static int Hex(char c) => c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;

    /// <summary>
    /// Strips one matching pair of quotes after trimming, so size="20" reads as 20; unmatched
    /// quotes stay and make the number parse fail.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s)
    {
        s = s.Trim();
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0])
        {
            s = s[1..^1];
        }
        return s;
    }
}
