using Engine.Lua;

namespace ClientFramework;

/// <summary>One timed subtitle: its number as written, its span in seconds and its text.</summary>
[LuaExposed]
public sealed class SubtitleBlock
{
    private static SubtitleBlock? _blank;

    [LuaMember]
    public SubtitleBlock(int index, double from, double to, string text)
    {
        Index = index;
        From = from;
        To = to;
        Text = text ?? "";
    }

    /// <summary>The shared empty block shown between subtitles.</summary>
    [LuaMember("Blank")] public static SubtitleBlock Blank => _blank ??= new SubtitleBlock(0, 0, 0, "");

    [LuaMember("Index")] public int Index { get; }
    [LuaMember("Length")] public double Length => To - From;
    [LuaMember("From")] public double From { get; }
    [LuaMember("To")] public double To { get; }
    [LuaMember("Text")] public string Text { get; }
}
