namespace Engine.UI;

/// <summary>A laid-out line: its first character (index into the generator's characters), top edge, height and width.</summary>
public readonly record struct TextLineInfo(int StartCharIndex, int CharCount, float Top, float Height, float Width);
