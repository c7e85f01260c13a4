using Engine.Lua;

namespace ClientFramework;

/// <summary>The states of a map actor's machine; scripts pass them as numbers.</summary>
[LuaExposed]
public enum FSMStat
{
    Idle = 0,
    Stand = 1,
    Move = 2,
    Attack = 3,
}
