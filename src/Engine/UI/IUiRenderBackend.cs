namespace Engine.UI;

/// <summary>
/// Receives each frame's canvas draw lists in the render phase, in drawing order (camera canvases by camera
/// depth and sorting order, overlays last). The lists stay valid until the next frame's UI phase.
/// </summary>
public interface IUiRenderBackend
{
    void Submit(IReadOnlyList<UiDrawList> drawLists);
}
