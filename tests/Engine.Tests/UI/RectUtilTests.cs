/*
 * Checks the conversions between screen points, world points and a rect's local points, with and
 * without a camera. The Rect and Cam helpers build the objects in known poses, and the tests then
 * compare the results with numbers worked out from them. A null camera stands for overlay mode,
 * where world units are pixels; with a camera, a ray through the pixel is met with the rect's
 * plane.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class RectUtilTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rect has no parent, so the size delta is its full size. The position places its pivot,
    /// which the tests below rely on being the centre.
    /// </summary>
    private static RectTransform Rect(Vector3 position, Quaternion rotation, Vector2 size)
    {
        var rt = new SceneObject("rect").AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.Position = position;
        rt.Rotation = rotation;
        return rt;
    }

    /// <summary>
    /// Sets both the orthographic size and the field of view, so that one helper serves both
    /// projections. The camera stands at z = -10 and looks along +z.
    /// </summary>
    private static Camera Cam(bool ortho)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 60;
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    [Fact]
    public void Overlay_points_are_pixels()
    {
        var rt = Rect(new Vector3(100, 100, 0), Quaternion.Identity, new Vector2(50, 50));
        Assert.True(RectUtil.ScreenPointToLocalPointInRectangle(rt, new Vector2(110, 90), null, out var local));
        Assert.Equal(new Vector2(10, -10), local);
        // The rect spans 75 to 125 on both axes, so 124 lies inside and 126 outside.
        Assert.True(RectUtil.RectangleContainsScreenPoint(rt, new Vector2(124, 124), null));
        Assert.False(RectUtil.RectangleContainsScreenPoint(rt, new Vector2(126, 100), null));
        Assert.Equal(new Vector2(3, 4), RectUtil.WorldToScreenPoint(null, new Vector3(3, 4, 9)));
    }

    [Fact]
    public void Overlay_rect_turned_about_y_shrinks_on_screen()
    {
        var rt = Rect(new Vector3(100, 100, 0), Quaternion.Euler(0, 60, 0), new Vector2(100, 100));
        // Turned 60° away, the rect's half width of 50 shows as 25 px.
        Assert.True(RectUtil.RectangleContainsScreenPoint(rt, new Vector2(124, 100), null));
        Assert.False(RectUtil.RectangleContainsScreenPoint(rt, new Vector2(126, 100), null));
        // Edge-on, no point can be found.
        var edge = Rect(new Vector3(100, 100, 0), Quaternion.Euler(0, 90, 0), new Vector2(100, 100));
        Assert.False(RectUtil.ScreenPointToWorldPointInRectangle(edge, new Vector2(100, 100), null, out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Camera_round_trips_screen_and_world(bool ortho)
    {
        var cam = Cam(ortho);
        var world = new Vector3(1.5f, -2f, 5f);
        var screen = cam.WorldToScreenPoint(world);
        // Screen z is the distance along the view direction: 5 - (-10) = 15. ScreenToWorldPoint
        // needs it to get back to the same point.
        Assert.Equal(15f, screen.Z, 3);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True((back - world).Magnitude < 1e-3f, $"{back}");
        // The screen centre looks straight ahead.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 20));
        // Half of the headless screen's 1280x720.
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);

        var rt = Rect(new Vector3(0, 0, 0), Quaternion.Identity, new Vector2(4, 4));
        Assert.True(RectUtil.ScreenPointToLocalPointInRectangle(rt, new Vector2(screen.X, screen.Y), cam, out var local));
        var hit = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(new Plane(Vector3.Back, Vector3.Zero).Raycast(hit, out _));
        // The rect lies at depth 10, the point at depth 15. Orthographic rays run parallel, so x
        // stays 1.5; perspective rays spread from the camera, so x is 1.5 * 10 / 15 = 1.0.
        Assert.Equal(ortho ? 1.5f : 1.0f, local.X, 3);
    }

    [Fact]
    public void Rects_behind_the_camera_give_no_point()
    {
        var cam = Cam(false);
        // At z = -20 the rect is 10 units behind the camera, so the forward ray never meets its
        // plane.
        var rt = Rect(new Vector3(0, 0, -20), Quaternion.Identity, new Vector2(4, 4));
        Assert.False(RectUtil.ScreenPointToWorldPointInRectangle(rt, new Vector2(640, 360), cam, out _));
        // Pixel row 100 is below the centre row 360, so this ray slopes down and does reach a
        // floor one unit under the camera.
        Assert.True(cam.ScreenPointToPlane(new Vector2(640, 100), new Plane(Vector3.Up, new Vector3(0, -1, 0)), out var ground));
        Assert.Equal(-1f, ground.Y, 3);
    }
}
