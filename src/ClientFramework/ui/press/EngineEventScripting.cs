using Engine;
using Engine.Lua;

// Scripts add their own listeners to parameterless event lists (a floating button's tap and hold).
[assembly: LuaExposeType(typeof(EngineEvent), "AddListener", "RemoveAllListeners", "Invoke", "ListenerCount")]
