namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in pixel units; world units are screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of a camera at the plane distance and drawn by it.</summary>
    ScreenSpaceCamera,
}
