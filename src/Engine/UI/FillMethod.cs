namespace Engine.UI;

/// <summary>How a filled image reveals its sprite.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}
