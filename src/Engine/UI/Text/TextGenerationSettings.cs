namespace Engine.UI;

/// <summary>Everything a text layout depends on. The extents are the rect's size; the pivot places the rect around the origin.</summary>
public sealed record TextGenerationSettings
{
    public Font? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public float LineSpacing { get; set; } = 1f;
    public bool RichText { get; set; } = true;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public Vector2 GenerationExtents { get; set; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Canvas scale: glyphs are rasterised at size × scale and placed back in rect units.</summary>
    public float ScaleFactor { get; set; } = 1f;
}
