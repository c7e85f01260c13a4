/*
 * Stores three script callbacks through AddListener and calls the matching one, if set, as drag
 * events arrive. Slots are changed through Replace, so a Lua function reference is released when
 * another one overwrites it or the component is destroyed.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>Forwards the drag events of its element to three script functions, each with the id and the event.</summary>
[LuaExposed]
public class MoveBehaviour : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [LuaMember] public string objID = "";
    [NonCloned] private LuaFunction? onBeginFunc;
    [NonCloned] private LuaFunction? onDragFunc;
    [NonCloned] private LuaFunction? onEndDragFunc;

    [LuaMember]
    public void AddListener(string id, LuaFunction? onBegin, LuaFunction? onDrag, LuaFunction? onEndDrag)
    {
        objID = id ?? "";
        Replace(ref onBeginFunc, onBegin);
        Replace(ref onDragFunc, onDrag);
        Replace(ref onEndDragFunc, onEndDrag);
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        // Registering the same function object again must not release it, since the slot goes on
        // using it.
        if (slot != null && !ReferenceEquals(slot, value))
        {
            slot.Release();
        }
        slot = value;
    }

    [LuaMember]
    public void OnBeginDrag(PointerEvent eventData) => onBeginFunc?.Call(objID, eventData);

    [LuaMember]
    public void OnDrag(PointerEvent eventData) => onDragFunc?.Call(objID, eventData);

    [LuaMember]
    public void OnEndDrag(PointerEvent eventData) => onEndDragFunc?.Call(objID, eventData);

    protected override void OnDestroy()
    {
        // Nulling the slots also turns a later drag event into a no-op.
        Replace(ref onBeginFunc, null);
        Replace(ref onDragFunc, null);
        Replace(ref onEndDragFunc, null);
    }
}
