/*
 * Moves the list to a chosen entry and, in scale mode, enlarges that entry's cell. After a drag
 * CheckScalePos picks an index and passes it to JumpPosScale, which moves the content, lets
 * RefreshCheck hand out cells, scales them and then reports the index. The plain jumps move the
 * content in the same way but touch no scale. Indexes are 1-based positions, so in loop mode they
 * run over all three copies.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

public partial class UICircularScrollView
{
    // ---- scale mode --------------------------------------------------------------------------------

    /// <summary>Picks the cell nearest the second slot from the start edge and brings it into the scale slot.</summary>
    protected void CheckScalePos()
    {
        var infos = m_CellInfos;
        // An empty list has no entry to choose; reporting entry 1 would name one that does not exist.
        if (!m_IsInited || infos == null || infos.Length == 0)
        {
            return;
        }
        // Offset of the second line from the start edge, in the terms of GetRealPos: cells 100
        // long with spacing 10 give -110 vertically and 110 horizontally.
        float target = m_Direction == e_Direction.Vertical
            ? -(m_Spacing + m_CellObjectHeight)
            : m_Spacing + m_CellObjectWidth;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < infos.Length; i++)
        {
            var info = infos[i];
            if (!info.IsObjExist() || info.isRangeOut)
            {
                continue;
            }
            float d = MathF.Abs(GetRealPos(info) - target);
            // Strictly nearer, so of two cells at equal distance the earlier position wins.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        int index;
        // With no cell in view the content lies wholly off one end: pulled past its start it
        // returns to the first position, otherwise to the last.
        if (best >= 0)
        {
            index = best + 1;
        }
        else if (IsContentCrossStart())
        {
            index = 1;
        }
        else if (infos.Length > 0)
        {
            index = infos.Length;
        }
        else
        {
            return;
        }
        JumpPosScale(index);
    }

    [LuaMember]
    public void JumpPosScale(int index)
    {
        if (m_ContentRectTrans == null)
        {
            return;
        }
        int c = (index - m_ScaleIndex) / Rows;
        ShowFromLine(c);
        // Must follow ShowFromLine, since the target may get its cell only in the refresh made
        // there.
        ScaleCheck(index);
        m_LuaFuncScaleIndexFunc?.Call(index);
        m_FuncScaleIndexFunc?.Invoke(index);
    }

    /// <summary>
    /// Sets the other visible cells back to normal size too, because a cell taken from the pool may
    /// still carry the enlarged scale.
    /// </summary>
    [LuaMember]
    public void ScaleCheck(int index)
    {
        var infos = m_CellInfos;
        if (!m_IsScaleMode || !m_IsInited || infos == null)
        {
            return;
        }
        var big = new Vector3(m_ScaleValue, m_ScaleValue, m_ScaleValue);
        for (int i = 0; i < infos.Length; i++)
        {
            var info = infos[i];
            if (info.IsObjExist() && !info.isRangeOut)
            {
                SetScale(info.obj, i == index - 1 ? big : Vector3.One);
            }
        }
    }

    [LuaMember]
    public void RestoreScale()
    {
        var infos = m_CellInfos;
        if (!m_IsScaleMode || !m_IsInited || infos == null)
        {
            return;
        }
        foreach (var info in infos)
        {
            if (info.IsObjExist() && !info.isRangeOut)
            {
                SetScale(info.obj, Vector3.One);
            }
        }
    }

    /// <summary>
    /// Scales the child found at m_ScalePath, or the whole cell when the path is empty or leads to
    /// nothing.
    /// </summary>
    [LuaMember]
    public void SetScale(SceneObject? obj, Vector3 scale)
    {
        if (obj == null)
        {
            return;
        }
        var target = obj!.Transform;
        if (!string.IsNullOrEmpty(m_ScalePath) && target.Find(m_ScalePath!) is { } child)
        {
            target = child;
        }
        target.LocalScale = scale;
    }

    [LuaMember]
    public void SetScaleIndexFunc(Action<int>? func) => m_FuncScaleIndexFunc = func;

    [LuaMember]
    public void SetLuaScaleIndexFunc(LuaFunction? func) => m_LuaFuncScaleIndexFunc = func;

    [LuaMember]
    public void SetScalePath(string? path) => m_ScalePath = path;

    // ---- jumps -------------------------------------------------------------------------------------

    /// <summary>Scrolls on by the entry's line offset from where the content is now.</summary>
    [LuaMember]
    public void JumpPos(int index)
    {
        if (m_ContentRectTrans == null)
        {
            return;
        }
        // Index 1 gives offset 0 and moves nothing; with one cell per line and a pitch of 110,
        // index 4 moves the content 330 further.
        int c = (index - 1) / Rows;
        var p = m_ContentRectTrans!.AnchoredPosition;
        if (m_Direction == e_Direction.Vertical)
        {
            p.Y += (m_CellObjectHeight + m_Spacing) * c;
        }
        else
        {
            p.X -= (m_CellObjectWidth + m_Spacing) * c;
        }
        m_ContentRectTrans.AnchoredPosition = p;
        RefreshCheck();
    }

    /// <summary>Scrolls to the entry's line offset from the start.</summary>
    [LuaMember]
    public void JumpPosFromZero(int index)
    {
        if (m_ContentRectTrans == null)
        {
            return;
        }
        int c = (index - 1) / Rows;
        ShowFromLine(c);
    }

    // The content placed so that line c stands at the start of the view.
    private void ShowFromLine(int c)
    {
        var p = m_ContentRectTrans!.AnchoredPosition;
        if (m_Direction == e_Direction.Vertical)
        {
            p.Y = (m_CellObjectHeight + m_Spacing) * c;
        }
        else
        {
            p.X = -(m_CellObjectWidth + m_Spacing) * c;
        }
        m_ContentRectTrans.AnchoredPosition = p;
        // Called directly, so the cells are in place on return even when the scroll notification
        // is throttled.
        RefreshCheck();
    }
}
