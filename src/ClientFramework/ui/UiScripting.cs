using ClientFramework;
using Engine.Lua;

// The listener's handlers, which a script may call with a pointer event as the event system does.
[assembly: LuaExposeType(typeof(EventTriggerListener), "OnPointerEnter", "OnPointerExit", "OnDrag", "OnPointerDown", "OnPointerUp",
    "OnPointerClick", "OnSelect", "OnScroll", "OnUpdateSelected", "OnBeginDrag", "OnEndDrag")]
