using Engine.Lua;

namespace ClientFramework;

/// <summary>The kinds of map actor (not the battle's role kinds); only the Master fidgets.</summary>
[LuaExposed]
public enum RoleType
{
    Master = 0,
    NPC = 1,
    OtherPlayer = 2,
    Monster = 3,
}
