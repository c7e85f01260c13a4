using Engine;
using Engine.UI;

namespace ClientFramework.Tests;

/// <summary>The interface scaffolding the UI tests build on.</summary>
internal static class UiScene
{
    /// <summary>A screen-overlay "Canvas" with a raycaster, and an "EventSystem" object routing the pointer to it.</summary>
    public static SceneObject NewCanvas(Vector2? size = null)
    {
        var canvas = new SceneObject("Canvas");
        var rt = canvas.AddComponent<RectTransform>();
        if (size is { } s)
        {
            rt.SizeDelta = s;
        }
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        return canvas;
    }

    /// <summary>A rect over screen pixels (x, y) to (x + w, y + h): anchors and pivot bottom-left, with an image when asked.</summary>
    public static SceneObject PixelRect(Transform parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var so = new SceneObject(name, parent);
        var rt = so.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        if (image)
        {
            so.AddComponent<Image>();
        }
        return so;
    }
}
