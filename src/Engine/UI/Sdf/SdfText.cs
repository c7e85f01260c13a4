namespace Engine.UI;

/// <summary>
/// The world-space kind of the distance-field text stand-in: text, colour, font asset and sprite asset kept on a
/// scene object for scene texts.
/// </summary>
public class SdfText : Component
{
    private SdfFontAsset? _fontAsset;
    private SdfSpriteAsset? _spriteAsset;

    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    public int FontSize { get; set; } = 36;

    public SdfFontAsset? FontAsset
    {
        get => _fontAsset == null ? null : _fontAsset;
        set => _fontAsset = value;
    }

    public SdfSpriteAsset? SpriteAsset
    {
        get => _spriteAsset == null ? null : _spriteAsset;
        set => _spriteAsset = value;
    }

    /// <summary>The font the text lays out with: the asset's, else the default.</summary>
    public Font FontForRendering => FontAsset?.Font ?? Font.Default;
}
