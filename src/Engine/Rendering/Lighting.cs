namespace Engine;

/// <summary>Scene lighting the lit shaders read: an ambient colour and the first enabled directional light.</summary>
public static class Lighting
{
    public static Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);

    /// <summary>The light the lit shaders use: the first enabled one in creation order, or null.</summary>
    public static Light? Sun => SceneRenderSystem.Current.Sun;
}
