namespace Engine.UI;

/// <summary>Where a character's pen position lands: cursor x and baseline y in rect units, its advance, its line, its source index.</summary>
public readonly record struct TextCharInfo(int SourceIndex, Vector2 Cursor, float Advance, int Line);
