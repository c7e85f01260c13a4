namespace Engine.UI;

/// <summary>Edge the half-circle fill turns around.</summary>
public enum Origin180
{
    Bottom,
    Left,
    Top,
    Right,
}
