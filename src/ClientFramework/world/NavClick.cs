using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Marks a clickable building with the id its tap reports.</summary>
[LuaExposed]
public class NavClick : Component
{
    [LuaMember] public int clickID;
}
