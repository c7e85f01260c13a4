using Engine.UI;

namespace Engine;

/// <summary>How a GUI label or button draws its text.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public static GuiStyle LabelDefault => new() { Alignment = TextAnchor.UpperLeft };

    public static GuiStyle ButtonDefault => new();
}
