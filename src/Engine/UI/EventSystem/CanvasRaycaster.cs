namespace Engine.UI;

/// <summary>
/// Lets the event system hit the graphics of its canvas. Graphics are tested in draw order through
/// the canvas camera; each graphic's own test applies its hit flag, rect, masks, filters and canvas
/// groups. Nested canvases with their own raycaster are left to it.
/// </summary>
public sealed class CanvasRaycaster : Component
{
    /// <summary>Hits on graphics seen from behind count unless this is set.</summary>
    public bool IgnoreReversedGraphics { get; set; }

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    protected override void OnEnable() => EventSystemModule.Current.Add(this);

    protected override void OnDisable() => EventSystemModule.Current.Remove(this);

    /// <summary>The camera hits are tested through; null for overlay canvases.</summary>
    public Camera? EventCamera
    {
        get
        {
            var c = Canvas;
            return c == null ? null : c!.RenderCamera;
        }
    }

    /// <summary>Draw rank of the canvas: overlays above camera canvases, then camera depth, then sorting order.</summary>
    internal (int Overlay, float Depth, int Order, int Id) SortKey
    {
        get
        {
            var c = Canvas;
            if (c == null)
            {
                return (0, 0f, 0, InstanceId);
            }
            var cam = c!.RenderCamera;
            return (cam == null ? 1 : 0, cam == null ? 0f : cam!.Depth, c.EffectiveSortingOrder, c.InstanceId);
        }
    }

    /// <summary>Appends the graphics under the point, in draw order (last is top-most).</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> into)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas!.IsActiveAndEnabled || !IsActiveAndEnabled)
        {
            return;
        }
        var cam = canvas.RenderCamera;
        if (screenPoint.X < 0 || screenPoint.Y < 0 || screenPoint.X > Screen.Width || screenPoint.Y > Screen.Height)
        {
            return;
        }
        int depth = 0;
        Walk(canvas.Transform, canvas, screenPoint, cam, canvas.EffectiveSortingOrder, into, ref depth);
    }

    private void Walk(Transform t, Canvas canvas, Vector2 point, Camera? cam, int order, List<RaycastResult> into, ref int depth)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy)
        {
            return;
        }
        var list = so.ComponentList;
        if (!ReferenceEquals(t, canvas.Transform))
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Canvas nested && nested.IsActiveAndEnabled)
                {
                    var other = so.GetComponent<CanvasRaycaster>();
                    if (other != null && other!.IsActiveAndEnabled)
                    {
                        return;
                    }
                    if (nested.OverrideSorting)
                    {
                        order = nested.SortingOrder;
                    }
                }
            }
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Graphic g || !g.IsActiveAndEnabled)
            {
                continue;
            }
            depth++;
            if (!g.RaycastTarget)
            {
                continue;
            }
            bool hit;
            try
            {
                hit = g.Raycast(point, cam);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"hit test of {g.GetType().Name} on '{so.Name}'");
                hit = false;
            }
            if (!hit || (IgnoreReversedGraphics && Reversed(g, cam)))
            {
                continue;
            }
            into.Add(new RaycastResult
            {
                SceneObject = so,
                Graphic = g,
                Module = this,
                EventCamera = cam,
                Depth = depth,
                SortingOrder = order,
                ScreenPosition = point,
            });
        }
        var children = t.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.Destroyed)
            {
                Walk(child, canvas, point, cam, order, into, ref depth);
            }
        }
    }

    private static bool Reversed(Graphic g, Camera? cam)
    {
        var forward = g.Transform.Rotation * Vector3.Forward;
        var view = cam == null ? Vector3.Forward : cam!.ViewForward;
        return Vector3.Dot(forward, view) < 0f;
    }
}
