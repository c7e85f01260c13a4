using Engine.UI;

namespace Engine;

/// <summary>One control drawn by a GUI pass, as the window backend draws it and tests read it.</summary>
public readonly record struct GuiCall(
    GuiCallKind Kind,
    Rect Rect,
    string Text,
    int FontSize,
    Color TextColor,
    TextAnchor Alignment,
    bool Hover,
    bool Pressed,
    bool Clicked);
