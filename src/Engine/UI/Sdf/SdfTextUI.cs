namespace Engine.UI;

/// <summary>
/// The UI kind of the distance-field text stand-in: a text graphic whose font comes from a font asset, with a
/// sprite asset for inline sprites. It lays out and draws through the glyph atlas like any text.
/// </summary>
public class SdfTextUI : Text
{
    private SdfFontAsset? _fontAsset;

    public SdfFontAsset? FontAsset
    {
        get => _fontAsset == null ? null : _fontAsset;
        set
        {
            _fontAsset = value;
            Font = value == null ? null : value.Font;
        }
    }

    public SdfSpriteAsset? SpriteAsset { get; set; }
}
