namespace Engine.UI;

/// <summary>An 8-bit coverage bitmap, rows top to bottom.</summary>
public readonly record struct GlyphBitmap(int Width, int Height, byte[] Alpha);
