using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Lets the player drag a UI element along one axis or both; the element springs back to where it
/// stood when the drag ends. Orientation 1 is vertical only, 2 horizontal only, anything else both.
/// </summary>
public class MoveUI : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NonCloned] public RectTransform? rect;
    public int orientation;
    [NonCloned] public Vector3 originalPos;

    protected override void OnStart() => rect = GetComponent<RectTransform>();

    public void OnBeginDrag(PointerEvent eventData)
    {
        var rt = Rect;
        if (rt == null)
        {
            return;
        }
        originalPos = rt.AnchoredPosition3D;
        Step(rt, eventData);
    }

    public void OnDrag(PointerEvent eventData)
    {
        var rt = Rect;
        if (rt != null)
        {
            Step(rt, eventData);
        }
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        var rt = Rect;
        if (rt == null)
        {
            return;
        }
        Step(rt, eventData);
        rt.AnchoredPosition3D = originalPos;
    }

    // A drag can begin before the first update has run, so the rectangle is looked up on demand too.
    private RectTransform? Rect => rect ??= GetComponent<RectTransform>();

    private void Step(RectTransform rt, PointerEvent eventData)
    {
        var d = eventData.Delta;
        if (orientation == 1)
        {
            d = new Vector2(0f, d.Y);
        }
        else if (orientation == 2)
        {
            d = new Vector2(d.X, 0f);
        }
        rt.AnchoredPosition += d;
    }
}
