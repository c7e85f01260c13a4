using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>The text floating numbers of one role; the role's part table only carries it.</summary>
[LuaExposed]
public partial class HUDTextFactory : Component
{
}
