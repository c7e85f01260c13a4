namespace Engine.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rect's height are dropped.</summary>
    Truncate,
    Overflow,
}
