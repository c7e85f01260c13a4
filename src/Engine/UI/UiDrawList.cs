namespace Engine.UI;

/// <summary>
/// What one canvas draws this frame, in order (later entries on top), with the view-projection that maps its
/// world space to clip space. A nested canvas with override sorting has a list of its own.
/// </summary>
public sealed class UiDrawList
{
    internal UiDrawList(Canvas canvas)
    {
        Canvas = canvas;
    }

    public Canvas Canvas { get; }

    /// <summary>The camera drawing it, or null for overlays.</summary>
    public Camera? Camera { get; internal set; }

    public int SortingOrder { get; internal set; }

    /// <summary>World to clip space, OpenGL style.</summary>
    public Matrix4x4 ViewProjection { get; internal set; }

    public UiChannels Channels { get; internal set; }

    /// <summary>Screen rect the canvas covers; graphics outside it are culled.</summary>
    public Rect ScreenRect { get; internal set; }

    public List<UiDrawCommand> Commands { get; } = new();

    /// <summary>The shaped masks over ranges of <see cref="Commands"/>, in the order they open.</summary>
    public List<UiStencilMask> Masks { get; } = new();

    /// <summary>Graphics skipped this frame because they lay outside the canvas or their clip rect.</summary>
    public int CulledCount { get; internal set; }
}
