namespace Engine;

/// <summary>Receives each frame's drawing in the render phase; the frame stays valid until the next render phase.</summary>
public interface ISceneRenderBackend
{
    void Submit(SceneFrame frame);
}
