using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Pins a scroll view's content to its start while it is shorter than the view and to its end once longer,
/// each time the number of visible entries changes; the content keeps its place on screen when the pivot moves.
/// </summary>
public class QXAutoFill : Component
{
    public bool vertical;
    public bool horizontal;
    public RectTransform? content;
    public ScrollRect? scrollRect;
    private Vector2 scrollRectSize;
    private int lastCount;
    private Vector3 lastContentPosition;

    protected override void OnStart()
    {
        if (scrollRect != null && scrollRect.Transform is RectTransform rt)
        {
            scrollRectSize = rt.SizeDelta;
        }
    }

    protected override void OnLateUpdate()
    {
        if (content == null || scrollRect == null)
        {
            return;
        }
        int count = 0;
        float height = 0f;
        float width = 0f;
        foreach (var child in content.Children)
        {
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }
            count++;
            if (child is RectTransform crt)
            {
                if (vertical)
                {
                    height += crt.SizeDelta.Y;
                }
                if (horizontal)
                {
                    width += crt.SizeDelta.X;
                }
            }
        }
        if (count == lastCount)
        {
            return;
        }
        lastContentPosition = content.AnchoredPosition3D;
        if (vertical)
        {
            content.Pivot = new Vector2(content.Pivot.X, height <= scrollRectSize.Y ? 1f : 0f);
            content.AnchoredPosition3D = lastContentPosition;
        }
        if (horizontal)
        {
            content.Pivot = new Vector2(width <= scrollRectSize.X ? 0f : 1f, content.Pivot.Y);
            content.AnchoredPosition3D = lastContentPosition;
        }
        lastCount = count;
    }
}
