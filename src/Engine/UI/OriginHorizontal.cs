namespace Engine.UI;

/// <summary>Fill origins of horizontal fills.</summary>
public enum OriginHorizontal
{
    Left,
    Right,
}
