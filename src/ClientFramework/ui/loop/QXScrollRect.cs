using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// The scroll view under a looping list: the engine's scroll view with one script hook per drag
/// handler and per wheel turn, and an end-of-drag event the list settles on. The wheel never moves the
/// content here; it only reaches the script hook.
/// </summary>
[LuaExposed]
public class QXScrollRect : ScrollRect
{
    [NonCloned] public LuaFunction? mOnBeginDrag;
    [NonCloned] public LuaFunction? mOnDrag;
    [NonCloned] public LuaFunction? mOnEndDrag;
    [NonCloned] public LuaFunction? mOnScroll;
    [NonCloned] public Vector2 temp;
    [NonCloned] public EngineEvent<Vector2> m_onEndDrag = new();

    [LuaMember]
    public EngineEvent<Vector2> onEndDrag
    {
        get => m_onEndDrag;
        set => m_onEndDrag = value ?? new EngineEvent<Vector2>();
    }

    [LuaMember] public void AddOnBeginDragListener(LuaFunction? luaF) => mOnBeginDrag = luaF;

    [LuaMember] public void AddOnDragListener(LuaFunction? luaF) => mOnDrag = luaF;

    [LuaMember] public void AddOnEndDragListener(LuaFunction? luaF) => mOnEndDrag = luaF;

    [LuaMember] public void AddOnScrollListener(LuaFunction? luaF) => mOnScroll = luaF;

    [LuaMember]
    public override void OnScroll(PointerEvent eventData)
    {
        if (eventData == null)
        {
            return;
        }
        mOnScroll?.Call(SceneObject, eventData.ScrollDelta);
    }

    [LuaMember]
    public override void OnBeginDrag(PointerEvent eventData)
    {
        if (eventData == null)
        {
            return;
        }
        base.OnBeginDrag(eventData);
        mOnBeginDrag?.Call(SceneObject);
    }

    [LuaMember]
    public override void OnEndDrag(PointerEvent eventData)
    {
        if (eventData == null)
        {
            return;
        }
        base.OnEndDrag(eventData);
        mOnEndDrag?.Call(SceneObject);
        m_onEndDrag.Invoke(Vector2.Zero);
    }

    [LuaMember]
    public override void OnDrag(PointerEvent eventData)
    {
        if (eventData == null)
        {
            return;
        }
        base.OnDrag(eventData);
        mOnDrag?.Call(SceneObject, eventData.Delta);
    }
}
