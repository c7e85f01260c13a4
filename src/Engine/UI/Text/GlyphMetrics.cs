namespace Engine.UI;

/// <summary>
/// Placement of one glyph at a pixel size: the bitmap's size, its left edge from the pen and its top above
/// the baseline, and how far the pen moves on.
/// </summary>
public readonly record struct GlyphMetrics(float Advance, int Width, int Height, float BearingX, float BearingY);
