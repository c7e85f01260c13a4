using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Sits on a scroll view inside another one and routes each drag by its direction: the view whose axis
/// matches the drag stays enabled, the other is switched off until the drag ends.
/// </summary>
public class NestedScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? anotherScrollRect;
    public bool thisIsUpAndDown = true;
    [NonCloned] public ScrollRect? thisScrollRect;

    protected override void OnCreate()
    {
        thisScrollRect = GetComponent<ScrollRect>();
        if (anotherScrollRect == null)
        {
            // The first hit is this object's own view; the next one is the nearest enclosing view.
            var views = SceneObject.GetComponentsInParent<ScrollRect>(true);
            if (views.Length > 1)
            {
                anotherScrollRect = views[1];
            }
        }
    }

    public void OnBeginDrag(PointerEvent eventData) => anotherScrollRect?.OnBeginDrag(eventData);

    public void OnDrag(PointerEvent eventData)
    {
        anotherScrollRect?.OnDrag(eventData);
        var angle = Vector2.Angle(eventData.Delta, Vector2.Up);
        bool sideways = angle > 45f && angle < 135f;
        // Sideways drags belong to the horizontal view, up and down drags to the vertical one.
        bool innerMoves = sideways != thisIsUpAndDown;
        SetEnabled(thisScrollRect, innerMoves);
        SetEnabled(anotherScrollRect, !innerMoves);
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        anotherScrollRect?.OnEndDrag(eventData);
        SetEnabled(thisScrollRect, true);
        SetEnabled(anotherScrollRect, true);
    }

    private static void SetEnabled(ScrollRect? view, bool on)
    {
        if (view != null && view.Enabled != on)
        {
            view.Enabled = on;
        }
    }
}
