namespace Engine.UI;

/// <summary>Character classes for line breaking: wide (CJK) characters break between each other; some punctuation may not start or end a line.</summary>
public static class TextBreaking
{
    private const string NoLineStart = ",.;:?!%)]}，。、；：？！）」』】》〉…—～％·・ー々ぁぃぅぇぉっゃゅょァィゥェォッャュョ";
    private const string NoLineEnd = "([{（「『【《〈“‘";

    public static bool IsWide(int cp) =>
        cp >= 0x1100 && cp <= 0x115F
        || cp >= 0x2E80 && cp <= 0xA4CF
        || cp >= 0xAC00 && cp <= 0xD7A3
        || cp >= 0xF900 && cp <= 0xFAFF
        || cp >= 0xFE30 && cp <= 0xFE4F
        || cp >= 0xFF00 && cp <= 0xFF60
        || cp >= 0xFFE0 && cp <= 0xFFE6
        || cp >= 0x20000 && cp <= 0x3FFFD;

    public static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    public static bool MayStartLine(int cp) => cp > 0xFFFF || NoLineStart.IndexOf((char)cp) < 0;

    public static bool MayEndLine(int cp) => cp > 0xFFFF || NoLineEnd.IndexOf((char)cp) < 0;

    /// <summary>Whether a line may break between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (!MayStartLine(after) || !MayEndLine(before))
        {
            return false;
        }
        if (IsSpace(before))
        {
            return !IsSpace(after);
        }
        return IsWide(before) || IsWide(after);
    }
}
