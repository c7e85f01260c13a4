using Engine.Lua;
using Engine.UI;

// What drag and relay scripts read of a pointer event, under the engine's lower-case names.
[assembly: LuaExposeType(typeof(PointerEvent), "get:PointerId=pointerId", "get:Position=position", "get:Delta=delta", "get:PressPosition=pressPosition", "get:ScrollDelta=scrollDelta",
    "get:Dragging=dragging", "get:ClickCount=clickCount", "get:PointerPress=pointerPress", "get:PointerDrag=pointerDrag", "get:PointerEnter=pointerEnter", "get:Button=button")]
[assembly: LuaExposeType(typeof(PointerButton))]
