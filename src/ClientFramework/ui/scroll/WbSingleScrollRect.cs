/*
 * Passes pointer events on to the engine's scroll view, dropping null ones before the base class
 * sees them. The script callback sits in a single field, so registering another function replaces
 * the earlier one and registering null turns the hook off.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// The engine's scroll view with one script hook: at the end of a drag the script gets the content's
/// anchored position.
/// </summary>
[LuaExposed]
public class WbSingleScrollRect : ScrollRect
{
    [NonCloned] public LuaFunction? mOnEndDrag;

    [LuaMember] public void AddOnEndDragListener(LuaFunction? luaF) => mOnEndDrag = luaF;

    [LuaMember]
    public override void OnScroll(PointerEvent eventData)
    {
        if (eventData == null)
        {
            return;
        }
        base.OnScroll(eventData);
    }

    [LuaMember]
    public override void OnBeginDrag(PointerEvent eventData)
    {
        if (eventData == null)
        {
            return;
        }
        base.OnBeginDrag(eventData);
    }

    [LuaMember]
    public override void OnEndDrag(PointerEvent eventData)
    {
        if (eventData == null)
        {
            return;
        }
        // The base class finishes the drag first, so the position read below includes what it
        // changes there.
        base.OnEndDrag(eventData);
        if (mOnEndDrag == null)
        {
            return;
        }
        // A view without content still calls the script, with 0 and 0.
        var p = Content != null ? Content.AnchoredPosition : Vector2.Zero;
        mOnEndDrag.Call(p.X, p.Y);
    }

    [LuaMember]
    public override void OnDrag(PointerEvent eventData)
    {
        if (eventData == null)
        {
            return;
        }
        base.OnDrag(eventData);
    }
}
