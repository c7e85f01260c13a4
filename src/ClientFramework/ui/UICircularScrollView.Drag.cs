using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

public partial class UICircularScrollView
{
    // ---- drag --------------------------------------------------------------------------------------

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (m_IsScaleMode)
        {
            RestoreScale();
        }
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        if (m_IsLoopMode)
        {
            CheckLoopPos();
        }
        if (m_IsScaleMode)
        {
            CheckScalePos();
        }
    }

    // Scripts may pass nothing for the pointer event.
    [LuaMember("OnBeginDrag")] public void ScriptOnBeginDrag(PointerEvent? eventData) => OnBeginDrag(eventData!);

    [LuaMember("OnDrag")] public void ScriptOnDrag(PointerEvent? eventData) => OnDrag(eventData!);

    [LuaMember("OnEndDrag")] public void ScriptOnEndDrag(PointerEvent? eventData) => OnEndDrag(eventData!);

    /// <summary>Moves a looping list back by a third of its length when a drag left it in an outer copy.</summary>
    protected void CheckLoopPos()
    {
        if (m_ContentRectTrans == null || !m_IsInited)
        {
            return;
        }
        float third = (m_Direction == e_Direction.Vertical ? m_ContentHeight : m_ContentWidth) / 3f;
        var p = m_ContentRectTrans!.AnchoredPosition;
        if (m_Direction == e_Direction.Vertical)
        {
            if (p.Y > 2f * third)
            {
                p.Y -= third;
            }
            else if (p.Y < third)
            {
                p.Y += third;
            }
        }
        else
        {
            if (p.X < -2f * third)
            {
                p.X += third;
            }
            else if (p.X > -third)
            {
                p.X -= third;
            }
        }
        m_ContentRectTrans.AnchoredPosition = p;
    }

    // ---- arrows ------------------------------------------------------------------------------------

    /// <summary>Shows each arrow while entries lie beyond its end of the view.</summary>
    public void OnDragListener(Vector2 value)
    {
        if (!m_IsShowArrow)
        {
            return;
        }
        bool vertical = m_Direction == e_Direction.Vertical;
        float hidden = (vertical ? m_ContentHeight : m_ContentWidth) - ViewLength;
        bool first = false, end = false;
        if (hidden >= ArrowMinHidden && m_ScrollRect != null)
        {
            if (vertical)
            {
                // 1 at the top: entries lie above while the position is below the top.
                float p = m_ScrollRect!.VerticalNormalizedPosition;
                first = p < 0.9f;
                end = p > 0.1f;
            }
            else
            {
                // 0 at the left start: entries lie before the view once it moved right.
                float p = m_ScrollRect!.HorizontalNormalizedPosition;
                first = p > 0.1f;
                end = p < 0.9f;
            }
        }
        SetArrow(m_PointingFirstArrow, first);
        SetArrow(m_PointingEndArrow, end);
    }

    private static void SetArrow(SceneObject? arrow, bool show)
    {
        if (arrow != null && arrow!.ActiveSelf != show)
        {
            arrow.SetActive(show);
        }
    }
}
