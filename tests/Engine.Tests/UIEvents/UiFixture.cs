using Engine;
using Engine.UI;

namespace Engine.Tests.UIEvents;

/// <summary>A headless host with an overlay canvas, a raycaster and an event system; rects in screen pixels.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host = EngineHost.CreateHeadless();
    public readonly SceneObject Canvas;
    public readonly EventSystem Events;

    public UiFixture()
    {
        TouchEmulation.Enabled = false;
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<RectTransform>();
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<CanvasRaycaster>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Host.RunFrame();
    }

    public SyntheticInput Input => Host.Input;

    /// <summary>A child laid out at screen pixels (x, y, w, h); the canvas covers the screen.</summary>
    public static SceneObject Rect(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var so = new SceneObject(name, parent.Transform);
        var rt = so.AddComponent<RectTransform>();
        var prt = (RectTransform)parent.Transform;
        // Anchor at the parent's lower-left corner, pivot lower-left: the position is the offset from that corner.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y) - AbsoluteMin(prt);
        return so;
    }

    private static Vector2 AbsoluteMin(RectTransform rt)
    {
        var p = rt.TransformPoint(new Vector3(rt.Rect.XMin, rt.Rect.YMin, 0));
        return new Vector2(p.X, p.Y);
    }

    public static Image Graphic(string name, SceneObject parent, float x, float y, float w, float h)
        => Rect(name, parent, x, y, w, h).AddComponent<Image>();

    public void Dispose() => Host.Dispose();
}
