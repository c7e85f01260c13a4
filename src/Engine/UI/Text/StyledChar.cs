namespace Engine.UI;

/// <summary>One character after rich-text parsing, with the style, size and colour in force and its index in the source string.</summary>
public readonly record struct StyledChar(int Codepoint, int SourceIndex, FontStyle Style, int Size, Color32 Color);
