namespace Engine.UI;

/// <summary>Corner the quarter-circle fill turns around.</summary>
public enum Origin90
{
    BottomLeft,
    TopLeft,
    TopRight,
    BottomRight,
}
