using System.Text;
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Fills a spawned number's text for the number font: per type t its digits sit at t × 10 … t × 10 + 9 and
/// its one mark (signs, letters) at t + 28.
/// </summary>
public class HUDNewText
{
    public RectTransform? mTransform;
    public Text? mText;

    public HUDNewText(SceneObject? obj, int[]? unicodes, int type, int fontSize)
    {
        mText = TextOf(obj);
        Fill(FromCodePoints(unicodes), fontSize);
    }

    public HUDNewText(SceneObject? obj, string? content, int type, int fontSize)
    {
        mTransform = obj ? obj!.Transform as RectTransform : null;
        mText = TextOf(obj);
        Fill(Map(content, type), fontSize);
    }

    public RectTransform? GetTransform() => mTransform ? mTransform : null;

    /// <summary>The font's string for a number: digits to the type's digit codes, anything else to its mark.</summary>
    public static string Map(string? content, int type)
    {
        if (string.IsNullOrEmpty(content)) return "";
        var sb = new StringBuilder(content.Length);
        foreach (char c in content)
        {
            long code = c is >= '0' and <= '9' ? (long)type * 10 + (c - '0') : (long)type + 28;
            Append(sb, code);
        }
        return sb.ToString();
    }

    public static string FromCodePoints(int[]? unicodes)
    {
        if (unicodes == null || unicodes.Length == 0) return "";
        var sb = new StringBuilder(unicodes.Length);
        foreach (int u in unicodes) Append(sb, u);
        return sb.ToString();
    }

    // Codes no character can carry (negative, surrogates, past the last plane) come from a bad type or
    // table; they are left out rather than wrapped round into some other glyph.
    private static void Append(StringBuilder sb, long code)
    {
        if (code < 0 || code > 0x10FFFF || code is >= 0xD800 and <= 0xDFFF) return;
        if (code < 0x10000) sb.Append((char)code);
        else sb.Append(char.ConvertFromUtf32((int)code));
    }

    private static Text? TextOf(SceneObject? obj)
    {
        if (!obj) return null;
        var text = obj!.GetComponent<Text>();
        return text ? text : obj.GetComponentInChildren<Text>(true);
    }

    private void Fill(string value, int fontSize)
    {
        if (!mText) return;
        mText!.Value = value;
        var c = mText.Color;
        c.A = 1f;
        mText.Color = c;
        if (fontSize > 0) mText.FontSize = fontSize;
    }
}
