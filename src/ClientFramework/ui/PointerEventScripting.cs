using Engine.Lua;
using Engine.UI;

// What drag and relay scripts read of a pointer event.
[assembly: LuaExposeType(typeof(PointerEvent), "get:PointerId", "get:Position", "get:Delta", "get:PressPosition", "get:ScrollDelta",
    "get:Dragging", "get:ClickCount", "get:PointerPress", "get:PointerDrag", "get:PointerEnter", "get:Button")]
[assembly: LuaExposeType(typeof(PointerButton))]
