namespace Engine.UI;

/// <summary>How an image lays its sprite over its rect.</summary>
public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}
