namespace Engine.UI;

/// <summary>Fill origins of vertical fills.</summary>
public enum OriginVertical
{
    Bottom,
    Top,
}
