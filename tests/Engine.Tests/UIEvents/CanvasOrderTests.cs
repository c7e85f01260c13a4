/*
 * Checks in which order the event system reports hits across several canvases, and that camera
 * canvases are hit through their camera. Tests build canvases and boxes with the helpers, run one
 * frame so the layout exists, then compare Hits, which turns a raycast into a string of names from
 * top to bottom. The event system is created after the host in the constructor, and disposing the
 * host ends the test.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UIEvents;

public class CanvasOrderTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    private readonly EventSystem _events;

    public CanvasOrderTests()
    {
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Passing a camera switches the canvas to camera space; without one its render mode is left
    /// alone. The raycaster is needed for the canvas to take part in RaycastAll.
    /// </summary>
    private static SceneObject Canvas(string name, int order, Camera? camera = null)
    {
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>();
        var c = so.AddComponent<Canvas>();
        c.SortingOrder = order;
        if (camera != null)
        {
            c.RenderMode = RenderMode.ScreenSpaceCamera;
            c.WorldCamera = camera;
        }
        so.AddComponent<CanvasRaycaster>();
        return so;
    }

    /// <summary>
    /// Anchors and pivot at zero make x and y the distance from the canvas's bottom-left corner, so
    /// boxes can be given in screen pixels.
    /// </summary>
    private static void Box(SceneObject canvas, string name, float x, float y, float w, float h)
    {
        var so = new SceneObject(name, canvas.Transform);
        var rt = so.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        so.AddComponent<Image>();
    }

    /// <summary>
    /// Joins the names in the order returned, so one comparison checks both membership and order;
    /// no hit gives an empty string.
    /// </summary>
    private string Hits(float x, float y)
    {
        var list = new List<RaycastResult>();
        _events.RaycastAll(new Vector2(x, y), list);
        return string.Join(" ", list.Select(r => r.SceneObject!.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CameraCanvasesAreHitThroughTheirCamera(bool orthographic)
    {
        var cam = new SceneObject("GuiCamera").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        var canvas = Canvas("CameraCanvas", 0, cam);
        Box(canvas, "Corner", 0, 0, 100, 100);
        // Spans 590..690 by 310..410, around the screen centre.
        Box(canvas, "Middle", 590, 310, 100, 100);
        _host.RunFrame();
        Assert.Equal("Corner", Hits(50, 50));
        Assert.Equal("Middle", Hits(640, 360));
        Assert.Equal("", Hits(300, 300));
    }

    [Fact]
    public void OverlaysAreAboveCameraCanvasesAndHigherOrdersAboveLower()
    {
        var cam = new SceneObject("GuiCamera").AddComponent<Camera>();
        var low = Canvas("Low", 0);
        var high = Canvas("High", 5);
        var behind = Canvas("Behind", 100, cam);
        Box(low, "LowBox", 0, 0, 200, 200);
        Box(high, "HighBox", 0, 0, 200, 200);
        Box(behind, "CameraBox", 0, 0, 200, 200);
        _host.RunFrame();
        // "Behind" has the highest order, 100, yet comes last: orders are compared among overlays,
        // and a camera canvas stays below them.
        Assert.Equal("HighBox LowBox CameraBox", Hits(50, 50));
        high.GetComponent<CanvasRaycaster>()!.Enabled = false;
        // No frame has run since the raycaster was disabled, so the change must count at once.
        Assert.Equal("LowBox CameraBox", Hits(50, 50));
    }
}
