/*
 * Base class for UI tests: it starts a headless engine, puts a canvas in it and offers helpers
 * that create sized objects there. The host is a field initializer, so it runs before the
 * constructor builds the first scene object.
 */
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with an overlay canvas of 1280x720 and helpers to hang UI objects under it.</summary>
public class UiFixture : IDisposable
{
    protected readonly HeadlessHost Host = EngineHost.CreateHeadless();
    protected readonly Canvas Canvas;

    protected UiFixture()
    {
        var so = new SceneObject("Canvas");
        so.AddComponent<RectTransform>();
        Canvas = so.AddComponent<Canvas>();
    }

    /// <summary>
    /// Holds the draw calls of the last frame, so a test has to run a frame before reading it.
    /// </summary>
    protected RecordingRenderBackend Recorder => UiSystem.Current.Recorder!;

    protected static RectTransform Ui(string name, Transform parent, Vector2 size, Vector2? position = null)
    {
        var so = new SceneObject(name, parent);
        var rt = so.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Without a parent the object goes directly under the canvas; the rect is sized before the
    /// component is added.
    /// </summary>
    protected T Add<T>(string name, Vector2 size, Vector2? position = null, Transform? parent = null) where T : Component, new()
        => Ui(name, parent ?? Canvas.Transform, size, position).SceneObject.AddComponent<T>();

    /// <summary>
    /// Overrides must call this last, after their own cleanup, since it shuts the engine down.
    /// </summary>
    public virtual void Dispose() => Host.Dispose();
}
