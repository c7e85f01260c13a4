/*
 * Gives a JSON writer an escaping policy that keeps text readable. The writer scans with
 * FindFirstCharacterToEncode, copies what precedes the hit, and has TryEncodeUnicodeScalar write
 * the escape; WillEncode answers the same question for a single scalar. WillEncode and the scan
 * must pick the same characters, so a change to one belongs in the other too. The class holds no
 * state, so Instance can serve every caller.
 */
using System.Text.Encodings.Web;

namespace Engine;

/// <summary>
/// Escapes only what JSON requires: the quote, the backslash and control characters.
/// Every other character, CJK and emoji included, is written as itself.
/// </summary>
sealed class MinimalJsonEncoder : JavaScriptEncoder
{
    public static readonly MinimalJsonEncoder Instance = new();

    public override int MaxOutputCharactersPerInputCharacter => 12; // a surrogate pair as two \uXXXX

    public override bool WillEncode(int unicodeScalar) =>
        unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\'
        || (unicodeScalar >= 0xD800 && unicodeScalar <= 0xDFFF);

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (int i = 0; i < textLength; i++)
        {
            char c = text[i];
            if (c < 0x20 || c == '"' || c == '\\')
                return i;
            // A well-formed pair is stepped over as one character. A high surrogate that ends the
            // text or lacks its partner stops the scan, matching the surrogate range in
            // WillEncode.
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < textLength && char.IsLowSurrogate(text[i + 1]))
                {
                    i++;
                    continue;
                }
                return i;
            }
            if (char.IsLowSurrogate(c))
                return i;
        }
        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        string escaped = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            '\b' => "\\b",
            '\f' => "\\f",
            < 0x10000 => "\\u" + unicodeScalar.ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
            _ => Pair(unicodeScalar),
        };
        // The length is checked before anything is written, so a buffer that is too small stays
        // untouched.
        if (escaped.Length > bufferLength)
        {
            numberOfCharactersWritten = 0;
            return false;
        }
        for (int i = 0; i < escaped.Length; i++)
            buffer[i] = escaped[i];
        numberOfCharactersWritten = escaped.Length;
        return true;
    }

    static string Pair(int scalar)
    {
        string s = char.ConvertFromUtf32(scalar);
        return "\\u" + ((int)s[0]).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)
            + "\\u" + ((int)s[1]).ToString("x4", System.Globalization.CultureInfo.InvariantCulture);
    }
}
