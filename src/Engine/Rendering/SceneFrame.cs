using Engine.UI;

namespace Engine;

/// <summary>One frame of drawing: the enabled cameras by ascending depth, then the overlay pass.</summary>
public sealed class SceneFrame
{
    public List<SceneDrawList> Cameras { get; } = new();

    /// <summary>Screen-space overlay canvases, drawn last, in their own order.</summary>
    public List<UiDrawList> Overlays { get; } = new();

    /// <summary>
    /// The overlay pass in drawing order: the overlay canvases and the particle renderers that belong to them,
    /// sorted by sorting layer and order, so an effect can sit between two overlay panels.
    /// </summary>
    public SceneDrawList Overlay { get; } = new(null);

    public Color Ambient { get; internal set; }

    public Vector3 LightDirection { get; internal set; }

    public Color LightColor { get; internal set; }

    /// <summary>Game time at the frame, for animated shader effects.</summary>
    public float Time { get; internal set; }
}
