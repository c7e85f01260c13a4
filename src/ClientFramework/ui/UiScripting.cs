using ClientFramework;
using Engine.Lua;

// The listener's handlers, which a script may call with a pointer event as the event system does.
[assembly: LuaExposeType(typeof(EventTriggerListener), "OnPointerEnter", "OnPointerExit", "OnDrag", "OnPointerDown", "OnPointerUp",
    "OnPointerClick", "OnSelect", "OnScroll", "OnUpdateSelected", "OnBeginDrag", "OnEndDrag")]

namespace ClientFramework
{
    /// <summary>The listener's two delegate types, built from a script function and an optional table passed first.</summary>
    [LuaExposed(Extends = typeof(EventTriggerListener))]
    internal static class EventTriggerListenerScripting
    {
        [LuaMember]
        public static EventTriggerListener.VoidDelegate VoidDelegate(LuaFunction func, LuaTable? self = null) =>
            EventTriggerListener.VoidFromLua(func, self);

        [LuaMember]
        public static EventTriggerListener.VectorDelegate VectorDelegate(LuaFunction func, LuaTable? self = null) =>
            EventTriggerListener.VectorFromLua(func, self);
    }

    /// <summary>The press tool's delegate type, built from a script function.</summary>
    [LuaExposed(Extends = typeof(ButtonPressTool))]
    internal static class ButtonPressToolScripting
    {
        [LuaMember]
        public static ButtonPressTool.Press Press(LuaFunction func) => new(new Engine.Lua.Binding.LuaCallback(func).Invoke);
    }
}
