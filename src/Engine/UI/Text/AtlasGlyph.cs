namespace Engine.UI;

/// <summary>Where a glyph sits in an atlas page: its UV rect (min X, Y; max Z, W) and its metrics.</summary>
public readonly record struct AtlasGlyph(int Page, Vector4 Uv, GlyphMetrics Metrics);
