namespace Engine.UI;

/// <summary>Direction the full-circle fill starts from.</summary>
public enum Origin360
{
    Bottom,
    Right,
    Top,
    Left,
}
