using Engine.Lua;

namespace ClientFramework;

/// <summary>A straight homing projectile.</summary>
[LuaExposed]
public class LineFlyItem : HomingFlyItem
{
}
