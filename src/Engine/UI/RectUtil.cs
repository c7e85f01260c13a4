namespace Engine.UI;

/// <summary>
/// Conversions between screen pixels and points on rect transforms. A null camera means an overlay
/// canvas, where world units are pixels with the origin bottom-left and the view runs along +z.
/// </summary>
public static class RectUtil
{
    /// <summary>The world point on the rect's plane under the screen point; false when the view ray is parallel to the plane or it lies behind the camera.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        world = default;
        if (rect == null)
        {
            return false;
        }
        var normal = rect.Rotation * Vector3.Back;
        var plane = new Plane(normal, rect.Position);
        Ray ray = camera == null
            ? new Ray(new Vector3(screenPoint.X, screenPoint.Y, 0f), Vector3.Forward)
            : camera!.ScreenPointToRay(screenPoint);
        float along = Vector3.Dot(ray.Direction, plane.Normal);
        if (MathF.Abs(along) < 1e-6f)
        {
            return false;
        }
        float enter = (-Vector3.Dot(ray.Origin, plane.Normal) - plane.Distance) / along;
        if (camera != null && enter < 0f)
        {
            return false;
        }
        world = ray.GetPoint(enter);
        return true;
    }

    /// <summary>The screen point in the rect's local space (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            return false;
        }
        var p = rect.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && Contains(rect.Rect, local);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera == null)
        {
            return new Vector2(world.X, world.Y);
        }
        var s = camera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen-space bounding box of the rect's corners.</summary>
    public static Rect ScreenBounds(RectTransform rect, Camera? camera)
    {
        var corners = s_corners ??= new Vector3[4];
        rect.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = WorldToScreenPoint(camera, corners[i]);
            x0 = MathF.Min(x0, s.X);
            y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X);
            y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    // Inclusive on all edges so a point on the border counts as inside.
    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    [ThreadStatic]
    private static Vector3[]? s_corners;
}
