namespace Engine.UI;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its bounds and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its bounds.</summary>
    Clamped,
}
