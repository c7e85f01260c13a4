namespace Engine.RaylibHost;

/// <summary>Drawing that the window host runs inside each frame's drawing pass (UI canvases, scenes).</summary>
public interface IWindowRenderer
{
    /// <summary>Called once after the window and its GL context exist.</summary>
    void Initialize();

    /// <summary>Draws what the frame built; runs after the engine frame, before the overlay.</summary>
    void Draw();

    void Shutdown();
}
