/*
 * Turns HTML-style colour text into a Color and formats a Color back to hex digits. Parsing tries
 * the name table when there is no leading '#', and otherwise checks the digits before decoding
 * them by length. Both directions pass through Color32, so channels have byte precision.
 */
using System.Globalization;

namespace Engine;

/// <summary>HTML colour text: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Lookup ignores case. "green" is half-strength (0, 128, 0) here; the full green of
    /// Color.Green is called "lime".
    /// </summary>
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["aqua"] = new(0, 255, 255, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["yellow"] = new(255, 255, 0, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["white"] = new(255, 255, 255, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["black"] = new(0, 0, 0, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["teal"] = new(0, 128, 128, 255),
    };

    /// <summary>Parses colour text; on failure answers false and leaves <paramref name="color"/> clear black.</summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        // Set first so that each failing return below leaves the promised value.
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string s = text.Trim();
        if (s[0] != '#')
        {
            if (!Names.TryGetValue(s, out Color32 named)) return false;
            color = named;
            return true;
        }

        ReadOnlySpan<char> hex = s.AsSpan(1);
        // Checking all digits up front means the byte.Parse calls below can't throw. A lone "#"
        // passes this loop and is rejected by the length switch.
        foreach (char ch in hex)
            if (!char.IsAsciiHexDigit(ch)) return false;

        // Alpha stays opaque when the text has only three or six digits.
        byte r, g, b, a = 255;
        switch (hex.Length)
        {
            case 3:
            case 4:
                // Short forms double each digit: "#F80" gives 255, 136, 0.
                r = Nibble(hex[0]); g = Nibble(hex[1]); b = Nibble(hex[2]);
                if (hex.Length == 4) a = Nibble(hex[3]);
                break;
            case 6:
            case 8:
                r = Byte(hex[..2]); g = Byte(hex[2..4]); b = Byte(hex[4..6]);
                if (hex.Length == 8) a = Byte(hex[6..8]);
                break;
            default:
                return false;
        }
        color = new Color32(r, g, b, a);
        return true;
    }

    private static byte Nibble(char c)
    {
        byte v = byte.Parse(c.ToString(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Multiplying by 17 repeats the hex digit: A is 10, giving 170, or AA.
        return (byte)(v * 17);
    }

    private static byte Byte(ReadOnlySpan<char> two) => byte.Parse(two, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>"RRGGBB" without a leading '#'.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        // The conversion clamps and rounds, so a channel of 0.5 becomes 128 and prints as "80".
        Color32 c = color;
        return $"{c.R:X2}{c.G:X2}{c.B:X2}";
    }

    /// <summary>"RRGGBBAA" without a leading '#'.</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        // Prepend '#' before passing this text to TryParseHtmlString, which otherwise looks it up
        // as a name.
        Color32 c = color;
        return $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
    }
}
